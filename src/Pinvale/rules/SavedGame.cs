using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pinvale.Scene;
using Action = Pinvale.Rules.ActionManager.Action;

namespace Pinvale.Rules;

/// <summary>A pin standing for the second ball of a frame: its number (0 = the head pin) and where it stands on the deck.</summary>
public readonly record struct StandingPin(int Pin, float X, float Z);

/// <summary>
/// Counts of player one's play in the game that the lifetime statistics hold in memory but the
/// settings file does not yet: they are added back when the game is continued in a new run, so
/// every roll is counted once.
/// </summary>
public readonly record struct PendingStats(int Strikes, int Spares, int Gutters)
{
    public bool IsZero => Strikes == 0 && Spares == 0 && Gutters == 0;
}

/// <summary>One player of a saved game: name, roll list, chosen camera view, ball and the rolls that left a split.</summary>
public sealed record SavedPlayer(string Name, IReadOnlyList<int> Rolls, int Camera, int Ball, IReadOnlyList<int> Splits);

/// <summary>
/// A game in progress as it stood after a count: the mode, both players, whose turn it is and the
/// pins standing for a second ball. Everything else (which ball of the frame, the strike runs, the
/// totals) follows from the roll lists through the frame rules, so it is not stored and cannot
/// disagree. <see cref="TryParse"/> accepts only a save that the rules could have produced.
/// </summary>
public sealed record SavedGame(
    int Mode,
    SavedPlayer One,
    SavedPlayer Two,
    int ActivePlayer,
    IReadOnlyList<StandingPin> Standing,
    PendingStats Pending,
    DateTime SavedUtc)
{
    /// <summary>Name of the file beside the settings.</summary>
    public const string FileName = "savedgame.json";

    /// <summary>The format written; others are refused.</summary>
    public const int FormatVersion = 1;

    /// <summary>Camera views a player can have chosen.</summary>
    public const int MinCamera = 1, MaxCamera = 6;

    /// <summary>Where a player's game stands after a roll list, by the frame rules.</summary>
    public readonly record struct Progress(bool Finished, int TurnsEnded, int Standing, Action? Last);

    /// <summary>
    /// Walks a roll list through the frame rules: whether it is over, how many turns it has ended,
    /// how many pins stand for its next ball and the action after its last roll. Null (with the
    /// reason) when no game gives that list: a count outside 0–10, more pins than were standing, or
    /// a roll after the game's end.
    /// </summary>
    public static Progress? Walk(IReadOnlyList<int> rolls, out string problem)
    {
        var rules = new ActionManager();
        int standing = 10, turns = 0;
        bool finished = false;
        Action? last = null;
        for (int i = 0; i < rolls.Count; i++)
        {
            int n = rolls[i];
            if (finished) { problem = $"roll {i + 1} comes after the game's end"; return null; }
            if (n < 0 || n > standing) { problem = $"roll {i + 1} knocks {n} of {standing} standing pins"; return null; }
            var action = rules.Bowl(n);
            last = action;
            switch (action)
            {
                case Action.Tidy: standing -= n; break;
                case Action.Reset: standing = 10; break;
                case Action.EndTurn: standing = 10; turns++; break;
                case Action.EndGame: finished = true; turns++; standing = 0; break;
            }
        }
        problem = "";
        return new Progress(finished, turns, standing, last);
    }

    /// <summary>The run of tens at the end of a roll list (the keepers' strike run).</summary>
    public static int StrikeRun(IReadOnlyList<int> rolls)
    {
        int run = 0;
        for (int i = rolls.Count - 1; i >= 0 && rolls[i] == 10; i--) run++;
        return run;
    }

    /// <summary>Whether a player of this mode throws at all (player two sits out the one-player and tournament modes).</summary>
    public static bool TwoThrow(int mode) => mode is PlayersManager.GAME_TYPE_TWO_PLAYERS or PlayersManager.GAME_TYPE_VS_CPU;

    /// <summary>
    /// The player on turn after these roll lists in this mode: 1 or 2, or 0 when the game is over
    /// or the lists cannot belong to one game (with the reason).
    /// </summary>
    public static int PlayerOnTurn(int mode, Progress one, Progress two, int twoRolls, out string problem)
    {
        problem = "";
        if (!TwoThrow(mode))
        {
            if (twoRolls != 0) { problem = "player two has rolls in a mode where only player one throws"; return 0; }
            if (one.Finished) { problem = "the game is over"; return 0; }
            return 1;
        }
        if (one.Finished && two.Finished) { problem = "the game is over"; return 0; }
        // The player off turn has always finished a frame: a frame is never left half thrown.
        if (one.TurnsEnded == two.TurnsEnded && !one.Finished)
        {
            if (two.Last is Action.Tidy or Action.Reset) { problem = "player two is in the middle of a frame while player one is on turn"; return 0; }
            return 1;
        }
        if (one.TurnsEnded == two.TurnsEnded + 1 && !two.Finished)
        {
            if (one.Last is Action.Tidy or Action.Reset) { problem = "player one is in the middle of a frame while player two is on turn"; return 0; }
            return 2;
        }
        problem = $"player one has ended {one.TurnsEnded} turns and player two {two.TurnsEnded}, which no order of turns gives";
        return 0;
    }

    /// <summary>The pins that stand for the next ball of the player on turn (10 on a fresh rack).</summary>
    public int StandingForNext
    {
        get
        {
            var rolls = ActivePlayer == 1 ? One.Rolls : Two.Rolls;
            return Walk(rolls, out _)?.Standing ?? 10;
        }
    }

    /// <summary>The next ball of the player on turn is thrown at the pins the last one left.</summary>
    public bool SecondBallDue
    {
        get
        {
            var rolls = ActivePlayer == 1 ? One.Rolls : Two.Rolls;
            return rolls.Count > 0 && Walk(rolls, out _)?.Last == Action.Tidy;
        }
    }

    // ---- the file ----

    /// <summary>The file's bytes: UTF-8 JSON, one version number first.</summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteString("saved", SavedUtc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            w.WriteNumber("mode", Mode);
            w.WriteNumber("activePlayer", ActivePlayer);
            w.WriteStartArray("players");
            WritePlayer(w, One);
            WritePlayer(w, Two);
            w.WriteEndArray();
            w.WriteStartArray("standing");
            foreach (var pin in Standing)
            {
                w.WriteStartObject();
                w.WriteNumber("pin", pin.Pin);
                w.WriteNumber("x", pin.X);
                w.WriteNumber("z", pin.Z);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("pending");
            w.WriteNumber("strikes", Pending.Strikes);
            w.WriteNumber("spares", Pending.Spares);
            w.WriteNumber("gutters", Pending.Gutters);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WritePlayer(Utf8JsonWriter w, SavedPlayer p)
    {
        w.WriteStartObject();
        w.WriteString("name", p.Name);
        w.WriteStartArray("rolls");
        foreach (int n in p.Rolls) w.WriteNumberValue(n);
        w.WriteEndArray();
        w.WriteNumber("camera", p.Camera);
        w.WriteNumber("ball", p.Ball);
        w.WriteStartArray("splits");
        foreach (int n in p.Splits) w.WriteNumberValue(n);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Longest name kept; longer names are refused as damage (the name fields are far shorter).</summary>
    public const int MaxNameLength = 64;

    /// <summary>
    /// Reads a saved game and checks that it could have come from a game in progress: the version,
    /// the mode, roll lists the frame rules accept, the player on turn their turns give, the standing
    /// pins of a second ball (as many as the first ball left, each once, on the deck) and nothing
    /// standing before a fresh rack. Null with the reason otherwise.
    /// </summary>
    public static SavedGame? TryParse(byte[] bytes, out string problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            return Read(doc.RootElement, out problem);
        }
        catch (JsonException e)
        {
            problem = "it is not JSON (" + e.Message + ")";
            return null;
        }
        catch (InvalidOperationException e)
        {
            // A string that is not valid UTF-8 is found only when it is read.
            problem = "it holds text that cannot be read (" + e.Message + ")";
            return null;
        }
    }

    private static SavedGame? Read(JsonElement root, out string problem)
    {
        if (root.ValueKind != JsonValueKind.Object) { problem = "its top level is not an object"; return null; }
        if (!Int(root, "version", out int version) || version != FormatVersion) { problem = $"it has no \"version\": {FormatVersion}"; return null; }
        if (!root.TryGetProperty("saved", out var savedText) || savedText.ValueKind != JsonValueKind.String ||
            !DateTime.TryParse(savedText.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var saved))
        { problem = "it has no time it was saved"; return null; }
        if (!Int(root, "mode", out int mode) || mode is < PlayersManager.GAME_TYPE_ONE_PLAYER or > PlayersManager.GAME_TYPE_TOURNAMENT)
        { problem = "its mode is not one of the four"; return null; }
        if (!Int(root, "activePlayer", out int active)) { problem = "it names no player on turn"; return null; }
        if (!root.TryGetProperty("players", out var players) || players.ValueKind != JsonValueKind.Array || players.GetArrayLength() != 2)
        { problem = "it does not hold two players"; return null; }
        var one = ReadPlayer(players[0], 1, out problem);
        if (one == null) return null;
        var two = ReadPlayer(players[1], 2, out problem);
        if (two == null) return null;

        var p1 = Walk(one.Rolls, out problem);
        if (p1 is not { } progress1) { problem = "player one's " + problem; return null; }
        var p2 = Walk(two.Rolls, out problem);
        if (p2 is not { } progress2) { problem = "player two's " + problem; return null; }
        int onTurn = PlayerOnTurn(mode, progress1, progress2, two.Rolls.Count, out problem);
        if (onTurn == 0) return null;
        if (active != onTurn) { problem = $"it names player {active} on turn where the rolls give player {onTurn}"; return null; }
        foreach (var (player, rolls) in new[] { (one, one.Rolls), (two, two.Rolls) })
            foreach (int i in player.Splits)
                if (i < 0 || i >= rolls.Count || rolls[i] == 10) { problem = $"a split is marked on roll {i + 1}, which left none"; return null; }

        var onTurnProgress = onTurn == 1 ? progress1 : progress2;
        bool second = onTurnProgress.Last == Action.Tidy && (onTurn == 1 ? one : two).Rolls.Count > 0;
        if (!root.TryGetProperty("standing", out var standingArray) || standingArray.ValueKind != JsonValueKind.Array)
        { problem = "it has no list of standing pins"; return null; }
        var standing = new List<StandingPin>();
        var seen = new bool[10];
        foreach (var e in standingArray.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object || !Int(e, "pin", out int pin) || pin is < 0 or > 9 || seen[pin] ||
                !Float(e, "x", out float x) || !Float(e, "z", out float z))
            { problem = "a standing pin is not a distinct pin 1–10 with a place"; return null; }
            if (MathF.Abs(x) > LaneLayout.HalfWidth || z < LaneLayout.PitEdgeZ || z > LaneLayout.ScannerFrontZ)
            { problem = $"pin {pin + 1} stands at ({x}, {z}), off the deck"; return null; }
            seen[pin] = true;
            standing.Add(new StandingPin(pin, x, z));
        }
        int expected = second ? onTurnProgress.Standing : 0;
        if (standing.Count != expected)
        { problem = second ? $"{standing.Count} pins stand where the first ball left {expected}" : "pins stand before a fresh rack"; return null; }

        if (!root.TryGetProperty("pending", out var pending) || pending.ValueKind != JsonValueKind.Object ||
            !Int(pending, "strikes", out int strikes) || !Int(pending, "spares", out int spares) || !Int(pending, "gutters", out int gutters) ||
            strikes < 0 || spares < 0 || gutters < 0 || strikes > one.Rolls.Count || spares > one.Rolls.Count || gutters > one.Rolls.Count)
        { problem = "its uncounted statistics are not counts of player one's rolls"; return null; }

        problem = "";
        return new SavedGame(mode, one, two, active, standing, new PendingStats(strikes, spares, gutters), saved);
    }

    private static SavedPlayer? ReadPlayer(JsonElement e, int number, out string problem)
    {
        string who = number == 1 ? "player one" : "player two";
        if (e.ValueKind != JsonValueKind.Object) { problem = who + " is not an object"; return null; }
        if (!e.TryGetProperty("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String ||
            nameElement.GetString() is not { Length: > 0 and <= MaxNameLength } name)
        { problem = who + " has no name"; return null; }
        if (!IntList(e, "rolls", 21, out var rolls)) { problem = who + "'s rolls are not a list of at most 21 counts"; return null; }
        if (!Int(e, "camera", out int camera) || camera is < MinCamera or > MaxCamera) { problem = who + "'s camera is not a view 1–6"; return null; }
        if (!Int(e, "ball", out int ball) || ball is < 0 or > 9) { problem = who + "'s ball is not one of the ten"; return null; }
        if (!IntList(e, "splits", 21, out var splits) || splits.Distinct().Count() != splits.Count) { problem = who + "'s splits are not a list of rolls"; return null; }
        problem = "";
        return new SavedPlayer(name, rolls, camera, ball, splits);
    }

    private static bool Int(JsonElement e, string name, out int value)
    {
        value = 0;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    private static bool Float(JsonElement e, string name, out float value)
    {
        value = 0f;
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) return false;
        value = (float)d;
        return true;
    }

    private static bool IntList(JsonElement e, string name, int max, out List<int> list)
    {
        list = new List<int>();
        if (!e.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array || a.GetArrayLength() > max) return false;
        foreach (var item in a.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int n)) return false;
            list.Add(n);
        }
        return true;
    }

    /// <summary>The place of a standing pin on the deck, at the height of its rack spot.</summary>
    public static Vector3 PlaceOf(StandingPin pin, float y) => new(pin.X, y, pin.Z);
}
