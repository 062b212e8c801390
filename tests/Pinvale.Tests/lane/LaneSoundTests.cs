/*
 * Checks the lane's sounds by acting on a hall and reading the one-shots its audio backend
 * recorded. The first tests call the sound component directly for its numbered clips and muting,
 * and check the linear map used for volumes. The later ones add a pin over a floor, or a gutter
 * and a ball, run the physics and compare what was heard with the contacts and the gutter count.
 * Tests that count sounds clear the recording first, and game events arm or disarm the pin and
 * gutter sounds.
 */
using System.Numerics;
using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Content;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Scene;
using Pinvale.Lane;
using Pinvale.Rules;
using Pinvale.Scene;
using Pinvale.Tests.Game;

namespace Pinvale.Tests.Lane;

/// <summary>The sound component's tables, and pins and the gutter in small physics scenes beside the hall.</summary>
public sealed class LaneSoundTests
{
    /// <summary>
    /// Numbers 0 to 4 each have a clip; 5 and -1 lie just outside the table and must be ignored
    /// without an exception.
    /// </summary>
    [Theory]
    [InlineData(0, "sweep")]
    [InlineData(1, "pinAssembly")]
    [InlineData(2, "clear")]
    [InlineData(3, "gutterBall")]
    [InlineData(4, "cameraShutter")]
    [InlineData(5, null)]
    [InlineData(-1, null)]
    public void Play_plays_the_lane_sound_of_its_number_at_the_effect_volume(int sound, string? clip)
    {
        using var hall = new Hall();
        hall.Audio.ClearCalls();
        hall.Objects.Audio.Play(sound);
        var shots = hall.Audio.OneShots.ToList();
        if (clip == null) { Assert.Empty(shots); return; }
        var shot = Assert.Single(shots);
        Assert.Equal(clip, shot.ClipName);
        Assert.Equal(AudioManager.SFX_VOLUME, shot.Volume, 4);
    }

    /// <summary>
    /// Numbers 0 to 9 call a pin count and 10 to 12 the strike, spare and gutter ball; 13 is past
    /// the end, so the expected list is empty.
    /// </summary>
    [Theory]
    [InlineData(0, "pin0")]
    [InlineData(7, "pin7")]
    [InlineData(9, "pin9")]
    [InlineData(10, "strike")]
    [InlineData(11, "spare")]
    [InlineData(12, "gutterBall")]
    [InlineData(13, null)]
    public void PlayScoreSound_plays_the_call_of_its_number(int sound, string? clip)
    {
        using var hall = new Hall();
        hall.Audio.ClearCalls();
        hall.Objects.Audio.PlayScoreSound(sound);
        Assert.Equal(clip == null ? [] : new[] { clip }, hall.Audio.OneShots.Select(c => c.ClipName));
    }

    [Fact]
    public void Muted_the_sound_component_plays_nothing_and_with_sound_on_its_one_shots_overlap()
    {
        using var hall = new Hall();
        hall.Audio.ClearCalls();
        // The flag is inverted: 1 mutes and 0 plays.
        GameManager.soundOn = 1;
        hall.Objects.Audio.Play(0);
        hall.Objects.Audio.PlayScoreSound(10);
        Assert.Empty(hall.Audio.OneShots);

        GameManager.soundOn = 0;
        hall.Objects.Audio.Play(0);
        hall.Objects.Audio.PlayScoreSound(10);
        Assert.Equal(2, hall.Audio.OneShots.Count());
        // Both one-shots are still active on one channel, which shows that the second did not cut
        // off the first.
        Assert.Equal(2, hall.Audio.ActiveOneShots(hall.Audio.OneShots.First().Channel));
    }

    /// <summary>
    /// The output range is fixed at 0 to 0.75 in the test body. An input of 2 in 1 to 3 is halfway,
    /// giving 0.375, while 30 in 0 to 15 is twice the range and gives 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(15f, 0f, 15f, 0.75f)]
    [InlineData(7.5f, 0f, 15f, 0.375f)]
    [InlineData(30f, 0f, 15f, 1.5f)]      // not clamped
    [InlineData(2f, 1f, 3f, 0.375f)]
    public void Map_is_linear_and_unclamped(float x, float inMin, float inMax, float expected)
    {
        // Two methods offer this mapping, and both are held to the same results.
        Assert.Equal(expected, UtilityMethods.Map(x, inMin, inMax, 0f, 0.75f), 5);
        Assert.Equal(expected, GameManager.Map(x, inMin, inMax, 0f, 0.75f), 5);
    }

    // ---- a pin dropped on a floor ----

    private static (GameObject pin, PinHitSound sound) DropPin(float height)
    {
        var floor = new GameObject("Floor") { Tag = "Floor" };
        floor.Transform.Position = new Vector3(1.5f, -0.1f, 5f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 4f);
        var pin = new GameObject("Pin1") { Tag = "Pin" };
        pin.Transform.Position = new Vector3(1.5f, height, 5f); // beside the hall's own lane, clear of the machine at its end, over this floor
        // The capsule is 0.38 tall and centred at 0.19, so its lowest point is the pin's origin.
        // With the floor's top at y 0, the height passed in is the distance the pin falls.
        pin.AddComponent<CapsuleCollider>(c => { c.Radius = 0.06f; c.Height = 0.38f; c.Center = new Vector3(0f, 0.19f, 0f); });
        pin.AddComponent<Rigidbody>().Mass = 1.5f;
        new GameObject("Pin audio", pin.Transform).AddComponent<AudioSource>();
        var sound = pin.AddComponent<PinHitSound>(s => s.clip = Resources.Load<AudioClip>(HallSounds.PinHit));
        return (pin, sound);
    }

    [Fact]
    public void A_pin_dropped_on_the_floor_clatters_at_a_volume_mapped_from_the_contact_speed()
    {
        using var hall = new Hall();
        // The hall's own rack, set down at the game's start, stays silent: only the dropped pin is heard.
        foreach (var own in hall.Objects.Lane.PinObjects) own.GetComponent<PinHitSound>()!.clip = null;
        var (pin, _) = DropPin(1.0f);
        var probe = pin.AddComponent<ContactProbe>();
        // One step runs before the event so that the new pin's components have been through a
        // frame when the game start arms them.
        hall.Host.Step();
        EventManager.TriggerGameStart();
        hall.Audio.ClearCalls();
        // Stops at the first recorded contact, so that the first speed and the first pinHit belong
        // to the same impact.
        Assert.True(hall.Host.RunUntil(() => probe.Speeds.Count > 0, 2f));

        float speed = probe.Speeds[0];
        var first = hall.Audio.OneShots.First(c => c.ClipName == "pinHit");
        // Falling about 1 m: some 4.4 m/s at the floor.
        Assert.InRange(speed, 3.5f, 5f);
        // At 4.4 m/s the volume is 4.4 / 15, or about 29 % of the effect volume.
        Assert.Equal(UtilityMethods.Map(speed, 0f, 15f, 0f, AudioManager.SFX_VOLUME), first.Volume, 3);
    }

    [Fact]
    public void Pins_make_no_sound_before_the_first_game_or_after_it_was_left_or_when_muted()
    {
        using var hall = new Hall();
        var (_, sound) = DropPin(0.5f);
        hall.Audio.ClearCalls();
        // A fall of 0.5 m takes about 0.32 s, so one second is long enough for the pin to land and
        // the silence to mean something.
        hall.Host.RunFor(1f);
        Assert.DoesNotContain(hall.Audio.OneShots, c => c.ClipName == "pinHit");
        Assert.False(sound.CanPlay);

        EventManager.TriggerGameStart();
        Assert.True(sound.CanPlay);
        EventManager.TriggerGameLeaved();
        Assert.False(sound.CanPlay);

        GameManager.soundOn = 1;
        var (_, second) = DropPin(0.5f);
        hall.Host.Step();
        EventManager.TriggerGameStart();
        hall.Host.RunFor(1f);
        // The pin is armed here, so its silence comes from muting and not from a game that has not
        // started.
        Assert.True(second.CanPlay);
        Assert.DoesNotContain(hall.Audio.OneShots, c => c.ClipName == "pinHit");
    }

    // ---- a ball rolling into a gutter ----

    private static void Gutter()
    {
        var gutter = new GameObject("Gutter") { Tag = "Gutter" };
        // The top surface is at y 0 and runs from z -1 to -3, so balls released at z -1.2 start
        // just inside its near end.
        gutter.Transform.Position = new Vector3(0f, -0.1f, -2f);
        var shape = gutter.AddComponent<BoxCollider>();
        shape.Size = new Vector3(1f, 0.2f, 2f);
        shape.Material = new PhysicsMaterial(0.2f, 0.7f); // lively, so a dropped ball bounces
        gutter.AddComponent<GutterBallAudio>();
    }

    private static GameObject RollingBall(Vector3 start, Vector3 velocity)
    {
        var ball = new GameObject("Ball") { Tag = "Ball" };
        ball.Transform.Position = start;
        ball.AddComponent<SphereCollider>().Radius = 0.109f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = 6.5f;
        rb.Velocity = velocity;
        return ball;
    }

    /// <summary>
    /// The second number is the expected gutter count: player one's ball adds one, player two's
    /// adds none, though the sound plays for both.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void A_ball_in_the_gutter_sounds_once_and_counts_only_for_player_one(int player, int counted)
    {
        using var hall = new Hall();
        Gutter();
        hall.Host.Step();
        PlayersManager.ACTIVE_PLAYER = player;
        hall.Audio.ClearCalls();
        // Dropped from a height while rolling along: the ball bounces and touches the gutter more than once.
        var ball = RollingBall(new Vector3(0f, 0.6f, -1.2f), new Vector3(0f, 0f, -1.5f));
        var probe = ball.AddComponent<ContactProbe>();
        hall.Host.RunFor(1.5f);

        // Without a second touch, hearing the sound once would not prove that repeats are
        // suppressed.
        Assert.True(probe.Speeds.Count >= 2, $"the ball touched the gutter {probe.Speeds.Count} time(s)");
        Assert.Single(hall.Audio.OneShots, c => c.ClipName == "gutterBall");
        Assert.Equal(counted, LocalStats.GUTERS);
        // The flag is static and stays false after the first touch, which is what silences the
        // later bounces until the ball is ready again.
        Assert.False(GutterBallAudio.CAN_PLAY);

        EventManager.TriggerBallReady(); // the turn logic rearms it
        Assert.True(GutterBallAudio.CAN_PLAY);
    }

    [Fact]
    public void Muted_the_gutter_is_silent_but_still_counts()
    {
        using var hall = new Hall();
        Gutter();
        hall.Host.Step();
        GameManager.soundOn = 1;
        hall.Audio.ClearCalls();
        RollingBall(new Vector3(0f, 0.2f, -1.2f), new Vector3(0f, 0f, -1.5f));
        hall.Host.RunFor(1f);
        Assert.Empty(hall.Audio.OneShots);
        // The count must not depend on the sound being played, so it still rises to 1 when muted.
        Assert.Equal(1, LocalStats.GUTERS);
    }

    [Fact]
    public void Something_other_than_the_ball_in_the_gutter_is_ignored()
    {
        using var hall = new Hall();
        Gutter();
        hall.Host.Step();
        var pin = RollingBall(new Vector3(0f, 0.2f, -1.2f), Vector3.Zero);
        // The object keeps the ball's shape and mass and is retagged before any step runs, so the
        // tag is all that sets it apart from a ball.
        pin.Tag = "Pin";
        hall.Host.RunFor(1f);
        Assert.Equal(0, LocalStats.GUTERS);
        Assert.True(GutterBallAudio.CAN_PLAY);
    }
}

/// <summary>Records the relative speed of every contact its object starts.</summary>
internal sealed class ContactProbe : Behaviour
{
    public readonly List<float> Speeds = new();
    /// <summary>
    /// Runs when a contact begins, so lasting contact adds no entries: the list is in order of
    /// impact, and a bounce adds another speed.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision) => Speeds.Add(collision.RelativeVelocity.Length());
}
