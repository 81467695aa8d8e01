using Triform.Engine;

namespace Triform.Game;

/// <summary>Shows one of two promotion buttons at random; each opens its game's store page.</summary>
public class RandomAd : Component
{
    public const string ZarnikLink = "https://store.korvo-games.example/apps/zarnik";
    public const string MorvexLink = "https://store.korvo-games.example/apps/morvex";

    private int RandNum;
    /// <summary>Promotion button of the second promoted game.</summary>
    public GameObject Morvex;
    /// <summary>Promotion button of the first promoted game.</summary>
    public GameObject Zarnik;

    public override void Start()
    {
        Morvex?.SetActive(false);
        Zarnik?.SetActive(false);
        RandNum = GameRandom.Range(0, 2);
        if (RandNum == 1) Morvex?.SetActive(true);
        else Zarnik?.SetActive(true);
    }

    public void ZarnikClick() => App.OpenURL(ZarnikLink);
    public void MorvexClick() => App.OpenURL(MorvexLink);
}
