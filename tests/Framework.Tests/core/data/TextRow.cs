namespace Tessel.R9.Framework.Tests.core.data;

/// <summary>A row of the sample texts table.</summary>
public sealed class TextRow
{
    public string? key;
    public string? text;
}
