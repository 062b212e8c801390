using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Pinvale.Engine.Input.Raylib;

/// <summary>
/// Input from the raylib window: real touch points when the platform has them, otherwise the left
/// mouse button as finger 0; the keyboard (Escape is the back key, so raylib's own exit key is
/// switched off); typed text; scroll; and a stand-in for the device's tilt from the left/right arrow
/// keys or a gamepad's left stick. Create it after the window is open. Positions leave here in
/// framebuffer pixels with the origin at the bottom-left.
/// </summary>
/// <remarks>
/// raylib keeps the mouse buttons' state, not their presses: a click whose press and release both
/// come in between two frames (a touchpad's tap, a quick click on a slow frame) leaves the button up
/// in both, and would be lost. <see cref="QuickClickDetector"/> finds it from the trace it leaves in
/// raylib's gesture reader, and it reaches the game as a press held for one frame.
/// </remarks>
public sealed class RaylibInputBackend : IInputBackend
{
    private static readonly (Key key, KeyboardKey rl)[] KeyMap =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Enter, KeyboardKey.Enter),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
        (Key.Space, KeyboardKey.Space), (Key.F11, KeyboardKey.F11), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.Shift, KeyboardKey.LeftShift), (Key.Shift, KeyboardKey.RightShift), (Key.Enter, KeyboardKey.KpEnter),
    };

    // raylib names the face buttons by place: the lower one is A on the common layout, the right one B.
    private static readonly (GamepadButton button, Raylib_cs.GamepadButton rl)[] ButtonMap =
    {
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
    };

    private const long MouseId = -1;

    private readonly TouchTracker tracker = new();
    private readonly TiltFilter tilt = new();
    private readonly QuickClickDetector quickClick = new();
    private bool wasFocused = true;

    public RaylibInputBackend()
    {
        // Escape is the game's back key: it must reach the game instead of closing the window.
        RL.SetExitKey(KeyboardKey.Null);
    }

    private bool QuickClickSeen(Vector2 logical)
    {
        var pointer = RL.GetMousePosition();
        var normalized = new Vector2(logical.X > 0f ? pointer.X / logical.X : 0f, logical.Y > 0f ? pointer.Y / logical.Y : 0f);
        return quickClick.Step(RL.GetGestureDragVector(), normalized,
            RL.IsMouseButtonDown(MouseButton.Left) || RL.IsMouseButtonPressed(MouseButton.Left) || RL.IsMouseButtonReleased(MouseButton.Left));
    }

    public void Poll(InputFrame frame, float unscaledDeltaTime)
    {
        var logical = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        var framebuffer = new Vector2(RL.GetRenderWidth(), RL.GetRenderHeight());
        Vector2 ToFb(Vector2 p) => ScreenMapping.ToFramebuffer(p, logical, framebuffer);

        bool focused = RL.IsWindowFocused();
        if (!focused && wasFocused) tracker.CancelAll(unscaledDeltaTime, frame.Touches);
        wasFocused = focused;

        tracker.BeginFrame();
        int touchCount = RL.GetTouchPointCount();
        if (focused)
        {
            if (touchCount > 0)
            {
                for (int i = 0; i < touchCount; i++)
                    tracker.Sample(RL.GetTouchPointId(i), ToFb(RL.GetTouchPosition(i)), unscaledDeltaTime, frame.Touches);
            }
            else if (RL.IsMouseButtonDown(MouseButton.Left) || QuickClickSeen(logical))
            {
                // A quick click is held for this one frame and lifts in the next, as a short press does.
                tracker.Sample(MouseId, ToFb(RL.GetMousePosition()), unscaledDeltaTime, frame.Touches);
            }
        }
        // A mouse released this frame ends where the pointer is now.
        tracker.EndFrame(unscaledDeltaTime, frame.Touches, id => id == MouseId ? ToFb(RL.GetMousePosition()) : null);

        foreach (var (key, rl) in KeyMap)
        {
            if (RL.IsKeyDown(rl)) frame.KeysDown.Add(key);
            if (RL.IsKeyPressed(rl)) frame.KeysPressed.Add(key);
            if (RL.IsKeyReleased(rl)) frame.KeysReleased.Add(key);
        }
        // A key tapped faster than one frame went down and up between two polls: the key states never
        // show it, but raylib's queue of presses does. It counts as pressed and released this frame.
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            foreach (var (key, rl) in KeyMap)
            {
                if ((int)rl != k) continue;
                frame.KeysPressed.Add(key);
                if (!RL.IsKeyDown(rl)) frame.KeysReleased.Add(key);
            }
        }
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) frame.Characters.Add(c);

        bool pad = RL.IsGamepadAvailable(0);
        if (pad)
        {
            foreach (var (button, rl) in ButtonMap)
            {
                if (RL.IsGamepadButtonDown(0, rl)) frame.ButtonsDown.Add(button);
                if (RL.IsGamepadButtonPressed(0, rl)) frame.ButtonsPressed.Add(button);
                if (RL.IsGamepadButtonReleased(0, rl)) frame.ButtonsReleased.Add(button);
            }
            // raylib's stick y grows downward; the game's grows upward.
            frame.LeftStick = new Vector2(Math.Clamp(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -1f, 1f), Math.Clamp(-RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY), -1f, 1f));
        }
        float? stick = pad ? RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : null;
        float axis = TiltFilter.Axis(RL.IsKeyDown(KeyboardKey.Left), RL.IsKeyDown(KeyboardKey.Right), stick);
        frame.Acceleration = tilt.Step(axis, unscaledDeltaTime);

        frame.HasPointer = touchCount == 0 && RL.IsCursorOnScreen();
        frame.PointerPosition = ToFb(touchCount > 0 ? RL.GetTouchPosition(0) : RL.GetMousePosition());
        frame.ScrollDelta = RL.GetMouseWheelMove();
    }
}
