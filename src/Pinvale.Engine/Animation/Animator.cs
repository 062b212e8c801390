using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Animation;

/// <summary>Which clock drives an animator.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: stops while the time scale is 0.</summary>
    Normal,
    /// <summary>Real time: goes on while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>A named state of an animator: the clip it plays and its own speed factor.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip, float speed) { Name = name; Clip = clip; Speed = speed; }
    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; }
    internal GameObject?[] Bindings = Array.Empty<GameObject?>();
}

/// <summary>
/// A change of state, taken when every condition holds and, with an exit time, once the state's
/// normalised time reaches it. Transitions are instant.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<(string name, bool value)> Conditions = new();

    internal AnimatorTransition(string? from, string to) { From = from; To = to; }

    /// <summary>The state it leaves; null for a transition from any state.</summary>
    public string? From { get; }
    public string To { get; }

    /// <summary>Normalised time of the source state at which it is taken (1 = the clip's end); null when it need not wait.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>A transition from any state may restart the state it leads to (off by default).</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>Adds a condition: the bool parameter must have this value.</summary>
    public AnimatorTransition When(string parameter, bool value = true)
    {
        if (string.IsNullOrWhiteSpace(parameter)) throw new ArgumentException($"A condition of the transition to '{To}' needs a parameter name.", nameof(parameter));
        Conditions.Add((parameter, value));
        return this;
    }

    /// <summary>Waits until the source state reaches this normalised time (1 = the clip's end).</summary>
    public AnimatorTransition AtExitTime(float normalizedTime = 1f)
    {
        if (float.IsNaN(normalizedTime) || normalizedTime < 0f) throw new ArgumentOutOfRangeException(nameof(normalizedTime), $"Exit time of the transition to '{To}' must be 0 or more, got {normalizedTime}.");
        ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>
/// Plays named states, each holding a clip, on its object and the object's children. Bool parameters
/// drive transitions between states; events of the clips call methods of this object's components.
/// Each frame (in the animation phase) the current state advances by the frame time × <see cref="Speed"/>
/// × the state's speed, events passed on the way fire once each in time order, and the tracks are
/// written. When it is switched on it enters its default state (the first one added) from the start,
/// unless <see cref="Play"/> chose a state while it was off.
/// </summary>
public sealed class Animator : Behaviour
{
    private const int MaxStateChangesPerFrame = 16;
    private const int MaxEventsPerFrame = 4096;
    private const double EventTolerance = 1e-5;

    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> parameters = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> transitions = new();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private string? defaultState;
    private AnimatorState? current;
    private AnimatorState? pending;
    private float pendingNormalizedTime;
    private float stateTime;
    private int nextEvent;
    private long eventPass;
    private int playVersion;
    private AnimatorState? appliedState;
    private float appliedTime = float.NaN;
    private float speed = 1f;

    internal bool Registered { get; private set; }

    /// <summary>Which clock advances it.</summary>
    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Playback speed factor for every state (0 holds it).</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), $"Animator speed on '{Name}' must be 0 or more, got {value}.");
            speed = value;
        }
    }

    /// <summary>The state entered when the animator is switched on; the first state added unless set.</summary>
    public string? DefaultState
    {
        get => defaultState;
        set
        {
            if (value != null && !states.ContainsKey(value)) throw new ArgumentException($"Animator on '{Name}' has no state '{value}'.", nameof(value));
            defaultState = value;
        }
    }

    public IReadOnlyCollection<AnimatorState> States => states.Values;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>Name of the state being played, or null before any.</summary>
    public string? CurrentStateName => current?.Name;
    public AnimationClip? CurrentClip => current?.Clip;

    /// <summary>Seconds since the current state began (beyond the clip's length once a clip that does not loop has ended).</summary>
    public float StateTime => stateTime;

    /// <summary>Progress through the current clip: 0 at its start, 1 at its end; counts on past 1 for looping clips.</summary>
    public float NormalizedTime
    {
        get
        {
            if (current == null) return 0f;
            float len = current.Clip.Length;
            if (len <= 0f) return 1f;
            return current.Clip.Loop ? stateTime / len : Math.Min(stateTime / len, 1f);
        }
    }

    /// <summary>The current clip does not loop and has reached its end.</summary>
    public bool IsFinished => current != null && !current.Clip.Loop && stateTime >= current.Clip.Length;

    public bool IsInState(string name) => current != null && current.Name == name;

    public bool HasState(string name) => states.ContainsKey(name);

    // ---- Building ----------------------------------------------------------------------------

    /// <summary>Adds a state playing <paramref name="clip"/>; the first state added is the default.</summary>
    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException($"A state of the animator on '{Name}' needs a name.", nameof(name));
        ArgumentNullException.ThrowIfNull(clip);
        if (float.IsNaN(speed) || speed < 0f) throw new ArgumentOutOfRangeException(nameof(speed), $"Speed of state '{name}' must be 0 or more, got {speed}.");
        if (states.ContainsKey(name)) throw new ArgumentException($"Animator on '{Name}' already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(name, clip, speed);
        states.Add(name, s);
        defaultState ??= name;
        // A state added while the animator runs without any state starts it right away.
        if (current == null && pending == null && Registered && name == defaultState) Enter(s, 0f);
        return s;
    }

    /// <summary>Declares a bool parameter with its start value.</summary>
    public void AddBool(string name, bool value = false)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException($"A parameter of the animator on '{Name}' needs a name.", nameof(name));
        parameters[name] = value;
    }

    /// <summary>A transition between two states.</summary>
    public AnimatorTransition AddTransition(string from, string to)
    {
        RequireState(from, "from");
        RequireState(to, "to");
        var t = new AnimatorTransition(from, to);
        transitions.Add(t);
        return t;
    }

    /// <summary>A transition taken from whatever state plays (these are checked before the current state's own).</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        RequireState(to, "to");
        var t = new AnimatorTransition(null, to);
        transitions.Add(t);
        return t;
    }

    // ---- Playing -----------------------------------------------------------------------------

    /// <summary>
    /// Starts a state from <paramref name="normalizedTime"/> (0 = its start); it plays from the next
    /// animation update. An unknown state is ignored with one warning.
    /// </summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (stateName == null || !states.TryGetValue(stateName, out var s))
        {
            WarnOnce("state:" + stateName, $"Animator on '{SafeName}' has no state '{stateName}'; Play ignored.");
            return;
        }
        if (float.IsNaN(normalizedTime) || normalizedTime < 0f) throw new ArgumentOutOfRangeException(nameof(normalizedTime), $"Start time of state '{stateName}' must be 0 or more, got {normalizedTime}.");
        if (!Registered) { pending = s; pendingNormalizedTime = normalizedTime; return; }
        Enter(s, normalizedTime);
    }

    public void SetBool(string name, bool value)
    {
        if (name == null || !parameters.ContainsKey(name))
        {
            WarnOnce("param:" + name, $"Animator on '{SafeName}' has no parameter '{name}'; SetBool ignored.");
            return;
        }
        parameters[name] = value;
    }

    public bool GetBool(string name)
    {
        if (name != null && parameters.TryGetValue(name, out var v)) return v;
        WarnOnce("param:" + name, $"Animator on '{SafeName}' has no parameter '{name}'.");
        return false;
    }

    public bool HasParameter(string name) => parameters.ContainsKey(name);

    // ---- Engine ------------------------------------------------------------------------------

    internal override void EngineEnable()
    {
        Registered = true;
        Services.Get<AnimationSystem>().Register(this);
        if (pending != null) { var p = pending; pending = null; Enter(p, pendingNormalizedTime); }
        else if (defaultState != null) Enter(states[defaultState], 0f);
    }

    internal override void EngineDisable()
    {
        Registered = false;
        if (EngineServices.IsRunning) Services.Get<AnimationSystem>().Unregister(this);
    }

    /// <summary>Advances the current state by <paramref name="dt"/> seconds of its clock (before speed factors).</summary>
    internal void Advance(float dt)
    {
        if (current == null) return;
        int version = playVersion;
        var fromConditions = FindConditionTransition();
        if (fromConditions != null) { Enter(states[fromConditions.To], 0f); version = playVersion; }

        float delta = dt * speed * current.Speed;
        for (int changes = 0; ; changes++)
        {
            float target = stateTime + delta;
            float exitAt = float.PositiveInfinity;
            var exit = changes < MaxStateChangesPerFrame ? NextExit(out exitAt) : null;
            if (exit != null && target >= exitAt)
            {
                if (!AdvanceTo(exitAt, version)) return;
                delta = target - exitAt;
                Enter(states[exit.To], 0f);
                version = playVersion;
                continue;
            }
            if (!AdvanceTo(target, version)) return;
            break;
        }
        ApplyPose();
    }

    private void Enter(AnimatorState s, float normalizedTime)
    {
        playVersion++;
        current = s;
        float len = s.Clip.Length;
        stateTime = normalizedTime * len;
        // Events at the start time itself fire.
        eventPass = s.Clip.Loop && len > 0f ? (long)Math.Floor(stateTime / len) : 0;
        float within = (float)(stateTime - eventPass * (double)len);
        nextEvent = 0;
        while (nextEvent < s.Clip.Events.Count && s.Clip.Events[nextEvent].Time < within - EventTolerance) nextEvent++;
        appliedState = null;
        Bind(s);
    }

    private void Bind(AnimatorState s)
    {
        var tracks = s.Clip.Tracks;
        if (s.Bindings.Length != tracks.Count) s.Bindings = new GameObject?[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            var go = AnimationClip.Resolve(GameObject, tracks[i].Path);
            s.Bindings[i] = go;
            if (go == null) WarnOnce("path:" + tracks[i].Path, $"Animation '{s.Clip.Name}' on '{Name}': no object at '{tracks[i].Path}'; that track is skipped.");
        }
    }

    /// <summary>Moves the state time forward, firing the events passed; false when an event changed the state or switched the animator off.</summary>
    private bool AdvanceTo(float target, int version)
    {
        var clip = current!.Clip;
        var events = clip.Events;
        double len = clip.Length;
        // Events on a frame boundary belong to the frame that reaches it, whatever the rounding of the sums.
        double reach = target + EventTolerance;
        if (events.Count > 0)
        {
            if (!clip.Loop || len <= 0.0)
            {
                reach = Math.Min(reach, len + EventTolerance);
                while (nextEvent < events.Count && events[nextEvent].Time <= reach)
                    if (!Fire(events[nextEvent++], version)) return false;
            }
            else
            {
                for (int fired = 0; fired < MaxEventsPerFrame; fired++)
                {
                    if (nextEvent >= events.Count) { eventPass++; nextEvent = 0; }
                    if (eventPass * len + events[nextEvent].Time > reach) break;
                    if (!Fire(events[nextEvent++], version)) return false;
                }
            }
        }
        stateTime = target;
        return true;
    }

    private bool Fire(AnimationEvent e, int version)
    {
        if (!AnimationEventDispatcher.Dispatch(GameObject, e) && warned.Add("event:" + e.FunctionName))
            AnimationEventDispatcher.WarnMissing(this, e, current!.Clip.Name);
        return version == playVersion && Registered && !IsDestroyed;
    }

    private void ApplyPose()
    {
        var s = current!;
        var clip = s.Clip;
        float len = clip.Length;
        float t = clip.Loop && len > 0f ? stateTime % len : Math.Min(stateTime, len);
        if (appliedState == s && appliedTime == t) return;
        appliedState = s;
        appliedTime = t;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count && i < s.Bindings.Length; i++)
        {
            var go = s.Bindings[i];
            if (go != null && !go.IsDestroyed) tracks[i].Apply(go, t);
        }
    }

    private AnimatorTransition? FindConditionTransition()
    {
        // Transitions from any state come first, then the current state's own, each in the order added.
        foreach (var t in transitions) if (t.From == null && t.ExitTime == null && Allowed(t)) return t;
        foreach (var t in transitions) if (t.From != null && t.ExitTime == null && Allowed(t)) return t;
        return null;
    }

    /// <summary>The exit-time transition whose conditions hold that comes first, and the state time at which it is due.</summary>
    private AnimatorTransition? NextExit(out float at)
    {
        at = float.PositiveInfinity;
        AnimatorTransition? best = null;
        foreach (var t in transitions)
        {
            if (t.ExitTime is not float e || !Allowed(t)) continue;
            float due = ExitPoint(e);
            if (due < at) { at = due; best = t; }
        }
        return best;
    }

    private float ExitPoint(float exitTime)
    {
        var clip = current!.Clip;
        float len = clip.Length;
        if (len <= 0f) return stateTime;
        float due = exitTime * len;
        if (clip.Loop && exitTime < 1f)
        {
            // Below 1 the exit point comes round again on every pass of a looping clip.
            float pass = MathF.Floor(stateTime / len);
            due = (pass + exitTime) * len;
            if (due < stateTime) due += len;
            return due;
        }
        return Math.Max(due, stateTime);
    }

    private bool Allowed(AnimatorTransition t)
    {
        if (t.From != null && t.From != current!.Name) return false;
        if (t.From == null && t.To == current!.Name && !t.CanTransitionToSelf) return false;
        foreach (var (name, value) in t.Conditions)
            if (!parameters.TryGetValue(name, out var v) || v != value) return false;
        return true;
    }

    private void RequireState(string name, string role)
    {
        if (name == null || !states.ContainsKey(name))
            throw new ArgumentException($"Animator on '{Name}' has no state '{name}' to transition {role}; add the state first.", role);
    }

    private string SafeName => IsDestroyed ? "(destroyed)" : GameObject.Name;

    private void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) Log.Warning(message);
    }
}
