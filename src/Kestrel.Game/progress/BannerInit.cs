using Kestrel.Engine.Core;
using SDKIntegration;

/// <summary>Asks for the banner advertisement half a second of game time after its first frame.</summary>
public sealed class BannerInit : Component
{
    private const float Delay = 0.5f;

    protected override void OnFirstFrame() => CallLater(ShowBanner, Delay);

    public void ShowBanner() => PublisherServices.Instance?.ShowBannerAd();
}
