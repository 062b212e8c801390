using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Pinvale.Engine.Platform;

/// <summary>
/// Where the time to the first frame goes: named phases of start-up, each timed by a stopwatch with the
/// code compilation done on the main thread inside it, recorded until a host calls <see cref="Finish"/>
/// once its first frame is on screen. Phases nest (a scene's build holds its parts); a phase that is
/// entered again adds to its earlier figures. The report is one table at debug level; outside start-up
/// a phase costs one check.
/// </summary>
public sealed class StartupPhases
{
    /// <summary>The process's own record, which the hosts and the game's scene build write to.</summary>
    public static StartupPhases Current { get; } = new();

    /// <summary>One phase: its place in the table, wall time and compile time on the main thread.</summary>
    public sealed record Entry(string Name, int Depth, TimeSpan Elapsed, TimeSpan Compiling, int Calls);

    private sealed class Open
    {
        public required string Name;
        public int Depth;
        public long Ticks;
        public TimeSpan Compiling;
        public int Calls;
    }

    private readonly object gate = new();
    private readonly List<Open> entries = [];
    private int depth;
    private int? mainThread;
    private volatile bool finished;
    private DateTime? mainEntered;

    /// <summary>True once the first frame was reported: later phases are not recorded.</summary>
    public bool Finished => finished;

    /// <summary>
    /// Notes that the program's own code starts now (the first line of its entry point): the time from
    /// the process start to here is the runtime's start-up.
    /// </summary>
    public void MainEntered()
    {
        lock (gate)
        {
            mainEntered ??= DateTime.Now;
            mainThread ??= Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Times a phase until the returned scope is disposed. Only the thread that started recording is timed.</summary>
    public Scope Measure(string name)
    {
        if (finished) return default;
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (gate)
        {
            if (finished) return default;
            mainThread ??= Environment.CurrentManagedThreadId;
            if (mainThread != Environment.CurrentManagedThreadId) return default;
            var entry = entries.Find(e => e.Name == name && e.Depth == depth);
            if (entry == null) entries.Add(entry = new Open { Name = name, Depth = depth });
            depth++;
            return new Scope(this, entry, Stopwatch.GetTimestamp(), System.Runtime.JitInfo.GetCompilationTime(currentThread: true));
        }
    }

    /// <summary>An open phase; disposing it adds its time to the phase's figures.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly StartupPhases? owner;
        private readonly Open? entry;
        private readonly long started;
        private readonly TimeSpan compiledBefore;

        internal Scope(StartupPhases owner, object entry, long started, TimeSpan compiledBefore)
        {
            this.owner = owner;
            this.entry = (Open)entry;
            this.started = started;
            this.compiledBefore = compiledBefore;
        }

        public void Dispose()
        {
            if (entry == null || owner == null) return;
            long now = Stopwatch.GetTimestamp();
            var compiled = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            lock (owner.gate)
            {
                entry.Ticks += now - started;
                entry.Compiling += compiled - compiledBefore;
                entry.Calls++;
                owner.depth = Math.Max(0, owner.depth - 1);
            }
        }
    }

    /// <summary>The phases recorded so far, in the order they were first entered.</summary>
    public IReadOnlyList<Entry> Entries
    {
        get
        {
            lock (gate) return entries.Select(e => new Entry(e.Name, e.Depth, Stopwatch.GetElapsedTime(0, e.Ticks), e.Compiling, e.Calls)).ToArray();
        }
    }

    /// <summary>
    /// Ends recording and returns the table: each phase's milliseconds, its share of
    /// <paramref name="toFirstFrame"/> and the compiling inside it, with the runtime's own start
    /// (process start to <see cref="MainEntered"/>), the time in no phase, and the whole process's
    /// compile count and time.
    /// </summary>
    public string Finish(TimeSpan toFirstFrame, DateTime? processStart)
    {
        IReadOnlyList<Entry> list;
        DateTime? entered;
        lock (gate)
        {
            if (finished) return "";
            finished = true;
            entered = mainEntered;
        }
        list = Entries;
        return Table(list, toFirstFrame, entered is { } e && processStart is { } s ? e - s : null,
            System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false), System.Runtime.JitInfo.GetCompilationTime(currentThread: false));
    }

    /// <summary>The table <see cref="Finish"/> returns, from given figures.</summary>
    public static string Table(IReadOnlyList<Entry> list, TimeSpan toFirstFrame, TimeSpan? runtimeStart, long compiledMethods, TimeSpan compileTime)
    {
        ArgumentNullException.ThrowIfNull(list);
        double total = Math.Max(1e-3, toFirstFrame.TotalMilliseconds);
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"Start-up phases to the first frame ({total:0} ms): phase, ms, share, of it compiling code");
        double counted = 0;
        void Row(string name, int level, double ms, double? jit, int calls)
        {
            string label = new string(' ', 2 + 2 * level) + name + (calls > 1 ? $" (×{calls})" : "");
            sb.Append('\n').Append(CultureInfo.InvariantCulture, $"{label,-44} {ms,7:0} ms {100 * ms / total,5:0.0} %");
            if (jit is double j) sb.Append(CultureInfo.InvariantCulture, $"  {j,6:0} ms");
        }
        if (runtimeStart is { } rs)
        {
            double ms = Math.Max(0, rs.TotalMilliseconds);
            counted += ms;
            Row("runtime start (process start to Main)", 0, ms, null, 1);
        }
        foreach (var e in list)
        {
            if (e.Depth == 0) counted += e.Elapsed.TotalMilliseconds;
            Row(e.Name, e.Depth, e.Elapsed.TotalMilliseconds, e.Compiling.TotalMilliseconds, e.Calls);
        }
        Row("in no phase", 0, Math.Max(0, total - counted), null, 1);
        sb.Append('\n').Append(CultureInfo.InvariantCulture,
            $"  code compiled by then (all threads): {compiledMethods} methods in {compileTime.TotalMilliseconds:0} ms; GC: {GC.CollectionCount(0)} collections, mode {(GCSettings.IsServerGC ? "server" : "workstation")}");
        return sb.ToString();
    }
}
