using System.Reflection;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Timing;

namespace Pinvale.Engine.Scene;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal Scene(string name) { Name = name; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;
    internal readonly List<GameObject> Roots = new();
    public IReadOnlyList<GameObject> RootObjects => Roots;
    public override string ToString() => $"Scene '{Name}'";
}

/// <summary>What a scene is made of: code that creates its objects.</summary>
public abstract class SceneDefinition
{
    public abstract string Name { get; }
    /// <summary>Creates the scene's objects. Components added here wake only after the whole scene is built.</summary>
    public abstract void Build();
}

/// <summary>A scene given by a delegate (handy for tests and small tools).</summary>
public sealed class DelegateScene : SceneDefinition
{
    private readonly Action build;
    public DelegateScene(string name, Action build) { Name = name; this.build = build; }
    public override string Name { get; }
    public override void Build() => build();
}

/// <summary>
/// Owns every scene object of a running engine, their lifecycle callbacks and scene loading.
/// The game loop drives it phase by phase; lists are read as snapshots so that adds and removes
/// made during a phase take effect at the next phase.
/// </summary>
public sealed class SceneManager : IApplicationEvents
{
    private readonly List<GameObject> objects = new();
    private readonly List<Behaviour> behaviours = new();
    private Behaviour[] snapshot = Array.Empty<Behaviour>();
    // The same snapshot cut down to the behaviours whose type overrides the callback, and to those
    // not started yet: most behaviours (colliders, widgets) have no per-frame work.
    private Behaviour[] updateSnapshot = Array.Empty<Behaviour>();
    private Behaviour[] lateUpdateSnapshot = Array.Empty<Behaviour>();
    private Behaviour[] fixedUpdateSnapshot = Array.Empty<Behaviour>();
    private readonly List<Behaviour> unstarted = new();
    private bool snapshotDirty;
    private readonly List<object> destroyQueue = new();
    private readonly List<Component> wakeQueue = new();
    private SceneDefinition? pendingLoad;
    private Scene? building;

    internal SceneManager(EngineServices services)
    {
        Services = services;
        ActiveScene = new Scene("Untitled");
        KeptScene = new Scene("DontDestroyOnLoad");
    }

    /// <summary>The services of the engine this scene manager belongs to, handed down to its objects' components.</summary>
    public EngineServices Services { get; }

    /// <summary>The scene manager of the running engine.</summary>
    public static SceneManager Current => EngineServices.Current.Get<SceneManager>();

    public Scene ActiveScene { get; private set; }
    internal Scene KeptScene { get; }
    internal Scene SceneForNewObjects => building ?? ActiveScene;
    public bool IsLoading => building != null;

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>When true, exceptions from callbacks propagate (tests); otherwise they are logged and the frame goes on.</summary>
    internal bool RethrowExceptions { get; set; }

    internal bool InFrame { get; set; }

    public IReadOnlyList<GameObject> AllObjects => objects;

    // ---- Registration --------------------------------------------------------------------------

    internal void Register(GameObject obj)
    {
        objects.Add(obj);
        obj.Scene.Roots.Add(obj);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b) { behaviours.Add(b); snapshotDirty = true; }
        if (building != null) { wakeQueue.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) { Wake(c); if (c.IsSelfEnabled) Enable(c); }
    }

    internal void OnObjectActivated(GameObject obj)
    {
        if (building != null) return;
        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (!c.Awoken) Wake(c);
            if (c.IsSelfEnabled && !c.EnabledCalled && obj.ActiveInHierarchy) Enable(c);
        }
    }

    internal void OnObjectDeactivated(GameObject obj)
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (c.EnabledCalled) Disable(c);
            TaskRunner.Current.StopAll(c);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (building != null) return;
        if (b.Enabled && b.GameObject.ActiveInHierarchy && !b.EnabledCalled) Enable(b);
        else if (!b.Enabled && b.EnabledCalled) Disable(b);
    }

    private void Wake(Component c)
    {
        c.Awoken = true;
        Call(c, "Awake", static x => x.Awake());
    }

    private void Enable(Component c)
    {
        c.EnabledCalled = true;
        c.EngineEnable();
        Call(c, "OnEnable", static x => x.OnEnable());
    }

    private void Disable(Component c)
    {
        c.EnabledCalled = false;
        Call(c, "OnDisable", static x => x.OnDisable());
        c.EngineDisable();
    }

    // ---- Phases ------------------------------------------------------------------------------

    private Behaviour[] Snapshot()
    {
        if (snapshotDirty)
        {
            behaviours.RemoveAll(static b => b.IsDestroyed);
            snapshot = behaviours.ToArray();
            updateSnapshot = Filter(snapshot, Callback.Update);
            lateUpdateSnapshot = Filter(snapshot, Callback.LateUpdate);
            fixedUpdateSnapshot = Filter(snapshot, Callback.FixedUpdate);
            unstarted.Clear();
            foreach (var b in snapshot) if (!b.Started) unstarted.Add(b);
            snapshotDirty = false;
        }
        return snapshot;
    }

    private static Behaviour[] Filter(Behaviour[] all, Callback cb)
    {
        var kept = new List<Behaviour>();
        foreach (var b in all) if (Overrides(b, cb)) kept.Add(b);
        return kept.ToArray();
    }

    internal void RunFixedUpdate()
    {
        Snapshot();
        foreach (var b in fixedUpdateSnapshot)
            if (b.Started && b.IsActiveAndEnabled) Call(b, "FixedUpdate", static x => ((Behaviour)x).FixedUpdate());
    }

    internal void RunStart()
    {
        Snapshot();
        if (unstarted.Count == 0) return;
        // A copy: Start callbacks may add behaviours, which start in the next frame as before.
        var pending = unstarted.ToArray();
        foreach (var b in pending)
            if (!b.Started && b.Awoken && b.IsActiveAndEnabled) { b.Started = true; Call(b, "Start", static x => x.Start()); }
        if (!snapshotDirty) unstarted.RemoveAll(static b => b.Started || b.IsDestroyed);
    }

    internal void RunUpdate()
    {
        Snapshot();
        foreach (var b in updateSnapshot)
            if (b.Started && b.IsActiveAndEnabled) Call(b, "Update", static x => ((Behaviour)x).Update());
    }

    internal void RunLateUpdate()
    {
        Snapshot();
        foreach (var b in lateUpdateSnapshot)
            if (b.Started && b.IsActiveAndEnabled) Call(b, "LateUpdate", static x => ((Behaviour)x).LateUpdate());
    }

    /// <summary>Sends the app-pause notification to every active behaviour.</summary>
    public void BroadcastApplicationPause(bool paused)
    {
        foreach (var b in Snapshot()) if (b.IsActiveAndEnabled) Call(b, "OnApplicationPause", x => ((Behaviour)x).OnApplicationPause(paused));
    }

    public void BroadcastApplicationFocus(bool focused)
    {
        foreach (var b in Snapshot()) if (b.IsActiveAndEnabled) Call(b, "OnApplicationFocus", x => ((Behaviour)x).OnApplicationFocus(focused));
    }

    internal void BroadcastApplicationQuit()
    {
        foreach (var b in Snapshot()) if (b.IsActiveAndEnabled) Call(b, "OnApplicationQuit", static x => ((Behaviour)x).OnApplicationQuit());
    }

    /// <summary>Calls a callback of one component, logging (or rethrowing) what it throws.</summary>
    internal void Call(Component c, string what, Action<Component> action)
    {
        try { action(c); }
        catch (Exception e) when (!RethrowExceptions)
        {
            Log.Error($"{what} of {c} failed: {e}");
        }
    }

    // ---- Destruction ---------------------------------------------------------------------------

    internal void ScheduleDestroy(GameObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyScheduled) return;
        obj.DestroyScheduled = true;
        destroyQueue.Add(obj);
    }

    internal void ScheduleDestroy(Component c)
    {
        if (c.IsDestroyed || c.DestroyScheduled) return;
        c.DestroyScheduled = true;
        destroyQueue.Add(c);
    }

    internal void ProcessDestroyQueue()
    {
        // Destroying can schedule more (OnDestroy handlers); keep going until the queue is empty.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is GameObject go) DestroyNow(go);
                else if (item is Component c) DestroyComponentNow(c);
            }
        }
    }

    internal void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var child in obj.Transform.Children.ToArray()) DestroyNow(child.GameObject);
        foreach (var c in obj.Components.ToArray()) DestroyComponentNow(c);
        obj.IsDestroyed = true;
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null, false);
        obj.Scene.Roots.Remove(obj);
        objects.Remove(obj);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) Disable(c);
        TaskRunner.Current.StopAll(c);
        if (c.Awoken) Call(c, "OnDestroy", static x => x.OnDestroy());
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        snapshotDirty = true;
    }

    // ---- Scenes --------------------------------------------------------------------------------

    internal void KeepAcrossLoads(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root != obj) Log.Warning($"Keeping {obj} across scene loads keeps its root {root} as well.");
        if (root.Scene == KeptScene) return;
        root.Scene.Roots.Remove(root);
        SetSceneRecursive(root, KeptScene);
        KeptScene.Roots.Add(root);
    }

    private static void SetSceneRecursive(GameObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var c in obj.Transform.Children) SetSceneRecursive(c.GameObject, scene);
    }

    /// <summary>
    /// Replaces the active scene: every object not kept across loads is destroyed, the new scene is
    /// built, its components are woken (the engine's own first, then the game's, each group in creation
    /// order) and <see cref="SceneLoaded"/> is raised.
    /// Called during a frame, the load happens at the end of that frame.
    /// </summary>
    public void LoadScene(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (InFrame) { pendingLoad = definition; return; }
        LoadNow(definition);
    }

    internal void ProcessPendingLoad()
    {
        if (pendingLoad == null) return;
        var def = pendingLoad;
        pendingLoad = null;
        LoadNow(def);
    }

    private void LoadNow(SceneDefinition definition)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) DestroyNow(root);
        old.IsLoaded = false;
        var scene = new Scene(definition.Name);
        ActiveScene = scene;
        building = scene;
        try
        {
            using (StartupPhases.Current.Measure("objects made")) definition.Build();
        }
        finally { building = null; }
        // The engine's own components (cameras, bodies, colliders, lights, renderers, canvases) wake and
        // register first, so that every object of the loaded scene can be found from the game's Awake
        // and OnEnable: the main camera, a ray cast against the scene, the screen point of an object.
        // Then the game's components wake in creation order, each followed by its enable.
        var queue = wakeQueue.ToArray();
        wakeQueue.Clear();
        using (StartupPhases.Current.Measure("awake and enable"))
        {
            foreach (var c in queue) if (IsEngineComponent(c)) WakeLoaded(c);
            foreach (var c in queue) if (!IsEngineComponent(c)) WakeLoaded(c);
        }
        var handlers = SceneLoaded;
        handlers?.Invoke(scene);
    }

    private static readonly System.Reflection.Assembly EngineAssembly = typeof(Component).Assembly;

    private static bool IsEngineComponent(Component c) => c.GetType().Assembly == EngineAssembly;

    private void WakeLoaded(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        if (!c.Awoken) Wake(c);
        if (c.IsSelfEnabled && !c.EnabledCalled && c.GameObject.ActiveInHierarchy) Enable(c);
    }

    // ---- Finding -------------------------------------------------------------------------------

    internal GameObject? FindByName(string name)
    {
        foreach (var o in objects) if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    internal GameObject? FindWithTag(string tag, bool includeInactive)
    {
        foreach (var o in objects) if (!o.IsDestroyed && (includeInactive || o.ActiveInHierarchy) && o.Tag == tag) return o;
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in objects) if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        return list.ToArray();
    }

    /// <summary>The first component of this type in the loaded scenes.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            var c = o.GetComponent<T>();
            if (c != null && (includeInactive || c is not Component comp || comp.IsSelfEnabled)) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            list.AddRange(o.GetComponents<T>());
        }
        return list;
    }

    /// <summary>Destroys everything (when the engine shuts down).</summary>
    internal void DestroyAll()
    {
        foreach (var o in objects.ToArray()) if (o.Transform.Parent == null) DestroyNow(o);
    }

    // ---- Which callbacks a type overrides (so empty ones are not called every frame) -------------

    private enum Callback { Update, LateUpdate, FixedUpdate }
    private static readonly Dictionary<(Type, Callback), bool> overrideCache = new();

    private static bool Overrides(Behaviour b, Callback cb)
    {
        var key = (b.GetType(), cb);
        if (!overrideCache.TryGetValue(key, out var yes))
        {
            var m = key.Item1.GetMethod(cb.ToString(), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            yes = m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
            overrideCache[key] = yes;
        }
        return yes;
    }
}
