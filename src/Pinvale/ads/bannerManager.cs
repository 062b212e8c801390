using Pinvale.Engine.Scene;

namespace Pinvale.Ads;

/// <summary>Asks for the banner while its panel is open.</summary>
public class bannerManager : Behaviour
{
    protected override void OnEnable() => AdMobBanner.Instance?.RequestBanner();

    protected override void OnDisable() => AdMobBanner.Instance?.hidebanner();
}
