using Pinvale.Engine.Animation;
using Pinvale.Engine.Scene;
using Pinvale.Rules;

namespace Pinvale.Presentation;

/// <summary>
/// Makes the name of the player on turn flash on the score sheet, in the two modes where the players
/// take turns on the lane (two players, versus the computer). Its animator has the states "textOne"
/// (player one's name flashes), "textTwo" (player two's) and "idle".
/// </summary>
public class TextFlash : Behaviour
{
    /// <summary>The animator whose states flash the names.</summary>
    public Animator? animator;

    /// <summary>Flashes the name of the player on turn; only in the two-player and versus-computer modes.</summary>
    public void PlayColorChange()
    {
        if (PlayersManager.CURRENT_GAME_MODE is not (PlayersManager.GAME_TYPE_TWO_PLAYERS or PlayersManager.GAME_TYPE_VS_CPU)) return;
        animator?.Play(PlayersManager.ACTIVE_PLAYER == 1 ? "textOne" : "textTwo");
    }

    /// <summary>Stops the flashing.</summary>
    public void StopTextFlash() => animator?.Play("idle");
}
