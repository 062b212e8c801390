using System.Numerics;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Physics;

/// <summary>Queries and settings of the running engine's physics world (the physics service of <see cref="EngineServices"/>).</summary>
public static class Physics
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = ~0;
    /// <summary>Every layer except <see cref="Scene.GameObject.IgnoreRaycastLayer"/> (which ray casts skip anyway).</summary>
    public const int DefaultRaycastLayers = ~(1 << Scene.GameObject.IgnoreRaycastLayer);

    private static PhysicsWorld World => EngineServices.Current.Get<PhysicsWorld>();

    /// <summary>Gravity in m/s²; (0, -9.81, 0) at start.</summary>
    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>Solver and relaxation iterations per substep (see <see cref="PhysicsWorld.SolverIterations"/>).</summary>
    public static (int Solver, int Relaxation) SolverIterations { get => World.SolverIterations; set => World.SolverIterations = value; }

    /// <summary>Nearest non-trigger collider along the ray within <paramref name="maxDistance"/> metres on a layer in the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => World.Raycast(ray, out hit, maxDistance, layerMask);

    /// <summary>Nearest hit from <paramref name="origin"/> along <paramref name="direction"/> (need not be normalised).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => World.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every non-trigger collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => World.RaycastAll(ray, maxDistance, layerMask);

    /// <summary>Colliders touching a sphere (triggers only when asked for).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool includeTriggers = false)
        => World.OverlapSphere(center, radius, layerMask, includeTriggers);

    /// <summary>Colliders touching an oriented box given by its half sizes.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers, bool includeTriggers = false)
        => World.OverlapBox(center, halfExtents, rotation, layerMask, includeTriggers);

    /// <summary>Stops (or restarts) contacts between two layers; pairs already touching are not separated.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);
}
