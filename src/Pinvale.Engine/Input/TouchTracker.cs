using System.Numerics;

namespace Pinvale.Engine.Input;

/// <summary>
/// Turns raw pointer samples (id, position, held or not) into touches with phases, the way a touch
/// screen reports them: began on the first held frame, moved when the position changed, stationary
/// only once it has been held still for <see cref="StationaryAfterSeconds"/> (touch panels sample at
/// about 60 Hz, so a faster frame without a new sample is not yet a pause), ended on release.
/// Finger ids are small numbers, the lowest free one for each new pointer.
/// </summary>
internal sealed class TouchTracker
{
    /// <summary>How long a held pointer must stay still before it counts as stationary.</summary>
    public const float StationaryAfterSeconds = 0.016f;

    private sealed class Tracked
    {
        public int FingerId;
        public Vector2 Position;
        public float StillFor;
        public bool SeenThisFrame;
    }

    private readonly Dictionary<long, Tracked> tracked = new();
    private readonly List<long> gone = new();

    /// <summary>Pointers currently held.</summary>
    public int Count => tracked.Count;

    /// <summary>Starts a frame; call <see cref="Sample"/> for every held pointer, then <see cref="EndFrame"/>.</summary>
    public void BeginFrame()
    {
        foreach (var t in tracked.Values) t.SeenThisFrame = false;
    }

    /// <summary>A pointer that is held this frame at <paramref name="position"/> (bottom-left origin).</summary>
    public void Sample(long rawId, Vector2 position, float dt, List<Touch> output)
    {
        if (!tracked.TryGetValue(rawId, out var t))
        {
            t = new Tracked { FingerId = FreeFingerId(), Position = position, SeenThisFrame = true };
            tracked[rawId] = t;
            output.Add(new Touch(t.FingerId, position, Vector2.Zero, TouchPhase.Began, dt));
            return;
        }
        t.SeenThisFrame = true;
        var delta = position - t.Position;
        t.Position = position;
        if (delta != Vector2.Zero)
        {
            t.StillFor = 0f;
            output.Add(new Touch(t.FingerId, position, delta, TouchPhase.Moved, dt));
            return;
        }
        t.StillFor += dt;
        var phase = t.StillFor >= StationaryAfterSeconds - 1e-6f ? TouchPhase.Stationary : TouchPhase.Moved;
        output.Add(new Touch(t.FingerId, position, Vector2.Zero, phase, dt));
    }

    /// <summary>Pointers not sampled this frame were released: they end at their release position.</summary>
    public void EndFrame(float dt, List<Touch> output, Func<long, Vector2?>? releasePosition = null)
    {
        gone.Clear();
        foreach (var (id, t) in tracked) if (!t.SeenThisFrame) gone.Add(id);
        foreach (var id in gone)
        {
            var t = tracked[id];
            var at = releasePosition?.Invoke(id) ?? t.Position;
            output.Add(new Touch(t.FingerId, at, at - t.Position, TouchPhase.Ended, dt));
            tracked.Remove(id);
        }
    }

    /// <summary>Every held pointer is cancelled (the window lost focus, say).</summary>
    public void CancelAll(float dt, List<Touch> output)
    {
        foreach (var t in tracked.Values) output.Add(new Touch(t.FingerId, t.Position, Vector2.Zero, TouchPhase.Canceled, dt));
        tracked.Clear();
    }

    private int FreeFingerId()
    {
        for (int id = 0; ; id++)
        {
            bool used = false;
            foreach (var t in tracked.Values) if (t.FingerId == id) { used = true; break; }
            if (!used) return id;
        }
    }
}

/// <summary>
/// Finds a mouse click that came and went between two frames. raylib's gesture reader sees every
/// button and pointer event: each pointer move with the button up sets its drag vector to the pointer's
/// place as a fraction of the window, and a press sets it to zero (a move while pressed, to the way
/// moved since the press), which the release leaves as it is. So with the button up and not just
/// released, a drag vector that changed since the last frame and is not the pointer's place means a
/// press and its release came in since then. Two quick clicks with no pointer move between them look
/// the same as one, so only the first of them is found.
/// </summary>
internal sealed class QuickClickDetector
{
    /// <summary>How far apart two vectors (fractions of the window) must be to differ: a tenth of a percent.</summary>
    public const float Tolerance = 1e-3f;

    private Vector2 lastDrag;

    /// <summary>
    /// One frame's reading: the gesture reader's drag vector, the pointer's place as a fraction of the
    /// window, and whether the button shows as down, pressed or released this frame (then the click
    /// is the ordinary kind). True when a quick click came in since the last reading.
    /// </summary>
    public bool Step(Vector2 dragVector, Vector2 pointerFraction, bool buttonActive)
    {
        bool changed = Vector2.Distance(dragVector, lastDrag) > Tolerance;
        lastDrag = dragVector;
        return !buttonActive && changed && Vector2.Distance(dragVector, pointerFraction) > Tolerance;
    }
}

/// <summary>Desktop stand-in for tilting the device: an axis in -1..1 eases the sideways acceleration toward ±<see cref="MaxTiltG"/>.</summary>
internal sealed class TiltFilter
{
    /// <summary>Sideways acceleration (in g) at full tilt.</summary>
    public const float MaxTiltG = 0.5f;

    /// <summary>Time constant of the easing in seconds: about two thirds of the way after this long.</summary>
    public const float TimeConstant = 0.15f;

    /// <summary>Stick values below this are treated as centred.</summary>
    public const float StickDeadZone = 0.15f;

    public float X { get; private set; }

    /// <summary>The axis from the arrow keys (right +1, left -1, both or none 0) and an optional stick, which wins when pushed.</summary>
    public static float Axis(bool left, bool right, float? stickX)
    {
        if (stickX is float s && MathF.Abs(s) > StickDeadZone) return Math.Clamp(s, -1f, 1f);
        return (right ? 1f : 0f) - (left ? 1f : 0f);
    }

    /// <summary>Eases toward the axis's target over <paramref name="dt"/> seconds and returns the acceleration (magnitude 1 g).</summary>
    public Vector3 Step(float axis, float dt)
    {
        float target = Math.Clamp(axis, -1f, 1f) * MaxTiltG;
        float k = dt <= 0f ? 0f : 1f - MathF.Exp(-dt / TimeConstant);
        X += (target - X) * k;
        if (MathF.Abs(X - target) < 1e-4f) X = target;
        return AccelerationFor(X);
    }

    /// <summary>The gravity vector of a device tilted so that its sideways component is <paramref name="x"/> g.</summary>
    public static Vector3 AccelerationFor(float x)
    {
        x = Math.Clamp(x, -1f, 1f);
        return new Vector3(x, -MathF.Sqrt(1f - x * x), 0f);
    }
}

/// <summary>Window coordinates (top-left origin, logical units) to the engine's framebuffer pixels (bottom-left origin).</summary>
internal static class ScreenMapping
{
    /// <param name="logicalSize">The window's size in the units the pointer reports (raylib's screen size).</param>
    /// <param name="framebufferSize">The window's size in framebuffer pixels (raylib's render size; larger on high-DPI screens).</param>
    public static Vector2 ToFramebuffer(Vector2 windowPoint, Vector2 logicalSize, Vector2 framebufferSize)
    {
        float sx = logicalSize.X > 0f ? framebufferSize.X / logicalSize.X : 1f;
        float sy = logicalSize.Y > 0f ? framebufferSize.Y / logicalSize.Y : 1f;
        return new Vector2(windowPoint.X * sx, framebufferSize.Y - windowPoint.Y * sy);
    }
}
