using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Storage;

namespace Pinvale.Engine.Services;

/// <summary>One row of a leaderboard: who posted, their best score, and when it was posted.</summary>
public readonly record struct LeaderboardEntry(string Player, long Score, DateTime PostedUtc);

/// <summary>
/// The games service on a desktop: sign-in as the local user, and leaderboards kept on disk beside
/// the settings file ("leaderboards.json"). It keeps a platform service's contract: every answer
/// (sign-in, score report) comes through its callback on the main thread in the next frame, never
/// inside the call. A leaderboard keeps each player's best score. The file is written atomically
/// after every accepted score; a damaged file is set aside like a damaged settings file and the
/// boards start empty.
/// </summary>
public sealed class GamesService
{
    /// <summary>Name of the leaderboard file inside the settings folder.</summary>
    public const string FileName = "leaderboards.json";

    private const int FormatVersion = 1;
    private static readonly ConditionalWeakTable<EngineServices, GamesService> perEngine = new();

    private readonly Dictionary<string, Dictionary<string, LeaderboardEntry>> boards = new(StringComparer.Ordinal);
    private readonly SettingsFileSystem files;
    private readonly CompletionQueue completions;

    internal GamesService(string directory, SettingsFileSystem files, CompletionQueue completions, string localUser)
    {
        FilePath = Path.Combine(directory, FileName);
        this.files = files;
        this.completions = completions;
        LocalUserName = localUser;
        Load();
    }

    /// <summary>The games service of the running engine (its file beside that engine's settings file).</summary>
    public static GamesService Current
    {
        get
        {
            var engine = EngineServices.Current;
            return perEngine.GetValue(engine, e => new GamesService(e.Get<SettingsStore>().Directory, SettingsFileSystem.Physical, e.Get<CompletionQueue>(), DefaultUserName()));
        }
    }

    /// <summary>Full path of the leaderboard file.</summary>
    public string FilePath { get; }

    /// <summary>The name under which the local user's scores are kept.</summary>
    public string LocalUserName { get; }

    /// <summary>The local user is signed in.</summary>
    public bool IsSignedIn { get; private set; }

    /// <summary>When true, the next sign-ins are refused (a test's stand-in for a player who cancels).</summary>
    public bool RefuseSignIn { get; set; }

    /// <summary>Where the last damaged file was set aside, if one was found when the boards were read.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>How many times the leaderboard screen was asked for.</summary>
    public int LeaderboardScreenRequests { get; private set; }

    /// <summary>Raised when the leaderboard screen is asked for, with the rows of every board, best first.</summary>
    public event Action<IReadOnlyDictionary<string, IReadOnlyList<LeaderboardEntry>>>? LeaderboardScreenRequested;

    /// <summary>Signs the local user in; <paramref name="completion"/> gets true on success, in the next frame.</summary>
    public void Authenticate(Action<bool> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        bool ok = !RefuseSignIn;
        completions.Enqueue(() =>
        {
            IsSignedIn = ok;
            if (ok) Log.Debug($"Games service: signed in as '{LocalUserName}'");
            completion(ok);
        });
    }

    /// <summary>Signs the local user out at once.</summary>
    public void SignOut() => IsSignedIn = false;

    /// <summary>
    /// Reports a score to a leaderboard. Refused (false in the callback) when nobody is signed in,
    /// the identifier is empty or the score is negative. A score lower than the user's best is
    /// accepted but changes nothing. The completion, if any, runs in the next frame.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool>? completion = null)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        bool ok = IsSignedIn && leaderboardId.Length > 0 && score >= 0;
        if (!ok)
        {
            Log.Warning(!IsSignedIn ? $"Games service: score {score} not reported, nobody is signed in."
                : leaderboardId.Length == 0 ? $"Games service: score {score} not reported, the leaderboard identifier is empty."
                : $"Games service: score {score} not reported, scores are 0 or more.");
        }
        else
        {
            if (!boards.TryGetValue(leaderboardId, out var board)) boards[leaderboardId] = board = new Dictionary<string, LeaderboardEntry>(StringComparer.Ordinal);
            if (!board.TryGetValue(LocalUserName, out var best) || score > best.Score)
            {
                board[LocalUserName] = new LeaderboardEntry(LocalUserName, score, DateTime.UtcNow);
                ok = Save();
            }
        }
        if (completion != null) completions.Enqueue(() => completion(ok));
    }

    /// <summary>The rows of one leaderboard, best first (ties by earlier post); empty when unknown.</summary>
    public IReadOnlyList<LeaderboardEntry> GetScores(string leaderboardId)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        return boards.TryGetValue(leaderboardId, out var board)
            ? board.Values.OrderByDescending(e => e.Score).ThenBy(e => e.PostedUtc).ToArray()
            : Array.Empty<LeaderboardEntry>();
    }

    /// <summary>Asks for the service's own leaderboard screen; whoever draws it listens to <see cref="LeaderboardScreenRequested"/>.</summary>
    public void ShowLeaderboardUI()
    {
        LeaderboardScreenRequests++;
        var all = boards.ToDictionary(b => b.Key, b => GetScores(b.Key), StringComparer.Ordinal);
        Log.Debug($"Games service: leaderboard screen ({all.Count} board(s))");
        LeaderboardScreenRequested?.Invoke(all);
    }

    private static string DefaultUserName()
    {
        string name = Environment.UserName;
        return string.IsNullOrWhiteSpace(name) ? "Player" : name;
    }

    // ---- the file ----
    // { "version": 1, "boards": { "<id>": [ { "player": "...", "score": 123, "posted": "2024-...Z" } ] } }

    private bool Save()
    {
        var error = DurableFile.TryWriteAtomically(files, FilePath, Serialize(), out string? cleanupProblem);
        if (cleanupProblem != null) Log.Warning(cleanupProblem);
        if (error == null) return true;
        Log.Warning($"The leaderboards could not be saved to '{FilePath}' ({error.GetType().Name}: {error.Message}); the scores stay in memory and the old file is unchanged.");
        return false;
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("boards");
            foreach (var id in boards.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                w.WriteStartArray(id);
                foreach (var e in GetScores(id))
                {
                    w.WriteStartObject();
                    w.WriteString("player", e.Player);
                    w.WriteNumber("score", e.Score);
                    w.WriteString("posted", e.PostedUtc);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Load()
    {
        boards.Clear();
        if (DurableFile.RemoveLeftoverTemporary(files, FilePath) is string leftover) Log.Warning(leftover);
        byte[]? bytes = DurableFile.TryRead(files, FilePath, out var readError);
        if (readError != null) { SetAside($"it could not be read ({readError.Message})"); return; }
        if (bytes == null) return;
        if (!TryParse(bytes, out string problem))
        {
            boards.Clear();
            SetAside(problem);
        }
    }

    private bool TryParse(byte[] bytes, out string problem)
    {
        problem = "";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException e) { problem = "it is not JSON (" + e.Message + ")"; return false; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v) ||
                v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int ver) || ver != FormatVersion)
            { problem = $"it has no \"version\": {FormatVersion}"; return false; }
            if (!root.TryGetProperty("boards", out var map) || map.ValueKind != JsonValueKind.Object)
            { problem = "it has no \"boards\" object"; return false; }
            try
            {
                foreach (var board in map.EnumerateObject())
                {
                    if (board.Value.ValueKind != JsonValueKind.Array) { problem = $"the board \"{board.Name}\" is not a list"; return false; }
                    var rows = new Dictionary<string, LeaderboardEntry>(StringComparer.Ordinal);
                    foreach (var row in board.Value.EnumerateArray())
                    {
                        if (row.ValueKind != JsonValueKind.Object ||
                            !row.TryGetProperty("player", out var p) || p.ValueKind != JsonValueKind.String ||
                            !row.TryGetProperty("score", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt64(out long score) || score < 0 ||
                            !row.TryGetProperty("posted", out var t) || t.ValueKind != JsonValueKind.String || !t.TryGetDateTime(out var posted))
                        { problem = $"a row of the board \"{board.Name}\" is not a player, a score and a time"; return false; }
                        string player = p.GetString() ?? "";
                        if (!rows.TryGetValue(player, out var had) || score > had.Score)
                            rows[player] = new LeaderboardEntry(player, score, posted.ToUniversalTime());
                    }
                    boards[board.Name] = rows;
                }
            }
            catch (InvalidOperationException e) { problem = "it holds text that is not UTF-8 (" + e.Message + ")"; return false; }
        }
        return true;
    }

    private void SetAside(string problem)
    {
        string? moved = DurableFile.SetAside(files, FilePath, out string target, out var moveError);
        if (moved != null)
        {
            SetAsidePath = moved;
            Log.Warning($"The leaderboard file '{FilePath}' is damaged: {problem}. It was moved to '{target}' and the leaderboards start empty.");
        }
        else
        {
            Log.Warning($"The leaderboard file '{FilePath}' is damaged: {problem}. Moving it to '{target}' failed ({moveError!.Message}); the leaderboards start empty and the next score replaces it.");
        }
    }
}
