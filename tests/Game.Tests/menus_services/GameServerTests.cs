/*
 * Plays the game's invitation claims, share link and daily-counter reset against a live HTTP
 * server on loopback, and checks both ends: hints, preferences and log on the game side, install
 * totals in the server's store on the other. xUnit builds the class anew for each test and awaits
 * InitializeAsync before the body. A test then picks its address with UseServer or
 * UseUnreachableServer, sets config and preferences, and triggers TS_Invitations or TS_Ads. The
 * replies arrive on their own time, so RunUntilReal pumps the game until a log line or a captured
 * variable shows the outcome, and only then are values compared.
 */
using Tessarim.Game;
using Tessarim.Server;
using Tessarim.Services;

namespace Tessarim.Tests.MenusServices;

/// <summary>The invitation check and the server day against the real game server on loopback.</summary>
public class GameServerRequestTests : IAsyncLifetime
{
    readonly EngagementFixture _f = new();
    LiveServer _server = null!;

    // The server's local day is the 17th; the phone's clock says the 1st.
    public async Task InitializeAsync() =>
        _server = await LiveServer.StartAsync(new DateTimeOffset(2026, 3, 17, 10, 0, 0, TimeSpan.FromHours(1)));

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _f.Dispose();
    }

    // A loopback port nobody listens on.
    void UseUnreachableServer()
    {
        _f.Host.Engine.MakeCurrent();
        // Port 0 lets the system choose a free port. The listener is stopped before the address is
        // used, so a connection is refused at once instead of waiting for a timeout.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _f.Config.ServerUrl = $"http://127.0.0.1:{port}/";
    }

    void UseServer()
    {
        _f.Host.Engine.MakeCurrent();
        _f.Config.ServerUrl = _server.BaseAddress.ToString();
    }

    [Fact]
    public void InvitedInstallsAreGrantedOnceToTheKeyHolder()
    {
        UseServer();
        _f.Config.NumHintsWhenFriendInstall = 2;
        _f.Prefs.SetString("adid", "ab12cd");
        // Three installs at two hints each make 3 * 2 = 6, the amount expected both in the balance
        // and in the popup's log line.
        for (var i = 0; i < 3; i++) _server.Store.AddInstall("ab12cd", DateTimeOffset.UtcNow);
        var inv = TS_Invitations.Instance!;
        var before = _f.Prefs0.NumHints;

        // The first contact registers the key's hash, then claims with the key.
        inv.Activate();
        _f.RunUntilReal(() => _f.Logged("[TS_Invitations]: Answer: 3"), seconds: 30);
        Assert.Equal(before + 6, _f.Prefs0.NumHints);
        Assert.True(_f.Logged("[TS_Invitations]: ShowPopupFreeHints: 6"));

        inv.Activate(); // only the first activation asks
        // This call does reach the server. The three installs are already marked as claimed there,
        // so the answer is 0 and the balance stays at before + 6.
        inv.CheckInvitations();
        _f.RunUntilReal(() => _f.Logged("[TS_Invitations]: Answer: 0"), seconds: 30);
        Assert.Equal(before + 6, _f.Prefs0.NumHints);
        // The pair is installs recorded, then installs claimed: (3, 3) here, and (1, 0) in the
        // test where the claim is refused.
        Assert.Equal((3, 3), _server.Store.Totals("ab12cd"));

        // The key stays in the save, out of every log line and out of the share link.
        var key = _f.Prefs.GetString(TS_Invitations.kClaimKey, "");
        Assert.Equal(64, key.Length);
        Assert.DoesNotContain(_f.LogLines, l => l.Contains(key) || l.Contains("ab12cd"));
        Assert.DoesNotContain(key, _f.Game.GetShareUrl());
    }

    [Fact]
    public async Task AGrantLostToACrashArrivesOnceAtTheNextClaim()
    {
        UseServer();
        var save = Directory.CreateTempSubdirectory("tessarim-claim-").FullName;
        try
        {
            // The game keeps its save on disk, as the desktop does.
            _f.Host.Engine.Set<Tessarim.Storage.PreferenceStore>(new Tessarim.Storage.FilePreferenceStore(save));
            // Five hints are the starting balance on disk; 5 + 3 installs * 2 = 11 is what the
            // file must hold after the second run.
            _f.Config.NumHintsWhenFriendInstall = 2;
            _f.Prefs0.NumHints = 5;
            TS_Prefs.Store.SetString("adid", "ab12cd");
            TS_Prefs.Store.Save();
            for (var i = 0; i < 3; i++) _server.Store.AddInstall("ab12cd", DateTimeOffset.UtcNow);

            // The server marks the three installs, then dies before it answers.
            var died = _server.DieAfterNextClaim();
            TS_Invitations.Instance!.Activate();
            _f.RunUntilReal(() => _f.Logged("[TS_Invitations]: Error: "), seconds: 30);
            await died;
            Assert.Equal((3, 3), _server.Store.Totals("ab12cd"));
            // A new store over the same directory reads what is on disk, not the running game's
            // memory: the server counts three claimed, the player still has five hints.
            Assert.Equal(5, new Tessarim.Storage.FilePreferenceStore(save).GetInt("NumHints"));
        }
        finally
        {
            // The first game must be gone before a second one opens the same save, also when an
            // assertion fails. DisposeAsync disposes _f again afterwards, so the fixture's Dispose
            // has to tolerate a second call.
            _f.Dispose();
        }

        // The game is gone too, with nothing saved since; both start again on what they kept.
        await _server.RestartAsync();
        using var again = new EngagementFixture();
        again.Host.Engine.Set<Tessarim.Storage.PreferenceStore>(new Tessarim.Storage.FilePreferenceStore(save));
        again.Config.ServerUrl = _server.BaseAddress.ToString();
        again.Config.NumHintsWhenFriendInstall = 2;
        TS_Invitations.Instance!.Activate();
        again.RunUntilReal(() => again.Logged("[TS_Invitations]: Answer: "), seconds: 30);
        // The store already shows these installs as claimed, yet the repeated claim must be
        // answered with 3 again; a 0 would mean the six hints were lost.
        Assert.True(again.Logged("[TS_Invitations]: Answer: 3"));
        // Saved at once, with the claim's name gone: a kill now loses nothing and repeats nothing.
        var kept = new Tessarim.Storage.FilePreferenceStore(save);
        Assert.Equal(11, kept.GetInt("NumHints"));
        Assert.False(kept.HasKey(TS_Invitations.kClaimId));

        TS_Invitations.Instance!.CheckInvitations();
        // The first answer is still in the log, so waiting for any answer would return at once.
        // Two matching lines prove that the second claim was answered.
        again.RunUntilReal(() => again.LogLines.Count(l => l.StartsWith("[TS_Invitations]: Answer: ")) == 2, seconds: 30);
        Assert.True(again.Logged("[TS_Invitations]: Answer: 0"));
        Assert.Equal(11, again.Prefs0.NumHints);
        Directory.Delete(save, true);
    }

    [Fact]
    public void AnIdRegisteredByAnotherKeyGetsNothingAndIsAskedAgainLater()
    {
        UseServer();
        _f.Config.NumHintsWhenFriendInstall = 2;
        _f.Prefs.SetString("adid", "ab12cd");
        // Takes the id first under the hash of a different key, so the game's own registration of
        // "ab12cd" meets a conflict.
        Assert.True(_server.Store.Register("ab12cd", GameServerApp.HashKey(new string('b', 64)), DateTimeOffset.UtcNow));
        _server.Store.AddInstall("ab12cd", DateTimeOffset.UtcNow);
        var before = _f.Prefs0.NumHints;

        TS_Invitations.Instance!.Activate();
        _f.RunUntilReal(() => _f.Logged("[TS_Invitations]: the game server holds another key"), seconds: 30);
        // A few more frames give a wrongly sent claim or a late grant the chance to show before
        // the unchanged values are read.
        _f.Host.RunFrames(5);
        Assert.Equal(before, _f.Prefs0.NumHints);
        Assert.Equal((1, 0), _server.Store.Totals("ab12cd"));
        Assert.False(TS_Invitations.IsRegistered);
        Assert.DoesNotContain("ab12cd", _f.Game.GetShareUrl());
    }

    [Fact]
    public void AnUnreachableServerGrantsNothing()
    {
        UseUnreachableServer();
        _f.Prefs.SetString("adid", "ab12cd");
        var before = _f.Prefs0.NumHints;

        TS_Invitations.Instance!.Activate();
        _f.RunUntilReal(() => _f.Logged("[TS_Invitations]: not registered: Cannot connect to destination host"), seconds: 30);
        Assert.Equal(before, _f.Prefs0.NumHints);
        Assert.Single(_f.LogLines, l => l.StartsWith("[TS_Invitations]: not registered"));
    }

    [Fact]
    public void TheShareLinkNamesTheIdOnlyOnceItIsRegistered()
    {
        UseServer();
        _f.Prefs.SetString("adid", "ab12cd");
        Assert.DoesNotContain("ab12cd", _f.Game.GetShareUrl());
        string? shared = null;
        TS_Invitations.WhenRegistered(() => shared = _f.Game.GetShareUrl());
        // The null doubles as the flag for "not called yet": WhenRegistered must not run its
        // callback inside the call, since the registration still has to travel to the server.
        Assert.Null(shared); // the share waits for the server's answer
        _f.RunUntilReal(() => shared != null, seconds: 30);
        Assert.StartsWith(_f.Config.ShareUrl + "?i=ab12cd&l=", shared);
        // Registering an id neither records nor claims an install.
        Assert.Equal((0, 0), _server.Store.Totals("ab12cd"));
    }

    [Fact]
    public void ANewServerDayResetsTheDailyCounters()
    {
        UseServer();
        var changed = 0;
        TS_Ads.OnDailyBoxesChanged += () => changed++;
        // The stored day 3 differs from the server's 17, and that difference is what clears the
        // two counters.
        _f.Game.SetDailyBoxDay(3);
        _f.Prefs0.NumAdsBox = 1;
        _f.Prefs0.NumPollsBox = 1;

        TS_Ads.Instance!.GetDay();
        _f.RunUntilReal(() => changed > 0);
        Assert.Equal(17, TS_Ads.Instance!.currentDay);
        Assert.Equal(17, _f.Game.GetDailyBoxDay());
        Assert.Equal((0, 0), (_f.Prefs0.NumAdsBox, _f.Prefs0.NumPollsBox));
        Assert.True(_f.Logged("[TS_Ads]: *** AD AVAILABLE"));
        Assert.Contains(_f.LogLines, l => l.Contains("Error Sync"));
    }

    [Fact]
    public void AnUnreachableServerLeavesTheDailyCountersAsTheyAre()
    {
        UseUnreachableServer();
        _f.Game.SetDailyBoxDay(3);
        (_f.Prefs0.NumAdsBox, _f.Prefs0.NumPollsBox) = (1, 1);

        TS_Ads.Instance!.GetDay();
        _f.RunUntilReal(() => _f.Logged("[TS_Ads]: getDay error"), seconds: 30);
        Assert.Equal((1, 1), (_f.Prefs0.NumAdsBox, _f.Prefs0.NumPollsBox));
        Assert.Equal(3, _f.Game.GetDailyBoxDay());
        // A failed request leaves currentDay at 0 and the stored day at 3, so the next successful
        // answer can still be compared with the old day.
        Assert.Equal(0, TS_Ads.Instance!.currentDay);
    }

    [Fact]
    public void WithoutAServerAddressNothingIsAsked()
    {
        _f.Host.Engine.MakeCurrent();
        _f.Config.ServerUrl = "";
        TS_Invitations.Instance!.Activate();
        TS_Ads.Instance!.GetDay();
        _f.Host.RunFrame();
        // The missing IWebRequests service shows that neither call got as far as sending a
        // request.
        Assert.Null(_f.Host.Engine.Get<IWebRequests>());
        Assert.True(_f.Logged("[TS_Invitations]: no game server configured"));
    }
}
