namespace Pinvale.Menus;

/// <summary>
/// The language table "Localization/Language/languages": a header line, then one line per language
/// (line n + 1 holds language n), fields separated by ";". Fields 0 to 15 are the ones the
/// localization has always read (0: the language's own name, 1: a longer text with "#" for line
/// breaks, 2 to 15: the fifteen menu labels); the fields after them are the further menu texts, in the
/// order of <see cref="Keys"/>. Texts are stored in logical (typing) order; the text layer shapes and
/// orders them for drawing.
/// </summary>
public static class LanguageTable
{
    /// <summary>Resource path of the table.</summary>
    public const string ResourcePath = "Localization/Language/languages";

    /// <summary>Fields every language line must have: the fifteen labels end at field 15.</summary>
    public const int RequiredFields = 16;

    /// <summary>The name of every field, by number (the header line of the table lists the same).</summary>
    public static IReadOnlyList<string> Keys { get; } = Array.AsReadOnly(new[]
    {
        "name", "about", "language", "shop", "equipment", "info",
        "quit", "mode", "options", "onePlayer", "twoPlayers", "tilt",
        "music", "sfx", "autoScroll", "leaveGame", "tagline", "play",
        "statistics", "leaderboard", "share", "rate", "coinShop", "onePlayerLine",
        "twoPlayersLine", "vsCpuLine", "tournament", "tournamentLine", "whoIsBowling", "player1",
        "player2", "letsPlay", "sound", "soundLine", "autoScrollLine", "tiltLine",
        "freeCoinsHint", "freeCoins", "equipmentHint", "throwTitle", "throwText", "steerTitle",
        "steerText", "keysTitle", "keysText", "viewsTitle", "viewsText", "strikes",
        "spares", "gutterBalls", "gamesWon", "gamesLost", "noScores", "pins",
        "gear", "disco", "paused", "resume", "leaveQuestion", "leaveLine",
        "leave", "keepPlaying", "quitQuestion", "quitLine", "stay", "thanks",
        "gameOver", "winner", "runnerUp", "lifetimeScore", "won", "lost",
        "playAgain", "mainMenu", "scores", "cam", "signLanes", "signOpenLate",
        "continueGame", "discard", "balls", "lanes", "halls", "replay", "replayTitle",
        "slowMotion", "skipHint", "chartScores", "older", "latest", "noGamesHint",
        "average", "bestGame", "videoQuestion", "videoLine", "ok", "sponsored", "takeALook",
        "fastForward", "bestRoll", "adBadge", "adToday", "adNew", "adStyle", "adPicks", "loading", "checkInternet", "noFinishedGames",
        "gamesCount", "lastOfGames",
        "aimLine", "aimLineLine", "hook", "hookLine",
        "shareVia", "copyLink", "openInBrowser", "close", "linkCopied", "spaceKey",
        "skip", "rewardIn", "closeIn",
    });

    /// <summary>The field number of a key; -1 when the table has no such field.</summary>
    public static int FieldOf(string key) => ((IList<string>)Keys).IndexOf(key);

    /// <summary>A table text with "{0}", "{1}", … replaced by <paramref name="values"/> (a place without a value stays as written).</summary>
    public static string Fill(string text, params string[] values)
    {
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < values.Length; i++) text = text.Replace("{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", values[i], StringComparison.Ordinal);
        return text;
    }

    /// <summary>The lines of the table text, split at a carriage return, a line feed or both together.</summary>
    public static string[] Lines(string text) => (text ?? "").Split(new[] { "\r\n", "\r", "\n" }, StringSplitOptions.None);
}
