using Triform.Engine;

namespace Triform.Game;

/// <summary>A button that asks the publisher for an interstitial advertisement.</summary>
public class ShowCustomAdByClick : Component
{
    public void ShowCustomAd() => PublisherServices.ShowInterstitial();
}
