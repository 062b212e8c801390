using System.Numerics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Scene;

/// <summary>
/// Shrinks a piece of the interface evenly when the window is wider than the layout's shape, so that
/// the screen has fewer reference pixels of height than the layout was drawn for (a 21:9 window, or a
/// short one): the main menu's title and its buttons then keep their gaps instead of closing up onto
/// each other. Full size at the drawn height or taller; follows the window as it changes size.
/// </summary>
public sealed class ScaleForShortWindow : Behaviour
{
    /// <summary>The screen height the layout was drawn for, reference pixels.</summary>
    public float designHeight = 720f;

    private Canvas? canvas;

    /// <summary>The scale the window's height allows, 1 at most.</summary>
    public float FitScale
    {
        get
        {
            canvas ??= GetComponentInParent<Canvas>();
            float k = canvas?.ScaleFactor ?? 1f;
            if (!(k > 0f) || !(designHeight > 0f) || Screen.Height <= 0) return 1f;
            return Math.Clamp(Screen.Height / k / designHeight, 0.1f, 1f);
        }
    }

    protected override void Awake() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        float s = FitScale;
        var now = Transform.LocalScale;
        if (MathF.Abs(now.X - s) > 1e-4f || MathF.Abs(now.Y - s) > 1e-4f) Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
