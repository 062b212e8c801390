using Pinvale.Engine.Animation;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Content;
using Pinvale.Engine.Input;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Services;
using Pinvale.Engine.Storage;
using Pinvale.Engine.Timing;
using Pinvale.Engine.UI;

namespace Pinvale.Engine.Hosting;

/// <summary>What a host sets up the engine with.</summary>
public sealed class EngineOptions
{
    /// <summary>Folder of the settings file; the user's config folder when null.</summary>
    public string? SettingsDirectory { get; set; }
    /// <summary>Folder that holds "Resources/"; found next to the program when null.</summary>
    public string? AssetsRoot { get; set; }
    /// <summary>Exceptions from callbacks and tasks propagate instead of being logged (tests).</summary>
    public bool RethrowExceptions { get; set; }
    /// <summary>Seed of the random number source; a fresh one when null.</summary>
    public int? Seed { get; set; }
    /// <summary>Drawing backend; the headless one when null.</summary>
    public IRenderBackend? RenderBackend { get; set; }
    /// <summary>Sound backend; the recording null backend when null.</summary>
    public IAudioBackend? AudioBackend { get; set; }
    /// <summary>Input backend; a scripted one when null.</summary>
    public IInputBackend? InputBackend { get; set; }
    /// <summary>Window (framebuffer) size the headless screen reports.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    /// <summary>
    /// The game's assemblies, to be compiled on a background thread once a window host has drawn its
    /// first frame (see <see cref="CodeWarmup"/>); the engine's own code and its physics library's are
    /// added to them. Empty: everything is compiled when first called.
    /// </summary>
    public IReadOnlyList<System.Reflection.Assembly> CompileAhead { get; set; } = [];
    /// <summary>
    /// Resource paths of the pictures the first scene shows at once: a window host starts reading and
    /// decoding them on worker threads before it opens the window (see <see cref="PicturePreload"/>),
    /// and drops what the scene did not load once its first frame is drawn. Empty: none.
    /// </summary>
    public IReadOnlyList<string> PreloadPictures { get; set; } = [];
    /// <summary>Time-out and size limits of web transfers.</summary>
    public Net.WebOptions Web { get; set; } = new();
    /// <summary>
    /// Like <see cref="PreloadPictures"/>, made from the stored settings (the equipment or language the
    /// player chose shows other pictures): a window host opens the settings before its window for it, and
    /// its loop keeps that store. Takes the place of <see cref="PreloadPictures"/> when set.
    /// </summary>
    public Func<SettingsStore, IReadOnlyList<string>>? PreloadPicturesFor { get; set; }
    /// <summary>The settings a window host opened before its window; the loop takes them (once) instead of opening them.</summary>
    internal SettingsStore? SettingsOpenedAhead { get; set; }
    /// <summary>A physics world a window host began making on another thread while its window opened; the loop takes it (once) instead of making its own.</summary>
    internal Task<PhysicsWorld>? PhysicsMadeAhead { get; set; }
    /// <summary>
    /// Painter of the UI; null: none (nothing is painted) — a window host passes raylib's. A painter
    /// set on the UI system later replaces it.
    /// </summary>
    public IUiPainter? UiPainter { get; set; }
    /// <summary>
    /// Folder for what the engine keeps only to start faster next time (baked light maps), as
    /// <see cref="Application.CacheDirectory"/> reports it; null (the default): nothing is kept.
    /// </summary>
    public string? CacheDirectory { get; set; }
    /// <summary>The application's identifier (reverse domain name), as <see cref="Application.Identifier"/> reports it.</summary>
    public string ApplicationIdentifier { get; set; } = "";
    /// <summary>Where copied text goes; one in memory when null — a window host passes the desktop's.</summary>
    public IClipboard? Clipboard { get; set; }
}

/// <summary>
/// The main loop shared by both hosts. One frame, in this order (the game's timings rely on it):
///  1. read input (and let the UI take the presses it owns);
///  2. fixed steps while the accumulated scaled time allows: fixed updates, one physics step, then
///     trigger and contact reports;
///  3. start callbacks of components that have not started, then updates;
///  4. resumable tasks;
///  5. animation, with its events;
///  6. late updates;
///  7. render the active cameras, then the UI;
///  8. end-of-frame tasks (screen read-back happens here);
///  9. destroy what was scheduled, then a pending scene load.
/// </summary>
public sealed class GameLoop : IDisposable
{
    [ThreadStatic] private static GameLoop? current;

    /// <summary>The services this loop made, handed down to its scenes and read by the engine's static front doors.</summary>
    public EngineServices Services { get; }

    public static GameLoop Current => current ?? throw new InvalidOperationException("No engine is running: create a HeadlessHost or WindowHost first.");
    public static bool IsRunning => current != null;

    public EngineOptions Options { get; }
    public SceneManager Scenes { get; }
    public TaskRunner Tasks { get; }
    public PhysicsWorld Physics { get; }
    public AnimationSystem Animation { get; }
    public RenderSystem Rendering { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public InputSystem Input { get; }
    public SettingsStore Settings { get; }
    public ResourceCache Resources { get; }
    /// <summary>Answers of the service stand-ins, delivered in the task phase.</summary>
    internal CompletionQueue Completions { get; } = new();
    /// <summary>Web transfers and the internet-reachability answer.</summary>
    public Net.WebClient Web { get; }

    /// <summary>The seed the random number source started from: the options' one, or a fresh one that is logged.</summary>
    public int Seed { get; }

    /// <summary>Set by <see cref="Application.Quit"/>; hosts end their loop when they see it.</summary>
    public bool QuitRequested => Services.QuitRequested;

    public GameLoop(EngineOptions? options = null)
    {
        if (current != null) throw new InvalidOperationException("An engine is already running on this thread; dispose it first.");
        Options = options ?? new EngineOptions();
        if (EngineServices.IsRunning) throw new InvalidOperationException("An engine is already running on this thread; dispose it first.");
        Services = new EngineServices
        {
            RethrowExceptions = Options.RethrowExceptions,
            AssetsRoot = Options.AssetsRoot,
            ApplicationIdentifier = Options.ApplicationIdentifier,
            CacheDirectory = Options.CacheDirectory,
        };
        current = this;
        Services.Enter();
        Time.Reset();
        Seed = Options.Seed ?? Environment.TickCount;
        Rng.Seed(Seed);
        Log.Debug($"Random numbers from seed {Seed} (--seed {Seed} starts them the same way again).");
        // Each service is in the root before the next is made, so that a later one can reach an earlier one.
        Services.Add(Scenes = new SceneManager(Services) { RethrowExceptions = Options.RethrowExceptions });
        Services.Add<IApplicationEvents>(Scenes);
        Services.Add(Tasks = new TaskRunner { RethrowExceptions = Options.RethrowExceptions });
        Services.Add(Completions);
        Services.Add(Settings = TakeSettingsOpenedAhead() ?? SettingsStore.Open(Options.SettingsDirectory));
        Services.Add(Resources = new ResourceCache(Options.AssetsRoot));
        Services.Add(Physics = TakePhysicsMadeAhead() ?? new PhysicsWorld());
        Services.Add(Animation = new AnimationSystem());
        Services.Add(Rendering = new RenderSystem(Options.RenderBackend ?? new HeadlessRenderBackend(Options.ScreenWidth, Options.ScreenHeight) { RecordsDraws = false }));
        Services.Add<IScreenMetrics>(Rendering.Backend);
        Services.Add(Audio = new AudioSystem(Options.AudioBackend ?? new NullAudioBackend()));
        Services.Add(Input = new InputSystem(Options.InputBackend ?? new ScriptedInputBackend()));
        Services.Add(Ui = new UiSystem { Painter = Options.UiPainter });
        Services.Add<IClipboard>(Options.Clipboard ?? new MemoryClipboard());
        Services.Add<IShareSheetPresenter>(new ShareSheetPanel());
        Services.Add(Web = new Net.WebClient(Options.Web, Completions, Options.RethrowExceptions));
        // Whatever the new scene can show is uploaded now rather than when it first appears.
        Scenes.SceneLoaded += _ =>
        {
            using var phase = StartupPhases.Current.Measure("textures and texts uploaded");
            Rendering.Prepare(Scenes.FindObjectsOfType<Renderer>(includeInactive: true), Scenes.FindObjectsOfType<TextMesh>(includeInactive: true));
        };
        // Sounds load by resource path like everything else ("Sounds/knock" → Sounds/knock.wav).
        Resources.RegisterLoader<AudioClip>([".wav", ".qoa", ".ogg"], full =>
        {
            var clip = Audio.LoadClip(full);
            return clip.IsValid ? clip : null;
        });
        Application.Reset();
    }

    private SettingsStore? TakeSettingsOpenedAhead()
    {
        var opened = Options.SettingsOpenedAhead;
        Options.SettingsOpenedAhead = null;
        return opened;
    }

    private PhysicsWorld? TakePhysicsMadeAhead()
    {
        var made = Options.PhysicsMadeAhead;
        Options.PhysicsMadeAhead = null;
        // A failure there is the failure a world made here would have had.
        return made?.GetAwaiter().GetResult();
    }

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Frame(float realDeltaSeconds)
    {
        float unscaled = Math.Clamp(realDeltaSeconds, 0f, Time.MaxFrameTime);
        Time.UnscaledDeltaTime = unscaled;
        Time.UnscaledTimeD += unscaled;
        float dt = unscaled * Time.TimeScale;
        Time.FrameDeltaTime = dt;
        Time.FrameGameTimeD += dt;
        Scenes.InFrame = true;
        try
        {
            // 1. input, and the UI's share of it
            Input.BeginFrame(unscaled);
            Ui.ProcessInput();

            // 2. fixed steps
            Time.FixedAccumulator += dt;
            int steps = 0;
            while (Time.FixedAccumulator >= Time.FixedDeltaTime - 1e-6f && steps < Time.MaxFixedStepsPerFrame)
            {
                Time.FixedAccumulator -= Time.FixedDeltaTime;
                Time.FixedTime += Time.FixedDeltaTime;
                Time.InFixedStep = true;
                try
                {
                    Scenes.RunFixedUpdate();
                    Physics.Step(Time.FixedDeltaTime);
                    Physics.DispatchReports();
                }
                finally { Time.InFixedStep = false; }
                steps++;
            }
            if (steps == Time.MaxFixedStepsPerFrame && Time.FixedAccumulator > Time.FixedDeltaTime)
                Time.FixedAccumulator = 0f; // too far behind: drop the rest rather than spiral

            // 3. start, update
            using (StartupPhases.Current.Measure("start callbacks")) Scenes.RunStart();
            using (StartupPhases.Current.Measure("updates")) Scenes.RunUpdate();
            // 4. tasks
            Tasks.Tick();
            Completions.Run();
            // 5. animation
            Animation.Tick(dt, unscaled);
            // 6. late update
            Scenes.RunLateUpdate();
            Audio.Update();
            // 7. render
            Rendering.BeginFrame();
            using (StartupPhases.Current.Measure("cameras rendered")) Rendering.RenderCameras();
            using (StartupPhases.Current.Measure("interface drawn")) Ui.Render(Rendering);
            // 8. end of frame
            Rendering.EndOfFrame();
            Tasks.TickEndOfFrame();
            using (StartupPhases.Current.Measure("presented")) Rendering.Present();
            // 9. destroy, scene load
            Scenes.ProcessDestroyQueue();
        }
        finally
        {
            Scenes.InFrame = false;
        }
        Scenes.ProcessPendingLoad();
        Time.FrameCount++;
    }

    /// <summary>Shuts the engine down: quit notification, objects destroyed, settings flushed.</summary>
    public void Dispose()
    {
        if (current != this) return;
        try
        {
            Scenes.BroadcastApplicationQuit();
            Scenes.DestroyAll();
            Settings.Save();
            Audio.Dispose();
            Resources.Dispose();
            Ui.Dispose();
            Rendering.Dispose();
            Physics.Dispose();
            Web.Dispose();
        }
        finally
        {
            current = null;
            Services.Leave();
        }
    }
}
