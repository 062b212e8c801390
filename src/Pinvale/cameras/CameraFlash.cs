using Pinvale.Engine.Animation;
using Pinvale.Engine.Scene;
using Pinvale.Lane;

namespace Pinvale.Cameras;

/// <summary>The flash overlay of the newspaper photo: the shutter sound and a short white flash, then it switches itself off.</summary>
public class CameraFlash : Behaviour
{
    /// <summary>The animation state of the flash.</summary>
    public const string FlashState = "cameraFlash";

    /// <summary>The game's sound component (set by the scene).</summary>
    public AudioManager? aManager;

    /// <summary>The overlay's own animation, taken when the component is created.</summary>
    public Animator? animator;

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
    }

    protected override void OnEnable()
    {
        aManager?.Play(4); // the shutter
        animator?.Play(FlashState);
    }

    /// <summary>Called by the closing event of the flash clip: switches the overlay off.</summary>
    public void SelfClose()
    {
        GameObject.SetActive(false);
    }
}
