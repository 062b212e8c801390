using System.Collections;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Timing;

/// <summary>A running (or finished) resumable task.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(Component owner, string? name) { Owner = owner; Name = name; }
    public Component Owner { get; }
    public string? Name { get; }
    public bool IsDone { get; internal set; }
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Wait;
    internal double ResumeAt;
    internal bool IsInvoke;
    public override string ToString() => $"task '{Name ?? "(unnamed)"}' of {Owner}";
}

/// <summary>
/// Runs the resumable tasks and the delayed/repeating calls of components. A task runs at once up
/// to its first wait when started; afterwards it is resumed in the frame's task phase (game-time,
/// real-time and condition waits, next-frame waits) or in the end-of-frame phase.
/// Tasks end when their component is destroyed or its object is switched off.
/// </summary>
public sealed class TaskRunner
{
    private readonly List<TaskHandle> tasks = new();

    public static TaskRunner Current => EngineServices.Current.Get<TaskRunner>();

    internal bool RethrowExceptions { get; set; }

    public int Count => tasks.Count;

    internal sealed class ComponentTasks { }

    internal TaskHandle Start(Component owner, string? name, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var h = new TaskHandle(owner, name);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Task '{name ?? "(unnamed)"}' not started: {owner.GameObject} is inactive or destroyed.");
            h.IsDone = true;
            return h;
        }
        h.Stack.Push(routine);
        tasks.Add(h);
        Advance(h);
        return h;
    }

    internal void Invoke(Component owner, string name, Action action, float delay, float interval)
    {
        var h = Start(owner, name, InvokeRoutine(action, delay, interval));
        h.IsInvoke = true;
    }

    private static IEnumerator InvokeRoutine(Action action, float delay, float interval)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        else yield return null;
        while (true)
        {
            action();
            if (interval < 0f) yield break;
            yield return new WaitSeconds(interval);
        }
    }

    internal void Stop(Component owner, string name)
    {
        foreach (var t in tasks) if (t.Owner == owner && t.Name == name && !t.IsInvoke) t.IsDone = true;
        tasks.RemoveAll(static t => t.IsDone);
    }

    internal void Stop(TaskHandle h) { h.IsDone = true; tasks.Remove(h); }

    internal void StopAll(Component owner)
    {
        bool any = false;
        foreach (var t in tasks) if (t.Owner == owner) { t.IsDone = true; any = true; }
        if (any) tasks.RemoveAll(static t => t.IsDone);
    }

    internal bool IsRunning(Component owner, string name)
    {
        foreach (var t in tasks) if (!t.IsDone && !t.IsInvoke && t.Owner == owner && t.Name == name) return true;
        return false;
    }

    internal void CancelInvoke(Component owner, string? name)
    {
        foreach (var t in tasks) if (t.IsInvoke && t.Owner == owner && (name == null || t.Name == name)) t.IsDone = true;
        tasks.RemoveAll(static t => t.IsDone);
    }

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var t in tasks) if (!t.IsDone && t.IsInvoke && t.Owner == owner && t.Name == name) return true;
        return false;
    }

    /// <summary>The frame's task phase: resumes every task whose wait is over (not the end-of-frame ones).</summary>
    internal void Tick() => Resume(endOfFrame: false);

    /// <summary>The end-of-frame phase: resumes the tasks waiting for the end of the frame.</summary>
    internal void TickEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        if (tasks.Count == 0) return;
        var batch = tasks.ToArray();
        foreach (var h in batch)
        {
            if (h.IsDone) continue;
            if (Ready(h, endOfFrame)) Advance(h);
        }
        tasks.RemoveAll(static t => t.IsDone);
    }

    private static bool Ready(TaskHandle h, bool endOfFrame)
    {
        switch (h.Wait)
        {
            case WaitForEndOfFrame: return endOfFrame;
            case null: return !endOfFrame;
            case WaitSeconds: return !endOfFrame && Time.FrameGameTimeD >= h.ResumeAt - Time.WaitTolerance;
            case WaitRealSeconds: return !endOfFrame && Time.UnscaledTimeD >= h.ResumeAt - Time.WaitTolerance;
            case WaitUntil u: return !endOfFrame && u.Condition();
            case WaitWhile w: return !endOfFrame && !w.Condition();
            case TaskHandle other: return !endOfFrame && other.IsDone;
            default: return !endOfFrame;
        }
    }

    /// <summary>Runs the task until it waits again or ends.</summary>
    private void Advance(TaskHandle h)
    {
        while (!h.IsDone && h.Stack.Count > 0)
        {
            var top = h.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) when (!RethrowExceptions)
            {
                Log.Error($"{h} failed: {e}");
                h.IsDone = true;
                return;
            }
            if (h.IsDone) return; // stopped from inside its own step
            if (!moved) { h.Stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { h.Stack.Push(nested); continue; }
            h.Wait = y;
            switch (y)
            {
                case WaitSeconds s: h.ResumeAt = Time.FrameGameTimeD + s.Seconds; break;
                case WaitRealSeconds r: h.ResumeAt = Time.UnscaledTimeD + r.Seconds; break;
                case WaitUntil u when u.Condition(): continue; // already true: no frame is spent
            }
            return;
        }
        h.IsDone = true;
    }
}
