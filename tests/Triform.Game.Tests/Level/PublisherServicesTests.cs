/*
 * Checks the publisher services on the desktop: rewarded videos, web pages, the compliance overlay
 * and interstitial requests. The static PublisherServices calls act on a component in the running
 * scene where they need one, so Screen first starts a small scene with a PublisherSettings object
 * and gives back both host and settings. Video tests subscribe to the static reward events,
 * request a video by its tag and step the host past the 3 s countdown. Page tests put a recording
 * function in place of the one that opens addresses.
 */
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Level;

public class PublisherServicesTests : IDisposable
{
    private readonly List<HeadlessHost> _hosts = new();

    /// <summary>
    /// xUnit builds one instance of the class per test and disposes it afterwards, so the list
    /// holds the hosts of a single test. A test that also has its own using on the host disposes it
    /// twice, so HeadlessHost.Dispose must bear a second call.
    /// </summary>
    public void Dispose() { foreach (var h in _hosts) h.Dispose(); }

    private (HeadlessHost host, PublisherSettings settings) Screen(Action<PublisherSettings> setup = null)
    {
        var host = new HeadlessHost(s => s.Register("Shop", _ =>
            new GameObject("Publisher").AddComponent<PublisherSettings>(p =>
            {
                // Set before the callback runs, so a test may override the 3 s in its own setup.
                p.RewardedVideoSeconds = 3;
                setup?.Invoke(p);
            })));
        host.Start("Shop");
        host.Frames(1);
        _hosts.Add(host);
        return (host, LevelFixture.Find(host, "Publisher").GetComponent<PublisherSettings>());
    }

    [Fact]
    public void AWatchedVideoRaisesOnlyItsOwnRewardEventAfterItsRealTimeCountdown()
    {
        var (host, settings) = Screen();
        using var _ = host;
        int coins = 0, germs = 0;
        Action onCoins = () => coins++, onGerms = () => germs++;
        PublisherServices.GetCoinsReward += onCoins;
        PublisherServices.GetGermsReward += onGerms;
        // With game time stopped, the countdown can only end if it runs on real time.
        Time.timeScale = 0f;

        PublisherServices.ShowRewardedVideo("GetGerms");
        Assert.True(settings.VideoPanel.activeSelf);
        Assert.Equal("奖励视频 3", settings.VideoText.text);
        PublisherServices.ShowRewardedVideo("GetCoins"); // one at a time
        // Short of the 3 s by 0.1 s, nothing is granted yet; at 3.1 s the reward of the first
        // request arrives. Coins staying at 0 shows that the second request was dropped and not
        // queued.
        host.Seconds(2.9f);
        Assert.Equal((0, 0), (coins, germs));
        host.Seconds(0.2f);
        Assert.Equal((0, 1), (coins, germs));
        Assert.False(settings.VideoPanel.activeSelf);

        // With this handler removed, a video runs its full 3 s again and the count stays at 1.
        PublisherServices.GetGermsReward -= onGerms;
        PublisherServices.ShowRewardedVideo("GetGerms");
        host.Seconds(4f);
        Assert.Equal((0, 1), (coins, germs));
    }

    [Fact]
    public void ClosingTheVideoEarlyGrantsNothing()
    {
        var (host, settings) = Screen();
        using var _ = host;
        int coins = 0;
        PublisherServices.GetCoinsReward += () => coins++;
        PublisherServices.ShowRewardedVideo("GetCoins");
        host.Seconds(1f);
        host.Click("Publisher/RewardedVideoCanvas/RewardedVideoPanel/Close");
        Assert.False(settings.VideoPanel.activeSelf);
        // One second was watched, so 5 more pass the 3 s mark at which a countdown left running
        // would have paid out.
        host.Seconds(5f);
        Assert.Equal(0, coins);
        // A null tag means that no video is playing, which also leaves room for the next request.
        Assert.Null(settings.PlayingTag);
    }

    [Fact]
    public void AnUnknownVideoTagShowsNothing()
    {
        var (host, settings) = Screen();
        using var _ = host;
        PublisherServices.ShowRewardedVideo("GetCash");
        Assert.Null(settings.PlayingTag);
        Assert.True(host.Log.Contains("Rewarded video \"GetCash\" has no reward event; nothing is shown.", LogLevel.Warning));
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void PagesOpenOnlyTheirConfiguredWebAddress(string url, bool opened)
    {
        // The contact address is valid in each row, so a refused privacy address can be seen not
        // to block the other page.
        var (host, _) = Screen(p => { p.PrivacyPolicyUrl = url; p.ContactUrl = "https://example.org/contact"; });
        using var _ = host;
        var seen = new List<string>();
        // Records each address instead of opening a browser, so the test can compare what would
        // have been opened.
        host.Runtime.App.UrlOpener = seen.Add;
        PublisherServices.OpenPrivacyPolicy();
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), seen);
        PublisherServices.OpenContact();
        Assert.Equal("https://example.org/contact", seen[^1]);
        PublisherServices.OpenMoreGames(); // not configured
        // The unset page adds nothing: the count is 2 if the privacy page was opened and 1 with
        // the contact page alone.
        Assert.Equal(opened ? 2 : 1, seen.Count);
    }

    [Fact]
    public void AGameplaySceneHidesTheComplianceLoadingPanelAndLog()
    {
        using var host = new HeadlessHost(s => s.Register("Play", _ =>
        {
            var loading = new GameObject("Loading");
            var log = new GameObject("LogCanvas");
            new GameObject("Compliance").AddComponent<ComplianceService>(c => { c.LoadingPanel = loading; c.LogCanvas = log; });
        }));
        host.Start("Play");
        var compliance = LevelFixture.Find(host, "Compliance").GetComponent<ComplianceService>();
        // The log has to be visible first, or the check after hiding would prove nothing.
        Assert.True(compliance.IsLogVisible);
        PublisherServices.HideComplianceOverlay();
        Assert.False(LevelFixture.Find(host, "Loading").activeSelf);
        Assert.False(compliance.IsLogVisible);
    }

    [Fact]
    public void InterstitialRequestsAreLoggedOnly()
    {
        // No scene is started and no settings exist, so the request has to work without them.
        using var host = new HeadlessHost();
        PublisherServices.ShowInterstitial();
        Assert.True(host.Log.Contains("Interstitial advertisement requested; none is shown on the desktop.", LogLevel.Info));
    }
}
