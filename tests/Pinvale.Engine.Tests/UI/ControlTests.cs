/*
 * Checks the toggle, slider and text field by queueing scripted pointer, key and text input and
 * reading back values, raised events and drawn commands. Enqueued input does nothing until
 * RunInput plays the queue in order, so one test can line up several actions and check only the
 * end result. Each test makes its own UiTestHost before its canvas and disposes it at the end. The
 * text field tests get host and field together from Field, and the caret test uses UiCommandsUntil
 * to step on to a frame worth checking.
 */
using System.Numerics;
using Pinvale.Engine.Input;
using Pinvale.Engine.UI;

namespace Pinvale.Engine.Tests.UI;

public class ControlTests
{
    private static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark_while_on()
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        var toggle = UiFactory.Toggle(canvas, "AutoScroll", "Auto scroll", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40));
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        Assert.False(toggle.Checkmark!.Enabled);

        UiScript.EnqueueClick(t.Input, toggle);
        t.RunInput();
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Checkmark.Enabled);
        UiScript.EnqueueClick(t.Input, toggle);
        t.RunInput();
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { true, false }, values);

        // Two silent paths in a row: the first call changes the state without an event, the second
        // assigns the value already held. The count stays at 2, yet the checkmark must still
        // follow.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true; // no change, no event
        Assert.Equal(2, values.Count);
        Assert.True(toggle.Checkmark.Enabled);
    }

    [Fact]
    public void Slider_follows_a_drag_snaps_to_whole_numbers_and_clamps()
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        // 400 px wide, centred: x from 440 to 840
        var slider = UiFactory.Slider(canvas, "Volume", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 20), 0f, 10f, 0f, wholeNumbers: true);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The range 0 to 10 over 400 px makes 40 px one unit, so 100 px from the left end is 2.5
        // and 310 px is 7.75.
        UiScript.EnqueueDrag(t.Input, new Vector2(440 + 100, 360), new Vector2(440 + 310, 360), moveFrames: 2);
        t.RunInput();
        // press at 2.5 → 3 (halves round up), move to 5.125 → 5, end at 7.75 → 8
        Assert.Equal(new[] { 3f, 5f, 8f }, values);
        Assert.Equal(8f, slider.Value);
        // Fill and handle follow the rounded value: 0.8 and not 0.775, which puts the handle at
        // 320 px of 400 although the pointer was let go at 310.
        Assert.Equal(0.8f, slider.FillRect!.AnchorMax.X, 5);
        Assert.Equal(0.8f, slider.HandleRect!.AnchorMin.X, 5);
        Assert.Equal(440 + 320, slider.HandleRect.Rect.Center.X, 2);

        // Dragging past the end clamps; the finger keeps the slider even off its rectangle.
        UiScript.EnqueueDrag(t.Input, new Vector2(700, 360), new Vector2(1200, 500), moveFrames: 1);
        t.RunInput();
        Assert.Equal(10f, slider.Value);
        // The setter clamps to the range just as dragging does.
        slider.Value = -3f;
        Assert.Equal(0f, slider.Value);
        // With whole numbers still on, a quarter of the range, 2.5, would be rounded up to 3.
        slider.WholeNumbers = false;
        slider.NormalizedValue = 0.25f;
        Assert.Equal(2.5f, slider.Value);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. A limit of 0 means no limit: the
    /// tests that leave it out type longer text that stays whole.
    /// </summary>
    private static (UiTestHost host, InputField field) Field(int limit = 0)
    {
        var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        var field = UiFactory.InputField(canvas, "Name", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60), "Your name", limit);
        return (t, field);
    }

    [Fact]
    public void Field_focuses_on_click_and_takes_any_unicode_text()
    {
        var (t, field) = Field();
        // A deconstructed variable cannot itself be a using declaration, so the host gets a second
        // name whose scope disposes it when the test ends.
        using var _ = t;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        UiScript.EnqueueText(t.Input, "ignored");
        t.RunInput();
        Assert.Equal("", field.Text); // not focused yet

        UiScript.EnqueueClick(t.Input, field);
        t.RunInput();
        Assert.True(field.IsFocused);
        Assert.Same(field, t.Ui.FocusedField);
        UiScript.EnqueueText(t.Input, "Zoë Łódź Ωμέγα Жук 日本 👍 สวัสดี");
        t.RunInput();
        Assert.Equal("Zoë Łódź Ωμέγα Жук 日本 👍 สวัสดี", field.Text);
        Assert.Equal(field.Text, field.TextComponent!.Text);
        Assert.False(field.Placeholder!.Enabled);
        // The whole string counts as one change, not one per character, and the text typed before
        // the focus raised none.
        Assert.Single(changes);
    }

    [Fact]
    public void Control_characters_and_broken_codepoints_are_dropped()
    {
        var (t, field) = Field();
        using var _ = t;
        field.ActivateInputField();
        // Dropped are control characters (0x7F and 0x85 among them), the lone surrogates 0xD800
        // and 0xDFFF, the line separator 0x2028, and -5 and 0x110000, which lie outside Unicode.
        // Only a, b and the emoji 0x1F600 remain.
        UiScript.EnqueueCharacters(t.Input, 'a', 0x07, '\n', '\r', '\t', 0x1B, 0x7F, 0x85, 0xD800, 0xDFFF, -5, 0x110000, 0x2028, 'b', 0x1F600);
        t.RunInput();
        Assert.Equal("ab\U0001F600", field.Text);
        // Assigning Text goes through the same filter as typing, and null is stored as an empty
        // string.
        field.Text = "x\u0000y\nz";
        Assert.Equal("xyz", field.Text);
        field.Text = null!;
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void Character_limit_counts_characters_not_utf16_units()
    {
        var (t, field) = Field(limit: 5);
        using var _ = t;
        field.ActivateInputField();
        // This is four characters but six UTF-16 units. Counted by characters there is room for
        // one more, so c fits and def is cut.
        UiScript.EnqueueText(t.Input, "ab👍👍");
        UiScript.EnqueueText(t.Input, "cdef");
        t.RunInput();
        Assert.Equal("ab👍👍c", field.Text);
        field.Text = "1234567";
        Assert.Equal("12345", field.Text);
        // Lowering the limit shortens the text already in the field at once, without waiting for
        // the next edit.
        field.CharacterLimit = 3;
        Assert.Equal("123", field.Text);
    }

    [Fact]
    public void Editing_keys_move_and_delete_whole_characters()
    {
        var (t, field) = Field();
        using var _ = t;
        field.ActivateInputField();
        UiScript.EnqueueText(t.Input, "Rene\u0301👍");   // "René" with a combining accent, then an emoji
        UiScript.EnqueueKey(t.Input, Key.Backspace);     // removes the emoji (two UTF-16 units)
        UiScript.EnqueueKey(t.Input, Key.Backspace);     // removes "é" with its mark
        UiScript.EnqueueKey(t.Input, Key.Home);
        UiScript.EnqueueKey(t.Input, Key.Delete);        // removes "R"
        UiScript.EnqueueKey(t.Input, Key.Right);
        UiScript.EnqueueText(t.Input, "x");              // "ex" + "n"
        UiScript.EnqueueKey(t.Input, Key.End);
        UiScript.EnqueueKey(t.Input, Key.Left);
        UiScript.EnqueueText(t.Input, "-");
        t.RunInput();
        // After the deletions the text goes from en to exn to ex-n. The dash is typed in front of
        // the n, which leaves the caret at 3, one short of the end.
        Assert.Equal("ex-n", field.Text);
        Assert.Equal(3, field.CaretPosition);

        // Keys at the ends do nothing, never throw.
        field.Text = "";
        UiScript.EnqueueKey(t.Input, Key.Backspace);
        UiScript.EnqueueKey(t.Input, Key.Delete);
        UiScript.EnqueueKey(t.Input, Key.Left);
        UiScript.EnqueueKey(t.Input, Key.Right);
        t.RunInput();
        Assert.Equal("", field.Text);
        // The placeholder depends on the text being empty, not on the focus: no key pressed here
        // ends the edit.
        Assert.True(field.Placeholder!.Enabled);
    }

    [Fact]
    public void Enter_or_a_press_elsewhere_ends_the_edit()
    {
        var (t, field) = Field();
        using var _ = t;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        UiScript.EnqueueClick(t.Input, field);
        UiScript.EnqueueText(t.Input, "Ann");
        UiScript.EnqueueKey(t.Input, Key.Enter);
        // Queued behind Enter, this text arrives when the edit is over and must be lost.
        UiScript.EnqueueText(t.Input, "zzz");
        t.RunInput();
        Assert.Equal("Ann", field.Text);
        Assert.False(field.IsFocused);
        Assert.Null(t.Ui.FocusedField);

        UiScript.EnqueueClick(t.Input, field);
        // The letter lands after Ann, so focusing the field again by this click puts the caret at
        // the end of its text.
        UiScript.EnqueueText(t.Input, "a");
        UiScript.EnqueueClick(t.Input, new Vector2(20, 20)); // the 3D view
        t.RunInput();
        Assert.Equal("Anna", field.Text);
        Assert.False(field.IsFocused);
        // Each edit raises the event once with its final text, whichever way it ended.
        Assert.Equal(new[] { "Ann", "Anna" }, ended);
    }

    [Fact]
    public void Focused_field_draws_a_caret_after_the_text()
    {
        var (t, field) = Field();
        using var _ = t;
        field.ActivateInputField();
        UiScript.EnqueueText(t.Input, "Bo");
        t.RunInput();
        // The caret blinks on real time; find a frame where it is showing.
        UiCommandsUntil(t, () => t.Painter.Commands.Any(c => c.Source == null && c.Kind == UiDrawKind.Rect));
        var text = t.Painter.For(field.TextComponent!).Single();
        // The caret is the one rectangle drawn without a source control, which tells it apart from
        // the field's own graphics.
        var caret = t.Painter.Commands.Single(c => c.Source == null && c.Kind == UiDrawKind.Rect);
        Assert.Equal(text.Rect.XMax, caret.Rect.X, 1);
    }

    /// <summary>
    /// Stops at the first frame where the condition holds, so the caller can inspect that frame's
    /// commands. The limit of 100 frames turns a caret that never shows into a failed assertion
    /// instead of an endless loop.
    /// </summary>
    private static void UiCommandsUntil(UiTestHost t, Func<bool> condition)
    {
        for (int i = 0; i < 100 && !condition(); i++) t.Host.Step();
        Assert.True(condition());
    }
}
