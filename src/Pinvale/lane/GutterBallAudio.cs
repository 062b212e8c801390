using Pinvale.Core;
using Pinvale.Engine.Physics;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Rules;

namespace Pinvale.Lane;

/// <summary>
/// The gutter: the first time the ball touches it in a roll it plays the gutter sound and, on player
/// one's turn, counts a gutter ball. Rearmed by the turn logic whenever the ball is ready.
/// </summary>
public class GutterBallAudio : Behaviour
{
    /// <summary>The gutter sound may still play in this roll.</summary>
    public static bool CAN_PLAY;

    // The start values are written in one place only, so the tests' reset cannot drift from them.
    static GutterBallAudio() => ResetStatics();

    internal static void ResetStatics()
    {
        CAN_PLAY = true;
    }

    private GameManager? gManager;
    private AudioManager? audioManager;

    protected override void Start()
    {
        gManager = GameManager.instance;
        audioManager = gManager?.GetAudioManager();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!CAN_PLAY || collision.GameObject.Tag != "Ball") return;
        if (PlayersManager.ACTIVE_PLAYER == 1) LocalStats.GUTERS++;
        Log.Debug("GUTTER BALL ENTERED");
        audioManager?.Play(3);
        CAN_PLAY = false;
    }
}
