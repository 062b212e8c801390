using Pinvale.Core;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Scene;
using Pinvale.Rules;
using Pinvale.Scene;
using Pinvale.Tests.Core;

namespace Pinvale.Tests.Presentation;

/// <summary>
/// The hall's interface on a headless engine, with a game manager and the two score keepers wired to
/// it the way the hall scene wires them. Class-wide state is reset before and after.
/// </summary>
internal sealed class HallUiHost : IDisposable
{
    private readonly TempFolder settings = new();

    public HallUiHost(int width = 1280, int height = 720, Action? beforeBuild = null, EngineOptions? options = null)
    {
        GameState.ResetAll();
        var o = options ?? new EngineOptions();
        o.RethrowExceptions = true;
        o.SettingsDirectory = settings.Path;
        o.ScreenWidth = width;
        o.ScreenHeight = height;
        Host = new HeadlessHost(o);
        beforeBuild?.Invoke();
        HallUiRefs? refs = null;
        Host.Load("hall-ui", () =>
        {
            refs = HallUi.Build();
            var managerObject = new GameObject("Game Manager");
            Manager = managerObject.AddComponent<GameManager>();
            One = new GameObject("Player One").AddComponent<PlayerOne>();
            Two = new GameObject("Player Two").AddComponent<PlayerTwo>();
            refs.Scoreboard.playerOne = One.GameObject;
            refs.Scoreboard.playerTwo = Two.GameObject;
            refs.UIManager.playerOne = One;
            refs.UIManager.playerTwo = Two;
        });
        Refs = refs!;
        GameManager.instance ??= Manager;
        Manager.Init();
    }

    public HeadlessHost Host { get; }
    public HallUiRefs Refs { get; }
    public GameManager Manager { get; private set; } = null!;
    public PlayerOne One { get; private set; } = null!;
    public PlayerTwo Two { get; private set; } = null!;

    public Pinvale.Presentation.Scoreboard Sheet => Refs.Scoreboard;
    public Pinvale.Menus.UIManager Ui => Refs.UIManager;

    /// <summary>Sets a game up the way the turn logic does: mode, names, an empty sheet, then the sheet switched on.</summary>
    public void StartGame(int mode, int activePlayer = 1)
    {
        PlayersManager.CURRENT_GAME_MODE = mode;
        PlayersManager.ACTIVE_PLAYER = activePlayer;
        Sheet.SetNames(mode, Manager);
        Sheet.ClearScoreboard();
        Refs.ScoreboardObject.SetActive(true);
        Host.Step();
    }

    /// <summary>The roll cells' texts joined, "." for an empty cell.</summary>
    public string RollCells => string.Concat(Sheet.rollTexts.Select(t => t.Text.Length == 0 ? "." : t.Text));

    /// <summary>The frame cells' texts, "" for an empty one.</summary>
    public string[] FrameCells => Sheet.frameTexts.Select(t => t.Text).ToArray();

    public void Dispose()
    {
        Host.Dispose();
        settings.Dispose();
        GameState.ResetAll();
    }
}
