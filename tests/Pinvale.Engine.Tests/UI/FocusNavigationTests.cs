/*
 * Drives the UI focus by keyboard, gamepad and stick over a fixed screen of seven controls, and
 * checks where it lands, what it operates and which presses are left to the game. The constructor
 * builds the screen and files each control by name in controls; buttons add their name to clicks,
 * which so records presses in order. Keys queues a string of steps and plays it to the end, after
 * which Focused names the control reached. Focus carries over from one Keys call to the next
 * within a test, while the two recorders poll input each frame as game code would.
 */
using System.Numerics;
using Pinvale.Engine.Input;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Engine.Tests.UI;

/// <summary>Reads the back key every frame, as the game's panels do.</summary>
internal sealed class BackRecorder : Behaviour
{
    /// <summary>
    /// Counts frames in which the back key reads as pressed, so the tests expecting 1 also require
    /// that one press is reported in a single frame.
    /// </summary>
    public int Backs;
    protected internal override void Update() { if (Pinvale.Engine.Input.Input.BackPressed) Backs++; }
}

/// <summary>Notes every press of A and Space the game sees and whether the UI had used it, as the lane's throw does.</summary>
internal sealed class PressRecorder : Behaviour
{
    public readonly List<string> Seen = new();
    /// <summary>
    /// The taken flag is read in the frame of the press itself, so the UI must have handled its
    /// input before behaviours update; otherwise a press it used would be noted as the game's.
    /// </summary>
    protected internal override void Update()
    {
        if (Pinvale.Engine.Input.Input.GetButtonDown(GamepadButton.A)) Seen.Add("A" + (Pinvale.Engine.Input.Input.IsButtonTakenByUI(GamepadButton.A) ? ":ui" : ":game"));
        if (Pinvale.Engine.Input.Input.GetKeyDown(Key.Space)) Seen.Add("Space" + (Pinvale.Engine.Input.Input.IsKeyTakenByUI(Key.Space) ? ":ui" : ":game"));
    }
}

public sealed class FocusNavigationTests : IDisposable
{
    private readonly UiTestHost t = new();
    /// <summary>
    /// Field initialisers run in textual order, so the host already exists when the canvas is made.
    /// </summary>
    private readonly Canvas canvas = UiFactory.Canvas();
    private readonly List<string> clicks = new();
    private readonly Dictionary<string, Selectable> controls = new();
    private readonly Slider volume;
    private readonly InputField name;
    private readonly BackRecorder back;

    // A screen of the usual shape: a wide button on top, a two-by-two grid, a slider and a text field below.
    public FocusNavigationTests()
    {
        // Offsets are measured from the centre of the screen with y pointing up: 200 is the top
        // row and -180 the bottom one.
        var c = new Vector2(0.5f, 0.5f);
        AddButton(canvas, "Top", new Vector2(0, 200), new Vector2(300, 60));
        AddButton(canvas, "A", new Vector2(-150, 80), new Vector2(200, 50));
        AddButton(canvas, "B", new Vector2(150, 80), new Vector2(200, 50));
        AddButton(canvas, "C", new Vector2(-150, 0), new Vector2(200, 50));
        AddButton(canvas, "D", new Vector2(150, 0), new Vector2(200, 50));
        // Starting at 5 of 10 leaves the same room for steps in both directions.
        volume = UiFactory.Slider(canvas, "Vol", c, new Vector2(0, -100), new Vector2(300, 20), 0f, 10f, 5f, wholeNumbers: true);
        controls["Vol"] = volume;
        name = UiFactory.InputField(canvas, "Name", c, new Vector2(0, -180), new Vector2(300, 50));
        controls["Name"] = name;
        back = new GameObject("Back").AddComponent<BackRecorder>();
        // One frame runs before any test so that the rectangles which ordering and arrow moves
        // depend on are in place.
        t.Host.Step();
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// The id serves as object name, label, click entry and dictionary key, which is why the same
    /// strings can be compared with Focused, clicks and controls.
    /// </summary>
    private Button AddButton(Component parent, string id, Vector2 offset, Vector2 size)
    {
        var b = UiFactory.Button(parent, id, id, new Vector2(0.5f, 0.5f), offset, size, () => clicks.Add(id));
        controls[id] = b;
        return b;
    }

    private string? Focused => t.Ui.KeyFocus?.GameObject.Name;

    /// <summary>
    /// Steps are separated by commas: a plain key name, Pad: with a gamepad button, Stick: with x
    /// and y, or Type: with text. A suffix such as *25 holds the step for 25 frames.
    /// </summary>
    private void Keys(string steps)
    {
        UiScript.EnqueueKeys(t.Input, steps);
        t.RunInput();
    }

    [Fact]
    public void The_focus_order_runs_in_rows_from_the_top_left_to_right()
    {
        Assert.Equal(new[] { "Top", "A", "B", "C", "D", "Vol", "Name" }, t.Ui.FocusableControls().Select(s => s.GameObject.Name));
        // An explicit order comes before the layout.
        controls["D"].FocusOrder = -1;
        controls["Top"].FocusOrder = 1;
        // Controls left alone act as order 0 and keep their layout order among themselves, so D
        // with -1 goes ahead of them and Top with 1 goes last despite being the highest on screen.
        Assert.Equal(new[] { "D", "A", "B", "C", "Vol", "Name", "Top" }, t.Ui.FocusableControls().Select(s => s.GameObject.Name));
    }

    [Fact]
    public void A_right_to_left_screen_is_walked_from_the_right_in_each_row()
    {
        canvas.RectTransform.Direction = LayoutDirection.RightToLeft;
        t.Host.Step();
        // The grid is mirrored (A, first in each row as built, now sits on the right) and each row is read from the right.
        Assert.True(controls["A"].GetComponent<RectTransform>()!.Rect.Center.X > controls["B"].GetComponent<RectTransform>()!.Rect.Center.X);
        // The list equals the left-to-right one because mirroring the grid and reading it from the
        // right cancel each other out.
        Assert.Equal(new[] { "Top", "A", "B", "C", "D", "Vol", "Name" }, t.Ui.FocusableControls().Select(s => s.GameObject.Name));
        // The first Tab only shows the focus on Top; the second moves it to A.
        Keys("Tab,Tab");
        Assert.Equal("A", Focused);
        // Left goes to the control on the left: B, the next in reading order.
        Keys("Left");
        Assert.Equal("B", Focused);
    }

    /// <summary>
    /// In the longest arrow case the focus goes Top, A, B, D, Vol, Name. Arrows do not wrap, so Up
    /// on Top stays there. A stick at -0.3 is too weak to count, so the full push after it is the
    /// first input and merely shows the focus.
    /// </summary>
    [Theory]
    // the first key only shows the focus, on the first control
    [InlineData("Tab", "Top", "")]
    [InlineData("Down", "Top", "")]
    [InlineData("Pad:DpadDown", "Top", "")]
    [InlineData("Enter", "Top", "")]
    // Tab and Shift+Tab walk the order and wrap
    [InlineData("Tab,Tab,Tab", "B", "")]
    [InlineData("Tab,ShiftTab", "Name", "")]
    [InlineData("Tab,Tab,Tab,Tab,Tab,Tab,Tab,Tab", "Top", "")]
    // arrows, the D-pad and the stick move to the nearest control in their direction
    [InlineData("Down,Down", "A", "")]
    [InlineData("Down,Down,Right,Down", "D", "")]
    [InlineData("Down,Down,Right,Down,Down,Down", "Name", "")]
    [InlineData("Down,Down,Down,Up,Up", "Top", "")]
    [InlineData("Down,Up", "Top", "")]
    [InlineData("Pad:DpadDown,Pad:DpadDown,Pad:DpadRight,Pad:DpadLeft", "A", "")]
    [InlineData("Stick:0:-1,Stick:0:-1,Stick:1:0", "B", "")]
    [InlineData("Stick:0:-0.3,Stick:0:-1", "Top", "")]
    // Enter, Space and A operate the focused control
    [InlineData("Tab,Enter", "Top", "Top")]
    [InlineData("Tab,Space", "Top", "Top")]
    [InlineData("Pad:DpadDown,Pad:DpadDown,Pad:A", "A", "A")]
    [InlineData("Stick:0:-1,Stick:0:-1,Stick:1:0,Pad:A,Pad:A", "B", "B,B")]
    [InlineData("Tab,Tab,Enter,Tab,Space", "B", "A,B")]
    public void Keys_move_the_focus_and_operate_the_focused_control(string steps, string focused, string clicked)
    {
        Keys(steps);
        Assert.Equal(focused, Focused);
        Assert.True(t.Ui.FocusVisible);
        Assert.True(t.Ui.KeyFocus!.HasKeyFocus);
        // Removing empty entries turns the empty string of the cases without clicks into an empty
        // array, not an array holding one empty name.
        Assert.Equal(clicked.Split(',', StringSplitOptions.RemoveEmptyEntries), clicks);
        // The focus flag must be on exactly one control, so the one left behind has to lose it.
        Assert.Equal(1, controls.Values.Count(c => c.HasKeyFocus));
    }

    // How often a key held for this many frames acts, from the repeat's delay and interval and the host's frame time.
    private int Actions(int frames)
    {
        // The press acts in its first frame, so a hold of n frames has lasted only n - 1 frame
        // times when the last one is handled.
        float held = (frames - 1) * t.Host.FrameTime;
        // Shorter than the delay, only the press itself acts. Reaching the delay adds the second
        // action and each full interval one more: a hold of the delay plus two intervals gives 4.
        // The small addition keeps Floor from losing an action when float division lands just
        // under a whole number.
        return held < UiSystem.RepeatDelay ? 1 : 2 + (int)MathF.Floor((held - UiSystem.RepeatDelay) / UiSystem.RepeatInterval + 1e-3f);
    }

    private static readonly string[] TabOrder = ["Top", "A", "B", "C", "D", "Vol", "Name"];
    /// <summary>
    /// The path of repeated Down presses from Top. A and B are equally far to each side of Top and
    /// A is the one taken; the column ends at Name without wrapping.
    /// </summary>
    private static readonly string[] DownColumn = ["Top", "A", "C", "Vol", "Name"];

    [Theory]
    // what shows the focus first; the key held; frames it is held down; how the focus moves ("tab", "back", "down")
    [InlineData("", "Tab", 10, "tab")]
    [InlineData("", "Tab", 25, "tab")]
    [InlineData("", "Tab", 43, "tab")]
    [InlineData("", "Tab", 60, "tab")]
    [InlineData("", "ShiftTab", 43, "back")]
    [InlineData("Tab", "Down", 10, "down")]
    [InlineData("Tab", "Down", 25, "down")]
    [InlineData("Tab", "Down", 33, "down")]
    [InlineData("Tab", "Down", 60, "down")]
    [InlineData("Tab", "Pad:DpadDown", 25, "down")]
    [InlineData("Tab", "Pad:DpadDown", 33, "down")]
    [InlineData("Tab", "Stick:0:-1", 25, "down")]
    [InlineData("Tab", "Stick:0:-1", 33, "down")]
    public void A_held_key_moves_the_focus_again_after_a_delay_and_then_steadily(string first, string key, int frames, string moves)
    {
        if (first.Length > 0) Keys(first);
        Keys($"{key}*{frames}");
        int n = Actions(frames);
        // A press that only shows the focus (nothing focused yet) moves it with its repeats alone.
        int steps = first.Length > 0 ? n : n - 1;
        // Tab wraps, so its index is taken modulo 7. In C# the remainder of a negative number is
        // negative, hence the added length for walking back: 3 steps give -3, then 4, which is D.
        // Down stops at the last entry instead.
        string expected = moves switch
        {
            "tab" => TabOrder[steps % TabOrder.Length],
            "back" => TabOrder[((-steps) % TabOrder.Length + TabOrder.Length) % TabOrder.Length],
            _ => DownColumn[Math.Min(steps, DownColumn.Length - 1)],
        };
        Assert.Equal(expected, Focused);
        // Guards the table itself: the 10-frame rows must stay below the repeat delay and the
        // longer ones beyond it, or a changed delay would leave rows that no longer test what they
        // are meant to.
        Assert.True(frames < 20 ? n == 1 : n > 1, $"{n} actions in {frames} frames");
        // Let go and pressed again: one step, the repeat starts over.
        if (moves == "down" && steps < DownColumn.Length - 1)
        {
            Keys("Up");
            Assert.Equal(DownColumn[steps - 1], Focused);
        }
    }

    [Theory]
    [InlineData("Right", 10)]
    [InlineData("Right", 33)]
    [InlineData("Right", 60)]
    [InlineData("Left", 33)]
    [InlineData("Pad:DpadLeft", 43)]
    public void A_focused_slider_steps_while_the_key_is_held(string key, int frames)
    {
        // Tab shows Top, the first Shift+Tab wraps round to Name and the second reaches the
        // slider.
        Keys("Tab,ShiftTab,ShiftTab");
        Assert.Equal("Vol", Focused);
        Keys($"{key}*{frames}");
        int sign = key.EndsWith("Right", StringComparison.Ordinal) ? 1 : -1;
        // Each action moves the slider by one unit from 5, so a 10-frame hold of Right gives 6,
        // and a long hold stops at the end of the range.
        Assert.Equal(Math.Clamp(5 + sign * Actions(frames), 0, 10), volume.Value);
        // Left and Right belong to the slider while it has the focus, so they must not move on to
        // another control.
        Assert.Equal("Vol", Focused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_control_tucked_partly_above_the_screen_is_reached_only_while_nothing_covers_what_shows_of_it(bool dialog)
    {
        // Its top 30 px above the top edge, its centre 10 px above it: only its lower 10 px show, as the sheet's tucked-up buttons.
        controls["Tucked"] = UiFactory.Button(canvas, "Tucked", "Tucked", new Vector2(0.5f, 1f), new Vector2(0, 30), new Vector2(160, 40), () => clicks.Add("Tucked"));
        if (dialog)
        {
            var cover = UiFactory.Image(canvas, "Dialog", Vector2.Zero, Vector2.Zero, Vector2.Zero, color: new Color(0, 0, 0, 0.6f));
            // Stretched over the whole canvas, the image covers every control made before it, the
            // visible strip of the tucked one included.
            cover.RectTransform.Stretch();
            AddButton(cover, "Yes", new Vector2(-120, 0), new Vector2(200, 60));
            AddButton(cover, "No", new Vector2(120, 0), new Vector2(200, 60));
        }
        t.Host.Step();
        var order = t.Ui.FocusableControls().Select(s => s.GameObject.Name).ToArray();
        // Uncovered, the tucked button comes first because it sits above Top; under the dialog
        // only the dialog's own buttons count.
        if (dialog) Assert.Equal(new[] { "Yes", "No" }, order);
        else Assert.Equal("Tucked", order[0]);
        var shown = controls["Tucked"].GameObject.GetComponent<RectTransform>()!.Rect;
        // Confirms the setup: the centre is off the screen while the lower edge is still on it.
        // Otherwise the test could pass with a button that is wholly visible.
        Assert.True(shown.Center.Y > Pinvale.Engine.Platform.Screen.Height && shown.Y < Pinvale.Engine.Platform.Screen.Height, $"the control {shown} is partly above the screen");
        // Tab shows the first, then goes round exactly those.
        var seen = new List<string?>();
        // One Tab more than there are controls, so the last one has to wrap round to the first.
        for (int i = 0; i <= order.Length; i++) { Keys("Tab"); seen.Add(Focused); }
        Assert.Equal(Enumerable.Range(0, order.Length + 1).Select(i => order[i % order.Length]), seen);
    }

    [Theory]
    [InlineData("Right,Right", 7f)]
    [InlineData("Left", 4f)]
    [InlineData("Right,Right,Right,Right,Right,Right,Right", 10f)]
    [InlineData("Pad:DpadLeft,Stick:-1:0", 3f)]
    public void Left_and_right_step_a_focused_slider_up_and_down_still_move(string steps, float value)
    {
        Keys("Tab,ShiftTab,ShiftTab");
        Assert.Equal("Vol", Focused);
        Keys(steps);
        Assert.Equal(value, volume.Value);
        Assert.Equal("Vol", Focused);
        // C and D are equally far to each side of the slider, and C is the one Up chooses.
        Keys("Up");
        Assert.Equal("C", Focused);
    }

    [Fact]
    public void A_text_field_takes_typing_and_Tab_Enter_or_the_back_key_end_the_edit()
    {
        Keys("Tab,ShiftTab,Enter");
        Assert.True(name.IsFocused);
        // Space, letters and the arrows are the field's while it edits.
        Keys("Type:Ann Lee,Space,Left,Right,Backspace");
        // Space comes as a key press without a typed character, so it adds nothing to the text.
        // Left and Right cancel out, and Backspace takes the final e of Ann Lee.
        Assert.Equal("Ann Le", name.Text);
        Assert.Equal("Name", Focused);
        Keys("Enter");
        Assert.False(name.IsFocused);
        Assert.Equal("Name", Focused);
        Assert.Empty(clicks);

        // Escape ends the edit and is not the back key that frame or the next.
        Keys("Enter");
        Assert.True(name.IsFocused);
        Keys("Escape");
        Assert.False(name.IsFocused);
        Assert.Equal(0, back.Backs);
        // With no edit left to end, the same key now reaches the game as the back key.
        Keys("Escape");
        Assert.Equal(1, back.Backs);

        // Tab leaves the field for the next control; up leaves it upward.
        Keys("Enter,Tab");
        Assert.False(name.IsFocused);
        Assert.Equal("Top", Focused);
        // Shift+Tab wraps from Top to the field and Enter starts the edit; Up then ends it and
        // moves to the slider in a single press.
        Keys("ShiftTab,Enter,Up");
        Assert.False(name.IsFocused);
        Assert.Equal("Vol", Focused);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("Pad:B")]
    public void Escape_and_B_are_the_back_key(string steps)
    {
        Keys("Tab," + steps);
        Assert.Equal(1, back.Backs);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_dialog_on_top_keeps_the_focus_and_gives_it_back_when_it_closes()
    {
        Keys("Tab,Tab,Tab");
        Assert.Equal("B", Focused);
        var dialog = UiFactory.Image(canvas, "Dialog", Vector2.Zero, Vector2.Zero, Vector2.Zero, color: new Color(0, 0, 0, 0.6f));
        dialog.RectTransform.Stretch();
        AddButton(dialog, "Yes", new Vector2(-120, 0), new Vector2(200, 60));
        AddButton(dialog, "No", new Vector2(120, 0), new Vector2(200, 60));
        t.Host.Step();
        Assert.Equal(new[] { "Yes", "No" }, t.Ui.FocusableControls().Select(s => s.GameObject.Name));
        // The focus moved here without a key press, because the control that had it is now
        // covered.
        Assert.Equal("Yes", Focused);
        // Right goes to No and Tab wraps back to Yes. Down and Up have no other row to go to, so
        // Enter clicks Yes; none of the covered buttons may appear in the list.
        Keys("Right,Tab,Down,Up,Enter");
        Assert.Equal(new[] { "Yes" }, clicks);

        dialog.GameObject.SetActive(false);
        t.Host.Step();
        // The control focused before the dialog opened was remembered and gets the focus back, not
        // the first one in the order.
        Assert.Equal("B", Focused);
        Assert.True(controls["B"].HasKeyFocus);
        Assert.False(controls["Yes"].HasKeyFocus);
    }

    [Fact]
    public void A_disabled_control_is_skipped_and_a_focused_one_that_goes_away_hands_the_focus_on()
    {
        controls["A"].Interactable = false;
        // Two Tabs would normally end on A; with A disabled the second goes straight to B.
        Keys("Tab,Tab");
        Assert.Equal("B", Focused);
        controls["B"].GameObject.SetActive(false);
        t.Host.Step();
        // With B gone the focus falls back to the first control in the order, and the ring stays
        // visible.
        Assert.Equal("Top", Focused);
        Assert.True(t.Ui.FocusVisible);
    }

    [Fact]
    public void The_pointer_hides_the_ring_and_the_next_key_shows_it_where_it_was()
    {
        Keys("Tab,Tab");
        Assert.Equal("A", Focused);
        // Two different points make the pointer really move between frames.
        UiScript.EnqueueHover(t.Input, new Vector2(10, 10));
        UiScript.EnqueueHover(t.Input, new Vector2(40, 40));
        t.RunInput();
        Assert.False(t.Ui.FocusVisible);
        Assert.False(controls["A"].HasKeyFocus);
        Keys("Enter");
        Assert.True(t.Ui.FocusVisible);
        // While the ring is hidden, Enter only brings it back on A; it takes a second press to
        // click.
        Assert.Empty(clicks);
        Keys("Enter");
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void A_scope_without_arrows_and_space_leaves_them_to_the_game_and_keeps_Tab_and_Enter()
    {
        // Placed on the canvas, the scope governs all the controls below it.
        var scope = canvas.GameObject.AddComponent<NavigationScope>();
        scope.Arrows = false;
        scope.Space = false;
        Keys("Down,Left,Space,Stick:1:0");
        Assert.Null(Focused);
        Assert.False(t.Ui.FocusVisible);
        Keys("Tab,Down,Space");
        Assert.Equal("Top", Focused);
        Assert.Empty(clicks);
        // Arrows covers the arrow keys but not the D-pad, which still moves the focus from Top to
        // A.
        Keys("Pad:DpadDown,Enter");
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void A_scope_without_the_A_button_leaves_it_to_the_game_until_the_ring_is_on_one_of_its_controls()
    {
        var scope = canvas.GameObject.AddComponent<NavigationScope>();
        scope.Space = false;
        scope.AButton = false;
        var presses = new GameObject("Presses").AddComponent<PressRecorder>();
        Keys("Pad:A,Space");
        Assert.Null(Focused);
        Assert.False(t.Ui.FocusVisible);
        Keys("Pad:DpadDown,Pad:A,Space,Pad:A");
        Assert.Equal(new[] { "Top", "Top" }, clicks);
        // The first A comes with no ring showing and goes to the game; once the ring is on Top the
        // UI takes it, although AButton is off. Space stays with the game throughout.
        Assert.Equal(new[] { "A:game", "Space:game", "A:ui", "Space:game", "A:ui" }, presses.Seen);
    }

    [Fact]
    public void Keys_held_together_are_pressed_and_released_where_the_holds_begin_and_end()
    {
        var frames = new List<string>();
        t.Input.Held(2, keys: new[] { Key.Space }).Held(2, keys: new[] { Key.Space, Key.Right }, stick: new Vector2(0.5f, 0f)).Held(1, buttons: new[] { GamepadButton.A }).Held(1);
        var frame = new InputFrame();
        // Polls the scripted input directly instead of stepping the host, which would use up the
        // frames before they could be looked at.
        while (t.Input.Pending > 0)
        {
            frame.Clear();
            t.Input.Poll(frame, 0.02f);
            // Each entry lists keys down, keys pressed, keys released, buttons down and the
            // stick's x. Sorting the keys makes the text independent of the order in which they
            // are stored.
            frames.Add($"{string.Join("+", frame.KeysDown.Order())}|{string.Join("+", frame.KeysPressed.Order())}|{string.Join("+", frame.KeysReleased.Order())}|{string.Join("+", frame.ButtonsDown)}|{frame.LeftStick.X}");
        }
        // Space runs through the first two holds, so it is pressed only in frame 1, and Right only
        // in frame 3. Both are released in frame 5, the first frame without them.
        Assert.Equal(new[]
        {
            "Space|Space|||0", "Space||||0", "Right+Space|Right|||0.5", "Right+Space||||0.5", "||Right+Space|A|0", "||||0",
        }, frames);
    }

    [Fact]
    public void A_screen_that_does_not_take_the_focus_by_itself_waits_for_a_key()
    {
        var dialog = UiFactory.Container(canvas, "Game", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        dialog.Stretch();
        dialog.GameObject.AddComponent<NavigationScope>().AutoFocus = false;
        // The buttons move under the new scope and the other two controls are switched off, so
        // everything that can still take the focus belongs to a scope with AutoFocus off.
        foreach (var id in new[] { "Top", "A", "B", "C", "D" }) controls[id].Transform.SetParent(dialog.Transform, false);
        volume.GameObject.SetActive(false);
        name.GameObject.SetActive(false);
        // Puts the focus on a control that is already switched off. The next frame must drop it
        // without choosing another, unlike on a screen without such a scope.
        t.Ui.SetKeyFocus(volume);
        t.Host.Step();
        Assert.Null(Focused);
        Keys("Tab");
        Assert.Equal("Top", Focused);
    }

    [Fact]
    public void The_ring_is_drawn_around_the_focused_control_in_front_and_only_while_it_shows()
    {
        Keys("Tab,Tab");
        var a = controls["A"].GameObject.GetComponent<RectTransform>()!.Rect;
        // The ring is recognised by being a stroke in the focus colour, since its command is
        // compared with nothing else.
        var rings = t.Painter.Commands.Where(c => c.Kind == UiDrawKind.Stroke && c.Color == t.Ui.FocusRingColor).ToArray();
        var ring = Assert.Single(rings);
        Assert.True(ring.Rect.X < a.X && ring.Rect.Y < a.Y && ring.Rect.XMax > a.XMax && ring.Rect.YMax > a.YMax, $"ring {ring.Rect} around {a}");
        Assert.True(ring.Rect.Width - a.Width < 40f, $"ring {ring.Rect} hugs {a}");
        // Being the last command drawn puts the ring in front of everything else.
        Assert.Same(ring, t.Painter.Commands.Last());
        // The focused control is lit as if hovered.
        Assert.Equal(controls["A"].HighlightedColor, controls["A"].TargetGraphic!.Tint);

        UiScript.EnqueueClick(t.Input, new Vector2(5, 5));
        t.RunInput();
        Assert.DoesNotContain(t.Painter.Commands, c => c.Kind == UiDrawKind.Stroke && c.Color == t.Ui.FocusRingColor);
        // A press on empty space hides the ring and must also take back the highlight, or the
        // button would go on looking hovered.
        Assert.Equal(controls["A"].NormalColor, controls["A"].TargetGraphic!.Tint);
    }
}
