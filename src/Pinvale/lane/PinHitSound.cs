using Pinvale.Core;
using Pinvale.Engine.Audio;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Scene;

namespace Pinvale.Lane;

/// <summary>
/// A pin's clatter: on each contact with the floor, the ball or another pin it plays its clip once,
/// louder the faster the two bodies met. Silent until a game has started and after it was left.
/// </summary>
public class PinHitSound : Behaviour
{
    /// <summary>The hit sound (set by the scene).</summary>
    public AudioClip? clip;

    private AudioSource? source;
    private bool canPlay;
    private bool subscribed;

    /// <summary>Sounds are allowed (between a game's start and its leaving).</summary>
    public bool CanPlay => canPlay;

    // Subscribed for the pin's whole life, not per enable: a pin switched off by the pinsetter must
    // still learn that the game was left.
    protected override void Start()
    {
        source = GetComponentInChildren<AudioSource>(includeInactive: true);
        EventManager.onGameStart += EventManager_OnGameStart;
        EventManager.onGameLeaved += EventManager_OnGameLeaved;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        EventManager.onGameStart -= EventManager_OnGameStart;
        EventManager.onGameLeaved -= EventManager_OnGameLeaved;
        subscribed = false;
    }

    private void EventManager_OnGameStart() => canPlay = true;
    private void EventManager_OnGameLeaved() => canPlay = false;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!canPlay || GameManager.soundOn != 0) return;
        string tag = collision.GameObject.Tag;
        if (tag != "Floor" && tag != "Ball" && !tag.Contains("Pin", StringComparison.Ordinal)) return;
        if (source == null || clip == null) return;
        float speed = collision.RelativeVelocity.Length();
        float volume = UtilityMethods.Map(speed, 0f, 15f, 0f, AudioManager.SFX_VOLUME);
        source.PlayOneShot(clip, volume);
    }
}
