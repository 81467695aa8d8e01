using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The game's calls into the publisher services. The game never waits for them and reads no
/// result. On the desktop no advertisement is shown (requests are logged), a rewarded video is a
/// short in-game countdown panel, and the pages open their configured web address.
/// </summary>
public static class PublisherServices
{
    public const string GetCoins = "GetCoins";
    public const string GetGerms = "GetGerms";

    internal const string InterstitialLog = "Interstitial advertisement requested; none is shown on the desktop.";

    /// <summary>Raised on the frame loop after a "GetCoins" video was watched to the end.</summary>
    public static event Action GetCoinsReward
    {
        add => State.CoinsReward += value;
        remove => State.CoinsReward -= value;
    }

    /// <summary>Raised on the frame loop after a "GetGerms" video was watched to the end.</summary>
    public static event Action GetGermsReward
    {
        add => State.GermsReward += value;
        remove => State.GermsReward -= value;
    }

    public static void ShowInterstitial() => Log.Info(InterstitialLog);

    /// <summary>Asks for a rewarded video tagged "GetCoins" or "GetGerms"; its reward event follows a completed video.</summary>
    public static void ShowRewardedVideo(string tag)
    {
        Log.Info("Rewarded video \"" + tag + "\" requested.");
        if (tag != GetCoins && tag != GetGerms)
        {
            Log.Warning("Rewarded video \"" + tag + "\" has no reward event; nothing is shown.");
            return;
        }
        var settings = Settings;
        if (settings == null)
        {
            Log.Warning("No publisher settings in the scene; no rewarded video is available.");
            return;
        }
        settings.PlayRewardedVideo(tag);
    }

    public static void OpenPrivacyPolicy() => OpenPage(Settings?.PrivacyPolicyUrl, "privacy-policy");
    public static void OpenContact() => OpenPage(Settings?.ContactUrl, "contact");
    public static void OpenMoreGames() => OpenPage(Settings?.MoreGamesUrl, "more-games");

    /// <summary>Start of a gameplay scene: the compliance component's loading panel goes away and its on-screen log is switched off.</summary>
    public static void HideComplianceOverlay()
    {
        var all = GameObject.FindObjectsOfType<ComplianceService>(includeInactive: true);
        foreach (var c in all)
        {
            c.HideLoadingPanel();
            c.SetLogVisible(false);
        }
    }

    /// <summary>The video's end: raises the matching reward event.</summary>
    internal static void RaiseReward(string tag)
    {
        Log.Info("Rewarded video \"" + tag + "\" completed.");
        var s = State;
        var handler = tag == GetCoins ? s.CoinsReward : s.GermsReward;
        if (handler == null) return;
        foreach (Action a in handler.GetInvocationList())
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "reward event " + tag); }
        }
    }

    private static void OpenPage(string url, string what)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("No " + what + " page address is configured.");
            return;
        }
        Runtime.Current.App.OpenUrl(url.Trim());
    }

    private static PublisherSettings Settings => GameObject.FindFirstObjectOfType<PublisherSettings>(includeInactive: true);

    private static PublisherState State => Runtime.Current.Services.GetOrAdd<PublisherState>();

    /// <summary>The reward subscriptions live with the runtime, like the rest of the process state.</summary>
    private sealed class PublisherState
    {
        public Action CoinsReward;
        public Action GermsReward;
    }
}
