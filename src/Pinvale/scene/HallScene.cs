using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Content;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Lane;
using Pinvale.Rules;
using Pinvale.Services;

namespace Pinvale.Scene;

/// <summary>Resource paths of the hall's sounds.</summary>
public static class HallSounds
{
    public const string Music = "Sounds/Music/background";
    /// <summary>Played as the music while the background track has not been made.</summary>
    public const string MusicFallback = "Sounds/ambient_loop";
    /// <summary>The spoken calls for 0 … 9 pins: "Sounds/Calls/pin0" … "Sounds/Calls/pin9".</summary>
    public const string PinCallPrefix = "Sounds/Calls/pin";
    public const string Strike = "Sounds/Calls/strike";
    public const string Spare = "Sounds/Calls/spare";
    public const string GutterBall = "Sounds/Calls/gutterBall";
    public const string PinAssembly = "Sounds/Machine/pinAssembly";
    public const string Sweep = "Sounds/Machine/sweep";
    public const string Clear = "Sounds/Machine/clear";
    public const string CameraShutter = "Sounds/Effects/cameraShutter";
    public const string PinHit = "Sounds/Effects/pinHit";
}

/// <summary>
/// The bowling hall, the game's root scene. Objects, in creation order (the order they wake in):
/// <code>
/// Game Manager   GameManager, AudioManager, FirebaseManager, GameServicesManager, EventManager, PlayersManager
///   Background Music   AudioSource (looping)
///   Sound Effects      AudioSource
/// Player (off until the pins are set)
///   Ball               tag "Ball"; MeshRenderer (a sphere of the ball's radius) with the shared ball material;
///                      the ball's physics comes with the lane
/// Player One     PlayerOne
/// Player Two     PlayerTwo
/// (the UI of HallUi.Build: canvas, "UIManager"-tagged menus with their panels, the score sheet)
/// </code>
/// </summary>
public sealed class HallScene : SceneDefinition
{
    public override string Name => "Hall";

    /// <summary>Radius of the ball in metres.</summary>
    public const float BallRadius = 0.109f;

    /// <summary>What the last build made, for hosts and tests.</summary>
    public HallObjects? Built { get; private set; }

    public override void Build()
    {
        var root = new GameObject("Game Manager");
        var manager = root.AddComponent<GameManager>();
        var audio = root.AddComponent<AudioManager>();
        root.AddComponent<FirebaseManager>();
        root.AddComponent<GameServicesManager>();
        root.AddComponent<EventManager>();
        var turns = root.AddComponent<PlayersManager>();

        var musicObject = new GameObject("Background Music", root.Transform);
        var music = musicObject.AddComponent<AudioSource>();
        music.Loop = true;
        music.Clip = LoadMusic();
        var effectsObject = new GameObject("Sound Effects", root.Transform);
        var effects = effectsObject.AddComponent<AudioSource>();
        audio.backgroundMusic = music;
        audio.sfxAudio = effects;
        LoadClips(audio);

        var player = new GameObject("Player");
        var ball = new GameObject("Ball", player.Transform) { Tag = "Ball" };
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.Mesh = MeshFactory.Sphere(BallRadius, name: "ball");
        // One material for the one ball: whichever keeper is on turn puts its texture on it.
        var ballMaterial = new Material("Ball") { SpecularColor = new Engine.Color(0.6f, 0.6f, 0.6f), Shininess = 96f };
        ballRenderer.SharedMaterial = ballMaterial;
        player.SetActive(false);
        manager.player = player;

        var one = new GameObject("Player One").AddComponent<PlayerOne>();
        var two = new GameObject("Player Two").AddComponent<PlayerTwo>();
        one.ballMaterial = ballMaterial;
        two.ballMaterial = ballMaterial;

        var ui = HallUi.Build();
        one.scoreboard = ui.ScoreboardObject;
        two.scoreboard = ui.ScoreboardObject;
        turns.playerOne = one;
        turns.playerTwo = two;
        turns.scoreboard = ui.ScoreboardObject;
        ui.Scoreboard.playerOne = one.GameObject;
        ui.Scoreboard.playerTwo = two.GameObject;
        ui.UIManager.playerOne = one;
        ui.UIManager.playerTwo = two;

        Built = new HallObjects(manager, audio, turns, one, two, player, ball, ui, ballMaterial);
    }

    private static AudioClip? LoadMusic()
    {
        var cache = GameLoop.Current.Resources;
        string path = cache.ResolveFile<AudioClip>(HallSounds.Music) != null ? HallSounds.Music : HallSounds.MusicFallback;
        return Resources.Load<AudioClip>(path);
    }

    private static void LoadClips(AudioManager audio)
    {
        static AudioClip? Clip(string path) => Resources.Load<AudioClip>(path);
        audio.pin0 = Clip(HallSounds.PinCallPrefix + "0");
        audio.pin1 = Clip(HallSounds.PinCallPrefix + "1");
        audio.pin2 = Clip(HallSounds.PinCallPrefix + "2");
        audio.pin3 = Clip(HallSounds.PinCallPrefix + "3");
        audio.pin4 = Clip(HallSounds.PinCallPrefix + "4");
        audio.pin5 = Clip(HallSounds.PinCallPrefix + "5");
        audio.pin6 = Clip(HallSounds.PinCallPrefix + "6");
        audio.pin7 = Clip(HallSounds.PinCallPrefix + "7");
        audio.pin8 = Clip(HallSounds.PinCallPrefix + "8");
        audio.pin9 = Clip(HallSounds.PinCallPrefix + "9");
        audio.strike = Clip(HallSounds.Strike);
        audio.spare = Clip(HallSounds.Spare);
        audio.gutterBall = Clip(HallSounds.GutterBall);
        audio.pinAssembly = Clip(HallSounds.PinAssembly);
        audio.sweep = Clip(HallSounds.Sweep);
        audio.clear = Clip(HallSounds.Clear);
        audio.cameraShutter = Clip(HallSounds.CameraShutter);
    }
}

/// <summary>The objects of a built hall that hosts and tests reach for.</summary>
public sealed record HallObjects(
    GameManager GameManager,
    AudioManager Audio,
    PlayersManager Turns,
    PlayerOne PlayerOne,
    PlayerTwo PlayerTwo,
    GameObject Player,
    GameObject Ball,
    HallUiRefs Ui,
    Material BallMaterial);
