using Pinvale.Engine.Platform;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Timing;

namespace Pinvale.Engine.Scene;

/// <summary>
/// Base of everything attached to a scene object.
///
/// Callback order, for every component:
///   Awake (once, when the object is first active; after the whole scene is built during a load,
///          when the engine's own components, cameras and colliders among them, are already registered)
///   → OnEnable (each time it becomes enabled and active in the hierarchy)
///   → Start (once, before its first Update, in the frame's start phase)
///   → per frame: FixedUpdate (0..n times) → Update → LateUpdate
///   → OnDisable (each time it stops being enabled and active)
///   → OnDestroy (once, at the end of the frame in which it was destroyed, after OnDisable).
/// Components added or destroyed during a callback join or leave the frame's lists at the next
/// phase boundary; destruction itself happens at the end of the frame.
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => GameObject.Transform;

    /// <summary>The services of the engine this component's object was made in, handed down by its scene manager.</summary>
    public EngineServices Services => GameObject.World.Services;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);
    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }
    internal bool DestroyScheduled { get; set; }
    internal TaskRunner.ComponentTasks? Tasks { get; set; }

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Whether this component itself is switched on (always true for plain components).</summary>
    public virtual bool IsSelfEnabled => true;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => gameObject != null && !IsDestroyed && IsSelfEnabled && gameObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // ---- Callbacks ---------------------------------------------------------------------------
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Engine components hook their registration here; runs before <see cref="OnEnable"/>.</summary>
    internal virtual void EngineEnable() { }
    /// <summary>Runs after <see cref="OnDisable"/>.</summary>
    internal virtual void EngineDisable() { }

    // ---- Tasks and repeating calls ----------------------------------------------------------

    /// <summary>Starts a resumable task; it runs at once up to its first wait.</summary>
    public TaskHandle StartTask(System.Collections.IEnumerator routine) => TaskRunner.Current.Start(this, null, routine);

    /// <summary>Starts a resumable task under a name, so that it can be stopped by that name.</summary>
    public TaskHandle StartTask(string name, System.Collections.IEnumerator routine) => TaskRunner.Current.Start(this, name, routine);

    /// <summary>Stops every task of this component started under the name.</summary>
    public void StopTask(string name) => TaskRunner.Current.Stop(this, name);

    public void StopTask(TaskHandle? handle) { if (handle != null) TaskRunner.Current.Stop(handle); }

    public void StopAllTasks() => TaskRunner.Current.StopAll(this);

    public bool IsTaskRunning(string name) => TaskRunner.Current.IsRunning(this, name);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string name, Action action, float delay) => TaskRunner.Current.Invoke(this, name, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after a delay, then every <paramref name="interval"/> game seconds.</summary>
    public void InvokeRepeating(string name, Action action, float delay, float interval)
    {
        if (interval <= 0f) throw new ArgumentOutOfRangeException(nameof(interval), $"Repeat interval of '{name}' on {GameObject} must be positive.");
        TaskRunner.Current.Invoke(this, name, action, delay, interval);
    }

    public void CancelInvoke(string name) => TaskRunner.Current.CancelInvoke(this, name);
    public void CancelInvoke() => TaskRunner.Current.CancelInvoke(this, null);
    public bool IsInvoking(string name) => TaskRunner.Current.IsInvoking(this, name);

    public override string ToString() => gameObject == null ? GetType().Name : $"{GetType().Name} on '{gameObject.Name}'";
}

/// <summary>A component that can be switched on and off and that takes the per-frame callbacks.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsDestroyed && Awoken) GameObject.World.OnBehaviourEnabledChanged(this);
        }
    }

    public override bool IsSelfEnabled => enabled;

    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }

    /// <summary>Another collider entered a trigger zone that this object (or the other) carries.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>This object's body started touching another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>The app was sent to the background (true) or brought back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
}
