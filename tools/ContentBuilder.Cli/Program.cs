namespace Tessel.Tools.ContentBuilder.Cli;

/// <summary>
/// Builds a package's content: <c>ContentBuilder.Cli DESCRIPTION.json OUTPUT_FOLDER [--key-file FILE [--new-key]]</c>.
/// The version records are signed with the private key of FILE (PKCS#8 PEM), or of the environment variable
/// TESSEL_RECORD_KEY when no file is named; with --new-key a missing key file is first created with a new key (a
/// throwaway key for sample and test builds). The key itself is never written into the output. With --code the code
/// bundles and code resources are built from the assemblies and symbols in FOLDER.
/// </summary>
public static class Program
{
    private const string Usage = "usage: ContentBuilder.Cli DESCRIPTION.json OUTPUT_FOLDER [--key-file FILE [--new-key]] [--code FOLDER]";

    public static int Main(string[] args)
    {
        string? keyFile = null;
        string? codeFolder = null;
        var newKey = false;
        var positional = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--key-file" when i + 1 < args.Length:
                    keyFile = args[++i];
                    break;
                case "--code" when i + 1 < args.Length:
                    codeFolder = args[++i];
                    break;
                case "--new-key":
                    newKey = true;
                    break;
                default:
                    positional.Add(args[i]);
                    break;
            }
        }

        if (positional.Count != 2 || (newKey && keyFile is null))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        try
        {
            using var key = newKey ? RecordSigner.CreateKeyFile(keyFile!) : RecordSigner.Load(keyFile);
            var result = Builder.BuildFromFile(positional[0], positional[1], key, codeFolder);
            var signed = key is null ? "unsigned records" : "records signed";
            Console.WriteLine($"content built into {Path.GetFullPath(positional[1])}: {result.Bundles.Count} bundles, {result.Files.Count} files, {signed}");
            return 0;
        }
        catch (BuildException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }
}
