namespace Pinvale.Engine.Platform;

/// <summary>
/// The services of one running engine (scenes, tasks, physics, input, audio, UI, rendering,
/// resources, settings), made by the host that runs it and handed down: the scene manager keeps it,
/// every object made in its scenes keeps its scene manager, and the engine's static front doors
/// (Physics, Resources, Input, Screen, …) read the one of the engine running on this thread. It
/// lives at the bottom of the engine so that every part can reach it without reaching the hosts;
/// it knows the services only by type, so it names none of them.
/// </summary>
public sealed class EngineServices
{
    [ThreadStatic] private static EngineServices? current;

    private readonly Dictionary<Type, object> services = new();

    /// <summary>The services of the engine running on this thread.</summary>
    public static EngineServices Current => current ?? throw new InvalidOperationException("No engine is running: create a HeadlessHost or WindowHost first.");

    /// <summary>An engine is running on this thread.</summary>
    public static bool IsRunning => current != null;

    /// <summary>Exceptions from callbacks and tasks propagate instead of being logged (tests).</summary>
    public bool RethrowExceptions { get; init; }

    /// <summary>Folder that holds "Resources/" as the host was told it; null when found next to the program.</summary>
    public string? AssetsRoot { get; init; }

    /// <summary>The application's identifier (reverse domain name) that the host was given.</summary>
    public string ApplicationIdentifier { get; init; } = "";

    /// <summary>Folder for what the engine keeps only to start faster next time (baked light maps); null: nothing is kept.</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>Set by <see cref="Application.Quit"/>; hosts end their loop when they see it.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>Adds (or replaces) the service of type <typeparamref name="T"/>.</summary>
    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }

    /// <summary>The service of type <typeparamref name="T"/>; throws when the host gave none.</summary>
    public T Get<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"The running engine has no {typeof(T).Name}.");

    /// <summary>The service of type <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Makes these the services of the engine running on this thread.</summary>
    public void Enter()
    {
        if (current != null && current != this) throw new InvalidOperationException("An engine is already running on this thread; dispose it first.");
        current = this;
    }

    /// <summary>Ends <see cref="Enter"/>; nothing when another engine's services are current.</summary>
    public void Leave()
    {
        if (current == this) current = null;
    }
}

/// <summary>What the screen reports: the window's framebuffer size and its density (1 = 96 dpi).</summary>
public interface IScreenMetrics
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float DpiScale { get; }
}

/// <summary>Who hears that the application lost or got back the focus, or was paused or resumed.</summary>
public interface IApplicationEvents
{
    void BroadcastApplicationFocus(bool focused);
    void BroadcastApplicationPause(bool paused);
}
