using Pinvale.Engine;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Menus;
using Pinvale.Tests.Presentation;

namespace Pinvale.Tests.Menus;

/// <summary>
/// Every panel at several window shapes: each control it shows lies wholly on the screen, no two
/// controls overlap (a press would go to the wrong one), and the headings and button labels are
/// drawn at a readable size.
/// </summary>
public class PanelLayoutTests
{
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 800, 600 }, { 1024, 600 }, { 1920, 1080 }, { 1280, 560 }, { 2560, 1080 } };

    private static IEnumerable<(string Name, GameObject Panel)> Panels(UIManager u) => new (string, GameObject?)[]
    {
        ("main", u.panelMain), ("chooser", u.panelChooser), ("players", u.panelPlayers), ("game", u.panelGame), ("result", u.panelWinLose),
        ("shop", u.panelShop), ("equipment", u.panelEquipment), ("info", u.panelInfo), ("options", u.panelOptions), ("language", u.panelFlags),
        ("statistics", u.panelLocalStats), ("leave", u.panelLeave), ("quit", u.panelConfirmQuit),
    }.Select(p => (p.Item1, p.Item2!));

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_panels_controls_are_on_screen_apart_and_readable(int width, int height)
    {
        using var t = new HallUiHost(width, height);
        t.Host.Step();
        var ui = t.Ui;
        var screen = new Rect(0, 0, width, height);
        foreach (var (name, panel) in Panels(ui))
        {
            foreach (var (_, other) in Panels(ui)) other.SetActive(false);
            panel.SetActive(true);
            if (name == "players") ui.TwoPlayers();
            t.Host.Step();

            var controls = panel.GetComponentsInChildren<Selectable>()
                .Where(c => c.IsActiveAndEnabled)
                .Select(c => (c.GameObject.Name, Rect: c.GameObject.GetComponent<RectTransform>()!.Rect))
                .ToList();
            Assert.NotEmpty(controls);
            foreach (var (control, r) in controls)
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f,
                    $"{name}/{control} at {r} leaves the {width}×{height} screen");
            for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, ra) = controls[i];
                var (b, rb) = controls[j];
                bool overlap = ra.X < rb.XMax - 0.5f && rb.X < ra.XMax - 0.5f && ra.Y < rb.YMax - 0.5f && rb.Y < ra.YMax - 0.5f;
                Assert.False(overlap, $"{name}: {a} {ra} overlaps {b} {rb} at {width}×{height}");
            }

            // Text on a 720-line reference: at least 11 reference pixels, scaled with the canvas.
            foreach (var label in panel.GetComponentsInChildren<TextLabel>().Where(l => l.IsActiveAndEnabled && l.Text.Length > 0))
                Assert.True(label.AppliedFontSize >= 11f, $"{name}/{label.GameObject.Name} drawn at {label.AppliedFontSize} reference pixels");
            Assert.True(screen.Width > 0);
        }
    }
}

/// <summary>
/// The main menu's continue row, shown while an interrupted game waits, at the window shapes from 4:3
/// to 21:9 and at a short window.
/// </summary>
public class ContinueRowLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(1024, 600)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 560)]
    [InlineData(3840, 1080)]
    public void The_continue_row_lies_between_the_title_plate_and_play_touching_neither(int width, int height)
    {
        using var t = new HallUiHost(width, height);
        t.Host.Step();
        var main = t.Ui.panelMain!.Transform;
        main.Find("MainButtons/ContinueRow")!.GameObject.SetActive(true);
        t.Host.Step();
        Rect Of(string path) => main.Find(path)!.GameObject.GetComponent<RectTransform>()!.Rect;
        var row = new[] { "MainButtons/ContinueRow/ContinueButton", "MainButtons/ContinueRow/DiscardGameButton" };
        foreach (var button in row)
        foreach (var other in new[] { "Heading/TitlePlate", "Heading/Tagline", "MainButtons/PlayButton" })
        {
            Rect a = Of(button), b = Of(other);
            bool overlap = a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
            Assert.False(overlap, $"{button} {a} overlaps {other} {b} at {width}×{height}");
        }
    }
}

public class ButtonFeedbackTests
{
    [Fact]
    public void Hover_lights_a_menu_button_up_and_a_press_darkens_and_shrinks_it()
    {
        using var t = new HallUiHost();
        t.Host.Step();
        var input = (Pinvale.Engine.Input.ScriptedInputBackend)t.Host.Loop.Input.Backend;
        var play = t.Ui.panelMain!.Transform.Find("MainButtons/PlayButton")!.GameObject.GetComponent<Button>()!;
        var face = play.TargetGraphic!;
        var rt = play.GameObject.GetComponent<RectTransform>()!;
        var painter = new RecordingUiPainter();
        t.Host.Loop.Ui.Painter = painter;
        // The colour the face was painted with in the last frame (the sliced sprite's pieces all carry it).
        float Painted() => painter.Commands.Where(c => c.Source == face).Select(c => c.Color.R).DefaultIfEmpty(-1f).Max();
        t.Host.Step();
        float rest = Painted();
        UiScript.EnqueueHover(input, rt.Rect.Center);
        t.Host.Step();
        Assert.True(Painted() > rest, $"hover paints {Painted()}, at rest {rest}");
        input.Enqueue(f => { f.HasPointer = true; f.PointerPosition = rt.Rect.Center; f.Touches.Add(new Pinvale.Engine.Input.Touch(0, rt.Rect.Center, System.Numerics.Vector2.Zero, Pinvale.Engine.Input.TouchPhase.Began, 0f)); });
        t.Host.Step();
        Assert.True(Painted() < rest, $"press paints {Painted()}, at rest {rest}");
        Assert.True(rt.Rect.Width < 380f * rt.CanvasScale, "a pressed button does not shrink");
    }
}

/// <summary>
/// The menu screens over the real hall: the ceiling's lamp boxes, bright and straight ahead of the
/// menus' view, lie under a nearly opaque piece of the screen (the heading's plate, the card), so none
/// shows as a pale bar between the heading and the card.
/// </summary>
public class MenuHeadingTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void No_ceiling_lamp_shows_between_a_menus_heading_and_its_card(int width, int height)
    {
        using var hall = new Pinvale.Tests.Game.BowlHall(width: width, height: height);
        var ui = hall.Objects.Ui.UIManager;
        var screens = new (string Name, GameObject Panel)[]
        {
            ("chooser", ui.panelChooser!), ("players", ui.panelPlayers!), ("equipment", ui.panelEquipment!), ("options", ui.panelOptions!),
            ("info", ui.panelInfo!), ("shop", ui.panelShop!), ("language", ui.panelFlags!), ("statistics", ui.panelLocalStats!),
        };
        var cam = Pinvale.Engine.Rendering.Camera.Main!;
        var lamps = Pinvale.Engine.Scene.SceneManager.Current.AllObjects.Where(o => o.Name == "Lamp Box" && o.ActiveInHierarchy)
            .Select(o => ScreenRect(cam, o.GetComponent<Pinvale.Engine.Rendering.Renderer>()!.Bounds, width, height))
            .Where(r => r is { Width: > 1f, Height: > 1f }).Select(r => r!.Value).ToList();
        Assert.NotEmpty(lamps);
        foreach (var (name, panel) in screens)
        {
            foreach (var (_, other) in screens) other.SetActive(false);
            ui.panelMain!.SetActive(false);
            panel.SetActive(true);
            hall.Host.Step();
            var opaque = panel.GetComponentsInChildren<Image>().Where(i => i.IsActiveAndEnabled && i.Color.A >= 0.95f)
                .Select(i => i.GameObject.GetComponent<RectTransform>()!.Rect).ToList();
            foreach (var lamp in lamps)
                Assert.True(opaque.Exists(r => r.X <= lamp.X + 0.5f && r.Y <= lamp.Y + 0.5f && r.XMax >= lamp.XMax - 0.5f && r.YMax >= lamp.YMax - 0.5f),
                    $"{name}: the lamp box at {lamp} shows at {width}×{height}");
        }
    }

    // The part of the screen a box covers, clipped to the screen; null when it is behind the camera.
    private static Rect? ScreenRect(Pinvale.Engine.Rendering.Camera cam, Pinvale.Engine.Rendering.Bounds b, int width, int height)
    {
        var points = new List<System.Numerics.Vector3>();
        for (int i = 0; i < 8; i++)
            points.Add(cam.WorldToScreenPoint(new System.Numerics.Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z)));
        if (points.Exists(p => p.Z <= 0f)) return null;
        float x0 = Math.Max(0f, points.Min(p => p.X)), y0 = Math.Max(0f, points.Min(p => p.Y));
        float x1 = Math.Min(width, points.Max(p => p.X)), y1 = Math.Min(height, points.Max(p => p.Y));
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : new Rect(0, 0, 0, 0);
    }
}

public class ChooserIconTests
{
    // Each game mode wears a picture of its own: not another mode's, and not that of another control
    // on the same screen (the equipment button's ball, the back arrow).
    [Fact]
    public void Each_mode_on_the_chooser_has_an_icon_no_other_control_of_the_screen_wears()
    {
        using var t = new HallUiHost();
        t.Host.Step();
        var chooser = t.Ui.panelChooser!;
        chooser.SetActive(true);
        t.Host.Step();
        string[] modes = ["OnePlayerButton", "TwoPlayersButton", "vsCPUButton", "TournamentButton"];
        var modeIcons = modes.Select(m => chooser.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == m)
            .GetComponentsInChildren<Image>(true).Single(i => i.GameObject.Name == "Icon").Sprite).ToList();
        Assert.All(modeIcons, Assert.NotNull);
        Assert.Equal(modes.Length, modeIcons.Distinct().Count());
        var others = chooser.GetComponentsInChildren<Button>(true).Where(b => !modes.Contains(b.GameObject.Name))
            .SelectMany(b => b.GetComponentsInChildren<Image>(true)).Select(i => i.Sprite).Where(s => s != null).ToList();
        Assert.NotEmpty(others);
        foreach (var (mode, icon) in modes.Zip(modeIcons))
            Assert.DoesNotContain(icon, others);
    }
}
