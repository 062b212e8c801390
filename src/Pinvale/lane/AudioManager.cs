using Pinvale.Engine.Scene;

namespace Pinvale.Lane;

/// <summary>The game's sound component: effect and music volumes and the background music.</summary>
public class AudioManager : Behaviour
{
    /// <summary>Effect volume, 0 … 1.</summary>
    public static float SFX_VOLUME;

    /// <summary>Music volume, 0 … 1.</summary>
    public static float MUSIC_VOLUME;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static AudioManager() => ResetStatics();

    internal static void ResetStatics()
    {
        SFX_VOLUME = 0.5f;
        MUSIC_VOLUME = 0.5f;
    }

    /// <summary>Plays score sound <paramref name="pinsDown"/>: 0–9 the call for that count, 10 strike, 11 spare.</summary>
    public void PlayScoreSound(int pinsDown)
    {
        // PLACEHOLDER: implemented by the sound component
    }
}
