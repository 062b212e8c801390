using System.Numerics;
using Pinvale.Engine.Input;
using Pinvale.Engine.Scene;

namespace Pinvale.Engine.UI;

/// <summary>
/// Scripted UI input for tests and simulations: queues whole frames of presses, drags, typing and
/// keys on a <see cref="ScriptedInputBackend"/>. A press is held for at least one frame between its
/// begin and end frames (the window backend misses a press and release inside one frame, so scripts
/// that must also hold on a real window keep that habit). Each queued frame is consumed by one engine frame.
/// </summary>
public static class UiScript
{
    /// <summary>Queues a click at a screen point: a press frame, <paramref name="holdFrames"/> held frames, a release frame.</summary>
    public static void EnqueueClick(ScriptedInputBackend input, Vector2 position, int fingerId = 0, int holdFrames = 1)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (holdFrames < 0) throw new ArgumentOutOfRangeException(nameof(holdFrames), $"Hold frames cannot be negative, got {holdFrames}.");
        input.Enqueue(f => Touch(f, fingerId, position, Vector2.Zero, TouchPhase.Began));
        for (int i = 0; i < holdFrames; i++) input.Enqueue(f => Touch(f, fingerId, position, Vector2.Zero, TouchPhase.Stationary));
        input.Enqueue(f => Touch(f, fingerId, position, Vector2.Zero, TouchPhase.Ended));
    }

    /// <summary>Queues a click at the centre of a control's rectangle as it is laid out now.</summary>
    public static void EnqueueClick(ScriptedInputBackend input, Component target, int fingerId = 0, int holdFrames = 1)
    {
        ArgumentNullException.ThrowIfNull(target);
        var rt = target.GameObject.GetComponent<RectTransform>() ?? throw new ArgumentException($"{target} has no RectTransform to click.", nameof(target));
        EnqueueClick(input, rt.Rect.Center, fingerId, holdFrames);
    }

    /// <summary>Queues a press at <paramref name="from"/>, a straight drag to <paramref name="to"/> over <paramref name="moveFrames"/> frames, and a release there.</summary>
    public static void EnqueueDrag(ScriptedInputBackend input, Vector2 from, Vector2 to, int moveFrames = 4, int fingerId = 0)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (moveFrames < 1) throw new ArgumentOutOfRangeException(nameof(moveFrames), $"A drag needs at least one move frame, got {moveFrames}.");
        input.Enqueue(f => Touch(f, fingerId, from, Vector2.Zero, TouchPhase.Began));
        var prev = from;
        for (int i = 1; i <= moveFrames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)moveFrames);
            var d = p - prev;
            prev = p;
            input.Enqueue(f => Touch(f, fingerId, p, d, TouchPhase.Moved));
        }
        input.Enqueue(f => Touch(f, fingerId, to, Vector2.Zero, TouchPhase.Ended));
    }

    /// <summary>Queues one frame in which these codepoints are typed.</summary>
    public static void EnqueueCharacters(ScriptedInputBackend input, params int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(input);
        var copy = codepoints.ToArray();
        input.Enqueue(f => f.Characters.AddRange(copy));
    }

    /// <summary>Queues one frame in which this text is typed (every Unicode scalar of it).</summary>
    public static void EnqueueText(ScriptedInputBackend input, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        EnqueueCharacters(input, text.EnumerateRunes().Select(r => r.Value).ToArray());
    }

    /// <summary>Queues one frame in which a key goes down (pressed and held that frame) and one in which it is released.</summary>
    public static void EnqueueKey(ScriptedInputBackend input, Key key)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.Enqueue(f => { f.KeysPressed.Add(key); f.KeysDown.Add(key); });
        input.Enqueue(f => f.KeysReleased.Add(key));
    }

    /// <summary>
    /// Queues keyboard and gamepad steps written as a comma-separated list: a key's name ("Tab",
    /// "Down", "Enter", "Space", "Escape"), "ShiftTab", "Pad:" and a gamepad button ("Pad:A",
    /// "Pad:DpadDown"), "Stick:x:y" for a push of the left stick and its return, "Type:" and text.
    /// Each step is a press frame and a release frame; "*n" after a step holds it down for n frames in
    /// all before the release ("Down*30", "Pad:DpadDown*30", "Stick:0:-1*30", "ShiftTab*30").
    /// </summary>
    public static void EnqueueKeys(ScriptedInputBackend input, string steps)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(steps);
        foreach (var entry in steps.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // "Down*30": held down for 30 frames in all before it is let go.
            string raw = entry;
            int hold = 1;
            int star = entry.LastIndexOf('*');
            if (star > 0 && !entry.StartsWith("Type:", StringComparison.Ordinal))
            {
                if (!int.TryParse(entry.AsSpan(star + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out hold) || hold < 1)
                    throw new ArgumentException($"Bad hold in key step '{entry}' in '{steps}'.", nameof(steps));
                raw = entry[..star];
            }
            var parts = raw.Split(':', 2);
            switch (parts[0])
            {
                case "ShiftTab": input.PressKeyWithShift(Key.Tab, hold); break;
                case "Pad": input.PressButton(Enum.Parse<GamepadButton>(parts[1]), hold); break;
                case "Type": EnqueueText(input, parts[1]); break;
                case "Stick":
                    var xy = parts[1].Split(':');
                    input.PushStick(new Vector2(float.Parse(xy[0], System.Globalization.CultureInfo.InvariantCulture),
                        float.Parse(xy[1], System.Globalization.CultureInfo.InvariantCulture)), hold);
                    break;
                default:
                    if (!Enum.TryParse<Key>(raw, out var key)) throw new ArgumentException($"Unknown key step '{entry}' in '{steps}'.", nameof(steps));
                    if (hold == 1) EnqueueKey(input, key);
                    else input.PressKey(key, hold);
                    break;
            }
        }
    }

    /// <summary>Queues one frame with the pointer at a point and nothing pressed (hover).</summary>
    public static void EnqueueHover(ScriptedInputBackend input, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(input);
        input.Enqueue(f => { f.HasPointer = true; f.PointerPosition = position; });
    }

    private static void Touch(InputFrame f, int id, Vector2 pos, Vector2 delta, TouchPhase phase)
    {
        f.Touches.Add(new Touch(id, pos, delta, phase, 0f));
        f.HasPointer = true;
        f.PointerPosition = pos;
    }
}
