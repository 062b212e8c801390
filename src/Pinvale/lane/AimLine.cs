using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Rules;

namespace Pinvale.Lane;

/// <summary>
/// A faint line on the lane along the straight path the throw would take while the player holds the
/// ball: from under the ball to the line of the pins, toward <see cref="DragBall.AimTarget"/>, even
/// over most of its length and fading out over the last part before the pins. It is an option
/// (<see cref="UIManager.aimLineOn"/>) and never shows during a roll, a replay or the computer's turn.
/// Drawn only: it has no collider and the ball never meets it.
/// </summary>
public class AimLine : Behaviour
{
    /// <summary>The ball whose aim is shown (set by the scene).</summary>
    public DragBall? ball;

    /// <summary>The replay player; nothing shows while it plays (set by the scene).</summary>
    public InstantReplay? replay;

    /// <summary>The line's two pieces: the even part from the ball, and the part that fades out (set by the scene).</summary>
    public LineRenderer? near, far;

    /// <summary>Height of the line over the lane's surface, metres: clear of the boards' depth values, well under the ball's centre.</summary>
    public const float Height = 0.006f;

    /// <summary>Share of the way from the ball to the pins where the fade begins.</summary>
    public const float FadeFrom = 0.55f;

    /// <summary>Width of the line at the ball and at the pins, metres (the outer parts of it soft, see <see cref="SoftEdges"/>).</summary>
    public const float WidthAtBall = 0.04f, WidthAtPins = 0.028f;

    /// <summary>The line's colour where it is even (a warm white, drawn additively: faint on the light boards).</summary>
    public static Color LineColor => new(1f, 0.9f, 0.7f, 0.3f);

    /// <summary>
    /// The picture laid across the line: white, opaque along its middle and fading to nothing at both
    /// edges, so the line has soft sides instead of a hard stair-stepped edge.
    /// </summary>
    public static Texture2D SoftEdges()
    {
        const int width = 32;
        var t = new Texture2D(width, 1, "aim line") { Mipmaps = false, Smooth = true };
        for (int x = 0; x < width; x++)
        {
            float across = MathF.Abs((x + 0.5f) / width * 2f - 1f);
            float a = across < 0.3f ? 1f : MathF.Max(0f, 1f - (across - 0.3f) / 0.7f);
            t.SetPixel(x, 0, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
        }
        t.Apply();
        return t;
    }

    /// <summary>The line shows this frame.</summary>
    public bool Shown { get; private set; }

    /// <summary>Where the line runs while it shows: from under the ball to the aim on the line of the pins.</summary>
    public (Vector3 From, Vector3 To) Path { get; private set; }

    /// <summary>The line is wanted now: the option on, the player holding the ball before a throw, no roll, replay or computer's turn.</summary>
    public bool Wanted(out Vector3 target)
    {
        target = default;
        if (UIManager.aimLineOn != 1 || ball == null || !ball.GameObject.ActiveInHierarchy || ball.ShootProjectile) return false;
        if (replay != null && replay.IsPlaying) return false;
        if (PlayersManager.CURRENT_GAME_MODE == PlayersManager.GAME_TYPE_VS_CPU && PlayersManager.ACTIVE_PLAYER == 2) return false;
        if (PlayerTwo.autoplay) return false;
        if (ball.AimTarget is not { } aim) return false;
        target = aim;
        return true;
    }

    protected override void Start()
    {
        foreach (var piece in new[] { near, far })
        {
            if (piece == null) continue;
            piece.UseWorldSpace = true;
            piece.PositionCount = 2;
            piece.Enabled = false;
        }
        if (near != null)
        {
            near.Color = LineColor;
            near.StartWidth = WidthAtBall;
            near.EndWidth = WidthAtBall + (WidthAtPins - WidthAtBall) * FadeFrom;
        }
        if (far != null)
        {
            far.StartColor = LineColor;
            far.EndColor = LineColor with { A = 0f };
            far.StartWidth = WidthAtBall + (WidthAtPins - WidthAtBall) * FadeFrom;
            far.EndWidth = WidthAtPins;
        }
    }

    // After the updates: the ball has taken this frame's touch, so the line shows this frame's aim.
    protected override void LateUpdate()
    {
        Shown = Wanted(out var target);
        if (Shown)
        {
            var p = ball!.Transform.Position;
            var from = new Vector3(p.X, Height, p.Z);
            var to = new Vector3(target.X, Height, target.Z);
            Path = (from, to);
            var middle = Vector3.Lerp(from, to, FadeFrom);
            if (near != null) { near.SetPosition(0, from); near.SetPosition(1, middle); }
            if (far != null) { far.SetPosition(0, middle); far.SetPosition(1, to); }
        }
        if (near != null) near.Enabled = Shown;
        if (far != null) far.Enabled = Shown;
    }
}
