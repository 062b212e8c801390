using System.Numerics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Scene;

/// <summary>
/// Shrinks a wide piece of the interface (the score sheet) evenly when the window is too narrow for
/// it, so that all of it stays on the screen with a margin either side; at full size where it fits.
/// Follows the window as it changes size.
/// </summary>
public sealed class FitToScreenWidth : Behaviour
{
    /// <summary>The piece's own width, reference pixels.</summary>
    public float width = 1f;

    /// <summary>Room kept free at each side, reference pixels.</summary>
    public float margin = 8f;

    private Canvas? canvas;

    /// <summary>The scale the window's width allows, 1 at most.</summary>
    public float FitScale
    {
        get
        {
            canvas ??= GetComponentInParent<Canvas>();
            float k = canvas?.ScaleFactor ?? 1f;
            if (!(k > 0f) || !(width > 0f)) return 1f;
            float room = Screen.Width / k - 2f * margin;
            return Math.Clamp(room / width, 0.1f, 1f);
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
