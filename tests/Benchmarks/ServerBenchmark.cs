/*
 * Loads a game server started in this process with 200 concurrent clients, then checks its
 * bookkeeping. RunAsync starts the app with a temporary database, registers a key per user, and
 * lets the clients alternate day requests and claims while a separate task adds installs directly
 * through its own InvitationStore. When time is up it waits for the tasks, claims what is left,
 * and compares installs added, rows, rewarded rows and granted counts. The tasks share three
 * counters, changed through Interlocked while they run.
 */
using System.Diagnostics;
using System.Globalization;
using Tessarim.Server;

namespace Tessarim.Benchmarks;

/// <summary>
/// Many game clients against the real server on loopback: day requests and invitation checks while
/// installs keep arriving. Each user registers its claim key first and claims with it (a POST).
/// Checks that nothing failed and no install was granted twice.
/// </summary>
public static class ServerBenchmark
{
    const int Clients = 200;
    const int Users = 50;
    const double TargetRequestsPerSecond = 5000;

    public static async Task<int> RunAsync(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        var db = Path.Combine(Path.GetTempPath(), $"tessarim-bench-{Guid.NewGuid():N}.db");
        var app = GameServerApp.Build(new GameServerOptions { Urls = "http://127.0.0.1:0", DatabasePath = db });
        await app.StartAsync();
        // Read after StartAsync, because port 0 is replaced by the real port only once the server
        // listens.
        var baseAddress = new Uri(app.Urls.First() + "/");
        var store = new InvitationStore(db);

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients, UseCookies = false });
        // The countdown starts before the registrations, so rates are worked out from watch, which
        // starts after them.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        long installs = 0, granted = 0, errors = 0;

        // Derived from the number alone, so registering and claiming agree without a table; the 64
        // lower-case hex digits are the shape HexValue demands.
        static string Key(int user) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(BitConverter.GetBytes(user)));
        FormUrlEncodedContent ClaimForm(int user) => new([KeyValuePair.Create("user_id", $"user{user}"), KeyValuePair.Create("key", Key(user))]);
        for (var u = 0; u < Users; u++)
        {
            using var form = new FormUrlEncodedContent([KeyValuePair.Create("user_id", $"user{u}"), KeyValuePair.Create("key_hash", GameServerApp.HashKey(Key(u)))]);
            using var r = await http.PostAsync(new Uri(baseAddress, "callback/register_user.php"), form);
            r.EnsureSuccessStatusCode();
        }

        // Installs arrive all the time, so grants race with each other and with new rows.
        var adder = Task.Run(async () =>
        {
            var i = 0;
            while (!stop.IsCancellationRequested)
            {
                store.AddInstall($"user{i++ % Users}", DateTimeOffset.UtcNow);
                Interlocked.Increment(ref installs);
                try { await Task.Delay(2, stop.Token); } catch (OperationCanceledException) { }
            }
        });

        var latencies = new List<double>[Clients];
        var watch = Stopwatch.StartNew();
        var clients = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
        {
            // Each client fills its own list in its own slot, so latencies need no lock.
            var mine = latencies[c] = new List<double>(64 * 1024);
            var rng = new Random(c);
            for (var n = 0; !stop.IsCancellationRequested; n++)
            {
                var t0 = Stopwatch.GetTimestamp();
                try
                {
                    // Even n asks for the day, odd n claims for a random user.
                    using var form = n % 2 == 0 ? null : ClaimForm(rng.Next(Users));
                    using var r = form is null
                        ? await http.GetAsync(new Uri(baseAddress, $"callback/get_day.php?r={rng.NextDouble().ToString(CultureInfo.InvariantCulture)}"))
                        : await http.PostAsync(new Uri(baseAddress, "callback/get_invitations.php"), form);
                    var body = await r.Content.ReadAsStringAsync();
                    // Failed requests skip the latency list, so they count as errors but not
                    // towards requests per second.
                    if (!r.IsSuccessStatusCode || !int.TryParse(body, out var value)) { Interlocked.Increment(ref errors); continue; }
                    // Adding the day number from even rounds would spoil the comparison with the
                    // installs.
                    if (n % 2 == 1) Interlocked.Add(ref granted, value);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref errors); continue; }
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        })).ToArray();
        await Task.WhenAll(clients);
        var elapsed = watch.Elapsed.TotalSeconds;
        // The adder must have ended before the last claims, or an install could arrive after its
        // user's final request and stay ungranted.
        await adder;

        // Whatever is still open goes to one last request per user; then every install is granted exactly once.
        for (var u = 0; u < Users; u++)
        {
            using var form = ClaimForm(u);
            using var r = await http.PostAsync(new Uri(baseAddress, "callback/get_invitations.php"), form);
            granted += int.Parse(await r.Content.ReadAsStringAsync());
        }
        var (rows, rewarded) = store.Totals();

        await app.StopAsync();
        await app.DisposeAsync();
        // Closes pooled connections, which would otherwise keep the database files open while they
        // are deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var f in new[] { db, db + "-wal", db + "-shm" }) try { File.Delete(f); } catch (IOException) { }

        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToArray();
        var rps = all.Length / elapsed;
        // Nearest rank: with 250 requests, 0.99 * 250 = 247.5 rounds up to 248, so index 247 is
        // read.
        var p99 = all.Length == 0 ? double.NaN : all[(int)Math.Min(all.Length - 1, Math.Ceiling(all.Length * 0.99) - 1)];
        Console.WriteLine($"server: {Clients} clients, {elapsed:F1} s, {all.Length} requests");
        Console.WriteLine($"  requests/s: {rps:F0} (target >= {TargetRequestsPerSecond:F0})");
        Console.WriteLine($"  latency p50: {all[all.Length / 2]:F2} ms, p99: {p99:F2} ms");
        Console.WriteLine($"  errors: {errors}; installs: {installs} recorded, {rows} in db, {rewarded} rewarded, {granted} granted");

        // Missing the throughput target only prints a line; the return value depends on errors and
        // counts.
        var ok = errors == 0 && granted == installs && rows == installs && rewarded == installs;
        if (!ok) Console.WriteLine("  FAILED: errors or a grant count that differs from the installs");
        if (rps < TargetRequestsPerSecond) Console.WriteLine("  below target");
        return ok ? 0 : 1;
    }
}
