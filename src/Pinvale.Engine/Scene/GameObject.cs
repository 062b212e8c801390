namespace Pinvale.Engine.Scene;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and a list of components.
/// Objects are created in the running engine's active scene (or in the scene being built).
/// </summary>
public sealed class GameObject
{
    /// <summary>The layer whose objects ray casts never hit.</summary>
    public const int IgnoreRaycastLayer = 2;

    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int layer;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        World = SceneManager.Current;
        Scene = World.SceneForNewObjects;
        activeInHierarchy = true;
        World.Register(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }

    /// <summary>0..31; layer 2 is ignored by ray casts.</summary>
    public int Layer
    {
        get => layer;
        set { if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), $"Layer of '{Name}' must be 0..31, got {value}."); layer = value; }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyScheduled { get; set; }
    public Scene Scene { get; internal set; }
    internal SceneManager World { get; }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => $"GameObject '{Name}'";

    /// <summary>Adds a component; outside a scene build it wakes (and enables) at once.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component, letting <paramref name="configure"/> set its fields before it wakes.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed {this}.");
        var c = new T();
        c.Attach(this);
        configure?.Invoke(c);
        components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First matching component on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>First matching component on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Switches this object on or off; components below follow the hierarchy state.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        if (IsDestroyed) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged(bool wasActive) => RefreshActive();

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent == null || parent.GameObject.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (now)
        {
            World.OnObjectActivated(this);
            foreach (var child in Transform.Children.ToArray()) child.GameObject.RefreshActive();
        }
        else
        {
            foreach (var child in Transform.Children.ToArray()) child.GameObject.RefreshActive();
            World.OnObjectDeactivated(this);
        }
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    // ---- Class-wide helpers over the running engine -------------------------------------------

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => SceneManager.Current.FindByName(name);

    /// <summary>The first active object with this tag.</summary>
    public static GameObject? FindWithTag(string tag) => SceneManager.Current.FindWithTag(tag, false);

    /// <summary>The first object with this tag, active or not.</summary>
    public static GameObject? FindWithTagIncludingInactive(string tag) => SceneManager.Current.FindWithTag(tag, true);

    public static GameObject[] FindGameObjectsWithTag(string tag) => SceneManager.Current.FindAllWithTag(tag);

    /// <summary>Schedules an object for destruction at the end of the frame.</summary>
    public static void Destroy(GameObject? obj) { if (obj != null) SceneManager.Current.ScheduleDestroy(obj); }

    /// <summary>Schedules a component for removal at the end of the frame.</summary>
    public static void Destroy(Component? component) { if (component != null) SceneManager.Current.ScheduleDestroy(component); }

    /// <summary>Destroys an object right away (engine and tests only).</summary>
    internal static void DestroyImmediate(GameObject obj) => obj.World.DestroyNow(obj);

    /// <summary>Keeps a root object (and so everything below it) across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.World.KeepAcrossLoads(obj);
}
