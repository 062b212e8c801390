/*
 * Checks the generated sounds one by one: each row of Clips is loaded through Resources in a fresh
 * headless host and compared with the shared format and its own range of lengths. A row fails if
 * the asset is missing, cannot be played or is too short or too long.
 */
using Pinvale.Engine.Audio;
using Pinvale.Engine.Content;
using Pinvale.Engine.Hosting;

namespace Pinvale.Engine.Tests.Audio;

/// <summary>Every clip the game plays is in the generated assets, loads by its path and has a length that fits its use.</summary>
public sealed class GeneratedSoundsTests
{
    /// <summary>
    /// Each row holds the resource path without a file extension, then the shortest and longest
    /// length allowed, in seconds. A new sound is covered only once it has a row here.
    /// </summary>
    public static TheoryData<string, float, float> Clips => new()
    {
        { "Sounds/Calls/pin0", 0.6f, 2.5f },
        { "Sounds/Calls/pin1", 0.6f, 2.5f },
        { "Sounds/Calls/pin2", 0.6f, 2.5f },
        { "Sounds/Calls/pin3", 0.6f, 2.5f },
        { "Sounds/Calls/pin4", 0.6f, 2.5f },
        { "Sounds/Calls/pin5", 0.6f, 2.5f },
        { "Sounds/Calls/pin6", 0.6f, 2.5f },
        { "Sounds/Calls/pin7", 0.6f, 2.5f },
        { "Sounds/Calls/pin8", 0.6f, 2.5f },
        { "Sounds/Calls/pin9", 0.6f, 2.5f },
        { "Sounds/Calls/strike", 0.5f, 2.5f },
        { "Sounds/Calls/spare", 0.5f, 2.5f },
        { "Sounds/Calls/gutterBall", 0.6f, 2.5f },
        { "Sounds/Machine/pinAssembly", 1.2f, 2.0f },
        { "Sounds/Machine/sweep", 0.7f, 1.4f },
        { "Sounds/Machine/clear", 0.9f, 1.6f },
        { "Sounds/Machine/sweepFloorHit", 0.15f, 0.8f },
        { "Sounds/Effects/cameraShutter", 0.1f, 0.5f },
        { "Sounds/Effects/pinHit", 0.1f, 0.5f },
        { "Sounds/Effects/ballRoll", 3.5f, 5f },
        { "Sounds/Effects/gutter", 1.0f, 2.0f },
        { "Sounds/Music/background", 90f, 120f },
        { "Sounds/Music/disco", 85f, 95f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_loads_with_a_plausible_length(string path, float minSeconds, float maxSeconds)
    {
        using var host = new HeadlessHost(new EngineOptions { RethrowExceptions = true, SettingsDirectory = TempFolder.Fresh() });
        var clip = Resources.Load<AudioClip>(path);
        // Checked before IsValid, because a missing resource gives null, whereas a file that
        // cannot be decoded gives a clip that is not valid.
        Assert.NotNull(clip);
        Assert.True(clip!.IsValid, $"{path} is not playable");
        // All the listed sounds must be mono at 22050 Hz, music included.
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // Both ends of the range are allowed.
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
    }
}
