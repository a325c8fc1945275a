/*
 * Keeps leaderboards for one local player and reports outcomes through callbacks. LocalGameService
 * reads the boards from disk once, in its constructor, and from then on works on the in-memory
 * dictionary, which a score report updates and writes back whole. Showing a board passes a sorted
 * snapshot to the presenter, and the caller's callback waits until the presenter says the board
 * was closed. Results go through the MainThreadQueue, and both reporting and showing fail until a
 * sign-in has been processed.
 */
using Tessarim.Engine;
using Tessarim.Storage;

namespace Tessarim.Services;

public sealed record LeaderboardEntry(string Player, long Score, DateTime At);

/// <summary>Draws a leaderboard in the game window; calls <c>closed</c> when the player closes it.</summary>
public interface ILeaderboardPresenter
{
    void Present(string leaderboardId, IReadOnlyList<LeaderboardEntry> entries, Action closed);
}

public sealed class HeadlessLeaderboardPresenter : ILeaderboardPresenter
{
    readonly PendingReply<bool> _reply = new();
    public IReadOnlyList<LeaderboardEntry>? Shown { get; private set; }

    public void Present(string leaderboardId, IReadOnlyList<LeaderboardEntry> entries, Action closed)
    {
        Shown = entries;
        _reply.Hold(_ => closed());
    }

    /// <summary>
    /// Throws InvalidOperationException unless a Present is waiting, so a second Close in a row
    /// throws too.
    /// </summary>
    public void Close() => _reply.Reply(true, "no leaderboard is showing");
}

/// <summary>Sign-in, score reports and the leaderboard screen; results as (success, error message).</summary>
public interface IGameService
{
    bool IsAuthenticated { get; }
    void Authenticate(Action<bool, string?> done);
    void ReportScore(string leaderboardId, long score, long context, Action<bool, string?> done);
    void ShowLeaderboardUI(string leaderboardId, Action<bool, string?> done);
}

/// <summary>
/// The game service on the desktop: the local player signs in at once and each leaderboard keeps the
/// player's best score in a file.
/// </summary>
public sealed class LocalGameService : IGameService
{
    public const string FileName = "leaderboards.json";

    readonly string _path;
    readonly string _player;
    readonly ILeaderboardPresenter _presenter;
    readonly MainThreadQueue _main;
    readonly Func<DateTime> _now;
    readonly Dictionary<string, List<LeaderboardEntry>> _boards;

    public LocalGameService(string folder, string playerName, ILeaderboardPresenter presenter, MainThreadQueue mainThread,
        Func<DateTime>? utcNow = null)
    {
        _path = Path.Combine(folder, FileName);
        _player = playerName;
        _presenter = presenter;
        _main = mainThread;
        _now = utcNow ?? (() => DateTime.UtcNow);
        _boards = Load();
    }

    public bool IsAuthenticated { get; private set; }

    /// <summary>
    /// The flag turns true inside the posted action, just before done runs, so callers should wait
    /// for done before reporting a score or opening a board.
    /// </summary>
    public void Authenticate(Action<bool, string?> done) => _main.Post(() =>
    {
        IsAuthenticated = true;
        done(true, null);
    });

    public void ReportScore(string leaderboardId, long score, long context, Action<bool, string?> done)
    {
        if (!IsAuthenticated) { _main.Post(() => done(false, "The local player is not signed in")); return; }
        if (string.IsNullOrEmpty(leaderboardId)) { _main.Post(() => done(false, "No leaderboard id")); return; }
        var board = _boards.TryGetValue(leaderboardId, out var b) ? b : _boards[leaderboardId] = new();
        // With 500 stored, a report of 300 or another 500 leaves the entry and its date alone,
        // while 700 replaces both.
        var i = board.FindIndex(e => e.Player == _player);
        // A leaderboard keeps each player's best.
        if (i < 0) board.Add(new LeaderboardEntry(_player, score, _now()));
        else if (board[i].Score < score) board[i] = new LeaderboardEntry(_player, score, _now());
        try
        {
            // Runs even when the best did not change. On an IOException the caller gets a failure
            // but the dictionary keeps the new score, which the next successful save writes out.
            JsonFile.Save(_path, _boards);
            _main.Post(() => done(true, null));
        }
        catch (IOException ex) { _main.Post(() => done(false, "Cannot save the leaderboard: " + ex.Message)); }
    }

    /// <summary>
    /// An unknown id gives an empty list and creates no board; equal scores keep their stored order
    /// because the sort is stable.
    /// </summary>
    public IReadOnlyList<LeaderboardEntry> Entries(string leaderboardId) =>
        _boards.TryGetValue(leaderboardId, out var b) ? b.OrderByDescending(e => e.Score).ToArray() : [];

    public void ShowLeaderboardUI(string leaderboardId, Action<bool, string?> done)
    {
        if (!IsAuthenticated) { _main.Post(() => done(false, "The local player is not signed in")); return; }
        _presenter.Present(leaderboardId, Entries(leaderboardId), () => _main.Post(() => done(true, null)));
    }

    Dictionary<string, List<LeaderboardEntry>> Load() =>
        JsonFile.Load<Dictionary<string, List<LeaderboardEntry>>>(_path, "GameService") ?? new();
}
