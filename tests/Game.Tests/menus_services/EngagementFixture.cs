using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tessarim.Engine;
using Tessarim.Game;
using Tessarim.Server;
using Tessarim.Services;

namespace Tessarim.Tests.MenusServices;

/// <summary>A game with the headless service stand-ins, whose event log is kept in memory.</summary>
public class EngagementFixture : GameFixture
{
    public EngagementFixture(bool trackingStarted = true)
    {
        Game = Singleton.Instance!;
        Prefs0 = TS_Prefs.Instance!;
        // Consent can itself write start-up entries, so a test that counts entries should clear
        // the log or filter it.
        if (trackingStarted) TS_Analytics.Instance!.UserDidProvideConscent(true);
    }

    public Singleton Game { get; }
    public TS_Prefs Prefs0 { get; }
    public TS_Config Config => Game.Config;
    /// <summary>
    /// The cast throws if another kind of log has been installed in place of the recording one.
    /// </summary>
    public List<JsonObject> Events => ((RecordingEventLog)EngagementServices.Events).Lines;

    public List<JsonObject> EventsOf(string service) => Events.Where(e => (string?)e["service"] == service).ToList();

    public T Get<T>() where T : class => Host.Engine.Get<T>()!;

    public override void Dispose()
    {
        // The folder is looked up from the engine, so this has to happen before the base class
        // disposes the game. The deletion comes last, and a file still in use leaves the folder
        // behind without failing the test.
        var folder = EngagementServices.HeadlessFolderOf(Host.Engine);
        base.Dispose();
        if (folder != null) try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>An attribution manager started on its own object.</summary>
    public AttributionManager StartAttribution()
    {
        var m = new SceneObject("AttributionManager").AddComponent<AttributionManager>();
        // A new component needs a frame to start, and callers rely on the manager being ready when
        // this returns.
        Host.RunFrame();
        return m;
    }

    /// <summary>Steps frames until the condition holds; a bounded wait for a real socket.</summary>
    public void RunUntilReal(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < seconds)
        {
            Host.RunFrame();
            // The condition is checked again after the frame, so the pause is skipped once the
            // answer is there. The pause gives the socket time between frames. The condition runs
            // several times, so it should have no side effects.
            if (!done()) Thread.Sleep(2);
        }
        Assert.True(done(), "the answer did not come in time");
    }
}

/// <summary>The real game server on a free loopback port with its own database.</summary>
public sealed class LiveServer : IAsyncDisposable
{
    public WebApplication App { get; private set; }
    public Uri BaseAddress { get; private set; }
    public InvitationStore Store { get; }
    readonly string _db;
    readonly DateTimeOffset _now;
    int _dieAfterClaim;
    readonly TaskCompletionSource _died = new(TaskCreationOptions.RunContinuationsAsynchronously);

    LiveServer(WebApplication app, string db, DateTimeOffset now)
    {
        App = app;
        _db = db;
        _now = now;
        BaseAddress = new Uri(app.Urls.First() + "/");
        Store = new InvitationStore(db);
    }

    public static async Task<LiveServer> StartAsync(DateTimeOffset now)
    {
        var db = Path.Combine(Path.GetTempPath(), "tessarim-engage-" + Guid.NewGuid().ToString("N") + ".db");
        LiveServer? server = null;
        var app = await Launch(db, now, () => server!);
        return server = new LiveServer(app, db, now);
    }

    static async Task<WebApplication> Launch(string db, DateTimeOffset now, Func<LiveServer> self)
    {
        var app = GameServerApp.Build(new GameServerOptions { Urls = "http://127.0.0.1:0", DatabasePath = db, Time = new StillTime(now) });
        // A crash between the claim's marking and its answer: the request is handled whole, its answer never leaves.
        app.Use(async (ctx, next) =>
        {
            var server = self();
            if (ctx.Request.Path != "/" + TS_Invitations.InvitationsPath || Interlocked.Exchange(ref server._dieAfterClaim, 0) == 0)
            {
                await next();
                return;
            }
            ctx.Response.Body = Stream.Null;
            await next();
            ctx.Abort();
            _ = Task.Run(async () => { await server.App.StopAsync(); server._died.TrySetResult(); });
        });
        await app.StartAsync();
        return app;
    }

    /// <summary>The next claim is recorded, then the server dies before answering it; the task ends once it is down.</summary>
    public Task DieAfterNextClaim()
    {
        _dieAfterClaim = 1;
        return _died.Task;
    }

    /// <summary>A new server on the same database, as after a restart; it listens on a new port.</summary>
    public async Task RestartAsync()
    {
        await App.DisposeAsync();
        App = await Launch(_db, _now, () => this);
        BaseAddress = new Uri(App.Urls.First() + "/");
    }

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        // Pooled connections keep the database file open, which can block its deletion, so they
        // are closed first. The -wal and -shm files are those SQLite places beside a database in
        // write-ahead mode.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var f in new[] { _db, _db + "-wal", _db + "-shm" })
            try { File.Delete(f); } catch (IOException) { }
    }

    /// <summary>
    /// Keeps the server's time and its local day fixed. With 10:00 on the 17th at +01:00, the UTC
    /// time is 09:00 and the local zone adds the hour again, so the local day stays the 17th on any
    /// machine.
    /// </summary>
    sealed class StillTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now.ToUniversalTime();
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.CreateCustomTimeZone("still", now.Offset, "still", "still");
    }
}
