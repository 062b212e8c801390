using Pinvale.Engine.Scene;

namespace Pinvale.Menus;

/// <summary>On the info panel: the 3D ball and pins that illustrate the panel are switched on while it is shown and off while it is hidden.</summary>
public class PanelInfoUnloader : Behaviour
{
    /// <summary>The ball model shown with the info panel.</summary>
    public GameObject? infoBall;
    /// <summary>The pins shown with the info panel.</summary>
    public GameObject? infoPins;

    protected override void OnEnable() => Show(true);

    protected override void OnDisable() => Show(false);

    private void Show(bool shown)
    {
        infoBall?.SetActive(shown);
        infoPins?.SetActive(shown);
    }
}
