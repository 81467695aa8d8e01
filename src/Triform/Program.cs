/*
 * Runs the game from the command line and turns the outcome into an exit code. Main takes the
 * launch options out first, parses what remains as desktop options, then builds the host, hooks in
 * level setup and the bot if asked for, and runs it. A rejected option returns 2, an exception
 * during setup or play 70, and a bot that fell short 3.
 */
using System.Globalization;
using Triform.Content;
using Triform.Engine;
using Triform.Engine.Desktop;
using Triform.Game;

namespace Triform;

public static class Program
{
    /// <summary>The bot ran but did not get what its mode plays for (or the frames ran out first).</summary>
    public const int BotMissedAim = 3;

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        DesktopOptions options;
        LaunchOptions launch;
        string saveDir = null;
        try
        {
            // Take removes the options it knows from this copy, so it has to run before Parse,
            // which gets only the leftovers.
            var rest = new List<string>(args);
            launch = LaunchOptions.Take(rest);
            options = DesktopOptions.Parse(rest);
            if (launch.SaveDir != null) saveDir = LaunchOptions.SaveFolder(launch.SaveDir);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"{e.Message} (Triform --help lists the options.)");
            return 2;
        }
        if (options.ShowHelp) { Console.WriteLine(DesktopOptions.Usage + "\n" + LaunchOptions.Usage); return 0; }
        try
        {
            if (launch.StartsLevel) options.Scene = LevelStart.Scene(launch);
            var host = new DesktopHost(options, ContentRegistry.RegisterAll, ContentRegistry.FirstScene);
            if (launch.StartsLevel) host.BeforeFirstScene = _ => LevelStart.Prepare(launch);
            LevelBot bot = null;
            if (launch.Bot is { } mode)
            {
                // In win mode 0 passes through, meaning on to the last level; the other modes play
                // at least one, so a plain "--bot stand" gives Max(1, 0) = 1.
                bot = new LevelBot(mode, mode == BotMode.Win ? launch.BotLevels : Math.Max(1, launch.BotLevels));
                host.DriveDevices = (rt, _) => bot.Step(rt);
            }
            var prefs = saveDir != null ? new FilePreferenceStore(Path.Combine(saveDir, "preferences.json")) : null;
            int code = host.Run(prefs);
            // A failing host code outranks the bot's verdict.
            if (bot == null || code != 0) return code;
            if (!bot.Done) Console.Error.WriteLine("The bot did not finish: the run ended before it was back on the main menu.");
            return bot.Done && bot.ReachedAim ? 0 : BotMissedAim;
        }
        catch (Exception e)
        {
            // The preferences were saved on the way out; the details go to a file, the terminal gets one line.
            var details = Path.Combine(Path.GetTempPath(), "triform-error.txt");
            // If the details cannot be written, the message just omits their path.
            try { File.WriteAllText(details, e.ToString()); }
            catch (Exception) { details = null; }
            Console.Error.WriteLine($"The game stopped on an error: {e.GetType().Name}: {e.Message}" + (details != null ? $" (details in {details})" : ""));
            return 70;
        }
    }
}
