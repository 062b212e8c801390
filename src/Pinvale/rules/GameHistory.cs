using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Pinvale.Engine.Storage;

namespace Pinvale.Rules;

/// <summary>One player's line of a finished game: name, roll list, final score and the counts the statistics show.</summary>
public sealed record PlayedGame(string Name, IReadOnlyList<int> Rolls, int Score, int Strikes, int Spares, int SplitsLeft, int SplitsConverted)
{
    /// <summary>Balls thrown at a full rack: the chances of a strike.</summary>
    public int StrikeChances => Chances(Rolls).Strike;

    /// <summary>Second balls at the pins a first ball left: the chances of a spare.</summary>
    public int SpareChances => Chances(Rolls).Spare;

    /// <summary>
    /// The line of a finished game from its roll list and the rolls that left a split: strikes are
    /// tens on a full rack, spares the rolls that clear what a first ball left, a split converted
    /// when the ball after it clears the rest. A ten after a miss is a spare, not a strike.
    /// </summary>
    public static PlayedGame From(string name, IReadOnlyList<int> rolls, IReadOnlyList<int> splits)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(rolls);
        ArgumentNullException.ThrowIfNull(splits);
        var totals = ScoreCard.ScoreCumulative(rolls);
        int strikes = 0, spares = 0, standing = 10;
        bool fresh = true;
        var afterTidy = new bool[rolls.Count];
        var rules = new ActionManager();
        for (int i = 0; i < rolls.Count; i++)
        {
            int n = rolls[i];
            if (fresh && n == 10) strikes++;
            else if (!fresh && n == standing) spares++;
            var action = rules.Bowl(Math.Clamp(n, 0, 10));
            if (i + 1 < rolls.Count) afterTidy[i + 1] = action == ActionManager.Action.Tidy;
            fresh = action != ActionManager.Action.Tidy;
            standing = fresh ? 10 : standing - n;
        }
        int left = 0, converted = 0;
        foreach (int i in splits.Distinct())
        {
            if (i < 0 || i >= rolls.Count) continue;
            left++;
            if (i + 1 < rolls.Count && afterTidy[i + 1] && rolls[i] + rolls[i + 1] == 10) converted++;
        }
        return new PlayedGame(name, rolls.ToArray(), totals.Count > 0 ? totals[^1] : 0, strikes, spares, left, converted);
    }

    private static (int Strike, int Spare) Chances(IReadOnlyList<int> rolls)
    {
        int strike = 0, spare = 0;
        bool fresh = true;
        var rules = new ActionManager();
        foreach (int n in rolls)
        {
            if (fresh) strike++; else spare++;
            fresh = rules.Bowl(Math.Clamp(n, 0, 10)) != ActionManager.Action.Tidy;
        }
        return (strike, spare);
    }
}

/// <summary>A finished game: when it ended, its mode and the players who threw (player one first).</summary>
public sealed record GameRecord(DateTime EndedUtc, int Mode, IReadOnlyList<PlayedGame> Players);

/// <summary>
/// The history of finished games, oldest first, kept in "history.json" beside the settings and
/// bounded to the last <see cref="Capacity"/> games. Written whole and atomically after each game;
/// a file that cannot be read as a history is set aside with one log line and the history starts
/// empty, so one damaged line never hides behind a half-read list.
/// </summary>
public sealed class GameHistory
{
    /// <summary>Name of the file beside the settings.</summary>
    public const string FileName = "history.json";

    /// <summary>The most games kept; the oldest go first.</summary>
    public const int Capacity = 1000;

    private const int FormatVersion = 1;

    private readonly List<GameRecord> games = new();
    private readonly DataFile? file;

    private GameHistory(DataFile? file) => this.file = file;

    /// <summary>The games kept, oldest first.</summary>
    public IReadOnlyList<GameRecord> Games => games;

    /// <summary>The history in the running engine's settings folder.</summary>
    public static GameHistory Open() => Open(DataFile.BesideSettings(FileName));

    /// <summary>The history kept in <paramref name="file"/>, read now.</summary>
    public static GameHistory Open(DataFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var history = new GameHistory(file);
        var bytes = file.Read();
        if (bytes == null) return history;
        if (!TryParse(bytes, history.games, out string problem))
        {
            history.games.Clear();
            file.SetAside(problem + "; the history starts empty");
        }
        return history;
    }

    /// <summary>Adds a finished game, drops the oldest beyond the capacity and writes the file; false when the disk refused (the game stays in memory).</summary>
    public bool Add(GameRecord game)
    {
        ArgumentNullException.ThrowIfNull(game);
        games.Add(game);
        if (games.Count > Capacity) games.RemoveRange(0, games.Count - Capacity);
        return file?.Write(ToJson()) ?? true;
    }

    /// <summary>Player one's lines of the last <paramref name="count"/> games, oldest first.</summary>
    public IReadOnlyList<PlayedGame> LastOfPlayerOne(int count) =>
        games.Skip(Math.Max(0, games.Count - count)).Select(g => g.Players[0]).ToList();

    // One game a line keeps the file readable and its diffs small: each game is written on its own
    // and the lines joined inside the list.
    private byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        buffer.Write(System.Text.Encoding.UTF8.GetBytes("{\"version\":" + FormatVersion.ToString(CultureInfo.InvariantCulture) + ",\"games\":[\n"));
        for (int i = 0; i < games.Count; i++)
        {
            WriteGame(buffer, games[i]);
            buffer.Write(i + 1 < games.Count ? ",\n"u8 : "\n"u8);
        }
        buffer.Write("]}\n"u8);
        return buffer.ToArray();
    }

    private static void WriteGame(Stream into, GameRecord g)
    {
        using var w = new Utf8JsonWriter(into, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteString("ended", g.EndedUtc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
        w.WriteNumber("mode", g.Mode);
        w.WriteStartArray("players");
        foreach (var p in g.Players)
        {
            w.WriteStartObject();
            w.WriteString("name", p.Name);
            w.WriteNumber("score", p.Score);
            w.WriteNumber("strikes", p.Strikes);
            w.WriteNumber("spares", p.Spares);
            w.WriteNumber("splitsLeft", p.SplitsLeft);
            w.WriteNumber("splitsConverted", p.SplitsConverted);
            w.WriteStartArray("rolls");
            foreach (int n in p.Rolls) w.WriteNumberValue(n);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static bool TryParse(byte[] bytes, List<GameRecord> into, out string problem)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number ||
                !v.TryGetInt32(out int version) || version != FormatVersion)
            { problem = $"it has no \"version\": {FormatVersion}"; return false; }
            if (!root.TryGetProperty("games", out var list) || list.ValueKind != JsonValueKind.Array)
            { problem = "it has no list of games"; return false; }
            int index = 0;
            foreach (var g in list.EnumerateArray())
            {
                index++;
                var game = ReadGame(g);
                if (game == null) { problem = $"game {index} is not a finished game"; return false; }
                into.Add(game);
            }
            if (into.Count > Capacity) into.RemoveRange(0, into.Count - Capacity);
            problem = "";
            return true;
        }
        catch (JsonException e) { problem = "it is not JSON (" + e.Message + ")"; return false; }
        catch (InvalidOperationException e) { problem = "it holds text that cannot be read (" + e.Message + ")"; return false; }
    }

    private static GameRecord? ReadGame(JsonElement g)
    {
        if (g.ValueKind != JsonValueKind.Object) return null;
        if (!g.TryGetProperty("ended", out var ended) || ended.ValueKind != JsonValueKind.String ||
            !DateTime.TryParse(ended.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
            return null;
        if (!Int(g, "mode", out int mode) || mode is < 0 or > 3) return null;
        if (!g.TryGetProperty("players", out var players) || players.ValueKind != JsonValueKind.Array || players.GetArrayLength() is < 1 or > 2) return null;
        var lines = new List<PlayedGame>();
        foreach (var p in players.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String) return null;
            if (!Int(p, "score", out int score) || score is < 0 or > 300) return null;
            if (!Int(p, "strikes", out int strikes) || !Int(p, "spares", out int spares) ||
                !Int(p, "splitsLeft", out int left) || !Int(p, "splitsConverted", out int converted)) return null;
            if (strikes is < 0 or > 12 || spares is < 0 or > 11 || left is < 0 or > 11 || converted < 0 || converted > left) return null;
            if (!p.TryGetProperty("rolls", out var rollsArray) || rollsArray.ValueKind != JsonValueKind.Array || rollsArray.GetArrayLength() > 21) return null;
            var rolls = new List<int>();
            foreach (var r in rollsArray.EnumerateArray())
            {
                if (r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out int count) || count is < 0 or > 10) return null;
                rolls.Add(count);
            }
            lines.Add(new PlayedGame(n.GetString() ?? "", rolls, score, strikes, spares, left, converted));
        }
        return new GameRecord(when, mode, lines);
    }

    private static bool Int(JsonElement e, string name, out int value)
    {
        value = 0;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    /// <summary>A history that lives in memory only (nothing is read or written).</summary>
    internal static GameHistory InMemory() => new(null);
}
