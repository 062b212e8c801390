using System.Globalization;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Rendering;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Engine.UI;
using Pinvale.Rules;

namespace Pinvale.Presentation;

/// <summary>
/// The result screen. Each time its panel is shown it rebuilds itself from the score keepers: the
/// final sheets and names, the winner in the upper slot beside the win picture and the trophy, the
/// loser in the lower slot beside the lose picture and the crash ball. It adds player one's final
/// score to the lifetime total (stored at once) and counts a win or a loss for player one, each once
/// per game; hiding the panel empties both sheets.
/// </summary>
public class WinLose : Behaviour
{
    /// <summary>Stored-setting key of the lifetime total.</summary>
    public const string TotalScoreKey = "TotalScore";

    /// <summary>The name of the computer opponent in the versus-CPU mode.</summary>
    public const string CpuName = "CPU";

    /// <summary>Trophy shown beside the winner.</summary>
    public GameObject? thophy;
    /// <summary>Picture shown beside the loser.</summary>
    public Image? crashBall;
    /// <summary>The picture that announces the win, beside the upper sheet.</summary>
    public Image? youWin;
    /// <summary>The picture that announces the loss, beside the lower sheet.</summary>
    public Image? youLose;
    /// <summary>Names over the upper and the lower sheet.</summary>
    public TextLabel? playerOneName, playerTwoName;
    /// <summary>The upper sheet: 21 roll cells and 10 frame cells, in the score sheet's cell order.</summary>
    public TextLabel[] rollTextsPlayerOne = Array.Empty<TextLabel>(), frameTextsPlayerOne = Array.Empty<TextLabel>();
    /// <summary>The lower sheet, the same layout.</summary>
    public TextLabel[] rollTextsPlayerTwo = Array.Empty<TextLabel>(), frameTextsPlayerTwo = Array.Empty<TextLabel>();
    public PlayerOne? playerOne;
    public PlayerTwo? playerTwo;
    /// <summary>Holds the lower sheet; shown only in the modes with two players.</summary>
    public GameObject? scoreboardTwo;
    /// <summary>The panel's controls; their handlers are the menu controller's.</summary>
    public Button? backButton, homeButton;
    /// <summary>Carried by the panel, not used here.</summary>
    public Sprite? orangeButtonSprite, grayButtonSprite;

    /// <summary>Shows the lifetime total after it has been raised (optional).</summary>
    public TextLabel? totalScoreText;
    /// <summary>Show player one's games won and lost after counting (optional).</summary>
    public TextLabel? winsText, lossesText;

    // The roll list of the game last counted: a keeper starts a new list for every game, so a panel
    // shown twice for one game adds its score and its win or loss only once.
    private List<int>? countedGame;

    protected override void OnEnable()
    {
        try { Fill(); }
        catch (Exception e)
        {
            Log.Warning("Something went wrong in the result screen");
            Log.Debug(e.Message);
        }
    }

    protected override void OnDisable() => ClearScoreboards();

    private void Fill()
    {
        SetShown(youWin, false);
        SetShown(youLose, false);
        scoreboardTwo?.SetActive(false);
        SetText(playerOneName, "");
        SetText(playerTwoName, "");

        bool newGame = playerOne == null || !ReferenceEquals(countedGame, playerOne.rolls);
        countedGame = playerOne?.rolls;
        int p1 = ReadScore(PlayerOne.playerOneScore);
        if (newGame)
        {
            PlayersManager.TOTAL_SCORE = (int)Math.Min(int.MaxValue, (long)PlayersManager.TOTAL_SCORE + p1);
            Settings.SetInt(TotalScoreKey, PlayersManager.TOTAL_SCORE);
            Settings.Save();
        }

        var oneRolls = playerOne?.rolls ?? new List<int>();
        var oneFrames = playerOne?.GetPlayerOneFrames() ?? new List<int>();
        int mode = PlayersManager.CURRENT_GAME_MODE;
        if (mode == PlayersManager.GAME_TYPE_ONE_PLAYER)
        {
            SetText(playerOneName, PlayerOne.playerName);
            FillRollsOne(oneRolls);
            FillFramesOne(oneFrames);
            ShowTotals();
            return;
        }

        scoreboardTwo?.SetActive(true);
        int p2 = ReadScore(PlayerTwo.playerTwoScore);
        string twoName = mode == PlayersManager.GAME_TYPE_VS_CPU ? CpuName : PlayerTwo.playerName;
        var twoRolls = playerTwo?.rolls ?? new List<int>();
        var twoFrames = playerTwo?.GetPlayerTwoFrames() ?? new List<int>();
        if (p1 < p2)
        {
            if (newGame) LocalStats.LOSE++;
            SetText(playerOneName, twoName);
            FillRollsOne(twoRolls);
            FillFramesOne(twoFrames);
            SetText(playerTwoName, PlayerOne.playerName);
            FillRollsTwo(oneRolls);
            FillFramesTwo(oneFrames);
        }
        else
        {
            if (p1 > p2 && newGame) LocalStats.WIN++;
            SetText(playerOneName, PlayerOne.playerName);
            FillRollsOne(oneRolls);
            FillFramesOne(oneFrames);
            SetText(playerTwoName, twoName);
            FillRollsTwo(twoRolls);
            FillFramesTwo(twoFrames);
        }

        bool decided = p1 != p2;
        if (!decided) Log.Debug("EVEN SCORE");
        SetShown(youWin, decided);
        SetShown(youLose, decided);
        thophy?.SetActive(decided);
        SetShown(crashBall, decided);
        ShowTotals();
    }

    /// <summary>Empties every roll cell and frame cell of both sheets.</summary>
    public void ClearScoreboards()
    {
        foreach (var cells in new[] { rollTextsPlayerOne, frameTextsPlayerOne, rollTextsPlayerTwo, frameTextsPlayerTwo })
            foreach (var t in cells) if (t != null) t.Text = "";
    }

    /// <summary>Writes the roll notation of <paramref name="rolls"/> into the upper sheet's roll cells from cell 0.</summary>
    public void FillRollsOne(List<int> rolls) => FillRolls(rollTextsPlayerOne, rolls);

    /// <summary>Writes the roll notation of <paramref name="rolls"/> into the lower sheet's roll cells from cell 0.</summary>
    public void FillRollsTwo(List<int> rolls) => FillRolls(rollTextsPlayerTwo, rolls);

    /// <summary>Writes each running total into the upper sheet's frame cells from cell 0.</summary>
    public void FillFramesOne(List<int> frames) => FillFrames(frameTextsPlayerOne, frames);

    /// <summary>Writes each running total into the lower sheet's frame cells from cell 0.</summary>
    public void FillFramesTwo(List<int> frames) => FillFrames(frameTextsPlayerTwo, frames);

    /// <summary>The roll notation of a roll list, one character per score box.</summary>
    public static string FormatRolls(List<int> rollss) => ScoreCard.FormatRolls(rollss);

    private static void FillRolls(TextLabel[] cells, List<int> rolls)
    {
        ArgumentNullException.ThrowIfNull(rolls);
        string notation = FormatRolls(rolls);
        // Cells past the end of the notation keep their text; a sheet with fewer cells shows what fits.
        int n = Math.Min(notation.Length, cells.Length);
        for (int i = 0; i < n; i++)
            if (cells[i] != null) cells[i].Text = notation[i].ToString();
    }

    private static void FillFrames(TextLabel[] cells, List<int> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        int n = Math.Min(frames.Count, cells.Length);
        for (int i = 0; i < n; i++)
            if (cells[i] != null) cells[i].Text = frames[i].ToString(CultureInfo.InvariantCulture);
    }

    private void ShowTotals()
    {
        SetText(totalScoreText, PlayersManager.TOTAL_SCORE.ToString(CultureInfo.InvariantCulture));
        SetText(winsText, LocalStats.WIN.ToString(CultureInfo.InvariantCulture));
        SetText(lossesText, LocalStats.LOSE.ToString(CultureInfo.InvariantCulture));
    }

    // A final score that is not a decimal number (never written by the keepers) counts as 0 rather than stopping the screen.
    private static int ReadScore(string? score)
    {
        if (int.TryParse(score, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return value;
        Log.Warning($"Final score '{score}' is not a number; counted as 0");
        return 0;
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label != null) label.Text = text;
    }

    private static void SetShown(Component? c, bool shown)
    {
        if (c != null) c.GameObject.SetActive(shown);
    }
}
