using Pinvale.Core;
using Pinvale.Engine.Storage;
using Pinvale.Lane;
using Pinvale.Engine.Scene;
using Pinvale.Engine.UI;
using Pinvale.Menus;
using Pinvale.Presentation;
using Pinvale.Rules;

namespace Pinvale.Tests.Game;

/// <summary>
/// A player's whole visit on the headless host, through the real interface: clicks on the menus'
/// buttons, names typed on the keyboard, every ball swiped on the real lane, the result screen and
/// the way back to the mode chooser.
/// </summary>
public sealed class EndToEndTests
{
    // Straight, off-centre either way, slow, fast and one into the gutter: (aim x, m/s).
    private static readonly (float Aim, float Speed)[] Throws =
    [
        (0.06f, 12f), (0.2f, 8f), (0.7f, 9f), (0f, 8f), (-0.12f, 6f), (0.1f, 10f), (0.03f, 3f), (-0.05f, 17f),
    ];

    private const string NameOne = "Zoë Ørsted", NameTwo = "Grace H.";

    private static UIManager Ui(BowlHall hall) => hall.Objects.Ui.UIManager;

    /// <summary>The menu controller's panels that are switched on, by short name.</summary>
    private static string Shown(BowlHall hall)
    {
        var ui = Ui(hall);
        var panels = new (string Name, GameObject? Panel)[]
        {
            ("Main", ui.panelMain), ("Chooser", ui.panelChooser), ("Players", ui.panelPlayers), ("Game", ui.panelGame),
            ("Sheet", ui.panelScoreboard), ("WinLose", ui.panelWinLose), ("Shop", ui.panelShop), ("Equipment", ui.panelEquipment),
            ("Info", ui.panelInfo), ("Options", ui.panelOptions), ("Flags", ui.panelFlags), ("Stats", ui.panelLocalStats),
            ("Leave", ui.panelLeave), ("ConfirmQuit", ui.panelConfirmQuit), ("Quit", ui.panelQuit),
            ("Pause", ui.bAnimation?.GameObject), ("Player", hall.Objects.Player),
        };
        return string.Join(",", panels.Where(p => p.Panel != null && p.Panel.ActiveInHierarchy).Select(p => p.Name));
    }

    private static Button ButtonOn(GameObject? panel, string name)
    {
        Assert.NotNull(panel);
        var button = panel.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.GameObject.Name == name);
        Assert.True(button != null, $"no button {name} on {panel.Name}");
        Assert.True(button.GameObject.ActiveInHierarchy && button.IsInteractable(), $"{name} on {panel.Name} is not there to press");
        return button;
    }

    /// <summary>A press and release on the control as laid out on screen, and the frames until both were read.</summary>
    private static void Click(BowlHall hall, Component control)
    {
        UiScript.EnqueueClick(hall.Input, control);
        hall.RunUntil(() => hall.Input.Pending == 0, 1f, "the click on " + control.GameObject.Name);
        hall.Host.Step();
    }

    private static void Type(BowlHall hall, InputField field, string text)
    {
        Click(hall, field);
        Assert.True(field.IsFocused, $"{field.GameObject.Name} did not take the focus");
        UiScript.EnqueueText(hall.Input, text);
        hall.RunUntil(() => hall.Input.Pending == 0, 1f, "the typing");
        hall.Host.Step();
    }

    private static string Cells(IEnumerable<TextLabel> cells) => string.Concat(cells.Select(t => t.Text));

    private static string Frames(IEnumerable<TextLabel> cells) => string.Join(' ', cells.Select(t => t.Text).Where(t => t.Length > 0));

    [Fact]
    public void Main_menu_chooser_players_a_two_player_game_by_swipes_the_result_and_back_to_the_chooser()
    {
        using var hall = new BowlHall(seed: 5);
        var ui = Ui(hall);
        Assert.Equal("Main", Shown(hall));

        Click(hall, ButtonOn(ui.panelMain, "PlayButton"));
        Assert.Equal("Chooser", Shown(hall));

        Click(hall, ButtonOn(ui.panelChooser, "TwoPlayersButton"));
        Assert.Equal("Players", Shown(hall));
        Assert.Equal("Two Players", ui.modeTextPlayers!.Text);
        Assert.True(ui.playerTwoName!.GameObject.ActiveInHierarchy && ui.playerTwoName.Interactable);
        // A fresh install offers empty fields (the defaults show as placeholders).
        Assert.Equal("", ui.playerOneName!.Text);
        Assert.Equal("", ui.playerTwoName.Text);

        Type(hall, ui.playerOneName, NameOne);
        Type(hall, ui.playerTwoName, NameTwo);
        Assert.Equal(NameOne, ui.playerOneName.Text);
        Assert.Equal(NameTwo, ui.playerTwoName.Text);

        Click(hall, ButtonOn(ui.panelPlayers, "LetsPlayButton"));
        Assert.Equal(1, hall.Count("GameStart"));
        Assert.Equal("Game,Sheet", Shown(hall));
        Assert.Equal(PlayersManager.GAME_TYPE_TWO_PLAYERS, PlayersManager.CURRENT_GAME_MODE);
        var sheet = hall.Objects.Ui.Scoreboard;
        Assert.Equal(NameOne, sheet.playerOneName!.Text);
        Assert.Equal(NameTwo, sheet.playerTwoName!.Text);
        Assert.Equal(NameOne, ui.welcomeMessage!.Text);
        Assert.Equal(NameOne, Settings.GetString(UIManager.PlayerOneNameKey));
        Assert.Equal(NameTwo, Settings.GetString(UIManager.PlayerTwoNameKey));

        // The first rack stands free and the ball waits: the lane is shown under the game screen.
        hall.RunUntil(() => AssemblyManager.pinSet && hall.Ball.ActiveInHierarchy, 6f, "the first rack");
        hall.Host.Step();
        Assert.Equal("Game,Sheet,Player", Shown(hall));

        var one = hall.Objects.PlayerOne;
        var two = hall.Objects.PlayerTwo;
        int thrown = 0;
        var turns = new List<int>();
        int papers = 0;
        while (hall.Count("GameEnd") == 0)
        {
            Assert.True(thrown < 42, "more than 42 rolls in a game of two");
            int onTurn = PlayersManager.ACTIVE_PLAYER;
            if (turns.Count == 0 || turns[^1] != onTurn) turns.Add(onTurn);
            Assert.Equal(onTurn == 1 ? NameOne : NameTwo, ui.welcomeMessage.Text);
            var (aim, speed) = Throws[thrown++ % Throws.Length];
            hall.Bowl(aim, speed);
            if (hall.Count("GameEnd") > 0) break;
            // Between balls the sheet shows the rolls of the player on turn, the game screen its controls.
            var keeper = PlayersManager.ACTIVE_PLAYER == 1 ? one.rolls : two.rolls;
            Assert.Equal(ScoreCard.FormatRolls(keeper), hall.RollCells.Replace(".", ""));
            var news = hall.Objects.News;
            if (news.NewsEffect.Visible)
            {
                // A split or a strike run is on the paper with the name of its bowler, over the lane
                // with the game screen hidden, until a tap takes it away. A strike run that ended a turn
                // is shown when the other player is already on turn, so the name is the one who threw
                // the last ball, not the one on turn now.
                papers++;
                Assert.Equal(onTurn == 1 ? NameOne : NameTwo, news.PlayerName.Text);
                Assert.Equal("Sheet,Player", Shown(hall));
                hall.Input.Tap(new System.Numerics.Vector2(640, 360), frameTime: hall.Frame);
                hall.RunUntil(() => !news.NewsEffect.Visible, 1f, "the tap's end of the paper");
                hall.Host.Step();
            }
            Assert.Equal("Game,Sheet,Player", Shown(hall));
        }

        // Twenty turns, taken in turn, player one first; every count went to the keeper on turn.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i % 2 + 1), turns);
        Assert.Equal(hall.Counts.Count, one.rolls.Count + two.rolls.Count);
        Assert.Contains(0, hall.Counts);
        Assert.True(papers > 0, "no paper was shown in the whole game");
        Assert.True(PlayerOne.PLAYER_ONE_FINISHED && PlayerTwo.PLAYER_TWO_FINISHED);
        int scoreOne = ScoreCard.ScoreCumulative(one.rolls)[^1], scoreTwo = ScoreCard.ScoreCumulative(two.rolls)[^1];
        Assert.Equal(scoreOne.ToString(), PlayerOne.playerOneScore);
        Assert.Equal(scoreTwo.ToString(), PlayerTwo.playerTwoScore);

        // The result screen over the sheet, the game screen and the lane's ball gone.
        hall.Host.Step();
        Assert.Equal("Sheet,WinLose", Shown(hall));
        var result = hall.Objects.Ui.Result!;
        Assert.True(result.scoreboardTwo!.ActiveInHierarchy);
        // The winner's sheet above (player one's on a tie), each with the keeper's rolls and totals.
        bool oneOnTop = scoreOne >= scoreTwo;
        var (top, bottom) = oneOnTop ? ((NameOne, one.rolls), (NameTwo, two.rolls)) : ((NameTwo, two.rolls), (NameOne, one.rolls));
        Assert.Equal(top.Item1, result.playerOneName!.Text);
        Assert.Equal(bottom.Item1, result.playerTwoName!.Text);
        Assert.Equal(ScoreCard.FormatRolls(top.Item2), Cells(result.rollTextsPlayerOne));
        Assert.Equal(ScoreCard.FormatRolls(bottom.Item2), Cells(result.rollTextsPlayerTwo));
        Assert.Equal(string.Join(' ', ScoreCard.ScoreCumulative(top.Item2)), Frames(result.frameTextsPlayerOne));
        Assert.Equal(string.Join(' ', ScoreCard.ScoreCumulative(bottom.Item2)), Frames(result.frameTextsPlayerTwo));
        Assert.Equal(Math.Max(scoreOne, scoreTwo).ToString(), result.frameTextsPlayerOne[9].Text);
        Assert.Equal(Math.Min(scoreOne, scoreTwo).ToString(), result.frameTextsPlayerTwo[9].Text);
        Assert.Equal(scoreOne != scoreTwo, result.youWin!.GameObject.ActiveInHierarchy);
        Assert.Equal(scoreOne.ToString(), result.totalScoreText!.Text);
        Assert.Equal(scoreOne > scoreTwo ? "1" : "0", result.winsText!.Text);
        Assert.Equal(scoreOne < scoreTwo ? "1" : "0", result.lossesText!.Text);

        // "Play again" leads back to the chooser with nothing of the game left on screen.
        Click(hall, ButtonOn(ui.panelWinLose, "BackButton"));
        Assert.Equal("Chooser", Shown(hall));
        Assert.True(ButtonOn(ui.panelChooser, "TwoPlayersButton").GameObject.ActiveInHierarchy);
        Assert.Equal(1, hall.Count("GameEnd"));
        Assert.Equal(1, hall.Count("GameLeaved"));
    }
}
