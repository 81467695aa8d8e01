using System.Globalization;
using Triform.Content;
using Triform.Engine;

namespace Triform;

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int frames = 120;
        string scene = ContentRegistry.FirstScene;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--scene") scene = args[i + 1];
        }
        Console.WriteLine("Triform: no window yet; running headless.");
        var host = new HeadlessHost(ContentRegistry.RegisterAll);
        host.Log.Echo = true;
        host.Start(scene).Frames(frames);
        Console.WriteLine($"Ran {frames} frames of '{host.ActiveScene}'.");
        return 0;
    }
}
