using System.Numerics;
using Pinvale.Engine.Input;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Engine.Tests.UI;

/// <summary>Reads the back key every frame, as the game's panels do.</summary>
internal sealed class BackRecorder : Behaviour
{
    public int Backs;
    protected internal override void Update() { if (Pinvale.Engine.Input.Input.BackPressed) Backs++; }
}

public sealed class FocusNavigationTests : IDisposable
{
    private readonly UiTestHost t = new();
    private readonly Canvas canvas = UiFactory.Canvas();
    private readonly List<string> clicks = new();
    private readonly Dictionary<string, Selectable> controls = new();
    private readonly Slider volume;
    private readonly InputField name;
    private readonly BackRecorder back;

    // A screen of the usual shape: a wide button on top, a two-by-two grid, a slider and a text field below.
    public FocusNavigationTests()
    {
        var c = new Vector2(0.5f, 0.5f);
        AddButton(canvas, "Top", new Vector2(0, 200), new Vector2(300, 60));
        AddButton(canvas, "A", new Vector2(-150, 80), new Vector2(200, 50));
        AddButton(canvas, "B", new Vector2(150, 80), new Vector2(200, 50));
        AddButton(canvas, "C", new Vector2(-150, 0), new Vector2(200, 50));
        AddButton(canvas, "D", new Vector2(150, 0), new Vector2(200, 50));
        volume = UiFactory.Slider(canvas, "Vol", c, new Vector2(0, -100), new Vector2(300, 20), 0f, 10f, 5f, wholeNumbers: true);
        controls["Vol"] = volume;
        name = UiFactory.InputField(canvas, "Name", c, new Vector2(0, -180), new Vector2(300, 50));
        controls["Name"] = name;
        back = new GameObject("Back").AddComponent<BackRecorder>();
        t.Host.Step();
    }

    public void Dispose() => t.Dispose();

    private Button AddButton(Component parent, string id, Vector2 offset, Vector2 size)
    {
        var b = UiFactory.Button(parent, id, id, new Vector2(0.5f, 0.5f), offset, size, () => clicks.Add(id));
        controls[id] = b;
        return b;
    }

    private string? Focused => t.Ui.KeyFocus?.GameObject.Name;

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
        Assert.Equal(new[] { "D", "A", "B", "C", "Vol", "Name", "Top" }, t.Ui.FocusableControls().Select(s => s.GameObject.Name));
    }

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
        Assert.Equal(clicked.Split(',', StringSplitOptions.RemoveEmptyEntries), clicks);
        Assert.Equal(1, controls.Values.Count(c => c.HasKeyFocus));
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
        Keys("Escape");
        Assert.Equal(1, back.Backs);

        // Tab leaves the field for the next control; up leaves it upward.
        Keys("Enter,Tab");
        Assert.False(name.IsFocused);
        Assert.Equal("Top", Focused);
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
        Assert.Equal("Yes", Focused);
        Keys("Right,Tab,Down,Up,Enter");
        Assert.Equal(new[] { "Yes" }, clicks);

        dialog.GameObject.SetActive(false);
        t.Host.Step();
        Assert.Equal("B", Focused);
        Assert.True(controls["B"].HasKeyFocus);
        Assert.False(controls["Yes"].HasKeyFocus);
    }

    [Fact]
    public void A_disabled_control_is_skipped_and_a_focused_one_that_goes_away_hands_the_focus_on()
    {
        controls["A"].Interactable = false;
        Keys("Tab,Tab");
        Assert.Equal("B", Focused);
        controls["B"].GameObject.SetActive(false);
        t.Host.Step();
        Assert.Equal("Top", Focused);
        Assert.True(t.Ui.FocusVisible);
    }

    [Fact]
    public void The_pointer_hides_the_ring_and_the_next_key_shows_it_where_it_was()
    {
        Keys("Tab,Tab");
        Assert.Equal("A", Focused);
        UiScript.EnqueueHover(t.Input, new Vector2(10, 10));
        UiScript.EnqueueHover(t.Input, new Vector2(40, 40));
        t.RunInput();
        Assert.False(t.Ui.FocusVisible);
        Assert.False(controls["A"].HasKeyFocus);
        Keys("Enter");
        Assert.True(t.Ui.FocusVisible);
        Assert.Empty(clicks);
        Keys("Enter");
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void A_scope_without_arrows_and_space_leaves_them_to_the_game_and_keeps_Tab_and_Enter()
    {
        var scope = canvas.GameObject.AddComponent<NavigationScope>();
        scope.Arrows = false;
        scope.Space = false;
        Keys("Down,Left,Space,Stick:1:0");
        Assert.Null(Focused);
        Assert.False(t.Ui.FocusVisible);
        Keys("Tab,Down,Space");
        Assert.Equal("Top", Focused);
        Assert.Empty(clicks);
        Keys("Pad:DpadDown,Enter");
        Assert.Equal(new[] { "A" }, clicks);
    }

    [Fact]
    public void A_screen_that_does_not_take_the_focus_by_itself_waits_for_a_key()
    {
        var dialog = UiFactory.Container(canvas, "Game", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        dialog.Stretch();
        dialog.GameObject.AddComponent<NavigationScope>().AutoFocus = false;
        foreach (var id in new[] { "Top", "A", "B", "C", "D" }) controls[id].Transform.SetParent(dialog.Transform, false);
        volume.GameObject.SetActive(false);
        name.GameObject.SetActive(false);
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
        var rings = t.Painter.Commands.Where(c => c.Kind == UiDrawKind.Stroke && c.Color == t.Ui.FocusRingColor).ToArray();
        var ring = Assert.Single(rings);
        Assert.True(ring.Rect.X < a.X && ring.Rect.Y < a.Y && ring.Rect.XMax > a.XMax && ring.Rect.YMax > a.YMax, $"ring {ring.Rect} around {a}");
        Assert.True(ring.Rect.Width - a.Width < 40f, $"ring {ring.Rect} hugs {a}");
        Assert.Same(ring, t.Painter.Commands.Last());
        // The focused control is lit as if hovered.
        Assert.Equal(controls["A"].HighlightedColor, controls["A"].TargetGraphic!.Tint);

        UiScript.EnqueueClick(t.Input, new Vector2(5, 5));
        t.RunInput();
        Assert.DoesNotContain(t.Painter.Commands, c => c.Kind == UiDrawKind.Stroke && c.Color == t.Ui.FocusRingColor);
        Assert.Equal(controls["A"].NormalColor, controls["A"].TargetGraphic!.Tint);
    }
}
