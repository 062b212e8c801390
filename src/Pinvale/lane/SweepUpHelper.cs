using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Scene;

namespace Pinvale.Lane;

/// <summary>Relays the sweep bar clips' events to the pinsetter on the bar's parent, and plays the bar's floor hits.</summary>
public class SweepUpHelper : Behaviour
{
    /// <summary>Resource path of the sound of the bar meeting the lane.</summary>
    public const string FloorHitPath = "Sounds/Machine/sweepFloorHit";

    /// <summary>The sound of the bar meeting the lane.</summary>
    public AudioClip? floorHit;

    private AudioSource? audioSource;

    private AssemblyManager? Manager => Transform.Parent?.GameObject.GetComponent<AssemblyManager>();

    protected override void Awake() => audioSource = GetComponentInChildren<AudioSource>(true);

    public void SweepBack() => Manager?.SweepBack();

    public void PinAssembly() => Manager?.PinAssembly();

    public void ResetPins() => Manager?.ResetPins();

    public void SetStarPosition() => Manager?.SetStartPosition();

    /// <summary>Plays the floor hit once at the effect volume ÷ <paramref name="value"/>, when sound is on.</summary>
    public void PlayFloorHit(float value)
    {
        // A zero or negative divisor would play at an infinite or negative volume.
        if (GameManager.soundOn != 0 || audioSource == null || floorHit == null || !(value > 0f)) return;
        audioSource.PlayOneShot(floorHit, AudioManager.SFX_VOLUME / value);
    }
}
