namespace Tessel.Tools.ContentBuilder.Cli;

/// <summary>Builds a package's content: ContentBuilder.Cli DESCRIPTION.json OUTPUT_FOLDER.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: ContentBuilder.Cli DESCRIPTION.json OUTPUT_FOLDER");
            return 2;
        }

        try
        {
            var result = Builder.BuildFromFile(args[0], args[1]);
            Console.WriteLine($"content built into {Path.GetFullPath(args[1])}: {result.Bundles.Count} bundles, {result.Files.Count} files");
            return 0;
        }
        catch (BuildException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }
}
