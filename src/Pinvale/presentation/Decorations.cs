using System.Numerics;
using Pinvale.Engine;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using EngineTime = Pinvale.Engine.Timing.Time;

namespace Pinvale.Presentation;

/// <summary>A constant spin about the vertical axis, 100 degrees a second of game time (the mirror ball).</summary>
public class Rotate : Behaviour
{
    /// <summary>Degrees a second about the vertical axis.</summary>
    public const float DegreesPerSecond = 100f;

    private Vector3 angles;

    protected override void Start() => angles = Transform.EulerAngles;

    protected override void Update()
    {
        angles.Y += DegreesPerSecond * EngineTime.DeltaTime;
        // Kept within a turn, so the angle never grows past what a float holds exactly.
        if (angles.Y >= 360f) angles.Y -= 360f;
        Transform.EulerAngles = angles;
    }
}

/// <summary>
/// A slow fly-around: every frame the object turns toward <see cref="target"/> by a spherical step of the
/// frame time and moves forward along its own axis at half a metre a second, so it circles the target.
/// It leaves the game's time scale alone: the pause menu and the quit dialogue own it.
/// </summary>
public class OrbitEffect : Behaviour
{
    /// <summary>Speed along its own forward axis, metres a second.</summary>
    public const float Speed = 0.5f;

    /// <summary>The point it circles.</summary>
    public Transform? target;

    protected override void Update()
    {
        float dt = EngineTime.DeltaTime;
        if (dt <= 0f) return;
        if (target != null && !target.GameObject.IsDestroyed)
        {
            var to = target.Position - Transform.Position;
            if (to.LengthSquared() > 1e-8f)
            {
                var look = MathUtil.LookRotation(Vector3.Normalize(to));
                // The local rotation is turned toward a world direction: the object sits at the hall's root.
                Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, look, Math.Clamp(dt, 0f, 1f));
            }
        }
        Transform.Position += Transform.Forward * (Speed * dt);
    }
}

/// <summary>A laser beam between two moving points: the line of its children, 0.2 m wide, follows both every frame.</summary>
public class laserScript : Behaviour
{
    public const float LineWidth = 0.2f;

    public Transform? startPoint, endPoint;

    private LineRenderer? line;

    protected override void Start()
    {
        line = GetComponentInChildren<LineRenderer>(true);
        if (line == null) return;
        line.StartWidth = LineWidth;
        line.EndWidth = LineWidth;
    }

    protected override void Update()
    {
        if (line == null || startPoint == null || endPoint == null) return;
        if (line.PositionCount < 2) line.PositionCount = 2;
        line.SetPosition(0, startPoint.Position);
        line.SetPosition(1, endPoint.Position);
    }
}

/// <summary>A still laser beam: its line runs from this object to the receiver as they stood when it started.</summary>
public class Laser : Behaviour
{
    public GameObject? receiver;

    protected override void Start()
    {
        var line = GetComponent<LineRenderer>();
        if (line == null || receiver == null) return;
        if (line.PositionCount < 2) line.PositionCount = 2;
        line.SetPosition(0, Transform.Position);
        line.SetPosition(1, receiver.Transform.Position);
    }
}

/// <summary>
/// The equipment button's changing face: the first of three pictures at once, then the next every
/// 30 seconds of game time, round and round.
/// </summary>
public class IconChangeAndShake : Behaviour
{
    /// <summary>Seconds between two faces.</summary>
    public const float Interval = 30f;
    private const string ChangeIconCall = "ChangeIcon";

    public Button? equButton;
    public Sprite? equIcon1, equIcon2, equIcon3;
    /// <summary>The face the next change shows, 1 … 3.</summary>
    public int activeIcon = 1;

    protected override void Start()
    {
        ChangeIcon();
        InvokeRepeating(ChangeIconCall, ChangeIcon, Interval, Interval);
    }

    /// <summary>Shows face number <see cref="activeIcon"/> and moves on to the next.</summary>
    public void ChangeIcon()
    {
        var face = activeIcon switch { 1 => equIcon1, 2 => equIcon2, 3 => equIcon3, _ => null };
        // The interface is painted afresh every frame, so the new picture needs no redraw request.
        if (face != null) ButtonFace.Set(equButton, face);
        activeIcon = activeIcon is >= 1 and < 3 ? activeIcon + 1 : 1;
    }
}
