using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Scene;

namespace Pinvale.Lane;

/// <summary>
/// The game's sound component: the two class-wide volumes, the music and effect sources, the score
/// calls and the pinsetter's machine noises. Every effect checks the mute flag
/// (<see cref="GameManager.soundOn"/>, 0 = on) at the moment it would play; a missing source or
/// clip silences that one sound only.
/// </summary>
public class AudioManager : Behaviour
{
    /// <summary>Effect volume, 0 … 1.</summary>
    public static float SFX_VOLUME;

    /// <summary>Music volume, 0 … 1.</summary>
    public static float MUSIC_VOLUME;

    public const int SOUND_SWEEP = 0;
    public const int SOUND_PIN_ASSEMBLY = 1;
    public const int SOUND_CLEAR = 2;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static AudioManager() => ResetStatics();

    internal static void ResetStatics()
    {
        SFX_VOLUME = 0.5f;
        MUSIC_VOLUME = 0.5f;
    }

    /// <summary>The background music; its scene object is switched off while the music is paused.</summary>
    public AudioSource? backgroundMusic;

    /// <summary>The source of every effect of this component.</summary>
    public AudioSource? sfxAudio;

    public AudioClip? pin0, pin1, pin2, pin3, pin4, pin5, pin6, pin7, pin8, pin9;
    public AudioClip? strike, spare, gutterBall;
    public AudioClip? pinAssembly, sweep, clear;
    public AudioClip? cameraShutter;

    // The menu applies later volume changes; this puts the loaded one on the music at start-up.
    protected override void Start()
    {
        if (backgroundMusic != null) backgroundMusic.Volume = MUSIC_VOLUME;
    }

    /// <summary>Plays a lane sound once: 0 sweep, 1 pin assembly, 2 clear, 3 gutter ball, 4 camera shutter.</summary>
    public void Play(int sound)
    {
        if (GameManager.soundOn != 0) return;
        AudioClip? clip = sound switch
        {
            0 => sweep,
            1 => pinAssembly,
            2 => clear,
            3 => gutterBall,
            4 => cameraShutter,
            _ => null,
        };
        PlayOnce(clip);
    }

    /// <summary>Plays a score call once: 0 … 9 that many pins, 10 strike, 11 spare, 12 gutter ball.</summary>
    public void PlayScoreSound(int pinsDown)
    {
        if (GameManager.soundOn != 0 || sfxAudio == null) return;
        AudioClip? clip = pinsDown switch
        {
            0 => pin0, 1 => pin1, 2 => pin2, 3 => pin3, 4 => pin4,
            5 => pin5, 6 => pin6, 7 => pin7, 8 => pin8, 9 => pin9,
            10 => strike,
            11 => spare,
            12 => gutterBall,
            _ => null,
        };
        PlayOnce(clip);
    }

    /// <summary>Stops every effect on the effect source.</summary>
    public void StopAll() => sfxAudio?.Stop();

    public AudioSource? GetBackgroundAudio() => backgroundMusic;
    public AudioSource? GetSfxAudio() => sfxAudio;

    // One-shots overlap on the source, so a call never cuts off the machine noise before it.
    private void PlayOnce(AudioClip? clip)
    {
        if (clip == null || sfxAudio == null || !sfxAudio.IsActiveAndEnabled) return;
        sfxAudio.PlayOneShot(clip, SFX_VOLUME);
    }
}
