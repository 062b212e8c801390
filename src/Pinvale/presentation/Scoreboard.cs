using Pinvale.Core;
using Pinvale.Engine.Scene;
using Pinvale.Rules;

namespace Pinvale.Presentation;

/// <summary>The score sheet.</summary>
public class Scoreboard : Behaviour
{
    /// <summary>The roll notation of a roll list, one character per score box.</summary>
    public static string FormatRolls(List<int> rollss) => ScoreCard.FormatRolls(rollss);

    // PLACEHOLDER: built by the score sheet / menu side
    public void FillRollsOne(List<int> rolls, bool sound) { }
    // PLACEHOLDER: built by the score sheet / menu side
    public void FillRollsTwo(List<int> rolls, bool sound) { }
    // PLACEHOLDER: built by the score sheet / menu side
    public void FillFrames(List<int> frames) { }
    // PLACEHOLDER: built by the score sheet / menu side
    public void SetNames(int gameType, GameManager gManager) { }
    // PLACEHOLDER: built by the score sheet / menu side
    public void ClearScoreboard() { }
    // PLACEHOLDER: built by the score sheet / menu side
    public void SetActiveButton(int activePlayer) { }
    // PLACEHOLDER: built by the score sheet / menu side
    public void ResetNameColor() { }
}
