using Pinvale.Core;
using Pinvale.Engine.Platform;
using Pinvale.Engine.Scene;
using Pinvale.Engine.Services;
using Pinvale.Menus;
using Pinvale.Rules;

namespace Pinvale.Services;

/// <summary>
/// The leaderboard service: signs the player in to the games service and posts one number to the
/// game's single leaderboard. Registers itself with the game manager when it starts.
/// </summary>
public class GameServicesManager : Behaviour
{
    /// <summary>The leaderboard's identifier at the games service.</summary>
    public const string LeaderboardId = "pinvale_total_score";

    private GameManager? gManager;

    /// <summary>The screen that shows the board when the games service asks for its leaderboard screen; set in the scene.</summary>
    public LeaderboardScreen? leaderboardScreen;

    private GamesService? listening;

    protected override void Start()
    {
        gManager = GameManager.instance;
        gManager?.SetGameServices(this);
    }

    protected override void OnEnable()
    {
        listening = GamesService.Current;
        listening.LeaderboardScreenRequested += OnLeaderboardScreenRequested;
    }

    protected override void OnDisable()
    {
        if (listening != null) listening.LeaderboardScreenRequested -= OnLeaderboardScreenRequested;
        listening = null;
    }

    /// <summary>Fills the leaderboard screen with the game's board, best first, the local user's row marked.</summary>
    private void OnLeaderboardScreenRequested(IReadOnlyDictionary<string, IReadOnlyList<LeaderboardEntry>> boards)
    {
        if (leaderboardScreen == null) return;
        var entries = boards.TryGetValue(LeaderboardId, out var board) ? board : Array.Empty<LeaderboardEntry>();
        string local = listening?.LocalUserName ?? "";
        var rows = new LeaderboardRow[entries.Count];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = new LeaderboardRow(i + 1, entries[i].Player, entries[i].Score, entries[i].Player == local);
        leaderboardScreen.ShowEntries(rows);
    }

    /// <summary>
    /// The leaderboard score TOTAL_SCORE × (coins + 10) × 10, computed in 64 bits. In 32 bits the
    /// product wraps (negative, or a wrong small number) once TOTAL_SCORE × (coins + 10) passes
    /// 214,748,364 — a few thousand games with a few hundred coins — so both factors are widened
    /// before multiplying. The result is exact whenever the true product fits in 64 bits, which holds
    /// for every TOTAL_SCORE with coins up to about 4 × 10^8; past that it is held at the extreme value.
    /// </summary>
    public static long LeaderboardScore(int totalScore, int coins)
    {
        long factor = ((long)coins + 10L) * 10L; // fits: |coins + 10| < 2^32, times 10 < 2^36
        try { return checked(totalScore * factor); }
        catch (OverflowException) { return (totalScore < 0) != (factor < 0) ? long.MinValue : long.MaxValue; }
    }

    /// <summary>The score to post now, from the lifetime total and the game manager's coins.</summary>
    public long CurrentLeaderboardScore() => LeaderboardScore(PlayersManager.TOTAL_SCORE, (gManager ?? GameManager.instance)?.coins ?? 0);

    /// <summary>Whether the local user is signed in to the games service.</summary>
    public bool IsSignedIn() => GamesService.Current.IsSignedIn;

    /// <summary>Signs the local user in; on success posts the score and calls <see cref="ShowSpecLeaderboard"/>.</summary>
    public void LogIn()
    {
        GamesService.Current.Authenticate(success =>
        {
            if (!success) return;
            PostScore(CurrentLeaderboardScore());
            ShowSpecLeaderboard();
        });
    }

    /// <summary>Does nothing: the player stays signed in for the run.</summary>
    public void LogOut() { }

    /// <summary>Reports the score to the leaderboard when the local user is signed in; the result is ignored.</summary>
    public void PostScore(long score)
    {
        var service = GamesService.Current;
        if (!service.IsSignedIn) return;
        service.ReportScore(score, LeaderboardId, ok => { if (!ok) Log.Debug("Leaderboard: score not posted"); });
    }

    /// <summary>Opens the games service's own leaderboard screen.</summary>
    public void ShowLeaderboard() => GamesService.Current.ShowLeaderboardUI();

    /// <summary>Called after each score post: signed in, opens the leaderboard screen.</summary>
    public void ShowSpecLeaderboard()
    {
        if (!GamesService.Current.IsSignedIn) return;
        ShowLeaderboard();
    }
}
