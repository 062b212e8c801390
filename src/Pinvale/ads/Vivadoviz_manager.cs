using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Ads;

/// <summary>
/// The house-ad panel: a full-screen promotion with up to four pictures and a link, shown by the
/// interstitial chain on the requests its frequency skips. Each time it is shown it picks one of its
/// layouts at random; its pictures open the link, its close button (and the back key) hide it.
/// </summary>
public class Vivadoviz_manager : Behaviour
{
    /// <summary>The panel's alternative layouts; one is shown at a time.</summary>
    public GameObject?[] ad_GO = [];

    /// <summary>Receive the pictures "images" 0 … 3 of the configuration.</summary>
    public Image? Ad_img, Ad_img1, Ad_img2, Ad_img3;

    /// <summary>The link, from the configuration.</summary>
    public string url = "";

    /// <summary>The layout shown last; -1 before the first showing or when there is none.</summary>
    public int ShownLayout { get; private set; } = -1;

    protected override void OnEnable()
    {
        foreach (var layout in ad_GO) layout?.SetActive(false);
        if (ad_GO.Length == 0)
        {
            ShownLayout = -1;
            Log.Warning("The house-ad panel has no layouts; it shows nothing.");
            return;
        }
        ShownLayout = Rng.Range(0, ad_GO.Length);
        ad_GO[ShownLayout]?.SetActive(true);
    }

    /// <summary>The panel's pictures: opens the link.</summary>
    public void OnadClick() => AdLinks.Open(url);

    /// <summary>The panel's close button: hides the panel.</summary>
    public void OnadClose() => GameObject.SetActive(false);
}
