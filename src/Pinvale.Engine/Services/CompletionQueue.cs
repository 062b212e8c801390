using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Services;

/// <summary>
/// Completions of the local service stand-ins. A platform service answers later, on the main
/// thread; the stand-ins keep that contract by queueing their answers here, and the game loop runs
/// them in the task phase of the next frame, so a caller never sees its callback run inside the call
/// that asked for it.
/// </summary>
internal sealed class CompletionQueue
{
    private List<Action> pending = new();
    // Answers that finished on another thread (web transfers); moved to the main thread's list when the queue runs.
    private readonly List<Action> posted = new();
    private readonly object postedLock = new();

    public int Count
    {
        get { lock (postedLock) return pending.Count + posted.Count; }
    }

    /// <summary>Queues a completion from the main thread.</summary>
    public void Enqueue(Action completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        pending.Add(completion);
    }

    /// <summary>Queues a completion from any thread; it runs on the main thread in the next task phase.</summary>
    public void Post(Action completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        lock (postedLock) posted.Add(completion);
    }

    /// <summary>Runs what was queued before this call; completions queued meanwhile wait for the next frame.</summary>
    public void Run()
    {
        lock (postedLock)
        {
            if (posted.Count > 0)
            {
                pending.AddRange(posted);
                posted.Clear();
            }
        }
        if (pending.Count == 0) return;
        var batch = pending;
        pending = new List<Action>();
        foreach (var completion in batch) completion();
    }

    /// <summary>The queue of the running engine.</summary>
    public static CompletionQueue Current => EngineServices.Current.Get<CompletionQueue>();
}
