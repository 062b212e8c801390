using Pinvale.Core;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Storage;
using Pinvale.Engine.UI;
using Pinvale.Lane;
using Pinvale.Menus;
using Pinvale.Scene;
using Pinvale.Tests.Presentation;

namespace Pinvale.Tests.Menus;

public sealed class UIManagerTests : IDisposable
{
    private HallUiHost? host;

    private HallUiHost Start(string? one = null, string? two = null)
    {
        host = new HallUiHost(beforeBuild: () =>
        {
            if (one != null) Settings.SetString(UIManager.PlayerOneNameKey, one);
            if (two != null) Settings.SetString(UIManager.PlayerTwoNameKey, two);
        });
        host.Host.Step();
        return host;
    }

    public void Dispose() => host?.Dispose();

    // ---- Names -----------------------------------------------------------------------------------

    [Fact]
    public void First_start_uses_the_default_names_and_the_lane_shows_player_one()
    {
        var t = Start();
        Assert.Equal("Player One", t.Ui.GetPlayerOneName());
        Assert.Equal("Player Two", t.Ui.GetPlayerTwoName());
        Assert.Equal("Player One", t.Ui.welcomeMessage!.Text);
        Assert.False(Settings.HasKey(UIManager.PlayerOneNameKey));
    }

    [Theory]
    [InlineData("Ada", "Ada")]
    [InlineData("", "Player One")]
    [InlineData("   \t ", "Player One")]
    [InlineData("  Ada   Lovelace ", "Ada Lovelace")]
    [InlineData("Al\u0000\u0007ice\n", "Alice")]
    [InlineData("Al\tice", "Al ice")]
    [InlineData("\u202Eevil\u200B", "evil")]
    [InlineData("\uD800x\uDC00", "x")]
    [InlineData("Zoë 🎳 Ünal", "Zoë 🎳 Ünal")]
    [InlineData("山田太郎", "山田太郎")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMN")]
    [InlineData("🎳🎳🎳🎳🎳🎳🎳🎳🎳🎳🎳🎳🎳🎳🎳🎳🎳🎳", "🎳🎳🎳🎳🎳🎳🎳🎳🎳🎳🎳🎳🎳🎳")]
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301",
                "e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301")]
    [InlineData("fifteen chars  x", "fifteen chars")]
    public void Stored_names_come_back_clean_and_no_longer_than_the_sheet_holds(string typed, string expected)
    {
        var t = Start();
        string stored = UIManager.StoreName(UIManager.PlayerOneNameKey, typed);
        Assert.Equal(stored, Settings.GetString(UIManager.PlayerOneNameKey));
        UIManager.StoreName(UIManager.PlayerTwoNameKey, typed);
        t.Ui.GetStoredNames();
        Assert.Equal(expected, t.Ui.GetPlayerOneName());
        Assert.Equal(expected == "Player One" ? "Player Two" : expected, t.Ui.GetPlayerTwoName());
    }

    [Fact]
    public void A_very_long_stored_name_written_by_hand_is_cut_when_read()
    {
        var t = Start(one: new string('W', 100_000), two: "\u0001\u0002");
        Assert.Equal(new string('W', UIManager.MaxNameLength), t.Ui.GetPlayerOneName());
        Assert.Equal("Player Two", t.Ui.GetPlayerTwoName());
        Assert.Equal(new string('W', UIManager.MaxNameLength), t.Ui.welcomeMessage!.Text);
    }

    [Fact]
    public void The_longest_name_fits_the_sheets_name_button()
    {
        var t = Start();
        foreach (var label in new[] { t.Sheet.playerOneName!, t.Sheet.playerTwoName! })
        {
            label.Text = new string('W', UIManager.MaxNameLength);
            var layout = label.GetLayout();
            var size = label.RectTransform.LayoutRect.Size;
            Assert.True(layout.Size.X <= size.X + 0.5f && layout.Size.Y <= size.Y + 0.5f, $"{layout.Size} does not fit {size}");
        }
    }

    [Fact]
    public void Name_fields_hold_no_more_than_a_stored_name()
    {
        var t = Start();
        t.Ui.playerOneName!.Text = new string('a', 40);
        Assert.Equal(UIManager.MaxNameLength, t.Ui.playerOneName.Text.Length);
        Assert.Equal(UIManager.MaxNameLength, t.Ui.playerTwoName!.CharacterLimit);
    }

    [Theory]
    [InlineData(1, "Ada")]
    [InlineData(2, "Grace")]
    [InlineData(0, "Grace")]
    [InlineData(-1, "Grace")]
    [InlineData(99, "Grace")]
    public void The_lane_shows_the_name_of_the_player_on_turn(int activePlayer, string shown)
    {
        var t = Start("Ada", "Grace");
        t.Ui.SetAssemblyPlayerGame(activePlayer);
        Assert.Equal(shown, t.Ui.welcomeMessage!.Text);
    }

    // ---- Labels ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1234, "1234")]
    [InlineData(-5, "-5")]
    [InlineData(int.MaxValue, "2147483647")]
    public void UpdateUIValues_writes_the_coins_into_all_six_labels(int coins, string text)
    {
        var t = Start();
        t.Ui.UpdateUIValues(coins);
        var labels = new[] { t.Ui.textCoinsStart, t.Ui.textCoinsInfo, t.Ui.textCoinsShop, t.Ui.textCoinsEquipment, t.Ui.textCoinsChooser, t.Ui.textCoinsPlayers };
        Assert.Equal(6, labels.Distinct().Count());
        Assert.All(labels, l => Assert.Equal(text, l!.Text));
    }

    [Fact]
    public void The_volume_sliders_start_at_the_volumes()
    {
        host = new HallUiHost(beforeBuild: () => { AudioManager.MUSIC_VOLUME = 0.2f; AudioManager.SFX_VOLUME = 0.9f; });
        AudioManager.MUSIC_VOLUME = 0.2f;
        AudioManager.SFX_VOLUME = 0.9f;
        host.Host.Step();
        Assert.Equal(0.2f, host.Ui.musicVolume!.Value);
        Assert.Equal(0.9f, host.Ui.sfxVolume!.Value);
    }

    // ---- Panels ----------------------------------------------------------------------------------

    public static TheoryData<string> ShowOperations => new()
    {
        "Main", "Game", "Chooser", "ConfirmQuit", "Shop", "Equipment", "Info", "Flags", "Players", "LocalStats", "WinLose",
    };

    private static (Action<UIManager, bool> Show, Func<UIManager, GameObject?> Panel) Operation(string name) => name switch
    {
        "Main" => ((u, b) => u.ShowPanelMain(b), u => u.panelMain),
        "Game" => ((u, b) => u.ShowPanelGame(b), u => u.panelGame),
        "Chooser" => ((u, b) => u.ShowPanelChooser(b), u => u.panelChooser),
        "ConfirmQuit" => ((u, b) => u.ShowPanelConfirmQuit(b), u => u.panelConfirmQuit),
        "Shop" => ((u, b) => u.ShowPanelShop(b), u => u.panelShop),
        "Equipment" => ((u, b) => u.ShowPanelEquipment(b), u => u.panelEquipment),
        "Info" => ((u, b) => u.ShowPanelInfo(b), u => u.panelInfo),
        "Flags" => ((u, b) => u.ShowPanelFlags(b), u => u.panelFlags),
        "Players" => ((u, b) => u.ShowPanelPlayers(b), u => u.panelPlayers),
        "LocalStats" => ((u, b) => u.ShowPanelLocalStats(b), u => u.panelLocalStats),
        "WinLose" => ((u, b) => u.ShowPanelWinLose(b), u => u.panelWinLose),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ShowOperations))]
    public void Each_show_operation_switches_its_own_panel_and_no_other(string name)
    {
        var t = Start();
        var (show, panelOf) = Operation(name);
        var panel = panelOf(t.Ui)!;
        var others = AllPanels(t.Ui).Where(p => p != panel).ToDictionary(p => p, p => p.ActiveSelf);
        show(t.Ui, true);
        Assert.True(panel.ActiveInHierarchy);
        show(t.Ui, false);
        Assert.False(panel.ActiveSelf);
        show(t.Ui, true);
        show(t.Ui, true);
        Assert.True(panel.ActiveSelf);
        Assert.All(others, kv => Assert.Equal(kv.Value, kv.Key.ActiveSelf));
    }

    [Fact]
    public void A_missing_panel_is_skipped()
    {
        var t = Start();
        t.Ui.panelShop = null;
        t.Ui.ShowPanelShop(true);
        t.Ui.UpdateUIValues(3);
        Assert.Null(t.Ui.panelShop);
    }

    private static GameObject[] AllPanels(UIManager u) => new[]
    {
        u.panelMain, u.mainButtonsHolder, u.panelChooser, u.panelPlayers, u.panelGame, u.panelScoreboard, u.panelWinLose, u.panelShop,
        u.panelEquipment, u.panelInfo, u.panelOptions, u.panelFlags, u.panelLocalStats, u.panelLeave, u.panelConfirmQuit, u.panelQuit,
        u.panelSmallButtons,
    }.Select(p => p!).ToArray();

    [Theory]
    [InlineData("panelFlags", "PanelFlags")]
    [InlineData("panelPlayers", "PanelPlayers")]
    [InlineData("panelInfo", "PanelInfo")]
    [InlineData("panelShop", "PanelShop")]
    [InlineData("panelEquipment", "PanelEquipment")]
    [InlineData("panelWinLose", "WinLose")]
    [InlineData("panelLocalStats", "PanelLocalStats")]
    [InlineData("panelGame", "PanelGame")]
    [InlineData("panelMain", "PanelMain")]
    [InlineData("panelConfirmQuit", "PanelQuit")]
    [InlineData("panelLeave", "PanelLeave")]
    [InlineData("panelOptions", "PanelOptions")]
    [InlineData("panelChooser", "PanelChooser")]
    public void Panels_carry_the_tags_the_back_key_looks_for(string field, string tag)
    {
        var t = Start();
        var panel = (GameObject)typeof(UIManager).GetField(field)!.GetValue(t.Ui)!;
        Assert.Equal(tag, panel.Tag);
        Assert.Single(AllPanels(t.Ui), p => p.Tag == tag);
    }

    [Fact]
    public void The_interface_comes_up_on_the_main_menu_and_the_game_manager_finds_the_menu_controller_by_its_tag()
    {
        var t = Start();
        Assert.Same(t.Ui, t.Manager.GetUIManager());
        Assert.Equal("UIManager", t.Ui.Tag);
        var shown = AllPanels(t.Ui).Where(p => p.ActiveSelf).Select(p => p.Name).OrderBy(n => n);
        Assert.Equal(new[] { "MainButtons", "PanelMain", "SmallButtons" }, shown);
        Assert.Same(t.Refs.ScoreboardObject, t.Ui.panelScoreboard);
        Assert.Same(t.Refs.LocalStats, t.Ui.panelLocalStats!.GetComponent<Pinvale.Rules.LocalStats>());
        var stats = t.Refs.LocalStats;
        Assert.Equal(5, new[] { stats.strikeText, stats.spareText, stats.gutterText, stats.winText, stats.loseText }.Where(l => l != null).Distinct().Count());
        Assert.Equal(21, t.Sheet.rollTexts.Distinct().Count());
        Assert.Equal(10, t.Sheet.frameTexts.Distinct().Count());
        Assert.Null(t.Ui.GetButtonAnimation());
    }

    // ---- Leaderboard screen ----------------------------------------------------------------------

    [Fact]
    public void The_leaderboard_lists_what_it_is_given_with_exact_scores()
    {
        var t = Start();
        var board = t.Refs.Leaderboard;
        var rows = Enumerable.Range(1, 12).Select(i => new LeaderboardRow(i, "Player " + i, 12_345_678_901_234L / i, i == 2)).ToList();
        board.ShowEntries(rows);
        Assert.True(board.GameObject.ActiveSelf);
        Assert.Equal(board.rankTexts.Length, board.ShownRows);
        Assert.Equal("1.", board.rankTexts[0].Text);
        Assert.Equal("Player 1", board.nameTexts[0].Text);
        Assert.Equal("12,345,678,901,234", board.scoreTexts[0].Text);
        Assert.Equal(board.highlightColor, board.nameTexts[1].Color);
        Assert.Equal(board.rowColor, board.nameTexts[0].Color);
        Assert.False(board.emptyText!.GameObject.ActiveSelf);

        board.ShowEntries(new[] { new LeaderboardRow(1, "\u0007Ada\n", long.MaxValue) });
        Assert.Equal("Ada", board.nameTexts[0].Text);
        Assert.Equal("9,223,372,036,854,775,807", board.scoreTexts[0].Text);
        Assert.Equal("", board.nameTexts[1].Text);

        board.ShowEntries(Array.Empty<LeaderboardRow>());
        Assert.True(board.emptyText.GameObject.ActiveSelf);
        board.Close();
        Assert.False(board.GameObject.ActiveSelf);
    }
}
