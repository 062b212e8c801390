using Pinvale.Engine.Scene;

namespace Pinvale.Scene;

/// <summary>
/// Shows one object only while another is active: the lane's overhead sign with the player's name is
/// part of a game on the lane, so it is up while the score sheet is, and gone behind the menus; an
/// equipment row's price is up while its coin mark is (the item is still to be bought).
/// </summary>
public sealed class ShowWhileActive : Behaviour
{
    /// <summary>What is shown and hidden.</summary>
    public GameObject? shown;

    /// <summary>What it follows.</summary>
    public GameObject? follows;

    protected override void LateUpdate()
    {
        if (shown == null || follows == null) return;
        bool want = follows.ActiveInHierarchy;
        if (shown.ActiveSelf != want) shown.SetActive(want);
    }
}
