using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;

namespace Pinvale.Ads;

/// <summary>
/// Marks a single-instance component that only the scene may make, because it is useless without the
/// objects the scene gives it: <see cref="Singleton{T}.Instance"/> then answers null when none is in
/// the loaded scenes instead of making a bare one.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class MadeBySceneAttribute : Attribute { }

/// <summary>
/// Base of single-instance components. <see cref="Instance"/> finds or makes the one instance; a
/// second copy, when it wakes, destroys its own scene object and leaves the first in place.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    /// <summary>The recorded instance.</summary>
    protected static T? instance;

    private static bool warnedMissing;

    /// <summary>
    /// The one instance: the recorded one; else one found in the loaded scenes; else a new scene
    /// object named after T with a T on it (not for a type marked <see cref="MadeBySceneAttribute"/>,
    /// which then gives null).
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (instance != null && !instance.IsDestroyed) return instance;
            instance = null;
            if (!SceneRunning()) return null;
            var found = SceneManager.Current.FindObjectOfType<T>(includeInactive: true);
            if (found != null && !found.IsDestroyed && !found.IsDuplicate) return instance = found;
            if (Attribute.IsDefined(typeof(T), typeof(MadeBySceneAttribute)))
            {
                if (!warnedMissing) Log.Warning($"No {typeof(T).Name} in the scene; what needs it is skipped.");
                warnedMissing = true;
                return null;
            }
            var made = new GameObject(typeof(T).Name).AddComponent<T>();
            return instance ??= made;
        }
    }

    /// <summary>This copy found another instance recorded when it woke, and is being destroyed.</summary>
    protected bool IsDuplicate { get; private set; }

    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            IsDuplicate = true;
            Log.Debug($"A second {typeof(T).Name} on '{Name}' removes itself; the first one stays.");
            GameObject.Destroy(GameObject);
            return;
        }
        instance = (T)this;
        warnedMissing = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Forgets the recorded instance (the tests' reset of class-wide values).</summary>
    protected static void ForgetInstance()
    {
        instance = null;
        warnedMissing = false;
    }

    private static bool SceneRunning() => Pinvale.Engine.Platform.EngineServices.IsRunning;
}
