using Engine;
using Engine.Desktop;

namespace Tessel.R9.Client;

public static class Program
{
    public const string ProductName = "Tessel R9";

    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args, out var rest);
            if (rest.Count > 0)
                throw new ArgumentException($"unknown option {rest[0]}");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine("usage: Client [--frames N] [--screenshot PATH] [--width W] [--height H]");
            return 2;
        }

        Application.ProductName = ProductName;
        options.Title = ProductName;
        try
        {
            new DesktopHost(options).Run(_ => StartScene.Build(ProductName));
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
        return 0;
    }
}
