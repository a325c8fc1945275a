using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Tessarim.Engine;
using Tessarim.Server;
using Tessarim.Services;

namespace Tessarim.Tests;

/// <summary>A clock standing still at a chosen local time.</summary>
public sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.CreateCustomTimeZone("test", Now.Offset, "test", "test");
}

/// <summary>The real server on a free loopback port with its own database.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    public WebApplication App { get; }
    public Uri BaseAddress { get; }
    public string DatabasePath { get; }
    public InvitationStore Store { get; }
    public FixedTime Time { get; }

    RunningServer(WebApplication app, Uri baseAddress, string db, FixedTime time)
    {
        App = app; BaseAddress = baseAddress; DatabasePath = db; Time = time;
        Store = new InvitationStore(db);
    }

    public static async Task<RunningServer> StartAsync()
    {
        var db = Path.Combine(Path.GetTempPath(), "tessarim-server-" + Guid.NewGuid().ToString("N") + ".db");
        // Late evening at UTC-2: the UTC date is another day, so the local day is what is tested.
        var time = new FixedTime(new DateTimeOffset(2026, 3, 17, 23, 30, 0, TimeSpan.FromHours(-2)));
        var app = GameServerApp.Build(new GameServerOptions { Urls = "http://127.0.0.1:0", DatabasePath = db, Time = time });
        await app.StartAsync();
        return new RunningServer(app, new Uri(app.Urls.First() + "/"), db, time);
    }

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var f in new[] { DatabasePath, DatabasePath + "-wal", DatabasePath + "-shm" })
            try { File.Delete(f); } catch (IOException) { }
    }
}

public static class MainThread
{
    /// <summary>Drains the queue until the request is done; a bounded wait on a real socket.</summary>
    public static void Pump(MainThreadQueue queue, WebGet request, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!request.IsDone && watch.Elapsed.TotalSeconds < seconds)
        {
            queue.Drain();
            if (!request.IsDone) Thread.Sleep(2);
        }
        Assert.True(request.IsDone, "request did not finish in time");
    }
}
