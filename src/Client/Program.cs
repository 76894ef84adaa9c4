using Engine;
using Engine.Desktop;

namespace Tessel.R9.Client;

public static class Program
{
    public const string ProductName = "Tessel R9";

    /// <summary>The process setting that the boot layer reads for the update server (its entry's own name for it).</summary>
    public const string UpdateServerVariable = "TESSEL_UPDATE_SERVER";

    public static int Main(string[] args)
    {
        DesktopOptions options;
        ClientOptions client;
        try
        {
            options = DesktopOptions.Parse(args, out var rest);
            client = ClientOptions.Parse(rest);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine("usage: Client [--frames N] [--screenshot PATH] [--width W] [--height H] [--update-server URL] [--no-boot] [--world] [--probe NAME] [--crowd N]");
            return 2;
        }

        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"error: {problem}");
            return 1;
        }

        Application.ProductName = ProductName;
        // The boot layer is reached only by name, so the update server of the command line reaches it as a setting
        // of the process.
        if (client.UpdateServer is { } server)
            Environment.SetEnvironmentVariable(UpdateServerVariable, server.GetLeftPart(UriPartial.Authority) + "/");
        options.Title = ProductName;
        try
        {
            new DesktopHost(options).Run(_ =>
            {
                if (client.Probe is not null)
                {
                    BakedProbe.CrowdSize = client.Crowd;
                    ProbeScenes.Build(client.Probe);
                    return;
                }

                StartScene.Build(ProductName);
                if (client.World)
                    SampleWorld.Build();
                if (!client.NoBoot)
                    StartScene.AddMain();
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
        return 0;
    }
}
