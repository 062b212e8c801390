using System.Numerics;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;
using Pinvale.Engine.UI;

namespace Pinvale.Menus;

/// <summary>
/// The info panel's little 3D view: a camera draws the info ball and pins into a small render
/// texture, which is copied into the panel's picture each frame while the view is on, and the ball
/// turns slowly on real time (the panel can be open while the game is paused). It lives with the
/// info pins, so it is switched on and off with them.
/// </summary>
public class InfoPreview : Behaviour
{
    /// <summary>Turn of the ball, degrees per real second.</summary>
    public const float SpinDegreesPerSecond = 40f;

    /// <summary>The camera that draws the preview.</summary>
    public Camera? previewCamera;
    /// <summary>The picture on the info panel that shows it.</summary>
    public RawImage? picture;
    /// <summary>The ball that turns.</summary>
    public Transform? ball;

    private Texture2D? shown;

    protected override void LateUpdate()
    {
        if (ball != null)
            ball.LocalRotation = Quaternion.Normalize(ball.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SpinDegreesPerSecond * MathF.PI / 180f * Time.UnscaledDeltaTime));
        if (previewCamera?.TargetTexture is not { } target || picture == null) return;
        if (shown == null || shown.Width != target.Width || shown.Height != target.Height)
            shown = new Texture2D(target.Width, target.Height, "info preview");
        // What the camera drew last frame: cameras draw after the late updates.
        target.ReadPixels(shown, new Pinvale.Engine.Rect(0, 0, target.Width, target.Height));
        shown.Apply();
        picture.Texture = shown;
    }
}
