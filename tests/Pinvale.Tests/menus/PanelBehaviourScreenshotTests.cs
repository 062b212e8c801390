/*
 * Plays a complete two-player game in a real window by raising game events with fixed pin counts,
 * then saves pictures of the result card for two players and for one, the pause menu and the info
 * panel. HallWithPanels builds the hall and attaches the panel behaviours and the result card; the
 * test loads it, and Roll stands in for the ball and the pins. The game's state is static, so it
 * is reset before the test and again in the finally block, even when a check fails.
 */
using Pinvale.Core;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Scene;
using Pinvale.Tests.Core;

namespace Pinvale.Tests.Menus;

/// <summary>
/// The hall with the panel behaviours and the result screen in a real window: a two-player game is
/// driven by pin counts, the result screen and then the pause menu are drawn and saved under
/// pinvale-panels/ in the temporary folder.
/// </summary>
public class PanelBehaviourScreenshotTests
{
    private const int W = 1280, H = 720;

    /// <summary>
    /// Wraps the normal hall scene and keeps hold of what it built. The three fields are null until
    /// Build has run, so they may be read only after the scene has been loaded.
    /// </summary>
    private sealed class HallWithPanels : SceneDefinition
    {
        public override string Name => "Hall";
        public HallObjects? Built;
        public PanelBehaviourRefs? Panels;
        public WinLose? Result;

        public override void Build()
        {
            var hall = new HallScene();
            hall.Build();
            Built = hall.Built!;
            // Must come after the hall is built, because both the panel behaviours and the result
            // card attach to its UI. The card also needs the two player objects, which are handed
            // over last.
            Panels = PanelBehaviours.Attach(Built.Ui);
            Result = ResultScreen.Build(Built.Ui.UIManager.panelWinLose!);
            Result.playerOne = Built.PlayerOne;
            Result.playerTwo = Built.PlayerTwo;
        }
    }

    [DisplayFact]
    public void Result_screen_after_a_two_player_game_and_the_pause_menu_draw()
    {
        GameState.ResetAll();
        // Settings go to a folder of their own, so the player names written below do not touch
        // real ones. It is disposed after the window, which closes at the end of the try block.
        // The pictures go elsewhere and stay after the test.
        using var settings = new TempFolder();
        string folder = Path.Combine(Path.GetTempPath(), "pinvale-panels");
        Directory.CreateDirectory(folder);
        try
        {
            using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = settings.Path, Seed = 3 },
                new WindowOptions { VSync = false, TargetFps = 60, Width = W, Height = H, Title = "panels" });
            // Stored before the scene is loaded, so the names are already there when the hall
            // comes up and asks for them.
            Settings.SetString("PlayerOneName", "Ada");
            Settings.SetString("PlayerTwoName", "Grace Hopper");
            var scene = new HallWithPanels();
            host.Loop.Scenes.LoadScene(scene);
            var hall = scene.Built!;
            var ui = hall.Ui.UIManager;
            // Passes the end of a turn straight on as a switch of player. The throws below
            // alternate frame by frame and rely on this to land on the right sheet.
            EventManager.onEndTurn += next => EventManager.TriggerSwitchPlayer(next);
            host.RunFrames(2);

            ui.ShowPanelMain(false);
            hall.GameManager.GameSelect(PlayersManager.GAME_TYPE_TWO_PLAYERS);
            GameManager.GAME_LEAVED = false;
            EventManager.TriggerGameStart();
            EventManager.TriggerPinSet();
            host.RunFrames(1);
            // Each inner array is one frame, with a single number for a strike and three in the
            // tenth when it earns extra balls. Ada's first strike counts 10 + 7 + 3 = 20, her
            // spare 10 + 9 = 19, making 39 after two frames, and so on to 169.
            int[][] one = [[10], [7, 3], [9, 0], [10], [10], [8, 2], [6, 3], [10], [5, 4], [10, 8, 2]];
            int[][] two = [[9, 1], [10], [7, 2], [10], [10], [10], [8, 2], [6, 3], [0, 0], [9, 0]];
            for (int f = 0; f < 10; f++)
            {
                foreach (int n in one[f]) Roll(host, n);
                foreach (int n in two[f]) Roll(host, n);
            }
            Assert.True(PlayerOne.PLAYER_ONE_FINISHED && PlayerTwo.PLAYER_TWO_FINISHED);
            ui.ShowPanelGame(false);
            ui.ShowPanelWinLose(true);
            host.RunFrames(20);
            var result = scene.Result!;
            Assert.Equal("Ada", result.playerOneName!.Text); // 169 against 160
            Assert.Equal("Grace Hopper", result.playerTwoName!.Text);
            string resultPath = Path.Combine(folder, "result-two-players.png");
            Assert.True(host.SaveScreenshot(resultPath));
            Console.WriteLine("Result screen: " + resultPath);

            // The same card after a one-player game: one sheet, closed up.
            ui.ShowPanelWinLose(false);
            // Only the mode changes; the rolled scores stay as they are. The card is closed before
            // and opened again after, so that it is laid out for the new mode.
            PlayersManager.CURRENT_GAME_MODE = PlayersManager.GAME_TYPE_ONE_PLAYER;
            ui.ShowPanelWinLose(true);
            host.RunFrames(20);
            Assert.False(result.scoreboardTwo!.ActiveSelf);
            string onePath = Path.Combine(folder, "result-one-player.png");
            Assert.True(host.SaveScreenshot(onePath));
            Console.WriteLine("Result screen, one player: " + onePath);

            ui.ShowPanelWinLose(false);
            ui.ShowPanelGame(true);
            host.RunFrames(2);
            scene.Panels!.PauseMenu.ShowButtons();
            host.RunFrames(40);
            // The pause holds the time scale at zero, yet the 40 frames above still complete,
            // because RunFrames counts frames and not game time.
            Assert.Equal(0f, Pinvale.Engine.Timing.Time.TimeScale);
            string pausePath = Path.Combine(folder, "pause-menu.png");
            Assert.True(host.SaveScreenshot(pausePath));
            Console.WriteLine("Pause menu: " + pausePath);

            scene.Panels.PauseMenu.HideButtons();
            host.RunFrames(30);
            ui.ShowPanelGame(false);
            ui.ShowPanelInfo(true);
            host.RunFrames(10);
            string infoPath = Path.Combine(folder, "info.png");
            Assert.True(host.SaveScreenshot(infoPath));
        }
        finally
        {
            GameState.ResetAll();
        }
    }

    /// <summary>
    /// Plays one throw: the pin count is reported first, so that it is scored, and only then are
    /// new pins and a ball announced. GAME_LEAVED is read after the scoring, so once it is set no
    /// further ball is prepared. The single frame at the end lets the scene catch up.
    /// </summary>
    private static void Roll(WindowHost host, int pins)
    {
        EventManager.TriggerPinDownCalculated(pins);
        if (!GameManager.GAME_LEAVED)
        {
            EventManager.TriggerPinSet();
            EventManager.TriggerBallReady();
        }
        host.RunFrames(1);
    }
}
