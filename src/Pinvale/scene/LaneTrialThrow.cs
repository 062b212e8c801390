using System.Numerics;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Scene;
using Pinvale.Lane;

namespace Pinvale.Scene;

/// <summary>
/// A throw driven the way the game drives the ball, for checks of the lane on its own: the velocity
/// is imposed every physics step along (aim x − ball x, −0.75, aim z − ball z) normalised × speed
/// until the ball enters the "ShotEnd" zone; from there the physics alone moves it. Records the
/// zones the ball met, in order.
/// </summary>
internal sealed class LaneTrialThrow : Behaviour
{
    private Rigidbody body = null!;
    private Vector3 direction;
    private float speed;
    private BallHook hook;

    public bool Driving { get; private set; }
    public List<string> ZonesMet { get; } = new();
    /// <summary>Objects the ball touched during the throw.</summary>
    public HashSet<GameObject> Touched { get; } = new();

    protected override void Awake() => body = GetComponent<Rigidbody>()!;

    /// <summary>The skid and hook of the throw under way (idle without spin).</summary>
    public BallHook Hook => hook;

    /// <summary>
    /// Throws from where the ball is toward <paramref name="aim"/> at <paramref name="metresPerSecond"/>, with
    /// <paramref name="spinRpm"/> of side spin hooking it on the lane as a player's throw (positive toward +x).
    /// </summary>
    public void Throw(Vector3 aim, float metresPerSecond, float spinRpm = 0f)
    {
        if (!(metresPerSecond > 0f)) throw new ArgumentOutOfRangeException(nameof(metresPerSecond), $"A throw needs a positive speed, got {metresPerSecond}.");
        var p = Transform.Position;
        direction = Vector3.Normalize(new Vector3(aim.X - p.X, -0.75f, aim.Z - p.Z));
        speed = metresPerSecond;
        hook = default;
        hook.Start(new Vector2(direction.X, direction.Z), speed, spinRpm);
        ZonesMet.Clear();
        Touched.Clear();
        body.IsKinematic = false;
        body.Velocity = direction * speed;
        Driving = true;
    }

    protected override void FixedUpdate()
    {
        if (!Driving) return;
        var velocity = hook.Drive(direction * speed, Transform.Position, Pinvale.Engine.Timing.Time.FixedDeltaTime);
        body.Velocity = velocity;
        if (hook.Skidding) body.AngularVelocity = hook.ShownSpin(velocity);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        string tag = other.GameObject.Tag;
        if (tag is not (LaneBuilder.CameraFollowTag or LaneBuilder.CameraFollowStopTag or LaneBuilder.ShotEndTag)) return;
        ZonesMet.Add(tag);
        if (tag == LaneBuilder.ShotEndTag) Driving = false;
    }

    protected override void OnCollisionEnter(Collision collision) => Touched.Add(collision.GameObject);
}
