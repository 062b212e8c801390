using System.Numerics;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;

namespace Pinvale.Cameras;

/// <summary>Keeps its camera turned toward an object (the ball), with the world's up kept up.</summary>
public class CameraFollowTarget : Behaviour
{
    /// <summary>The object to look at: the ball.</summary>
    public GameObject? objectToFollow;

    /// <summary>The camera on the same object, taken when the component is created.</summary>
    public Camera? cam;

    protected override void Awake()
    {
        cam = GetComponent<Camera>();
    }

    // Late in the frame, after a ride-along on the same camera has moved it, so the turn is never a frame behind.
    protected override void LateUpdate()
    {
        if (objectToFollow == null) return;
        Vector3 target = objectToFollow.Transform.Position;
        // Looking straight along the up axis has no defined turn; keep the last one then.
        Vector3 toTarget = target - Transform.Position;
        if (toTarget.X * toTarget.X + toTarget.Z * toTarget.Z < 1e-10f) return;
        Transform.LookAt(target, Vector3.UnitY);
    }
}
