using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Timing;
using Pinvale.Presentation;
using Pinvale.Rules;
using Pinvale.Scene;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Presentation;

/// <summary>Disco night on the real hall: the button, the light maps, the music, the sheet, leaving a game, and the decorations.</summary>
public sealed class DiscoTests : IDisposable
{
    private readonly TestAssets assets = new();
    private readonly Hall hall;

    public DiscoTests()
    {
        assets.Write(HallDisco.DiscoMusic, 20f);
        byte shade = 40;
        foreach (string icon in new[] { HallDisco.IconOn, HallDisco.IconOff }.Concat(HallDisco.EquipmentIcons))
            assets.WritePng("Sprites/Icons/" + icon, new Color32(shade += 40, 0, 0, 255));
        hall = new Hall(assets: assets);
    }

    public void Dispose()
    {
        hall.Dispose();
        assets.Dispose();
    }

    private DiscoManager Disco => hall.Objects.Disco.Manager;
    private AudioSource Music => hall.Objects.Audio.backgroundMusic!;
    private GameObject[] Lights => [Disco.light1!, Disco.light2!, Disco.light3!, Disco.light4!, Disco.light5!, Disco.light6!, Disco.light7!, Disco.light8!, Disco.light9!, Disco.light10!];

    private void AssertShowing(bool on)
    {
        Assert.Equal(on ? 1 : 0, DiscoManager.discoState);
        Assert.All(Lights, l => Assert.Equal(on, l.ActiveSelf));
        Assert.Equal(on, Disco.laserAnim!.ActiveSelf);
        Assert.Same(on ? Disco.discoMusic : Disco.regularMusic, Music.Clip);
        Assert.Equal(on, hall.Objects.Ui.DiscoButton!.GetComponentsInChildren<Engine.UI.Image>(true).Single(i => i.GameObject.Name == "Icon").Sprite == Disco.discoIconOff);
        foreach (var (a, state) in new[] { (Disco.discoAnim!, DiscoManager.DiscoLightState), (Disco.discoAnimMasked!, DiscoManager.DiscoLightState),
                     (Disco.leftReflectorAnim!, DiscoManager.ReflectorState), (Disco.rightReflectorAnim!, DiscoManager.ReflectorState) })
            Assert.Equal(on, a.IsInState(state) && !a.GetBool(DiscoManager.ResetParameter));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Each_press_toggles_the_show_and_off_brings_back_the_maps_the_hall_had_and_the_normal_track_from_its_start(int presses, bool on)
    {
        var maps = RenderSettings.Lightmaps;
        Assert.NotEmpty(maps);
        hall.StartGame(PlayersManager.GAME_TYPE_ONE_PLAYER);
        for (int i = 0; i < presses; i++)
        {
            hall.Host.RunFor(0.5f); // the track plays on between presses, so a restart shows
            hall.Objects.Ui.DiscoButton!.Click();
            hall.Host.Step();
        }
        AssertShowing(on);
        if (on)
        {
            Assert.Equal(3, RenderSettings.Lightmaps.Length);
            Assert.All(RenderSettings.Lightmaps, e => Assert.Null(e.LightmapColor));
        }
        else Assert.Same(maps, RenderSettings.Lightmaps);
        // Started from its beginning at the last press, one frame ago.
        Assert.True(Music.IsPlaying);
        Assert.InRange(Music.Time, 0f, 0.05f);
    }

    [Fact]
    public void Disco_lights_reach_the_baked_walls_while_the_hall_lamps_stay_in_their_light_maps()
    {
        var wall = SceneManager.Current.FindObjectsOfType<MeshRenderer>().First(r => r.GameObject.Name.StartsWith("Wall Left", StringComparison.Ordinal));
        Assert.True(wall.LightsBaked);
        var hallLamps = SceneManager.Current.FindObjectsOfType<Light>().Where(l => !Lights.Contains(l.GameObject)).ToArray();
        Assert.NotEmpty(hallLamps);
        Assert.All(hallLamps, l => Assert.Equal(LightMode.Mixed, l.Mode));
        Assert.All(Lights, l => Assert.Equal(LightMode.Realtime, l.GetComponent<Light>()!.Mode));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_a_game_ends_the_show_and_the_next_press_starts_it_again(bool discoWasOn)
    {
        var maps = RenderSettings.Lightmaps;
        HallScene.StartGame(hall.Objects, PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Host.Step();
        if (discoWasOn) Disco.Disco();
        hall.Host.RunFor(1f);
        float before = Music.Time;
        var clipBefore = Music.Clip;

        HallScene.LeaveGame(hall.Objects);
        hall.Host.Step();
        AssertShowing(false);
        Assert.Same(maps, RenderSettings.Lightmaps);
        if (discoWasOn) Assert.InRange(Music.Time, 0f, 0.05f);
        else
        {
            // With the show already off the normal track plays on where it was.
            Assert.Same(clipBefore, Music.Clip);
            Assert.True(Music.Time > before, $"the normal track went back from {before} s to {Music.Time} s");
        }

        HallScene.StartGame(hall.Objects, PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Host.Step();
        Disco.Disco();
        AssertShowing(true);
    }

    [Theory]
    // sheet in view: hidden by the show, back when it ends
    [InlineData(false, 1, 0)]
    // sheet already slid away by its own tab: stays away through the show and after
    [InlineData(true, 1, 1)]
    public void The_sheet_slides_away_for_the_show_and_comes_back_the_way_the_pin_camera_brings_it(bool outBefore, int during, int after)
    {
        HallScene.StartGame(hall.Objects, PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Host.Step();
        Assert.Equal(0, hall.Sheet.AnimatorState);
        if (outBefore) hall.Sheet.ShowScoreBoard();
        Disco.Disco();
        Assert.Equal(during, hall.Sheet.AnimatorState);
        hall.Host.RunFor(1f);
        Disco.Disco();
        Assert.Equal(after, hall.Sheet.AnimatorState);
    }

    [Theory]
    [InlineData("SetDiscoOn", 1)]
    [InlineData("Debug00", 1)]
    [InlineData("SetDiscoOff", 0)]
    [InlineData("Debug01", 0)]
    public void The_bindable_switches_keep_the_state_in_step_with_the_show(string operation, int state)
    {
        if (state == 0) Disco.Disco();
        typeof(DiscoManager).GetMethod(operation)!.Invoke(Disco, null);
        AssertShowing(state == 1);
        // The button's next press does the opposite of what is shown.
        Disco.Disco();
        AssertShowing(state == 0);
    }

    [Fact]
    public void Switching_sound_on_after_a_track_change_starts_the_new_track_from_its_beginning()
    {
        HallScene.StartGame(hall.Objects, PlayersManager.GAME_TYPE_ONE_PLAYER);
        hall.Host.RunFor(3f);
        hall.Objects.Ui.UIManager.Sound(); // off: the normal track's place is kept
        Assert.True(hall.Manager.musicTime > 2f);
        Disco.Disco();
        hall.Host.Step();
        hall.Objects.Ui.UIManager.Sound(); // on again
        hall.Host.Step();
        Assert.Same(Disco.discoMusic, Music.Clip);
        Assert.True(Music.IsPlaying);
        Assert.InRange(Music.Time, 0f, 0.05f);
    }

    [Fact]
    public void A_destroyed_manager_no_longer_answers_a_game_leave()
    {
        Disco.Disco();
        var lights = Lights;
        GameObject.Destroy(Disco.GameObject);
        hall.Host.Step();
        EventManager.TriggerGameLeaved();
        // Its lights went with it; the class-wide state is no longer touched by it.
        Assert.Equal(1, DiscoManager.discoState);
        Assert.All(lights, l => Assert.True(l.IsDestroyed));
    }

    [Fact]
    public void With_the_show_on_the_decorations_turn_and_fly_at_their_speeds_and_leave_the_time_scale_alone()
    {
        Disco.Disco();
        hall.Host.Step();
        var ball = hall.Objects.Disco.MirrorBall.Transform;
        var spark = hall.Objects.Disco.LaserShow.GetComponentInChildren<OrbitEffect>()!.Transform;
        float yaw0 = ball.EulerAngles.Y;
        var p0 = spark.Position;
        const int frames = 10;
        hall.Host.Step(frames);
        float dt = hall.Host.FrameTime;
        Assert.Equal(1f, Time.TimeScale);
        float turned = ((ball.EulerAngles.Y - yaw0) % 360f + 360f) % 360f;
        Assert.Equal(Rotate.DegreesPerSecond * dt * frames, turned, 1);
        // Moving along its own axis each frame: the straight line between the ends is at most the path.
        float moved = Vector3.Distance(p0, spark.Position);
        Assert.InRange(moved, 0.5f * OrbitEffect.Speed * dt * frames, OrbitEffect.Speed * dt * frames + 1e-4f);
    }

    [Fact]
    public void The_fanned_beams_follow_their_moving_ends_and_the_still_beams_keep_where_they_started()
    {
        Disco.Disco();
        hall.Host.Step();
        var show = hall.Objects.Disco.LaserShow;
        var fanned = show.GetComponentsInChildren<laserScript>();
        Assert.NotEmpty(fanned);
        var first = fanned.Select(b => b.GetComponentInChildren<LineRenderer>()!.GetPosition(1)).ToArray();
        hall.Host.RunFor(1f);
        // The show's animation moves the ends after the beams have followed them: held still, one frame shows where they are.
        show.GetComponent<Engine.Animation.Animator>()!.Enabled = false;
        hall.Host.Step();
        for (int i = 0; i < fanned.Count; i++)
        {
            var line = fanned[i].GetComponentInChildren<LineRenderer>()!;
            Assert.Equal(laserScript.LineWidth, line.StartWidth);
            Assert.Equal(laserScript.LineWidth, line.EndWidth);
            Assert.Equal(fanned[i].endPoint!.Position, line.GetPosition(1));
            Assert.Equal(fanned[i].startPoint!.Position, line.GetPosition(0));
            Assert.NotEqual(first[i], line.GetPosition(1));
        }
        foreach (var still in show.GetComponentsInChildren<Laser>())
        {
            var line = still.GetComponent<LineRenderer>()!;
            Assert.Equal(still.Transform.Position, line.GetPosition(0));
            still.receiver!.Transform.Position += new Vector3(0f, 1f, 0f);
            hall.Host.Step();
            Assert.NotEqual(still.receiver.Transform.Position, line.GetPosition(1));
        }
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(29f, 1)]
    [InlineData(31f, 2)]
    [InlineData(61f, 3)]
    [InlineData(91f, 1)]
    public void The_equipment_button_shows_its_first_face_at_once_then_the_next_every_half_minute(float seconds, int face)
    {
        var icons = hall.Objects.Disco.EquipmentIcons;
        hall.Host.RunFor(seconds);
        var expected = face switch { 1 => icons.equIcon1, 2 => icons.equIcon2, _ => icons.equIcon3 };
        Assert.NotNull(expected);
        Assert.Same(expected, ButtonFace.Of(icons.equButton)!.Sprite);
    }
}
