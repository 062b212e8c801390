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

    protected override void Update()
    {
        if (objectToFollow == null) return;
        Vector3 target = objectToFollow.Transform.Position;
        // Looking straight along the up axis has no defined turn; keep the last one then.
        Vector3 toTarget = target - Transform.Position;
        if (toTarget.LengthSquared() < 1e-10f) return;
        Vector3 flat = new(toTarget.X, 0f, toTarget.Z);
        if (flat.LengthSquared() < 1e-10f) return;
        Transform.LookAt(target, Vector3.UnitY);
    }
}
