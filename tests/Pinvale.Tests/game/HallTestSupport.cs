using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Storage;
using Pinvale.Rules;
using Pinvale.Scene;
using Pinvale.Tests.Core;

namespace Pinvale.Tests.Game;

/// <summary>A folder that holds "Resources/" with short WAV files under the hall's sound paths.</summary>
internal sealed class TestAssets : IDisposable
{
    private readonly TempFolder folder = new();

    public TestAssets(bool withMusic = true)
    {
        foreach (string path in AllClipPaths())
            Write(path);
        if (withMusic) Write(HallSounds.MusicFallback, 30f);
    }

    public string Root => folder.Path;

    public void Write(string resourcePath, float seconds = 0.1f)
    {
        string file = Path.Combine(folder.Path, "Resources", resourcePath + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        int frames = (int)(seconds * 8000);
        using var w = new BinaryWriter(File.Create(file));
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)0);
    }

    /// <summary>Writes a small one-colour picture at the resource path (".png" added).</summary>
    public void WritePng(string resourcePath, Color32 color, int size = 4)
    {
        string file = Path.Combine(folder.Path, "Resources", resourcePath + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, TinyPng.Encode(size, size, (_, _) => color));
    }

    public static IEnumerable<string> AllClipPaths()
    {
        for (int i = 0; i < 10; i++) yield return HallSounds.PinCallPrefix + i;
        yield return HallSounds.Strike; yield return HallSounds.Spare; yield return HallSounds.GutterBall;
        yield return HallSounds.PinAssembly; yield return HallSounds.Sweep; yield return HallSounds.Clear;
        yield return HallSounds.CameraShutter; yield return HallSounds.PinHit;
    }

    public void Dispose() => folder.Dispose();
}

/// <summary>
/// The real hall on the headless host, with a recording of every event the game publishes, driven by
/// pin counts instead of throws: the hall's pinsetter answers EndTurn with SwitchPlayer in the
/// two-player modes and GameEnd with GameLeaved; the stand-in here sets the game-left flag and saves
/// the statistics on GameLeaved, and after each count sets the pins and readies the ball at once.
/// </summary>
internal sealed class Hall : IDisposable
{
    private readonly TempFolder settings;
    private readonly bool ownsSettings;
    private readonly bool ownsAssets;
    public readonly TestAssets Assets;
    public readonly HeadlessHost Host;
    public readonly HallObjects Objects;
    public readonly List<string> Events = new();

    public Hall(TempFolder? settingsFolder = null, TestAssets? assets = null, Action? beforeLoad = null)
    {
        GameState.ResetAll();
        ownsSettings = settingsFolder == null;
        settings = settingsFolder ?? new TempFolder();
        ownsAssets = assets == null;
        Assets = assets ?? new TestAssets();
        Host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = settings.Path, AssetsRoot = Assets.Root, Seed = 7 });
        beforeLoad?.Invoke();
        var scene = new HallScene();
        Host.Load(scene);
        Objects = scene.Built!;
        Host.Step();
        Record();
    }

    public string SettingsDir => settings.Path;
    public NullAudioBackend Audio => (NullAudioBackend)Host.Loop.Audio.Backend;
    public GameManager Manager => Objects.GameManager;

    /// <summary>The stored settings as they are on disk.</summary>
    public SettingsStore OnDisk() => SettingsStore.Open(settings.Path);

    public bool LaneStandIn { get; set; } = true;

    private void Record()
    {
        EventManager.onTidy += () => Events.Add("Tidy");
        EventManager.onReset += () => Events.Add("Reset");
        // The hall's own pinsetter answers EndTurn with SwitchPlayer and GameEnd with GameLeaved.
        EventManager.onEndTurn += p => Events.Add($"EndTurn({p})");
        EventManager.onGameEnd += () => Events.Add("GameEnd");
        EventManager.onGameLeaved += () => { Events.Add("GameLeaved"); if (LaneStandIn) { GameManager.GAME_LEAVED = true; LocalStats.SaveLocalStats(); } };
        EventManager.onSwitchPlayer += p => Events.Add($"SwitchPlayer({p})");
        EventManager.onShowNewsEffect += (k, s) => Events.Add($"ShowNewsEffect({k},{s})");
        EventManager.onGameStart += () => Events.Add("GameStart");
    }

    /// <summary>Starts a game the way the menu does.</summary>
    public void StartGame(int mode)
    {
        Manager.GameSelect(mode);
        GameManager.GAME_LEAVED = false;
        EventManager.TriggerGameStart();
        EventManager.TriggerPinSet();
        Host.Step();
    }

    /// <summary>One counted roll, then the lane's answer (pins set, ball ready) unless the game was left.</summary>
    public void Roll(int pins)
    {
        EventManager.TriggerPinDownCalculated(pins);
        if (!GameManager.GAME_LEAVED)
        {
            EventManager.TriggerPinSet();
            EventManager.TriggerBallReady();
        }
        Host.Step();
    }

    public void Rolls(IEnumerable<int> counts)
    {
        foreach (int n in counts) Roll(n);
    }

    public Pinvale.Presentation.Scoreboard Sheet => Objects.Ui.Scoreboard;

    /// <summary>The roll cells of the sheet as shown, joined; "." for an empty cell.</summary>
    public string RollCells => string.Concat(Sheet.rollTexts.Select(t => t.Text.Length == 0 ? "." : t.Text));

    /// <summary>The frame cells of the sheet as shown, joined by spaces; "." for an empty cell.</summary>
    public string FrameCells => string.Join(' ', Sheet.frameTexts.Select(t => t.Text.Length == 0 ? "." : t.Text));

    /// <summary>Presses the sheet's selector button of player 1 or 2, as the player would; false when that button is not shown.</summary>
    public bool ShowSheetOf(int player)
    {
        var button = player == 1 ? Sheet.playerOneButton : Sheet.playerTwoButton;
        if (button == null || !button.IsInteractable()) return false;
        button.Click();
        return true;
    }

    private static readonly HashSet<string> CallNames = TestAssets.AllClipPaths()
        .Where(p => p.StartsWith("Sounds/Calls/", StringComparison.Ordinal))
        .Select(p => p[(p.LastIndexOf('/') + 1)..])
        .ToHashSet();

    /// <summary>The score calls played so far (clip names of the hall's spoken calls), in order, joined by spaces.</summary>
    public string Calls => string.Join(' ', Audio.OneShots.Select(c => c.ClipName).Where(n => n != null && CallNames.Contains(n)));

    /// <summary>The events recorded so far that name a lane action or the game's end.</summary>
    public IEnumerable<string> Actions => Events.Where(e => e is "Tidy" or "Reset" or "GameEnd" || e.StartsWith("EndTurn", StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        if (ownsSettings) settings.Dispose();
        if (ownsAssets) Assets.Dispose();
        GameState.ResetAll();
    }
}
