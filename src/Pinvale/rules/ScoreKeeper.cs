using System.Globalization;
using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Presentation;
using Action = Pinvale.Rules.ActionManager.Action;

namespace Pinvale.Rules;

/// <summary>
/// What the two players' score keepers (<see cref="PlayerOne"/>, <see cref="PlayerTwo"/>) share: the
/// roll list, the ball material and score sheet the scene wires them to, the camera type, the ball
/// texture, the score card's operations, the publishing of the lane's next action and the end of a
/// player's game. Each keeper keeps its own class-wide values (finished flag, final score, strike
/// run) and says which player is the other one. Only those two keepers derive from it.
/// </summary>
public abstract class ScoreKeeper : Behaviour
{
    private protected ScoreKeeper() { }

    /// <summary>The player's roll list, one pin count per roll in the order rolled.</summary>
    public List<int> rolls = new();

    /// <summary>The material of the one ball, shared by both keepers; its main texture shows the ball of the player on turn (set by the scene).</summary>
    public Material? ballMaterial;

    /// <summary>The score sheet object, carrying Scoreboard and TextFlash (set by the scene).</summary>
    public GameObject? scoreboard;

    private protected int activeCamera = 1;
    private protected Texture2D? ballText;
    private protected GameManager? gManager;

    /// <summary>The player's ball texture, as last loaded.</summary>
    public Texture2D? BallTexture => ballText;

    /// <summary>This player's number (1 or 2) and the other player's.</summary>
    private protected abstract int Player { get; }
    private protected int OtherPlayer => 3 - Player;

    /// <summary>This player's class-wide finished flag, and the other player's.</summary>
    private protected abstract bool Finished { get; set; }
    private protected abstract bool OtherFinished { get; }

    /// <summary>Writes this player's class-wide final score.</summary>
    private protected abstract void SetFinalScore(string score);

    /// <summary>Shows this player's rolls in the sheet's roll boxes.</summary>
    private protected abstract void FillRolls(Scoreboard sheet);

    public void SetActiveCamera(int cameraType) => activeCamera = cameraType;
    public int GetActiveCamera() => activeCamera;

    public List<int> ScoreFrames(List<int> rolls) => ScoreCard.ScoreFrames(rolls);
    public List<int> ScoreCumulative(List<int> rolls) => ScoreCard.ScoreCumulative(rolls);

    /// <summary>Publishes the lane's next action; EndTurn hands the lane to the other player, EndGame finishes this one.</summary>
    public void PerformAction(Action action)
    {
        switch (action)
        {
            case Action.Tidy:
                Log.Debug("Action.Tidy");
                EventManager.TriggerTidy();
                break;
            case Action.Reset:
                Log.Debug("********Action.RESET*************");
                EventManager.TriggerReset();
                break;
            case Action.EndTurn:
                EventManager.TriggerEndTurn(OtherPlayer);
                Log.Debug("Action.EndTurn");
                break;
            case Action.EndGame:
                Finish();
                break;
        }
    }

    /// <summary>The sheet shows the rolls and the running totals; a failure is logged and play goes on.</summary>
    private protected void ShowOnSheet()
    {
        try
        {
            var sheet = scoreboard?.GetComponent<Scoreboard>();
            if (sheet != null)
            {
                FillRolls(sheet);
                sheet.FillFrames(ScoreCumulative(rolls));
            }
        }
        catch (Exception e)
        {
            Log.Warning("FillRollCard failed");
            Log.Debug(e.Message);
        }
    }

    /// <summary>
    /// Ends this player's game: the name flashing stops, the final score is fixed, and in a game of two
    /// the other player takes the lane if still playing; otherwise the game ends.
    /// </summary>
    private void Finish()
    {
        Finished = true;
        scoreboard?.GetComponent<TextFlash>()?.StopTextFlash();
        scoreboard?.GetComponent<Scoreboard>()?.ResetNameColor();
        var totals = ScoreCumulative(rolls);
        SetFinalScore((totals.Count > 0 ? totals[^1] : 0).ToString(CultureInfo.InvariantCulture));
        int mode = PlayersManager.CURRENT_GAME_MODE;
        bool twoPlayerMode = mode == PlayersManager.GAME_TYPE_TWO_PLAYERS || mode == PlayersManager.GAME_TYPE_VS_CPU;
        if (twoPlayerMode && !OtherFinished) EventManager.TriggerEndTurn(OtherPlayer);
        else EventManager.TriggerGameEnd();
    }
}
