/*
 * Checks how GameManager gives the rest of the game access to its shared services. Some are found
 * by Init, by component or by tag; others are handed in through setters or a field, and the
 * getters return them or null. Each test starts with a fresh manager on a headless host. The last
 * tests cover switching the player object on and off.
 */
using Pinvale.Cameras;
using Pinvale.Core;
using Pinvale.Engine.Hosting;
using Pinvale.Engine.Scene;
using Pinvale.Lane;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Services;

namespace Pinvale.Tests.Core;

public sealed class GameManagerRegistryTests : IDisposable
{
    private readonly TempFolder settings = new();
    private readonly HeadlessHost host;
    private readonly GameObject root;
    private readonly GameManager manager;

    public GameManagerRegistryTests()
    {
        // Static state is cleared first, and the host is created before the first GameObject so
        // that the objects have a scene to live in.
        GameState.ResetAll();
        host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = settings.Path });
        root = new GameObject("Game Manager");
        manager = root.AddComponent<GameManager>();
    }

    public void Dispose()
    {
        host.Dispose();
        settings.Dispose();
        GameState.ResetAll();
    }

    [Fact]
    public void Nothing_is_registered_before_start_up()
    {
        // The component has been added but Init has not run, so the getters must cope with this
        // state and return null.
        Assert.Null(manager.GetCameraManager());
        Assert.Null(manager.GetAssemblyManager());
        Assert.Null(manager.GetFirebase());
        Assert.Null(manager.GetGameServices());
        Assert.Null(manager.GetUIManager());
        Assert.Null(manager.GetAudioManager());
        Assert.Null(manager.GetNewsEffect());
    }

    [Fact]
    public void Init_finds_sound_and_analytics_on_its_own_object_and_the_menus_by_their_tag()
    {
        var audio = root.AddComponent<AudioManager>();
        var firebase = root.AddComponent<FirebaseManager>();
        // Created before the tagged object and without a tag, so a search by type alone could pick
        // this one and fail the test.
        new GameObject("Stray menus").AddComponent<UIManager>();
        var menus = new GameObject("Menus") { Tag = "UIManager" }.AddComponent<UIManager>();

        manager.Init();

        Assert.Same(audio, manager.GetAudioManager());
        Assert.Same(firebase, manager.GetFirebase());
        Assert.Same(menus, manager.GetUIManager());
    }

    [Fact]
    public void Init_leaves_missing_services_empty()
    {
        // Sound on another object does not count: Init looks only at the manager's own object.
        new GameObject("Elsewhere").AddComponent<AudioManager>();
        manager.Init();
        Assert.Null(manager.GetAudioManager());
        Assert.Null(manager.GetFirebase());
        Assert.Null(manager.GetUIManager());
    }

    [Fact]
    public void Components_that_register_themselves_are_returned()
    {
        var cameras = new GameObject("Cameras").AddComponent<CameraManager>();
        var news = new GameObject("News").AddComponent<NewsEffect>();
        var services = new GameObject("Services").AddComponent<GameServicesManager>();
        var pinsetter = new GameObject("Pinsetter").AddComponent<AssemblyManager>();
        // The pinsetter is registered by writing the field; the other three go through setters.
        manager.assemblyManager = pinsetter;

        manager.SetCameraManager(cameras);
        manager.SetNewsEffect(news);
        manager.SetGameServices(services);

        Assert.Same(cameras, manager.GetCameraManager());
        Assert.Same(news, manager.GetNewsEffect());
        Assert.Same(services, manager.GetGameServices());
        Assert.Same(pinsetter, manager.GetAssemblyManager());
    }

    [Fact]
    public void Registering_nothing_is_refused()
    {
        // The setters reject null at once, so a null from a getter means that nothing was
        // registered.
        Assert.Throws<ArgumentNullException>(() => manager.SetCameraManager(null!));
        Assert.Throws<ArgumentNullException>(() => manager.SetNewsEffect(null!));
        Assert.Throws<ArgumentNullException>(() => manager.SetGameServices(null!));
    }

    [Fact]
    public void EnablePlayer_switches_the_player_object_and_its_ball()
    {
        var player = new GameObject("Player");
        // The ball is a child of the player, so it follows the player's state through
        // ActiveInHierarchy without being switched itself.
        var ball = new GameObject("Ball", player.Transform);
        manager.player = player;

        manager.EnablePlayer(false);
        Assert.False(player.ActiveSelf);
        Assert.False(ball.ActiveInHierarchy);

        manager.EnablePlayer(true);
        Assert.True(player.ActiveSelf);
        Assert.True(ball.ActiveInHierarchy);
    }

    [Fact]
    public void EnablePlayer_without_a_player_does_nothing()
    {
        // The player field is still unset here, and the call must tolerate that.
        Assert.Null(Record.Exception(() => manager.EnablePlayer(false)));
    }
}
