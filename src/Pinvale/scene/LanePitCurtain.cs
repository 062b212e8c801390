using Pinvale.Engine.Physics;
using Pinvale.Engine.Scene;

namespace Pinvale.Scene;

/// <summary>
/// The heavy curtain hanging in front of the pit's back wall: whatever flies into it loses most of
/// its speed, so pins and the ball drop into the pit instead of bouncing back over the deck.
/// (Contact bounce takes the livelier of two surfaces, so a dead wall alone would still return a
/// pin at its lacquer's bounce.)
/// </summary>
internal sealed class LanePitCurtain : Behaviour
{
    /// <summary>Fraction of the speed kept on entering the curtain.</summary>
    public float Kept { get; set; } = 0.12f;

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (body == null || body.IsKinematic) return;
        body.Velocity *= Kept;
        body.AngularVelocity *= 0.3f;
    }
}
