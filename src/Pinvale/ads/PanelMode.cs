using System.Numerics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Ads;

/// <summary>The banner's height rule: a function of the screen's height and density.</summary>
public static class BannerSpace
{
    /// <summary>
    /// The density factor: dots per inch over 160, rounded to the nearest whole number (a half to the
    /// even neighbour), and at least 1, so a low-density desktop screen still leaves room for a banner.
    /// </summary>
    public static int Density(float dpi)
    {
        if (!float.IsFinite(dpi) || dpi <= 0f) return 1;
        return Math.Max(1, (int)Math.Round(dpi / 160.0, MidpointRounding.ToEven));
    }

    /// <summary>The banner's height in screen pixels for a screen <paramref name="height"/> pixels high at <paramref name="dpi"/>.</summary>
    public static int BannerHeight(int height, float dpi)
    {
        int d = Density(dpi);
        if (height <= 400 * d) return 32 * d;
        if (height <= 720 * d) return 50 * d;
        return 90 * d;
    }

    /// <summary>Pixels from the bottom edge where the buttons above the banner sit.</summary>
    public static float ButtonsY(int height, float dpi) => height / 800f * 17.5f + BannerHeight(height, dpi);
}

/// <summary>
/// Keeps three menu buttons above the banner: every time its panel is shown (and whenever the window
/// changes size while it is up) it puts their vertical position at the banner's height plus a small
/// margin, keeping their horizontal place.
/// </summary>
public class PanelMode : Behaviour
{
    public Button? optionsButton, shareButton, localStatsButton;

    private float heigtRatio;
    private float y;
    private int placedForWidth, placedForHeight;

    /// <summary>The vertical position given to the buttons, in pixels from the bottom edge.</summary>
    public float PlacedY => y;

    protected override void Awake() => heigtRatio = Screen.Height / 800f;

    protected override void OnEnable() => Place();

    protected override void Update()
    {
        if (Screen.Width != placedForWidth || Screen.Height != placedForHeight) Place();
    }

    /// <summary>The banner's height in screen pixels.</summary>
    public int CalculateBannerHeight() => BannerSpace.BannerHeight(Screen.Height, Screen.Dpi);

    private void Place()
    {
        placedForWidth = Screen.Width;
        placedForHeight = Screen.Height;
        // The ratio follows the window: a desktop window can be resized, a phone screen cannot.
        heigtRatio = Screen.Height / 800f;
        y = heigtRatio * 17.5f + CalculateBannerHeight();
        foreach (var b in new[] { optionsButton, shareButton, localStatsButton })
            if (b != null && !b.IsDestroyed) SetScreenY(b.GameObject.GetComponent<RectTransform>(), y);
    }

    // The rule is in screen pixels; the buttons are laid out in canvas units, so the pixels are
    // divided by the canvas's scale before they move the button.
    private static void SetScreenY(RectTransform? rt, float pixelsFromBottom)
    {
        if (rt == null) return;
        float scale = rt.CanvasScale;
        if (!(scale > 0f)) return;
        var r = rt.Rect;
        float current = r.Y + rt.Pivot.Y * r.Height;
        var p = rt.AnchoredPosition;
        rt.AnchoredPosition = new Vector2(p.X, p.Y + (pixelsFromBottom - current) / scale);
    }
}
