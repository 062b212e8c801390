/*
 * Pins down when components receive their callbacks and what a scene guarantees while it loads,
 * runs and is replaced. Recorder components append "id.callback" lines to one static journal; a
 * test builds a scene through the headless host, steps frames, and compares the lines taken since
 * the last look. Because the journal is static, it has to be cleared before a test relies on it. A
 * second group of tests uses a component that looks for the camera and a collider in its Awake, to
 * show that these are ready before game components wake.
 */
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Tests.Scene;

/// <summary>Writes every callback it receives into a shared journal.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Static, so that recorders on different objects write into one list and their relative order
    /// can be compared. It outlives a host and a test instance.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Scene builders set this after AddComponent and still get it into the Awake line, because
    /// waking waits until the whole scene is built. A component added at run time wakes inside
    /// AddComponent and needs its id earlier.
    /// </summary>
    public string Id = "?";
    /// <summary>
    /// Lets a test act from inside the update phase. It runs after the "Update" line is written, so
    /// whatever the action causes is journalled behind that line.
    /// </summary>
    public Action<Recorder>? OnUpdateDo;

    private void Note(string what) => Journal.Add($"{Id}.{what}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() { Note("Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>
/// Has no callbacks, so it adds nothing to the journal; it serves as a silent neighbour and as a
/// type to search for.
/// </summary>
internal sealed class Other : Behaviour { }

/// <summary>Overrides nothing itself: its callbacks come from <see cref="Recorder"/>.</summary>
internal sealed class InheritedRecorder : Recorder { }

/// <summary>Only a late update.</summary>
internal sealed class LateOnly : Behaviour
{
    protected internal override void LateUpdate() => Recorder.Journal.Add("late.LateUpdate");
}

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host;

    public LifecycleTests()
    {
        // xUnit makes a new instance for each test, but the static journal still holds what an
        // earlier test left, so it is emptied before the host exists.
        Recorder.Journal.Clear();
        host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = TempFolder.Fresh() }, frameTime: 0.02f);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Returns the lines since the last call and empties the journal. The copy must come first,
    /// since clearing would also empty a list handed out directly.
    /// </summary>
    private static List<string> Take() { var l = Recorder.Journal.ToList(); Recorder.Journal.Clear(); return l; }

    [Fact]
    public void Callbacks_run_in_the_documented_order_frame_by_frame()
    {
        host.Load("s", () =>
        {
            new GameObject("a").AddComponent<Recorder>().Id = "a";
            new GameObject("b").AddComponent<Recorder>().Id = "b";
        });
        // Scene built first, then each component wakes and enables in creation order.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Take());

        // The fixed phase comes ahead of Start within a frame, so in this first frame no component
        // has started yet and no FixedUpdate line appears.
        host.Step();
        // One 0.02 s frame holds exactly one fixed step; fixed updates run only for started components.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Take());

        host.Step();
        Assert.Equal(new[] { "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Take());

        var a = GameObject.Find("a")!;
        GameObject.Destroy(a);
        Assert.True(a.ActiveInHierarchy); // destruction waits for the end of the frame
        host.Step();
        // The doomed object goes through all phases of this frame with its neighbour, and only
        // after the last LateUpdate is it disabled and destroyed.
        Assert.Equal(new[] { "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Take());
        Assert.True(a.IsDestroyed);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void A_component_added_during_update_joins_at_the_next_phase_and_starts_next_frame()
    {
        host.Load("s", () =>
        {
            var r = new GameObject("a").AddComponent<Recorder>();
            r.Id = "a";
            r.OnUpdateDo = self =>
            {
                // Without this guard "a" would add one more component in every frame, and the
                // second step would no longer show a single late starter.
                if (self.GameObject.GetComponents<Recorder>().Count > 1) return;
                // The callback sets the id before the new component wakes. Setting it on the
                // returned component would be too late, and the journal would show "?.Awake".
                self.GameObject.AddComponent<Recorder>(added => added.Id = "late");
            };
        });
        Take();
        host.Step();
        var first = Take();
        // Added at run time: wakes and enables at once, but takes no update in the phase it was added in;
        // it does get the late update of that frame (the next phase), and starts in the next frame.
        Assert.Equal(new[] { "a.Start", "a.Update", "late.Awake", "late.OnEnable", "a.LateUpdate" }, first.Take(5));
        // Unlike the comparison of the first five lines, these two checks search the whole frame,
        // so a late Update or Start further down would be caught too.
        Assert.DoesNotContain("late.Update", first);
        Assert.DoesNotContain("late.Start", first);
        host.Step();
        var second = Take();
        Assert.Contains("late.Start", second);
        Assert.True(second.IndexOf("late.Start") < second.IndexOf("late.Update"));
    }

    [Fact]
    public void Destroying_during_a_callback_lets_the_frame_finish_and_removes_at_the_end()
    {
        host.Load("s", () =>
        {
            // Created ahead of the killer, so the victim's Update has run by the time the killer's
            // Update asks for its destruction.
            var victim = new GameObject("victim").AddComponent<Recorder>();
            victim.Id = "victim";
            var killer = new GameObject("killer").AddComponent<Recorder>();
            killer.Id = "killer";
            killer.OnUpdateDo = _ => GameObject.Destroy(GameObject.Find("victim"));
        });
        host.Step();
        var j = Take();
        // The victim had already updated; it still gets its late update; then it is destroyed.
        Assert.Contains("victim.LateUpdate", j);
        Assert.Equal(new[] { "victim.OnDisable", "victim.OnDestroy" }, j.TakeLast(2));
        // The killer asks again in this frame, when Find no longer has a victim to return. The
        // host rethrows exceptions, so the test also relies on Destroy accepting null.
        host.Step();
        Assert.DoesNotContain(Take(), s => s.StartsWith("victim."));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_awake()
    {
        GameObject parent = null!;
        host.Load("s", () =>
        {
            parent = new GameObject("p");
            var child = new GameObject("c", parent.Transform);
            child.AddComponent<Recorder>().Id = "c";
        });
        host.Step();
        Take();
        // No frame is stepped before the journal is read, so the child's OnDisable has to come
        // from within SetActive itself.
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, Take());
        // The child's own flag stays true and only its state in the hierarchy turns false. That
        // difference lets the parent's return enable it again.
        Assert.False(parent.Transform.GetChild(0).GameObject.ActiveInHierarchy);
        Assert.True(parent.Transform.GetChild(0).GameObject.ActiveSelf);
        host.Step();
        Assert.Empty(Take());
        parent.SetActive(true);
        // Comparing the whole list matters here: a repeated Awake would show up as an extra line.
        Assert.Equal(new[] { "c.OnEnable" }, Take());
    }

    [Fact]
    public void Per_frame_callbacks_reach_inherited_overrides_and_only_the_overridden_ones_run()
    {
        host.Load("s", () =>
        {
            var obj = new GameObject("mixed");
            obj.AddComponent<Other>();
            obj.AddComponent<InheritedRecorder>().Id = "i";
            obj.AddComponent<LateOnly>();
        });
        host.Step();
        // Drops the lines of waking and of the first frame, which has no fixed update, so that the
        // next step shows a complete regular frame.
        Take();
        host.Step();
        Assert.Equal(new[] { "i.FixedUpdate", "i.Update", "i.LateUpdate", "late.LateUpdate" }, Take());
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_only_when_first_activated()
    {
        GameObject obj = null!;
        host.Load("s", () =>
        {
            obj = new GameObject("sleeper");
            obj.AddComponent<Recorder>().Id = "z";
            // Runs while the scene is still being built, before anything wakes, so the recorder
            // has had neither Awake nor OnEnable when the load ends.
            obj.SetActive(false);
        });
        host.Step();
        Assert.Empty(Take());
        obj.SetActive(true);
        Assert.Equal(new[] { "z.Awake", "z.OnEnable" }, Take());
        host.Step();
        // Waking happened inside SetActive, but Start waits for the next frame and is the first
        // line there, with no FixedUpdate ahead of it.
        Assert.Equal("z.Start", Take()[0]);
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_updates_and_reenabling_does_not_restart_it()
    {
        Recorder r = null!;
        host.Load("s", () => { r = new GameObject("a").AddComponent<Recorder>(); r.Id = "a"; });
        // The steps before the change get Start out of the way, so a Start line after enabling
        // again could only be a second one.
        host.Step(2);
        Take();
        r.Enabled = false;
        host.Step();
        // The frame after disabling adds nothing: OnDisable, written when the flag was set, is the
        // only line.
        Assert.Equal(new[] { "a.OnDisable" }, Take());
        r.Enabled = true;
        host.Step();
        var j = Take();
        Assert.Equal("a.OnEnable", j[0]);
        Assert.DoesNotContain("a.Start", j);
        Assert.Contains("a.Update", j);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_and_the_scene_loaded_notification_follows_the_wake_up()
    {
        var events = new List<string>();
        // The journal is joined into the text at the moment of the notification, so the string
        // keeps which callbacks had run by then, whatever is journalled later.
        host.Loop.Scenes.SceneLoaded += s => events.Add("loaded " + s.Name + " after " + string.Join(",", Recorder.Journal));
        host.Load("one", () =>
        {
            var keeper = new GameObject("keeper");
            keeper.AddComponent<Recorder>().Id = "k";
            GameObject.DontDestroyOnLoad(keeper);
            new GameObject("temp").AddComponent<Recorder>().Id = "t";
        });
        // Single also fails if the notification came twice for one load.
        Assert.Equal("loaded one after k.Awake,k.OnEnable,t.Awake,t.OnEnable", events.Single());
        host.Step();
        Take();
        // Loading the second scene destroys "t" as part of the load, so its OnDestroy is in the
        // journal without another step.
        host.Load("two", () => new GameObject("fresh").AddComponent<Recorder>().Id = "f");
        var j = Take();
        Assert.Contains("t.OnDestroy", j);
        Assert.DoesNotContain("k.OnDestroy", j);
        Assert.NotNull(GameObject.Find("keeper"));
        Assert.Null(GameObject.Find("temp"));
        Assert.Equal("two", host.Loop.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_load_requested_during_a_frame_happens_at_its_end()
    {
        host.Load("one", () =>
        {
            var r = new GameObject("a").AddComponent<Recorder>();
            r.Id = "a";
            // The request is made in the middle of the update phase. Switching at once would pull
            // the object away before its own LateUpdate.
            r.OnUpdateDo = _ => SceneManager.Current.LoadScene(new DelegateScene("two", () => new GameObject("b")));
        });
        host.Step();
        Assert.Equal("two", host.Loop.Scenes.ActiveScene.Name);
        var j = Take();
        Assert.Contains("a.LateUpdate", j); // the frame finished in the old scene
        // The new scene holds only a bare object without a recorder, so nothing can be written
        // after the old scene's last OnDestroy.
        Assert.Equal("a.OnDestroy", j[^1]);
    }

    [Fact]
    public void Finding_by_tag_name_and_type_across_the_hierarchy()
    {
        host.Load("s", () =>
        {
            var root = new GameObject("root") { Tag = "UIManager" };
            var mid = new GameObject("mid", root.Transform);
            var leaf = new GameObject("leaf", mid.Transform);
            leaf.AddComponent<Other>();
            root.AddComponent<Recorder>().Id = "r";
            var hidden = new GameObject("hidden") { Tag = "Hidden" };
            hidden.AddComponent<Other>();
            hidden.SetActive(false);
        });
        var rootObj = GameObject.FindWithTag("UIManager")!;
        Assert.Equal("root", rootObj.Name);
        // The path is relative to the object it is called on and names one child per level, so
        // "root" itself is not part of it.
        var leafObj = rootObj.Transform.Find("mid/leaf")!.GameObject;
        Assert.NotNull(rootObj.GetComponentInChildren<Other>());
        // The recorder sits two levels above the leaf, so the search has to climb past "mid",
        // which has none.
        Assert.Same(rootObj.GetComponent<Recorder>(), leafObj.GetComponentInParent<Recorder>());
        Assert.Null(GameObject.FindWithTag("Hidden"));
        Assert.NotNull(GameObject.FindWithTagIncludingInactive("Hidden"));
        // Two Other components exist, one on the leaf and one on the inactive "hidden" object, so
        // the plain search finds 1 and the one that includes inactive objects finds 2.
        Assert.Single(SceneManager.Current.FindObjectsOfType<Other>());
        Assert.Equal(2, SceneManager.Current.FindObjectsOfType<Other>(includeInactive: true).Count);
    }
}

/// <summary>Looks, in its Awake, for what a component may expect of a loaded scene.</summary>
internal sealed class SceneLooker : Behaviour
{
    /// <summary>
    /// Static because the test never holds the looker itself; it has to be cleared before each
    /// case, or the lines of the case before would still be in it.
    /// </summary>
    public static readonly List<string> Seen = new();
    protected internal override void Awake()
    {
        var cam = Pinvale.Engine.Rendering.Camera.Main;
        Seen.Add(cam == null ? "no camera" : $"camera {cam.Name}");
        // The ray starts at z = 5 and runs towards -z, so it meets a wall left at the origin, but
        // only if the wall's collider is already in the physics world.
        bool hit = Pinvale.Engine.Physics.Physics.Raycast(new Ray(new System.Numerics.Vector3(0f, 0f, 5f), -System.Numerics.Vector3.UnitZ), out var h);
        Seen.Add(hit ? $"ray hits {h.Collider.Name}" : "ray hits nothing");
    }
}

public sealed class LoadedSceneLookupTests : IDisposable
{
    private readonly HeadlessHost host = new(new EngineOptions { RethrowExceptions = true, SettingsDirectory = TempFolder.Fresh() }, frameTime: 0.02f);

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_component_made_before_the_camera_and_the_walls_finds_them_when_it_wakes(bool lookerFirst)
    {
        SceneLooker.Seen.Clear();
        host.Load("s", () =>
        {
            if (lookerFirst) new GameObject("looker").AddComponent<SceneLooker>();
            var cam = new GameObject("eye") { Tag = Pinvale.Engine.Rendering.Camera.MainCameraTag };
            cam.AddComponent<Pinvale.Engine.Rendering.Camera>();
            var wall = new GameObject("wall");
            wall.AddComponent<Pinvale.Engine.Physics.BoxCollider>();
            if (!lookerFirst) new GameObject("looker").AddComponent<SceneLooker>();
        });
        // Both creation orders must give the same two lines, so the camera and the collider are
        // set up before the looker's Awake even when it was created first.
        Assert.Equal(new[] { "camera eye", "ray hits wall" }, SceneLooker.Seen);
    }

    [Fact]
    public void The_game_components_of_a_loaded_scene_still_wake_in_creation_order()
    {
        Recorder.Journal.Clear();
        host.Load("s", () =>
        {
            new GameObject("a").AddComponent<Recorder>().Id = "a";
            // Placed between the two recorders: getting cameras ready early must not disturb the
            // order in which the components around them wake.
            new GameObject("eye").AddComponent<Pinvale.Engine.Rendering.Camera>();
            new GameObject("b").AddComponent<Recorder>().Id = "b";
        });
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Recorder.Journal);
        Recorder.Journal.Clear();
    }
}
