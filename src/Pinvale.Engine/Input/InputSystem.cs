using System.Numerics;
using Pinvale.Engine.Platform;

namespace Pinvale.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// One finger in one frame. Positions are in framebuffer pixels with the origin at the bottom-left
/// of the window, y growing upward.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, float DeltaTime);

/// <summary>Keys the game asks about (the back key is Escape).</summary>
public enum Key { Escape, Left, Right, Up, Down, Enter, Backspace, Delete, Tab, Space, F11, Home, End, Shift }

/// <summary>The buttons of the first gamepad the game asks about: the D-pad, the lower (A) and right (B) face buttons, Start.</summary>
public enum GamepadButton { DpadUp, DpadDown, DpadLeft, DpadRight, A, B, Start }

/// <summary>Everything a backend reports for one frame.</summary>
public sealed class InputFrame
{
    public List<Touch> Touches { get; } = new();
    public HashSet<Key> KeysDown { get; } = new();
    public HashSet<Key> KeysPressed { get; } = new();
    public HashSet<Key> KeysReleased { get; } = new();
    /// <summary>Unicode characters typed this frame, in order.</summary>
    public List<int> Characters { get; } = new();
    /// <summary>Device acceleration in g (x right, y up, z toward the viewer); (0, -1, 0) when flat and untilted.</summary>
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);
    /// <summary>Pointer position (bottom-left origin) and whether a pointer exists (for hover feedback).</summary>
    public Vector2 PointerPosition { get; set; }
    public bool HasPointer { get; set; }
    public float ScrollDelta { get; set; }
    public HashSet<GamepadButton> ButtonsDown { get; } = new();
    public HashSet<GamepadButton> ButtonsPressed { get; } = new();
    public HashSet<GamepadButton> ButtonsReleased { get; } = new();
    /// <summary>The first gamepad's left stick, each axis -1..1, x right and y up; zero without a gamepad.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>Makes <paramref name="target"/> an exact copy of this frame.</summary>
    public void CopyTo(InputFrame target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.Clear();
        target.Touches.AddRange(Touches);
        target.KeysDown.UnionWith(KeysDown);
        target.KeysPressed.UnionWith(KeysPressed);
        target.KeysReleased.UnionWith(KeysReleased);
        target.Characters.AddRange(Characters);
        target.Acceleration = Acceleration;
        target.PointerPosition = PointerPosition;
        target.HasPointer = HasPointer;
        target.ScrollDelta = ScrollDelta;
        target.ButtonsDown.UnionWith(ButtonsDown);
        target.ButtonsPressed.UnionWith(ButtonsPressed);
        target.ButtonsReleased.UnionWith(ButtonsReleased);
        target.LeftStick = LeftStick;
    }

    public void Clear()
    {
        Touches.Clear(); KeysDown.Clear(); KeysPressed.Clear(); KeysReleased.Clear(); Characters.Clear();
        Acceleration = new(0, -1, 0); ScrollDelta = 0f;
        ButtonsDown.Clear(); ButtonsPressed.Clear(); ButtonsReleased.Clear(); LeftStick = Vector2.Zero;
    }
}

/// <summary>Where input comes from: the window, a script, a replay.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="frame"/> (already cleared) with this frame's input.</summary>
    void Poll(InputFrame frame, float unscaledDeltaTime);
}

/// <summary>Holds the current frame's input and which touches the UI took.</summary>
public sealed class InputSystem
{
    private readonly HashSet<int> takenByUi = new();
    private readonly HashSet<Key> keysTakenByUi = new();
    private readonly HashSet<GamepadButton> buttonsTakenByUi = new();
    private readonly List<Touch> worldTouches = new();

    public InputSystem(IInputBackend backend) { Backend = backend; }
    public IInputBackend Backend { get; }
    public InputFrame Frame { get; } = new();

    internal void BeginFrame(float unscaledDt)
    {
        Frame.Clear();
        BackConsumed = false;
        keysTakenByUi.Clear();
        buttonsTakenByUi.Clear();
        Backend.Poll(Frame, unscaledDt);
        // A finger the UI took at its press stays the UI's until it lifts.
        var live = new HashSet<int>();
        foreach (var t in Frame.Touches) if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) live.Add(t.FingerId);
        takenByUi.RemoveWhere(id => !live.Contains(id) && !Frame.Touches.Exists(t => t.FingerId == id));
        RebuildWorldTouches();
    }

    /// <summary>The UI claims a finger; it no longer reaches the 3D touch handling.</summary>
    internal void MarkTakenByUi(int fingerId) { takenByUi.Add(fingerId); RebuildWorldTouches(); }

    internal bool IsTakenByUi(int fingerId) => takenByUi.Contains(fingerId);

    /// <summary>The UI used this frame's press of a key or button (focus moved, a control operated, a text field typed in).</summary>
    internal void MarkKeyTakenByUi(Key key) => keysTakenByUi.Add(key);
    internal void MarkKeysTakenByUi(IEnumerable<Key> keys) => keysTakenByUi.UnionWith(keys);
    internal void MarkButtonTakenByUi(GamepadButton button) => buttonsTakenByUi.Add(button);
    internal bool IsKeyTakenByUi(Key key) => keysTakenByUi.Contains(key);
    internal bool IsButtonTakenByUi(GamepadButton button) => buttonsTakenByUi.Contains(button);

    /// <summary>The UI used this frame's back release itself (it ended a text edit): the game does not see it.</summary>
    internal bool BackConsumed { get; set; }

    /// <summary>The back key (Escape) or the gamepad's B button was released this frame, and the UI did not use it.</summary>
    internal bool BackReleased => !BackConsumed && (Frame.KeysReleased.Contains(Key.Escape) || Frame.ButtonsReleased.Contains(GamepadButton.B));

    private void RebuildWorldTouches()
    {
        worldTouches.Clear();
        foreach (var t in Frame.Touches) if (!takenByUi.Contains(t.FingerId)) worldTouches.Add(t);
    }

    internal IReadOnlyList<Touch> WorldTouches => worldTouches;
}

/// <summary>The game's view of input for the current frame.</summary>
public static class Input
{
    private static InputSystem Sys => EngineServices.Current.Get<InputSystem>();

    /// <summary>Touches that the UI did not take.</summary>
    public static int TouchCount => EngineServices.IsRunning ? Sys.WorldTouches.Count : 0;
    public static Touch GetTouch(int index) => Sys.WorldTouches[index];

    /// <summary>Every touch, the UI's included.</summary>
    public static IReadOnlyList<Touch> AllTouches => Sys.Frame.Touches;
    public static bool IsTouchTakenByUI(int fingerId) => Sys.IsTakenByUi(fingerId);

    /// <summary>The UI used this frame's press of <paramref name="key"/> (moved the focus, operated a control, took typing).</summary>
    public static bool IsKeyTakenByUI(Key key) => EngineServices.IsRunning && Sys.IsKeyTakenByUi(key);
    /// <summary>The UI used this frame's press of <paramref name="button"/>.</summary>
    public static bool IsButtonTakenByUI(GamepadButton button) => EngineServices.IsRunning && Sys.IsButtonTakenByUi(button);

    public static bool GetKey(Key key) => Sys.Frame.KeysDown.Contains(key);
    public static bool GetKeyDown(Key key) => Sys.Frame.KeysPressed.Contains(key);
    public static bool GetKeyUp(Key key) => Sys.Frame.KeysReleased.Contains(key);

    /// <summary>The back key (Escape) or the gamepad's B button was released this frame (and did not end a text edit).</summary>
    public static bool BackPressed => EngineServices.IsRunning && Sys.BackReleased;

    public static bool GetButton(GamepadButton button) => Sys.Frame.ButtonsDown.Contains(button);
    public static bool GetButtonDown(GamepadButton button) => Sys.Frame.ButtonsPressed.Contains(button);
    public static bool GetButtonUp(GamepadButton button) => Sys.Frame.ButtonsReleased.Contains(button);

    /// <summary>The first gamepad's left stick (x right, y up, -1..1 each).</summary>
    public static Vector2 LeftStick => EngineServices.IsRunning ? Sys.Frame.LeftStick : Vector2.Zero;

    /// <summary>Device acceleration in g; on the desktop the arrow keys and a gamepad stick tilt it.</summary>
    public static Vector3 Acceleration => EngineServices.IsRunning ? Sys.Frame.Acceleration : new Vector3(0, -1, 0);

    public static IReadOnlyList<int> Characters => Sys.Frame.Characters;
    public static Vector2 PointerPosition => Sys.Frame.PointerPosition;
    public static bool HasPointer => EngineServices.IsRunning && Sys.Frame.HasPointer;

    /// <summary>Mouse wheel movement this frame (positive away from the user).</summary>
    public static float ScrollDelta => EngineServices.IsRunning ? Sys.Frame.ScrollDelta : 0f;
}
