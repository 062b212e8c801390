/*
 * Plays scripted touches and hovers through a UiTestHost and checks who receives them: a button,
 * the 3D world or nobody. Each test creates the host first, builds a canvas with UiFactory, queues
 * pointer frames on t.Input, and advances with Host.Step for one frame or RunInput for the queued
 * script. Results are read from click counters, a TouchRecorder in the world, UiSystem queries and
 * the painter's recorded commands. Expected positions assume a 1280×720 screen at canvas scale 1,
 * so a 200×80 button at the centre covers x 540 to 740 and y 320 to 400.
 */
using System.Numerics;
using Pinvale.Engine.Input;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;

namespace Pinvale.Engine.Tests.UI;

public class InputRoutingTests
{
    /// <summary>
    /// Half of 1280×720. Controls anchored at (0.5, 0.5) with zero offset are centred on this
    /// point, so a press here hits them.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// Each click fills four recorded frames: three with the finger down, held and released, then
    /// an empty one. Skip(1) drops the frame in which the recorder started.
    /// </summary>
    [Fact]
    public void A_press_on_a_button_is_taken_from_the_3d_view_and_a_press_elsewhere_is_not()
    {
        using var t = new UiTestHost();
        var recorder = new GameObject("world").AddComponent<TouchRecorder>();
        var canvas = UiFactory.Canvas();
        UiFactory.Button(canvas, "Play", "Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
        t.Host.Step(); // recorder starts

        UiScript.EnqueueClick(t.Input, Centre);
        t.RunInput();
        UiScript.EnqueueClick(t.Input, new Vector2(100, 100), fingerId: 1);
        t.RunInput();

        // Press, hold, release on the button: the UI had the finger all along; then the same on empty screen.
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 1, 1, 0 }, recorder.WorldTouchCounts.Skip(1));
        // The unfiltered count is the same for both clicks, which shows that the zeros in the
        // world count come from the UI claiming the finger and not from missing input.
        Assert.Equal(new[] { 1, 1, 1, 0, 1, 1, 1, 0 }, recorder.AllTouchCounts.Skip(1));
    }

    /// <summary>
    /// Ownership of a finger is decided where it lands. The drag starts at x 100, left of the
    /// button's edge at 540, and ends on the button's centre, yet the world keeps the finger and
    /// the release does not click.
    /// </summary>
    [Fact]
    public void A_finger_that_lands_off_the_ui_stays_the_worlds_when_it_slides_over_a_button()
    {
        using var t = new UiTestHost();
        var recorder = new GameObject("world").AddComponent<TouchRecorder>();
        var canvas = UiFactory.Canvas();
        var clicks = 0;
        UiFactory.Button(canvas, "Play", "Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), () => clicks++);
        t.Host.Step();
        UiScript.EnqueueDrag(t.Input, new Vector2(100, 360), Centre, moveFrames: 3);
        t.RunInput();
        Assert.Equal(0, clicks);
        // Five frames carry the finger: the press, three moves and the release. Take(5) leaves out
        // whatever is recorded after that.
        Assert.Equal(new[] { 1, 1, 1, 1, 1 }, recorder.WorldTouchCounts.Skip(1).Take(5));
    }

    [Fact]
    public void Click_fires_on_release_over_the_button_and_not_when_released_outside()
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        int clicks = 0;
        var button = UiFactory.Button(canvas, "Play", "Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), () => clicks++);

        // Press and release are queued by hand, one per Step, so the state between them can be
        // inspected; a scripted click would run past it.
        t.Input.Enqueue(f => f.Touches.Add(new Touch(0, Centre, Vector2.Zero, TouchPhase.Began, 0)));
        t.Host.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(0, clicks); // not on the press
        t.Input.Enqueue(f => f.Touches.Add(new Touch(0, Centre, Vector2.Zero, TouchPhase.Ended, 0)));
        t.Host.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);

        // The press lands on the button, but the release at y 600 is well above its top edge at
        // 400. The counter must stay at 1 from the earlier click, and the pressed state must still
        // be cleared.
        UiScript.EnqueueDrag(t.Input, Centre, new Vector2(640, 600), moveFrames: 2);
        t.RunInput();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Pressed_button_shrinks_and_darkens_until_released()
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        var button = UiFactory.Button(canvas, "Play", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
        var face = (Image)button.TargetGraphic!;
        // With a white face the drawn colour is expected to be PressedColor itself, so the red
        // channel can be compared directly.
        face.Color = Color.White;
        t.Input.Enqueue(f => f.Touches.Add(new Touch(0, Centre, Vector2.Zero, TouchPhase.Began, 0)));
        t.Host.Step();
        var drawn = t.Painter.For(face).First();
        Assert.Equal(button.PressedColor.R, drawn.Color.R, 3);
        Assert.Equal(200 * button.PressedScale, drawn.Rect.Width, 3);
        t.Input.Enqueue(f => f.Touches.Add(new Touch(0, Centre, Vector2.Zero, TouchPhase.Ended, 0)));
        t.Host.Step();
        // The commands must be fetched again after the second Step, because the earlier result
        // describes the pressed frame. The width is back to the full 200.
        drawn = t.Painter.For(face).First();
        Assert.Equal(200, drawn.Rect.Width, 3);
    }

    /// <summary>
    /// A covers x 440 to 840, B 540 to 740 and C 740 to 840. The clicks at x 640, 790 and 490
    /// therefore meet A with B, A with C, and A alone. The front canvas is created first, so its
    /// win over A comes from sort order and not from creation order.
    /// </summary>
    [Fact]
    public void Topmost_wins_later_sibling_then_higher_canvas_order()
    {
        using var t = new UiTestHost();
        var log = new List<string>();
        var front = UiFactory.Canvas("front", sortOrder: 5);
        var back = UiFactory.Canvas("back", sortOrder: 0);
        UiFactory.Button(back, "A", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400), () => log.Add("A"));
        UiFactory.Button(back, "B", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200), () => log.Add("B"));
        var c = UiFactory.Button(front, "C", null, new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(100, 100), () => log.Add("C"));

        UiScript.EnqueueClick(t.Input, Centre);                       // A and B overlap: B was added later
        UiScript.EnqueueClick(t.Input, Centre + new Vector2(150, 0)); // A and C overlap: C's canvas is on top
        UiScript.EnqueueClick(t.Input, Centre + new Vector2(-150, 0)); // only A
        t.RunInput();
        Assert.Equal(new[] { "B", "C", "A" }, log);

        // The same rule is asked for directly, without input. No Step runs between changing
        // SortOrder and the next query, so the query has to see the new order at once.
        Assert.Same(c, UiSystem.FindClickable(Centre + new Vector2(150, 0)));
        front.SortOrder = -1; // now behind: A is on top there
        Assert.Equal("A", UiSystem.FindClickable(Centre + new Vector2(150, 0))!.Name);
        Assert.Null(UiSystem.FindClickable(new Vector2(5, 5)));
        Assert.False(UiSystem.IsPointerOverUi(new Vector2(5, 5)));
    }

    /// <summary>
    /// No frame is stepped here: each query must reflect the current state of the objects. One
    /// condition is changed at a time, so each miss has one cause.
    /// </summary>
    [Fact]
    public void Hidden_panels_groups_that_let_presses_through_and_plain_labels_do_not_take_presses()
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        var panel = UiFactory.Panel(canvas, "Options", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        var label = UiFactory.Label(canvas, "Camera", "3", new Vector2(0f, 0f), Vector2.Zero, new Vector2(100, 100));

        Assert.True(UiSystem.IsPointerOverUi(Centre));
        Assert.Null(UiSystem.FindClickable(Centre)); // a panel blocks but is not a control
        Assert.False(UiSystem.IsPointerOverUi(new Vector2(50, 50))); // labels are not raycast targets by default

        panel.GameObject.SetActive(false);
        Assert.False(UiSystem.IsPointerOverUi(Centre));
        // The panel is shown again before the group is added, so the next miss can only come from
        // BlocksRaycasts.
        panel.GameObject.SetActive(true);
        panel.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Assert.False(UiSystem.IsPointerOverUi(Centre));
        canvas.Enabled = false;
        // Making the label a raycast target removes the reason it was missed before, leaving the
        // disabled canvas as the only cause.
        label.RaycastTarget = true;
        Assert.False(UiSystem.IsPointerOverUi(new Vector2(50, 50)));
    }

    /// <summary>
    /// Interactable can be switched off on a CanvasGroup or on the button itself, and both are
    /// tried in turn. Either one stops the click, but the press is still kept from the world, so a
    /// disabled button does not let touches fall through to the scene.
    /// </summary>
    [Fact]
    public void A_non_interactable_button_still_takes_the_press_but_does_not_click()
    {
        using var t = new UiTestHost();
        var recorder = new GameObject("world").AddComponent<TouchRecorder>();
        var canvas = UiFactory.Canvas();
        int clicks = 0;
        var button = UiFactory.Button(canvas, "Shop", "Shop", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80), () => clicks++);
        var group = button.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        t.Host.Step();
        UiScript.EnqueueClick(t.Input, Centre);
        t.RunInput();
        Assert.Equal(0, clicks);
        Assert.All(recorder.WorldTouchCounts, n => Assert.Equal(0, n));

        group.Interactable = true;
        button.Interactable = false;
        UiScript.EnqueueClick(t.Input, Centre);
        t.RunInput();
        Assert.Equal(0, clicks);
        // With both switches on again the same button clicks once, which shows that the earlier
        // zeros came from the switches and not from a missed target.
        button.Interactable = true;
        UiScript.EnqueueClick(t.Input, button);
        t.RunInput();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The handler deactivates the panel that contains the button being clicked, so the hierarchy
    /// changes while the release is still being handled. Afterwards both raycasting and drawing
    /// must have moved on to the other panel.
    /// </summary>
    [Fact]
    public void A_handler_that_hides_its_own_panel_leaves_the_ui_consistent()
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        var panel = UiFactory.Panel(canvas, "Main", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        var next = UiFactory.Panel(canvas, "Game", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        // Both panels cover the same area and this one was added later, so left active it would
        // lie over the Play button and take the press.
        next.GameObject.SetActive(false);
        UiFactory.Button(panel, "Play", "Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80),
            () => { panel.GameObject.SetActive(false); next.GameObject.SetActive(true); });
        UiScript.EnqueueClick(t.Input, Centre);
        t.RunInput();
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Same(next, t.Ui.RaycastGraphic(Centre));
        // The panel was showing when the click began, so this also relies on the painter's list
        // not keeping commands from those earlier frames.
        Assert.DoesNotContain(t.Painter.Commands, c => c.Source == panel);
        Assert.Contains(t.Painter.Commands, c => c.Source == next);
    }

    /// <summary>
    /// Hover needs no press. The control's own flag and the UI system's Hovered must agree, and
    /// moving the pointer to an empty corner clears the flag on the next frame.
    /// </summary>
    [Fact]
    public void Hover_highlights_the_control_under_the_pointer()
    {
        using var t = new UiTestHost();
        var canvas = UiFactory.Canvas();
        var button = UiFactory.Button(canvas, "Play", null, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80));
        UiScript.EnqueueHover(t.Input, Centre);
        t.Host.Step();
        Assert.True(button.IsHovered);
        Assert.Same(button, t.Ui.Hovered);
        UiScript.EnqueueHover(t.Input, new Vector2(5, 5));
        t.Host.Step();
        Assert.False(button.IsHovered);
    }
}
