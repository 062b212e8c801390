namespace Pinvale.Engine.Timing;

/// <summary>
/// The clock of the running engine. Written only by the game loop; read by everyone.
/// During fixed steps <see cref="DeltaTime"/> is the fixed step and <see cref="GameTime"/> the fixed time.
/// </summary>
public static class Time
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>At most this many fixed steps run in one frame; time beyond them is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    /// <summary>Longest frame the clock will accept (a stalled window must not jump the game).</summary>
    public const float MaxFrameTime = 0.25f;

    private static float timeScale = 1f;

    /// <summary>Game seconds since start (scaled); the fixed time inside fixed steps.</summary>
    public static float GameTime => InFixedStep ? FixedTime : FrameGameTime;

    /// <summary>Game seconds of this frame (scaled); the fixed step inside fixed steps.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Real seconds since start, not affected by the time scale.</summary>
    public static float UnscaledTime => (float)UnscaledTimeD;
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game time of the last fixed step.</summary>
    public static float FixedTime { get; internal set; }

    /// <summary>Frames completed since start.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>0 stops game time (game-time waits, fixed steps, scaled animation); 1 is normal speed.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), $"Time scale must be 0 or more, got {value}.");
            timeScale = value;
            TimeScaleWrites++;
        }
    }

    /// <summary>How many times the time scale has been set: lets a temporary pause tell whether someone else took charge of it meanwhile.</summary>
    public static long TimeScaleWrites { get; private set; }

    internal static float FrameGameTime => (float)FrameGameTimeD;
    // Sums are kept in double so that long sessions and many small frames do not drift.
    internal static double FrameGameTimeD { get; set; }
    internal static double UnscaledTimeD { get; set; }
    /// <summary>Waits end when the clock is within this of their end time (frame times are floats).</summary>
    internal const double WaitTolerance = 1e-6;
    internal static float FrameDeltaTime { get; set; }
    internal static bool InFixedStep { get; set; }
    internal static float FixedAccumulator { get; set; }

    /// <summary>Puts the clock back to zero (a new engine starts).</summary>
    internal static void Reset()
    {
        timeScale = 1f;
        UnscaledDeltaTime = FixedTime = FrameDeltaTime = FixedAccumulator = 0f;
        FrameGameTimeD = UnscaledTimeD = 0d;
        FrameCount = 0;
        InFixedStep = false;
    }
}
