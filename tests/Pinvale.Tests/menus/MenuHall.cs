using System.Globalization;
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Input;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Menus;
using Pinvale.Scene;
using Pinvale.Services;
using Pinvale.Tests.Core;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Menus;

/// <summary>An analytics facade that keeps the names it is given.</summary>
internal sealed class RecordingFirebase : FirebaseManager
{
    public readonly List<string> Logged = new();
    public override void LogFirebaseEvent(string name) => Logged.Add(name);
}

/// <summary>
/// The real hall on the headless host (with the lane stand-in of <see cref="Hall"/>), its analytics
/// facade swapped for a recording one, and the panels reachable by short names for table tests.
/// Operations are written "Name" or "Name:int" and run in order ("Game" is the way into a one-player game).
/// </summary>
internal sealed class MenuHall : IDisposable
{
    public readonly Hall Hall;
    public readonly RecordingFirebase Analytics;

    private readonly TestAssets assets = new();

    public MenuHall(TempFolder? settings = null, Action? beforeLoad = null, bool withTexts = false)
    {
        // The menus' pictures as the game ships them, beside the short test sounds; with the texts,
        // also the language table and the fonts.
        foreach (var folder in withTexts ? new[] { "Sprites", "Fonts", "Localization" } : new[] { "Sprites" })
        {
            string source = Path.Combine(AppContext.BaseDirectory, "assets", "Resources", folder);
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(assets.Root, "Resources", folder, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        Hall = new Hall(settings, assets, beforeLoad);
        var root = Hall.Manager.GameObject;
        GameObject.Destroy(root.GetComponent<FirebaseManager>());
        Hall.Host.Step();
        Analytics = root.AddComponent<RecordingFirebase>();
        Hall.Manager.Init();
        WireAsTheGameDoes(Hall.Objects);
        Hall.Host.Step();
    }

    /// <summary>The panel behaviours and the result's keepers, as the running game has them (once, whoever wires them first).</summary>
    internal static void WireAsTheGameDoes(HallObjects hall)
    {
        if (hall.Ui.UIManager.bAnimation == null) PanelBehaviours.Attach(hall.Ui);
        if (hall.Ui.Result is { } result)
        {
            result.playerOne ??= hall.PlayerOne;
            result.playerTwo ??= hall.PlayerTwo;
        }
    }

    public UIManager Ui => Hall.Objects.Ui.UIManager;
    public GameManager Manager => Hall.Manager;
    public ScriptedInputBackend Input => (ScriptedInputBackend)Hall.Host.Loop.Input.Backend;

    public GameObject Panel(string name) => name switch
    {
        "Main" => Ui.panelMain!,
        "Holder" => Ui.mainButtonsHolder!,
        "Chooser" => Ui.panelChooser!,
        "Players" => Ui.panelPlayers!,
        "PlayerTwoField" => Ui.playerTwoName!.GameObject,
        "Game" => Ui.panelGame!,
        "Sheet" => Ui.panelScoreboard!,
        "WinLose" => Ui.panelWinLose!,
        "Shop" => Ui.panelShop!,
        "Equipment" => Ui.panelEquipment!,
        "Info" => Ui.panelInfo!,
        "Options" => Ui.panelOptions!,
        "Flags" => Ui.panelFlags!,
        "Stats" => Ui.panelLocalStats!,
        "Leave" => Ui.panelLeave!,
        "ConfirmQuit" => Ui.panelConfirmQuit!,
        "Quit" => Ui.panelQuit!,
        "Small" => Ui.panelSmallButtons!,
        "Pause" => Ui.bAnimation!.GameObject,
        "Player" => Hall.Objects.Player,
        _ => throw new ArgumentException("no panel " + name),
    };

    public void Run(string operations)
    {
        foreach (var op in operations.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (op == "Game") { Run("Play,OnePlayer,LetsPlay"); continue; }
            var parts = op.Split(':');
            int arg = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 0;
            switch (parts[0])
            {
                case "GameEnd": EventManager.TriggerGameEnd(); break;
                case "Shop": Ui.Shop(arg); break;
                case "Equipment": Ui.Equipment(arg); break;
                case "Options": Ui.Options(arg); break;
                case "Info": Ui.Info(arg); break;
                default:
                    var method = typeof(UIManager).GetMethod(parts[0], Type.EmptyTypes) ?? throw new ArgumentException("no operation " + op);
                    method.Invoke(Ui, null);
                    break;
            }
        }
        Hall.Host.Step();
    }

    /// <summary>A camera manager with a main and a pin camera, registered with the game manager as the lane's would be.</summary>
    public CameraManager AddCameras()
    {
        Camera Make(string name)
        {
            var go = new GameObject(name);
            return go.AddComponent<Camera>();
        }
        var rig = new GameObject("Test Cameras");
        var manager = rig.AddComponent<CameraManager>();
        manager.mainCamera = Make("Main Camera");
        manager.topPinCamera = Make("Pin Camera");
        Hall.Host.Step();
        Manager.SetCameraManager(manager);
        return manager;
    }

    public void Dispose()
    {
        Hall.Dispose();
        assets.Dispose();
    }
}
