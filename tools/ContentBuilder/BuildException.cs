namespace Tessel.Tools.ContentBuilder;

/// <summary>A build description or a source that cannot be built; the message names the culprit.</summary>
public sealed class BuildException : Exception
{
    public BuildException(string message)
        : base(message)
    {
    }

    public BuildException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
