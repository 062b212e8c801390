/*
 * Lays out the game screen and the menus at several window sizes and checks by their rectangles
 * that nothing important leaves the window or collides. The theories share the Shapes list and
 * build a new hall or UI host for each size, step it so that the layout is current, and then
 * measure. Two further tests check which objects are active: the lane's name sign in and out of a
 * game, and the main menu behind Options.
 */
using Pinvale.Engine;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Menus;
using Pinvale.Rules;
using Pinvale.Tests.Game;
using Pinvale.Tests.Presentation;

namespace Pinvale.Tests.Menus;

/// <summary>The game screen and the menus over the hall at window shapes from narrow to wide.</summary>
public sealed class NarrowWindowTests
{
    /// <summary>
    /// Ranges from wide 1920×1080 through the square 700×700 to the upright 480×720. A size added
    /// here runs through every theory that names Shapes.
    /// </summary>
    public static TheoryData<int, int> Shapes => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 700, 700 }, { 640, 480 }, { 480, 720 } };

    /// <summary>
    /// Allows half a pixel on each side for rounding in the layout: in a 640-wide window a right
    /// edge at 640.4 is inside, one at 640.6 is not.
    /// </summary>
    private static bool Inside(Rect r, int width, int height) => r.X >= -0.5f && r.XMax <= width + 0.5f && r.Y >= -0.5f && r.YMax <= height + 0.5f;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_whole_score_sheet_is_on_the_screen(int width, int height)
    {
        using var hall = new BowlHall(width: width, height: height);
        hall.StartGame(PlayersManager.GAME_TYPE_TWO_PLAYERS);
        hall.Host.Step(30);
        var sheet = hall.Objects.Ui.Scoreboard;
        var parts = new List<(string, GameObject)> { ("sheet", sheet.GameObject), ("CAM box", sheet.activeCamera!.GameObject), ("name tab", sheet.playerOneButton!.GameObject) };
        // Skipping nine entries leaves the texts from index 9 on, the tenth frame, which sits at
        // the far end of the sheet and is the first to be pushed out of a narrow window.
        parts.AddRange(sheet.frameTexts.Skip(9).Select(t => ("tenth frame", t.GameObject)));
        foreach (var (what, part) in parts)
        {
            var r = part.GetComponent<RectTransform>()!.Rect;
            Assert.True(Inside(r, width, height), $"the sheet's {what} at {r} leaves the {width}×{height} window");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_game_screens_captions_keep_clear_of_every_button(int width, int height)
    {
        using var t = new HallUiHost(width, height);
        t.Ui.panelGame!.SetActive(true);
        t.Host.Step();
        var buttons = t.Ui.panelGame.GetComponentsInChildren<Button>().Where(b => b.IsActiveAndEnabled).ToList();
        var captions = t.Ui.panelGame.GetComponentsInChildren<TextLabel>().Where(l => l.GameObject.Name == "Caption" && l.IsActiveAndEnabled).ToList();
        // Without this check, a renamed caption object would leave the loop empty and the test
        // would pass without having measured anything.
        Assert.NotEmpty(captions);
        foreach (var caption in captions)
        {
            var c = caption.RectTransform.Rect;
            var own = caption.GetComponentInParent<Button>();
            // A caption that belongs to a button lies on it by design, so its own button is left
            // out. A caption with no button above it is compared with all of them.
            foreach (var b in buttons.Where(b => b != own))
            {
                var r = b.GetComponent<RectTransform>()!.Rect;
                // Two rectangles meet when they overlap both across and up, here with a margin of
                // 2. A caption ending at x = 100 touches a button starting at 101 (101 < 102) but
                // is clear of one starting at 102, provided their heights overlap.
                bool touch = c.X < r.XMax + 2f && r.X < c.XMax + 2f && c.Y < r.YMax + 2f && r.Y < c.YMax + 2f;
                Assert.False(touch, $"caption \"{caption.Text}\" {c} touches {b.GameObject.Name} {r} at {width}×{height}");
            }
        }
    }

    [Fact]
    public void The_lanes_name_sign_is_up_in_a_game_and_gone_behind_the_menus()
    {
        using var hall = new BowlHall();
        // Takes the topmost object above the welcome text, so the test follows the whole sign and
        // not just its label. ActiveInHierarchy also counts inactive parents.
        var sign = hall.Objects.Ui.UIManager.welcomeMessage!.Transform.Root.GameObject;
        hall.Host.Step(2);
        Assert.False(sign.ActiveInHierarchy, "the sign shows under the main menu");
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Host.Step(2);
        Assert.True(sign.ActiveInHierarchy, "the sign is down during the game");
    }

    [Fact]
    public void Options_opened_from_the_main_menu_take_its_place_and_give_it_back()
    {
        using var t = new HallUiHost();
        t.Ui.ShowPanelMain(true);
        t.Ui.Options(UIManager.FromMainMenu);
        t.Host.Step();
        Assert.False(t.Ui.panelMain!.ActiveSelf, "the main menu's title shows through options");
        Assert.True(t.Ui.panelOptions!.ActiveSelf);
        t.Ui.BackFromOptions();
        t.Host.Step();
        Assert.True(t.Ui.panelMain.ActiveSelf);
        Assert.False(t.Ui.panelOptions.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_menu_card_is_whole_across_the_window(int width, int height)
    {
        using var t = new HallUiHost(width, height);
        var u = t.Ui;
        var panels = new[] { u.panelChooser, u.panelPlayers, u.panelShop, u.panelEquipment, u.panelInfo, u.panelOptions, u.panelFlags, u.panelLocalStats };
        foreach (var panel in panels)
        {
            // Every panel is switched off before one is switched on, so each card is laid out and
            // measured with its own panel alone in view.
            foreach (var other in panels) other!.SetActive(false);
            panel!.SetActive(true);
            t.Host.Step(2);
            foreach (var card in panel.GetComponentsInChildren<RectTransform>().Where(r => r.GameObject.Name == "Card" && r.GameObject.ActiveInHierarchy))
            {
                var r = card.Rect;
                // Only the width is checked here. A card taller than the window does not fail this
                // test.
                Assert.True(r.X >= -0.5f && r.XMax <= width + 0.5f, $"{panel.Name}'s card at {r} leaves the {width}×{height} window");
            }
        }
    }
}
