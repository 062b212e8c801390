using Pinvale.Engine.Audio;
using Pinvale.Engine.Audio.Raylib;
using Pinvale.Engine.Content;
using Pinvale.Engine.Input;
using Pinvale.Engine.Input.Raylib;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Rendering.Raylib;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Engine.UI.Raylib;
using System.Runtime.InteropServices;
using Raylib_cs;
using Texture2D = Pinvale.Engine.Rendering.Texture2D;
using RL = Raylib_cs.Raylib;

namespace Pinvale.Engine.Hosting;

/// <summary>How the window is opened.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Pinvale";
    public bool VSync { get; set; } = true;
    /// <summary>4× multisampling; off by default because software renderers pay dearly for it.</summary>
    public bool Msaa { get; set; }
    /// <summary>Open without showing the window (screenshots, tests).</summary>
    public bool Hidden { get; set; }
    /// <summary>Frame-rate cap; 0 for none (vsync still applies where the driver honours it).</summary>
    public int TargetFps { get; set; }
    /// <summary>Open where the window was last closed (size, position, full screen), from the settings, and store that again on close.</summary>
    public bool RememberPlacement { get; set; }
}

/// <summary>
/// Runs the engine in a raylib window: resizable, vsync, high-DPI aware, keeps running when it loses
/// focus or is minimised (the game is told through <see cref="Application.NotifyPause"/>), F11
/// toggles borderless fullscreen, Escape is left to the game, the close button ends the loop.
/// Frame time is measured and clamped so a stalled window does not jump the game.
/// </summary>
public sealed class WindowHost : IDisposable
{
    /// <summary>Longest real frame time handed to the loop (seconds).</summary>
    public const float MaxFrameTime = 0.1f;

    private readonly RaylibRenderBackend backend;
    private bool focused = true, disposed;
    private bool windowOpen;

    public WindowHost(EngineOptions? options = null, WindowOptions? window = null)
    {
        options ??= new EngineOptions();
        window ??= new WindowOptions();
        if (GameLoop.IsRunning) throw new InvalidOperationException("An engine is already running on this thread; dispose it before opening a window.");
        if (window.Width <= 0 || window.Height <= 0) throw new ArgumentOutOfRangeException(nameof(window), $"Window size {window.Width}×{window.Height} must be positive.");

        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug(CollectorSettings.Describe());
        // Without a display the window library crashes the process instead of failing: ask first.
        using (StartupPhases.Current.Measure("display check"))
            if (DisplayCheck.Problem() is string noDisplay) throw new HostStartException(noDisplay);
        RaylibLog.Install();
        // Before the renderer allocates anything: its textures, replaced often, must not scatter the C heap.
        NativeHeap.KeepLargeBlocksMapped();
        // The physics library's world is made on a thread of its own beside the window's opening (the
        // first use of its code and types costs milliseconds in a build compiled ahead), and the
        // pictures are decoded beside it, the longest wait of the start.
        options.PhysicsMadeAhead ??= Task.Factory.StartNew(() => new PhysicsWorld(), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var pictures = options.PreloadPictures;
        if (options.PreloadPicturesFor is { } choose)
        {
            // The settings say which of the pictures the first scene shows (the player's choices).
            using (StartupPhases.Current.Measure("settings read"))
                options.SettingsOpenedAhead = SettingsStore.Open(options.SettingsDirectory);
            pictures = choose(options.SettingsOpenedAhead);
        }
        var preload = pictures.Count > 0 ? PicturePreload.Start(options.AssetsRoot, pictures) : null;

        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        if (window.VSync) flags |= ConfigFlags.VSyncHint;
        if (window.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (window.Hidden) flags |= ConfigFlags.HiddenWindow;
        using (StartupPhases.Current.Measure("window and GL context"))
            if (!WindowOpening.Open(window.Width, window.Height, window.Title, flags)) throw new HostStartException("The window could not be opened (see --verbose for the window library's reasons).");
        windowOpen = true;
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(window.TargetFps);

        using (StartupPhases.Current.Measure("renderer and its shaders"))
            backend = new RaylibRenderBackend { AssetsRoot = options.AssetsRoot };
        options.RenderBackend = backend;
        using (StartupPhases.Current.Measure("input backend"))
            options.InputBackend ??= new RaylibInputBackend();
        // The sound device is tried (and the silent fallback chosen) before any clip can load.
        using (StartupPhases.Current.Measure("sound device"))
            options.AudioBackend ??= AudioSystem.CreateDefaultBackend(RaylibAudioBackend.TryOpen);
        using (StartupPhases.Current.Measure("interface painter and clipboard"))
        {
            options.UiPainter ??= new RaylibUiPainter();
            options.Clipboard ??= new UI.Raylib.RaylibClipboard();
        }
        using (StartupPhases.Current.Measure("engine services and settings"))
            Loop = new GameLoop(options);
        Loop.Resources.Preload = preload;
        rememberPlacement = window.RememberPlacement;
        using (StartupPhases.Current.Measure("window placement and stop signals"))
        {
            if (rememberPlacement) RestorePlacement();
            ListenForStopSignals();
        }
    }

    // Set from the signal thread when the system (or Ctrl+C in a terminal) asks the program to stop.
    private volatile bool stopSignalled;
    private readonly List<PosixSignalRegistration> stopSignals = [];

    // A stop request ends the loop like the window's close button: the settings and the window's place
    // are saved and the window closed. A second request while that runs ends the process at once.
    private void ListenForStopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                stopSignals.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (stopSignalled) return;
                    stopSignalled = true;
                    context.Cancel = true;
                }));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Debug($"Stop requests ({signal}) end the process without saving here: {e.Message}");
            }
        }
    }

    private bool Ending => Loop.QuitRequested || stopSignalled || RL.WindowShouldClose();

    private readonly bool rememberPlacement;
    // The windowed placement while the window fills the screen (what leaving full screen goes back to).
    private WindowPlacement? windowedPlacement;

    /// <summary>Where the window is now, in windowed terms (also while full screen).</summary>
    public WindowPlacement Placement
    {
        get
        {
            bool full = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (full && windowedPlacement is { } kept) return kept with { Fullscreen = true };
            var at = RL.GetWindowPosition();
            return new WindowPlacement((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), full);
        }
    }

    /// <summary>Moves, sizes and (un)fills the screen as <paramref name="placement"/> says, kept on one of the monitors.</summary>
    public void ApplyPlacement(WindowPlacement placement)
    {
        var fitted = placement.FitInto(Monitors());
        if (RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleFullscreen();
        RL.SetWindowSize(fitted.Width, fitted.Height);
        RL.SetWindowPosition(fitted.X, fitted.Y);
        if (fitted.Fullscreen) ToggleFullscreen();
    }

    /// <summary>Switches between windowed and borderless full screen (what F11 does).</summary>
    public void ToggleFullscreen()
    {
        if (!RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) windowedPlacement = Placement;
        RL.ToggleBorderlessWindowed();
    }

    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        int count = RL.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var at = RL.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)at.X, (int)at.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        }
        return list;
    }

    private void RestorePlacement()
    {
        if (WindowPlacement.Read(Loop.Settings) is { } saved) ApplyPlacement(saved);
    }

    private void StorePlacement()
    {
        // A minimised window has no placement worth keeping: the last stored one stays.
        if (RL.IsWindowMinimized()) return;
        Placement.Write(Loop.Settings);
    }

    public GameLoop Loop { get; }

    /// <summary>Resizes the window (as a player dragging its edge would); the next frame draws at the new size.</summary>
    public void SetWindowSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Window size {width}×{height} must be positive.");
        RL.SetWindowSize(width, height);
    }

    /// <summary>Frames per second raylib measured over the last second.</summary>
    public int Fps => RL.GetFPS();

    /// <summary>Loads the scene and runs until the window is closed or the game quits; then shuts the engine down.</summary>
    public void Run(SceneDefinition scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        LoadScene(scene);
        while (!Ending) Frame();
        Dispose();
    }

    /// <summary>Builds <paramref name="scene"/> now (its build is a phase of the start-up timings).</summary>
    public void LoadScene(SceneDefinition scene)
    {
        using (StartupPhases.Current.Measure("scene build: " + scene.Name)) Loop.Scenes.LoadScene(scene);
    }

    /// <summary>Runs this many frames (or fewer, when the window is closed or the game quits); false if it stopped early.</summary>
    public bool RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (Ending) return false;
            Frame();
        }
        return true;
    }

    /// <summary>Runs one more frame and writes what it drew (3D and UI) to a PNG file.</summary>
    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        int w = backend.ScreenWidth, h = backend.ScreenHeight;
        if (w <= 0 || h <= 0) { Log.Warning("No screenshot: the window has no size (minimised?)."); return false; }
        var tex = new Texture2D(w, h, "screenshot");
        var request = ScreenCapture.RequestReadScreen(tex, new Rect(0, 0, w, h));
        Frame();
        return request.IsDone && RaylibImages.SavePng(tex, path);
    }

    private void Frame()
    {
        if (RL.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        bool nowFocused = RL.IsWindowFocused() && !RL.IsWindowMinimized();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            Application.NotifyPause(!nowFocused);
        }
        float dt = Math.Clamp(RL.GetFrameTime(), 0f, MaxFrameTime);
        if (!firstFrameLogged)
        {
            using (StartupPhases.Current.Measure("first frame")) Loop.Frame(dt);
            firstFrameLogged = true;
            var sinceStart = StartupTime();
            Log.Debug(FirstFrameLine(sinceStart, Environment.WorkingSet));
            if (Log.IsEnabled(LogLevel.Debug)) Log.Debug(StartupPhases.Current.Finish(sinceStart, ProcessStart()));
            StartupCodeProfile.Finish();
            if (Loop.Resources.Preload is { } preloaded)
            {
                int unused = preloaded.Drop();
                var without = preloaded.LoadedWithout;
                Log.Debug($"Pictures decoded ahead: {preloaded.Taken} loaded from them, {unused} not asked for, {without.Count} read without them"
                    + (without.Count > 0 ? " (" + string.Join(", ", without.Take(8)) + ")" : ""));
                Loop.Resources.Preload = null;
            }
            StartCompilingAhead();
        }
        else
        {
            Loop.Frame(dt);
            if (compiling is { IsCompleted: true } done)
            {
                compiling = null;
                Log.Debug($"Compiled {done.Result} methods ahead in {compileClock.ElapsedMilliseconds} ms");
            }
        }
    }

    private Task<int>? compiling;
    private readonly System.Diagnostics.Stopwatch compileClock = new();

    // The menu is on screen: the code that play will need is compiled beside it, not in the first throw.
    private void StartCompilingAhead()
    {
        var game = Loop.Options.CompileAhead;
        // A native build holds machine code for all of it already; walking its metadata would only cost memory.
        if (game.Count == 0 || !System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) return;
        var assemblies = game.Append(typeof(WindowHost).Assembly).Append(PhysicsWorld.LibraryAssembly).Distinct().ToArray();
        compileClock.Start();
        compiling = CodeWarmup.Start(assemblies);
    }

    /// <summary>The start of the log line written once the first frame is on screen.</summary>
    public const string FirstFrameMarker = "First frame drawn";

    private bool firstFrameLogged;

    /// <summary>The line logged after the first frame: time since the process started and the resident memory.</summary>
    internal static string FirstFrameLine(TimeSpan sinceStart, long residentBytes) =>
        FormattableString.Invariant($"{FirstFrameMarker} {sinceStart.TotalMilliseconds:0} ms after start; resident memory {residentBytes / (1024.0 * 1024.0):0} MB");

    private static TimeSpan StartupTime() => ProcessStart() is { } start ? DateTime.Now - start : TimeSpan.Zero;

    private static DateTime? ProcessStart()
    {
        try { return System.Diagnostics.Process.GetCurrentProcess().StartTime; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return null; }
    }

    /// <summary>Shuts the engine down (settings flushed) and closes the window.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (stopSignalled) Log.Debug("Asked to stop: the game is saved and the window closed.");
        foreach (var registration in stopSignals) registration.Dispose();
        stopSignals.Clear();
        if (rememberPlacement && windowOpen) StorePlacement();
        Loop.Dispose();
        if (windowOpen) { RL.CloseWindow(); windowOpen = false; }
    }
}
