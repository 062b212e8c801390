using System.Numerics;
using System.Text;

namespace Pinvale.Engine.Input;

/// <summary>
/// Input fed by tests or simulations: queue whole frames, or use the helpers that queue the frames
/// of a tap, a swipe, a key press or typed text. Each helper's frames follow those already queued.
/// An empty queue reports nothing; the tilt and the pointer set here hold for every frame until changed.
/// </summary>
public sealed class ScriptedInputBackend : IInputBackend
{
    private readonly Queue<Action<InputFrame>> frames = new();
    private Vector3 acceleration = new(0, -1, 0);
    private Vector2? pointer;

    /// <summary>Queues one frame's input.</summary>
    public void Enqueue(Action<InputFrame> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        frames.Enqueue(fill);
    }

    /// <summary>Frames queued and not yet read.</summary>
    public int Pending => frames.Count;

    public void Poll(InputFrame frame, float unscaledDeltaTime)
    {
        frame.Acceleration = acceleration;
        frame.HasPointer = pointer.HasValue;
        if (pointer is Vector2 p) frame.PointerPosition = p;
        if (frames.Count > 0) frames.Dequeue()(frame);
    }

    /// <summary>Queues frames that report nothing.</summary>
    public ScriptedInputBackend Idle(int frameCount = 1)
    {
        if (frameCount < 0) throw new ArgumentOutOfRangeException(nameof(frameCount), $"Idle frame count must be 0 or more, got {frameCount}.");
        for (int i = 0; i < frameCount; i++) frames.Enqueue(static _ => { });
        return this;
    }

    /// <summary>
    /// A finger held still at <paramref name="position"/> for <paramref name="holdFrames"/> frames (began,
    /// then stationary), then lifted in the next frame.
    /// </summary>
    public ScriptedInputBackend Tap(Vector2 position, int holdFrames = 2, int fingerId = 0, float frameTime = 0.02f)
    {
        if (holdFrames < 1) throw new ArgumentOutOfRangeException(nameof(holdFrames), $"A tap is held for at least one frame, got {holdFrames}.");
        Touches(fingerId, frameTime, Enumerable.Range(0, holdFrames + 1).Select(i =>
            (position, i == 0 ? TouchPhase.Began : i < holdFrames ? TouchPhase.Stationary : TouchPhase.Ended)));
        return this;
    }

    /// <summary>
    /// A finger put down at <paramref name="from"/>, moved in <paramref name="frames"/> even steps to
    /// <paramref name="to"/> (one moved touch per frame), then lifted there in the next frame.
    /// </summary>
    public ScriptedInputBackend Swipe(Vector2 from, Vector2 to, int frames, float frameTime = 0.02f, int fingerId = 0)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), $"A swipe moves over at least one frame, got {frames}.");
        var steps = new List<(Vector2, TouchPhase)> { (from, TouchPhase.Began) };
        for (int i = 1; i <= frames; i++) steps.Add((Vector2.Lerp(from, to, (float)i / frames), TouchPhase.Moved));
        steps.Add((to, TouchPhase.Ended));
        Touches(fingerId, frameTime, steps);
        return this;
    }

    /// <summary>Queues one touch per frame along the given positions and phases; deltas are the differences between them.</summary>
    public ScriptedInputBackend Touches(int fingerId, float frameTime, IEnumerable<(Vector2 position, TouchPhase phase)> steps)
    {
        if (frameTime <= 0f) throw new ArgumentOutOfRangeException(nameof(frameTime), $"Frame time must be positive, got {frameTime}.");
        Vector2? last = null;
        foreach (var (pos, phase) in steps)
        {
            var delta = phase == TouchPhase.Began || last == null ? Vector2.Zero : pos - last.Value;
            last = pos;
            var touch = new Touch(fingerId, pos, delta, phase, frameTime);
            frames.Enqueue(f => f.Touches.Add(touch));
        }
        return this;
    }

    /// <summary>A key pressed, held for <paramref name="holdFrames"/> frames in all, then released in the next frame.</summary>
    public ScriptedInputBackend PressKey(Key key, int holdFrames = 1)
    {
        if (holdFrames < 1) throw new ArgumentOutOfRangeException(nameof(holdFrames), $"A key is held for at least one frame, got {holdFrames}.");
        frames.Enqueue(f => { f.KeysPressed.Add(key); f.KeysDown.Add(key); });
        for (int i = 1; i < holdFrames; i++) frames.Enqueue(f => f.KeysDown.Add(key));
        frames.Enqueue(f => f.KeysReleased.Add(key));
        return this;
    }

    /// <summary>A gamepad button pressed, held for <paramref name="holdFrames"/> frames in all, then released in the next frame.</summary>
    public ScriptedInputBackend PressButton(GamepadButton button, int holdFrames = 1)
    {
        if (holdFrames < 1) throw new ArgumentOutOfRangeException(nameof(holdFrames), $"A button is held for at least one frame, got {holdFrames}.");
        frames.Enqueue(f => { f.ButtonsPressed.Add(button); f.ButtonsDown.Add(button); });
        for (int i = 1; i < holdFrames; i++) frames.Enqueue(f => f.ButtonsDown.Add(button));
        frames.Enqueue(f => f.ButtonsReleased.Add(button));
        return this;
    }

    /// <summary>The left stick pushed to <paramref name="position"/> for <paramref name="holdFrames"/> frames, then let go to the centre.</summary>
    public ScriptedInputBackend PushStick(Vector2 position, int holdFrames = 1)
    {
        if (holdFrames < 1) throw new ArgumentOutOfRangeException(nameof(holdFrames), $"The stick is held for at least one frame, got {holdFrames}.");
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || MathF.Abs(position.X) > 1f || MathF.Abs(position.Y) > 1f)
            throw new ArgumentOutOfRangeException(nameof(position), $"Stick axes are within -1..1, got {position}.");
        for (int i = 0; i < holdFrames; i++) frames.Enqueue(f => f.LeftStick = position);
        frames.Enqueue(static _ => { });
        return this;
    }

    private readonly HashSet<Key> heldKeys = new();
    private readonly HashSet<GamepadButton> heldButtons = new();

    /// <summary>
    /// Keys and gamepad buttons held together for <paramref name="frameCount"/> frames, with the stick at
    /// <paramref name="stick"/>. Consecutive calls make one timeline: a key is pressed in the first frame of
    /// a call that holds it when the call before did not, and released in the first frame of a call that no
    /// longer holds it (<c>Held(1)</c> lets go of everything). Other helpers do not see these holds.
    /// </summary>
    public ScriptedInputBackend Held(int frameCount, IEnumerable<Key>? keys = null, IEnumerable<GamepadButton>? buttons = null, Vector2 stick = default)
    {
        if (frameCount < 1) throw new ArgumentOutOfRangeException(nameof(frameCount), $"A hold lasts at least one frame, got {frameCount}.");
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y) || MathF.Abs(stick.X) > 1f || MathF.Abs(stick.Y) > 1f)
            throw new ArgumentOutOfRangeException(nameof(stick), $"Stick axes are within -1..1, got {stick}.");
        var k = keys?.ToHashSet() ?? new HashSet<Key>();
        var b = buttons?.ToHashSet() ?? new HashSet<GamepadButton>();
        var pressedKeys = k.Except(heldKeys).ToArray();
        var releasedKeys = heldKeys.Except(k).ToArray();
        var pressedButtons = b.Except(heldButtons).ToArray();
        var releasedButtons = heldButtons.Except(b).ToArray();
        for (int i = 0; i < frameCount; i++)
        {
            bool first = i == 0;
            frames.Enqueue(f =>
            {
                f.KeysDown.UnionWith(k);
                f.ButtonsDown.UnionWith(b);
                f.LeftStick = stick;
                if (!first) return;
                f.KeysPressed.UnionWith(pressedKeys);
                f.KeysReleased.UnionWith(releasedKeys);
                f.ButtonsPressed.UnionWith(pressedButtons);
                f.ButtonsReleased.UnionWith(releasedButtons);
            });
        }
        heldKeys.Clear();
        heldKeys.UnionWith(k);
        heldButtons.Clear();
        heldButtons.UnionWith(b);
        return this;
    }

    /// <summary>A key pressed while Shift is held (Shift+Tab), held for <paramref name="holdFrames"/> frames in all, released in the next frame.</summary>
    public ScriptedInputBackend PressKeyWithShift(Key key, int holdFrames = 1)
    {
        if (holdFrames < 1) throw new ArgumentOutOfRangeException(nameof(holdFrames), $"A key is held for at least one frame, got {holdFrames}.");
        frames.Enqueue(f => { f.KeysDown.Add(Key.Shift); f.KeysPressed.Add(key); f.KeysDown.Add(key); });
        for (int i = 1; i < holdFrames; i++) frames.Enqueue(f => { f.KeysDown.Add(Key.Shift); f.KeysDown.Add(key); });
        frames.Enqueue(f => { f.KeysDown.Add(Key.Shift); f.KeysReleased.Add(key); });
        return this;
    }

    /// <summary>Text typed in one frame, as Unicode code points.</summary>
    public ScriptedInputBackend TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var codepoints = text.EnumerateRunes().Select(r => r.Value).ToArray();
        frames.Enqueue(f => f.Characters.AddRange(codepoints));
        return this;
    }

    /// <summary>Tilts the device sideways by <paramref name="x"/> g (-1..1) from the next frame on; 0 levels it again.</summary>
    public void Tilt(float x)
    {
        if (float.IsNaN(x) || x < -1f || x > 1f) throw new ArgumentOutOfRangeException(nameof(x), $"Tilt must be within -1..1 g, got {x}.");
        acceleration = TiltFilter.AccelerationFor(x);
    }

    /// <summary>Puts a hovering pointer at a position (bottom-left origin), or removes it with null.</summary>
    public void SetPointer(Vector2? position) => pointer = position;
}

/// <summary>Passes another backend's input through and keeps a copy of every frame, for replay.</summary>
public sealed class InputRecorder : IInputBackend
{
    private readonly IInputBackend inner;

    public InputRecorder(IInputBackend inner) { this.inner = inner ?? throw new ArgumentNullException(nameof(inner)); }

    /// <summary>Every frame read so far, in order.</summary>
    public List<InputFrame> Frames { get; } = new();

    public void Poll(InputFrame frame, float unscaledDeltaTime)
    {
        inner.Poll(frame, unscaledDeltaTime);
        var copy = new InputFrame();
        frame.CopyTo(copy);
        Frames.Add(copy);
    }
}

/// <summary>Plays recorded frames back one per engine frame; after the last it reports nothing.</summary>
public sealed class ReplayInputBackend : IInputBackend
{
    private readonly InputFrame[] frames;
    private int next;

    public ReplayInputBackend(IEnumerable<InputFrame> frames) { this.frames = (frames ?? throw new ArgumentNullException(nameof(frames))).ToArray(); }

    public bool Finished => next >= frames.Length;

    public void Poll(InputFrame frame, float unscaledDeltaTime)
    {
        if (next < frames.Length) frames[next++].CopyTo(frame);
    }
}
