using System.Globalization;
using Triform.Content;
using Triform.Engine.Desktop;

namespace Triform;

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.ShowHelp) { Console.WriteLine(DesktopOptions.Usage); return 0; }
        try
        {
            return new DesktopHost(options, ContentRegistry.RegisterAll, ContentRegistry.FirstScene).Run();
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }
}
