using System.Numerics;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.Animation;

/// <summary>What a clip does after its last key: stop there, or start over.</summary>
public enum WrapMode { Once, Loop }

/// <summary>
/// One key: a value at a time in seconds. A step key holds its value until the next key instead of
/// blending toward it.
/// </summary>
public readonly record struct Keyframe<T>(float Time, T Value, bool Step = false);

/// <summary>A call at a time of a clip: a method of that name on the animator's object, with an optional argument.</summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string functionName, AnimationEventArgument kind, int i, float f, string? s)
    {
        Time = time; FunctionName = functionName; ArgumentKind = kind; IntParameter = i; FloatParameter = f; StringParameter = s;
    }

    public float Time { get; }
    public string FunctionName { get; }
    public AnimationEventArgument ArgumentKind { get; }
    public int IntParameter { get; }
    public float FloatParameter { get; }
    public string? StringParameter { get; }

    public override string ToString() => $"{FunctionName} at {Time:0.###} s";
}

/// <summary>Which argument an event carries.</summary>
public enum AnimationEventArgument { None, Int, Float, String }

/// <summary>A key-framed value on an object at a path below the animator's object ("" is the object itself).</summary>
public abstract class AnimationTrack
{
    protected AnimationTrack(string path) { Path = path; }

    /// <summary>Names of children separated by '/', relative to the animator's object.</summary>
    public string Path { get; }

    /// <summary>Time of the last key.</summary>
    public abstract float EndTime { get; }

    /// <summary>Writes the track's value at <paramref name="time"/> to <paramref name="target"/>.</summary>
    public abstract void Apply(GameObject target, float time);
}

/// <summary>A track of any value type, blended by a given function between keys.</summary>
public sealed class KeyedTrack<T> : AnimationTrack
{
    private readonly Keyframe<T>[] keys;
    private readonly Action<GameObject, T> setter;
    private readonly Func<T, T, float, T>? lerp;

    /// <param name="lerp">Blends two values; null makes every key a step key.</param>
    public KeyedTrack(string path, Action<GameObject, T> setter, Func<T, T, float, T>? lerp, IEnumerable<Keyframe<T>> keys) : base(path)
    {
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter), $"Track '{path}' needs a setter.");
        this.lerp = lerp;
        this.keys = (keys ?? throw new ArgumentNullException(nameof(keys))).OrderBy(k => k.Time).ToArray();
        if (this.keys.Length == 0) throw new ArgumentException($"Track '{path}' needs at least one key.", nameof(keys));
        foreach (var k in this.keys)
            if (float.IsNaN(k.Time) || k.Time < 0f) throw new ArgumentException($"Track '{path}' has a key at {k.Time}; key times must be 0 or more.", nameof(keys));
    }

    public IReadOnlyList<Keyframe<T>> Keys => keys;

    public override float EndTime => keys[^1].Time;

    /// <summary>The value at a time: the first key before it, the last key after it, blended between.</summary>
    public T Evaluate(float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        if (a.Step || lerp == null) return a.Value;
        float span = b.Time - a.Time;
        return span <= 0f ? b.Value : lerp(a.Value, b.Value, (time - a.Time) / span);
    }

    public override void Apply(GameObject target, float time) => setter(target, Evaluate(time));
}

/// <summary>
/// An animation: key-framed tracks on the animator's object and its children, and events at times.
/// Built in code by the scene; the layers above add their own track kinds through
/// <see cref="AddFloatTrack(string, Action{GameObject, float}, (float, float)[])"/>,
/// <see cref="AddColorTrack(string, Action{GameObject, Color}, (float, Color)[])"/> or <see cref="AddTrack{T}"/>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();
    private readonly List<AnimationEvent> events = new();
    private float? length;

    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Once)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("An animation clip needs a name.", nameof(name));
        Name = name;
        WrapMode = wrapMode;
    }

    public string Name { get; }
    public WrapMode WrapMode { get; set; }

    public bool Loop { get => WrapMode == WrapMode.Loop; set => WrapMode = value ? WrapMode.Loop : WrapMode.Once; }

    /// <summary>Seconds; the last key or event unless set.</summary>
    public float Length
    {
        get => length ?? Math.Max(tracks.Count == 0 ? 0f : tracks.Max(t => t.EndTime), events.Count == 0 ? 0f : events[^1].Time);
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), $"Length of clip '{Name}' must be 0 or more, got {value}.");
            length = value;
        }
    }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>Events in time order (events at the same time in the order they were added).</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    // ---- Transform tracks ---------------------------------------------------------------------

    public AnimationClip AddPositionTrack(string path, params (float time, Vector3 value)[] keys) => AddPositionTrack(path, Keys(keys));
    public AnimationClip AddPositionTrack(string path, params Keyframe<Vector3>[] keys) =>
        AddTrack(path, static (go, v) => go.Transform.LocalPosition = v, Vector3.Lerp, keys);

    /// <summary>Local rotation from Euler angles in degrees, blended angle by angle (so 0 → 360 turns a full circle).</summary>
    public AnimationClip AddEulerTrack(string path, params (float time, Vector3 degrees)[] keys) => AddEulerTrack(path, Keys(keys));
    public AnimationClip AddEulerTrack(string path, params Keyframe<Vector3>[] keys) =>
        AddTrack(path, static (go, v) => go.Transform.LocalRotation = MathUtil.Euler(v), Vector3.Lerp, keys);

    /// <summary>Local rotation, blended along the shorter arc.</summary>
    public AnimationClip AddRotationTrack(string path, params (float time, Quaternion value)[] keys) => AddRotationTrack(path, Keys(keys));
    public AnimationClip AddRotationTrack(string path, params Keyframe<Quaternion>[] keys) =>
        AddTrack(path, static (go, q) => go.Transform.LocalRotation = q, Quaternion.Slerp, keys);

    public AnimationClip AddScaleTrack(string path, params (float time, Vector3 value)[] keys) => AddScaleTrack(path, Keys(keys));
    public AnimationClip AddScaleTrack(string path, params Keyframe<Vector3>[] keys) =>
        AddTrack(path, static (go, v) => go.Transform.LocalScale = v, Vector3.Lerp, keys);

    /// <summary>Switches the object at the path on and off; each key holds until the next.</summary>
    public AnimationClip AddActiveTrack(string path, params (float time, bool active)[] keys) =>
        AddTrack<bool>(path, static (go, on) => { if (go.ActiveSelf != on) go.SetActive(on); }, null, Keys(keys));

    // ---- Generic tracks -----------------------------------------------------------------------

    /// <summary>A float written through <paramref name="setter"/> (UI alpha, light intensity, ...).</summary>
    public AnimationClip AddFloatTrack(string path, Action<GameObject, float> setter, params (float time, float value)[] keys) => AddFloatTrack(path, setter, Keys(keys));
    public AnimationClip AddFloatTrack(string path, Action<GameObject, float> setter, params Keyframe<float>[] keys) =>
        AddTrack(path, setter, MathUtil.LerpUnclamped, keys);

    /// <summary>A colour written through <paramref name="setter"/> (material colour, text colour, ...).</summary>
    public AnimationClip AddColorTrack(string path, Action<GameObject, Color> setter, params (float time, Color value)[] keys) => AddColorTrack(path, setter, Keys(keys));
    public AnimationClip AddColorTrack(string path, Action<GameObject, Color> setter, params Keyframe<Color>[] keys) =>
        AddTrack(path, setter, Color.Lerp, keys);

    /// <summary>A track of any type; <paramref name="lerp"/> null holds each key until the next.</summary>
    public AnimationClip AddTrack<T>(string path, Action<GameObject, T> setter, Func<T, T, float, T>? lerp, params Keyframe<T>[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        tracks.Add(new KeyedTrack<T>(path, setter, lerp, keys));
        return this;
    }

    // ---- Events -------------------------------------------------------------------------------

    /// <summary>Calls the method <paramref name="functionName"/> on the animator's object when the clip passes <paramref name="time"/>.</summary>
    public AnimationClip AddEvent(float time, string functionName) => Add(time, functionName, AnimationEventArgument.None, 0, 0f, null);
    public AnimationClip AddEvent(float time, string functionName, int argument) => Add(time, functionName, AnimationEventArgument.Int, argument, 0f, null);
    public AnimationClip AddEvent(float time, string functionName, float argument) => Add(time, functionName, AnimationEventArgument.Float, 0, argument, null);
    public AnimationClip AddEvent(float time, string functionName, string argument) => Add(time, functionName, AnimationEventArgument.String, 0, 0f, argument);

    private AnimationClip Add(float time, string name, AnimationEventArgument kind, int i, float f, string? s)
    {
        if (float.IsNaN(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), $"Event '{name}' of clip '{Name}' must be at 0 s or later, got {time}.");
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException($"An event of clip '{Name}' needs a method name.", nameof(name));
        int at = events.FindLastIndex(e => e.Time <= time) + 1;
        events.Insert(at, new AnimationEvent(time, name, kind, i, f, s));
        return this;
    }

    /// <summary>Writes every track's value at <paramref name="time"/> onto <paramref name="root"/> and its children (no events).</summary>
    public void Sample(GameObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var t in tracks)
        {
            var target = Resolve(root, t.Path);
            if (target != null) t.Apply(target, time);
        }
    }

    internal static GameObject? Resolve(GameObject root, string path) =>
        path.Length == 0 ? root : root.Transform.Find(path)?.GameObject;

    private static Keyframe<T>[] Keys<T>((float time, T value)[] keys) =>
        (keys ?? throw new ArgumentNullException(nameof(keys))).Select(k => new Keyframe<T>(k.time, k.value)).ToArray();

    public override string ToString() => $"AnimationClip '{Name}' ({Length:0.###} s, {WrapMode})";
}
