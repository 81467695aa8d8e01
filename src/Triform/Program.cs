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
            Console.Error.WriteLine($"{e.Message} (Triform --help lists the options.)");
            return 2;
        }
        if (options.ShowHelp) { Console.WriteLine(DesktopOptions.Usage); return 0; }
        try
        {
            return new DesktopHost(options, ContentRegistry.RegisterAll, ContentRegistry.FirstScene).Run();
        }
        catch (Exception e)
        {
            // The preferences were saved on the way out; the details go to a file, the terminal gets one line.
            var details = Path.Combine(Path.GetTempPath(), "triform-error.txt");
            try { File.WriteAllText(details, e.ToString()); }
            catch (Exception) { details = null; }
            Console.Error.WriteLine($"The game stopped on an error: {e.GetType().Name}: {e.Message}" + (details != null ? $" (details in {details})" : ""));
            return 70;
        }
    }
}
