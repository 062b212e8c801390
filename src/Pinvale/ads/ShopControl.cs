using Pinvale.Engine.Scene;

namespace Pinvale.Ads;

/// <summary>The coin shop's reward button: starts the rewarded chain.</summary>
public class ShopControl : Behaviour
{
    public void OnrewardClick() => AdAdmobrewardedmob.Instance?.Showrewarded();
}
