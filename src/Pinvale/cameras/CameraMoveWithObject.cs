using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Scene;

namespace Pinvale.Cameras;

/// <summary>
/// Carries its object along with another one (the ball camera riding behind the ball) until the roll's
/// StopCamera; enabling the component again starts the ride again.
/// </summary>
public class CameraMoveWithObject : Behaviour
{
    /// <summary>How far above the followed object's centre the camera rides, in metres.</summary>
    public const float HeightAbove = 0.115f;

    /// <summary>How far behind the followed object (toward the bowler, +z) the camera rides, in metres.</summary>
    public const float DistanceBehind = 1f;

    /// <summary>The object to ride along with: the ball.</summary>
    public GameObject? objectToMoveWith;

    /// <summary>Riding along; set each time the component is enabled.</summary>
    public bool moveWithObject = true;

    protected override void OnEnable()
    {
        moveWithObject = true;
        EventManager.onStopCamera += EventManager_OnStopCamera;
    }

    protected override void OnDisable()
    {
        EventManager.onStopCamera -= EventManager_OnStopCamera;
    }

    private void EventManager_OnStopCamera() => moveWithObject = false;

    protected override void LateUpdate()
    {
        if (!moveWithObject || objectToMoveWith == null) return;
        Vector3 p = objectToMoveWith.Transform.Position;
        // The lane runs toward -z, so "behind the ball" is at larger z.
        Transform.Position = new Vector3(p.X, p.Y + HeightAbove, p.Z + DistanceBehind);
    }
}
