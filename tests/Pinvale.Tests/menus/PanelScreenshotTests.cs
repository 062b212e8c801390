/*
 * Walks through the hall's screens in a real window, the way a player would, and saves a picture
 * of each. One test sets up the settings, the scene and a simple lane, then alternates UIManager
 * calls with Shot, which lets the picture settle, saves it and notes its path. The calls form one
 * continuous route: each Back call returns to the screen that the next call starts from, so a step
 * cannot be moved or dropped alone. The route ends on the main menu, from where the loop over
 * window sizes starts, and file sizes are checked last.
 */
using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Menus;
using Pinvale.Rules;
using Pinvale.Scene;
using Pinvale.Tests.Core;
using Color = Pinvale.Engine.Color;

namespace Pinvale.Tests.Menus;

/// <summary>
/// Every panel of the hall in a real window, one after another over a stand-in lane, each saved as a
/// PNG under the temporary folder's "pinvale-panels/" for a person to look at; then the main menu,
/// chooser and options again at other window sizes. Each shot is checked for being more than one colour.
/// </summary>
public class PanelScreenshotTests
{
    /// <summary>
    /// A fixed folder, apart from the temporary settings folder, so the pictures can be found after
    /// the run; a later run uses the same file names.
    /// </summary>
    private static string Folder => Path.Combine(Path.GetTempPath(), "pinvale-panels");

    [DisplayFact]
    public void Every_panel_draws_and_is_saved_for_review()
    {
        GameState.ResetAll();
        using var settings = new TempFolder();
        Directory.CreateDirectory(Folder);
        using var host = new WindowHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = settings.Path, Seed = 3 },
            new WindowOptions { VSync = false, TargetFps = 60, Width = 1280, Height = 720, Title = "panels" });
        // Stored before the hall is loaded, so the names are there when its UI is built.
        Settings.SetString(UIManager.PlayerOneNameKey, "Ada");
        Settings.SetString(UIManager.PlayerTwoNameKey, "Grace Hopper");
        var scene = new HallScene();
        host.Loop.Scenes.LoadScene(scene);
        var hall = scene.Built!;
        var ui = hall.Ui.UIManager;
        MenuHall.WireAsTheGameDoes(hall);
        // Called after LoadScene, so the lane's objects join the hall's scene.
        BuildLaneStandIn();
        host.RunFrames(3);
        hall.GameManager.coins = 1250;
        // Assigning coins is followed by this call to bring the new amount to the labels.
        hall.GameManager.UpdateUIValues();

        var shots = new List<string>();
        // Acts on whatever screen is up at the moment, so the caller must have opened the right
        // one first.
        void Shot(string name)
        {
            host.RunFrames(20); // slides and fades settle
            string path = Path.Combine(Folder, name + ".png");
            // A failed save stops the test here, naming the shot, before its path is listed.
            Assert.True(host.SaveScreenshot(path), "no screenshot for " + name);
            shots.Add(path);
        }

        Shot("01-main");
        ui.Play();
        Shot("02-chooser");
        ui.TwoPlayers();
        Shot("03-players-two");
        ui.BackFromPlayers();
        ui.VsCPU();
        Shot("04-players-vscpu");
        ui.BackFromPlayers();
        ui.OnePlayer();
        Shot("05-players-one");
        ui.BackFromPlayers();
        ui.Options(0);
        Shot("06-options");
        ui.BackFromOptions();
        ui.Equipment(1);
        Shot("07-equipment");
        ui.Shop(4);
        Shot("08-shop");
        // The shop was opened from the equipment screen and that from the chooser, so the three
        // Back calls unwind them in reverse order.
        ui.BackFromShop();
        ui.BackFromEquipment();
        ui.BackFromChooser();
        ui.Info(0);
        Shot("09-info");
        ui.BackFromInfo();
        ui.Flags();
        Shot("10-language");
        ui.BackFromPanelFlags();
        // Static counters, filled before the panel opens so that it has figures to show.
        LocalStats.STRIKES = 42; LocalStats.SPARES = 17; LocalStats.GUTERS = 3; LocalStats.WIN = 5; LocalStats.LOSE = 2;
        ui.LocalStats();
        Shot("11-statistics");
        ui.BackFromLocalStats();
        hall.Ui.Leaderboard.ShowEntries(new[]
        {
            new LeaderboardRow(1, "Ada", 1_234_560), new LeaderboardRow(2, "Grace Hopper", 998_000, true), new LeaderboardRow(3, "Linus", 45_300),
        });
        Shot("12-leaderboard");
        hall.Ui.Leaderboard.Close();
        ui.Quit();
        Shot("13-quit-confirmation");
        ui.QuitCanceled();

        // Starts a two-player game from the main menu; the pause, leave and result shots that
        // follow all depend on it.
        ui.Play();
        ui.TwoPlayers();
        ui.LetsPlay();
        Shot("14-game");
        ui.bAnimation!.ShowButtons();
        Shot("15-pause-menu");
        ui.LeaveGame();
        Shot("16-leave-confirmation");
        ui.CancelLeaveGame();
        ui.bAnimation.HideButtons();
        // The game panel returns only when the hide animation ends, so these frames must pass
        // before the game is ended.
        host.RunFrames(30);
        EventManager.TriggerGameEnd();
        Shot("17-result");
        // Back to the main menu, which the first shot of the loop expects.
        ui.ShowMenu();

        foreach (var (w, h) in new[] { (1024, 600), (800, 600), (1280, 560) })
        {
            host.SetWindowSize(w, h);
            // Gives the layout a few frames to follow the new window size.
            host.RunFrames(5);
            Shot($"20-main-{w}x{h}");
            ui.Play();
            Shot($"21-chooser-{w}x{h}");
            ui.Options(0);
            Shot($"22-options-{w}x{h}");
            ui.BackFromOptions();
            // Ends each pass on the main menu again. Three sizes with three shots add nine
            // pictures to the seventeen above.
            ui.BackFromChooser();
        }

        // Checked only after all shots are taken, so one blank picture does not keep the rest from
        // being saved. The path is printed before its check and so appears for a failing one too.
        foreach (var path in shots)
        {
            Console.WriteLine("panel screenshot: " + path);
            // A one-colour frame compresses to a few hundred bytes; a drawn panel to tens of thousands.
            Assert.True(new FileInfo(path).Length > 10_000, path + " looks blank");
        }
    }

    /// <summary>
    /// Builds a camera, a light, a lane with gutters and ten pins, to give the panels something to
    /// be drawn over.
    /// </summary>
    private static void BuildLaneStandIn()
    {
        RenderSettings.AmbientLight = new Color(0.25f, 0.24f, 0.27f);
        var camObject = new GameObject("Lane Camera") { Tag = Camera.MainCameraTag };
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.Near = 0.05f;
        cam.Far = 40f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.08f, 0.08f, 0.12f);
        camObject.Transform.Position = new Vector3(0f, 0.55f, 1.3f);
        camObject.Transform.LookAt(new Vector3(0f, -0.1f, -5f));
        var light = new GameObject("Hall Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 0.9f;
        light.Transform.Rotation = Pinvale.Engine.MathUtil.LookRotation(new Vector3(0.2f, -1f, -0.4f));
        const float deck = -0.108f;
        // Half the thickness of 0.02 is taken off, so the lane's top lies exactly at deck. The
        // gutters' tops lie 0.05 lower, and their inner edges at 0.53 just clear the lane's at
        // 0.525.
        Box("Lane", new Vector3(1.05f, 0.02f, 19f), new Vector3(0f, deck - 0.01f, -8.5f), new Color(0.82f, 0.6f, 0.38f));
        Box("Left Gutter", new Vector3(0.24f, 0.02f, 19f), new Vector3(-0.65f, deck - 0.06f, -8.5f), new Color(0.25f, 0.25f, 0.28f));
        Box("Right Gutter", new Vector3(0.24f, 0.02f, 19f), new Vector3(0.65f, deck - 0.06f, -8.5f), new Color(0.25f, 0.25f, 0.28f));
        // Row 0 has one pin and row 3 four, with k counting from 0 to 9 across the rows.
        for (int row = 0, k = 0; row < 4; row++)
        for (int i = 0; i <= row; i++, k++)
        {
            var pin = new GameObject("Pin" + k);
            // Dividing by 2f centres each row: row 1 gives x of -0.1525 and 0.1525, where
            // whole-number division would give 0 and 0.305. Adding 0.19, half the pin's height,
            // stands it on the deck.
            pin.Transform.Position = new Vector3((i - row / 2f) * 0.305f, deck + 0.19f, -17f - row * 0.264f);
            var r = pin.AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Cylinder(0.06f, 0.38f);
            r.SharedMaterial = new Material("pin") { Color = new Color(0.96f, 0.95f, 0.92f) };
        }
    }

    private static void Box(string name, Vector3 size, Vector3 position, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        // The size goes into the mesh itself, so the transform only needs a position, which is the
        // middle of the box.
        r.Mesh = MeshFactory.Box(size);
        r.SharedMaterial = new Material(name) { Color = color };
    }
}
