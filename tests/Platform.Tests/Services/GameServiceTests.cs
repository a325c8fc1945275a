/*
 * Takes the local game service through sign-in, score reports and a restart on the same folder.
 * Answers reach the result list when the queue is drained, and the presenter records the
 * leaderboard it was asked to show.
 */
using Tessarim.Engine;
using Tessarim.Services;
using Tessarim.Tests.Storage;

namespace Tessarim.Tests.Services;

public class GameServiceTests
{
    [Fact]
    public void SignedInScoresKeepTheBestAndSurviveARestart()
    {
        using var dir = new TempFolder();
        var q = new MainThreadQueue();
        var screen = new HeadlessLeaderboardPresenter();
        var results = new List<(bool, string?)>();
        void Result(bool ok, string? error) => results.Add((ok, error));

        var gs = new LocalGameService(dir.Path, "Player", screen, q);
        gs.ReportScore("123456789012", 3, 0, Result);   // not signed in yet: refused
        gs.Authenticate(Result);
        q.Drain();
        Assert.True(gs.IsAuthenticated);
        gs.ReportScore("123456789012", 5, 0, Result);
        gs.ReportScore("123456789012", 4, 0, Result);
        q.Drain();
        // The answers come in call order: the refused report, the sign-in, then two reports.
        // Reporting 4 after 5 succeeds as a call, though the best score stays 5.
        Assert.Equal(new[] { false, true, true, true }, results.Select(r => r.Item1));
        Assert.NotNull(results[0].Item2);

        var again = new LocalGameService(dir.Path, "Player", screen, q);
        // Scores survive in the folder, but the new service signs in again before it is used.
        again.Authenticate(Result);
        q.Drain();
        results.Clear();
        again.ShowLeaderboardUI("123456789012", Result);
        Assert.Equal(5, Assert.Single(screen.Shown!).Score);
        // The answer to ShowLeaderboardUI comes only after the screen is closed and the queue
        // drained.
        Assert.Empty(results);
        screen.Close();
        q.Drain();
        Assert.Equal((true, null), Assert.Single(results));
    }
}
