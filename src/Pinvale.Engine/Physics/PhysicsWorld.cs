using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Physics;

// PLACEHOLDER: the physics layer is built on Jitter2 in this folder.

/// <summary>The rigid-body world of the running engine.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal void Step(float dt) { }
    internal void DispatchReports() { }
    public void Dispose() { }
}

/// <summary>Base of every collider.</summary>
public abstract class Collider : Behaviour { }

/// <summary>A contact report.</summary>
public sealed class Collision { }
