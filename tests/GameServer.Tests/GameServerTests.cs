/*
 * Tests the invitation server over HTTP and the game's web client against real sockets.
 * GameServerTests gets a fresh server and database for each test, seeds installs directly through
 * the store, posts forms through Post and its wrappers, and checks the answers along with the
 * store's totals, which read as installs recorded, then installs claimed. A user has to register a
 * key hash before a claim is granted. WebClientErrorTests sends single requests through Ask,
 * mostly to RawServer, which replies with fixed text or stays silent.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessarim.Engine;
using Tessarim.Server;
using Tessarim.Services;

namespace Tessarim.Tests;

public class GameServerTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body runs, so tests do not see
    /// the null.
    /// </summary>
    RunningServer _server = null!;
    readonly HttpClient _http = new();

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();
    /// <summary>
    /// The client goes first, so its kept-alive connections are closed before the server shuts
    /// down.
    /// </summary>
    public async Task DisposeAsync() { _http.Dispose(); await _server.DisposeAsync(); }

    /// <summary>
    /// The base address ends in a slash, so a path without a leading slash is appended to it.
    /// </summary>
    async Task<(HttpStatusCode, string)> Get(string pathAndQuery)
    {
        using var r = await _http.GetAsync(new Uri(_server.BaseAddress, pathAndQuery));
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task DayIsTheServersLocalDayOfMonth()
    {
        // The fixture's clock stands at 23:30 on 17 March at UTC-2, which is 01:30 on the 18th in
        // UTC; an answer of 18 would mean the UTC day was used.
        Assert.Equal((HttpStatusCode.OK, "17"), await Get("callback/get_day.php?r=0.4213"));
        // The running server holds this same clock object, so the change takes effect without a
        // restart. The first of the month also shows that the day is sent as "1", not "01".
        _server.Time.Now = new DateTimeOffset(2026, 4, 1, 0, 5, 0, TimeSpan.FromHours(-2));
        Assert.Equal((HttpStatusCode.OK, "1"), await Get("callback/get_day.php?r=1E-05"));
    }

    static readonly string OwnerKey = new('a', 64);
    static readonly string StrangerKey = new('b', 64);

    /// <summary>
    /// Takes pairs rather than a dictionary so that a test can send the same field twice.
    /// </summary>
    async Task<(HttpStatusCode, string)> Post(string path, params (string Key, string Value)[] form)
    {
        using var content = new FormUrlEncodedContent(form.Select(f => KeyValuePair.Create(f.Key, f.Value)));
        using var r = await _http.PostAsync(new Uri(_server.BaseAddress, path), content);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Only the hash of the key is sent here; a later claim sends the key itself, which has to
    /// match that hash.
    /// </summary>
    Task<(HttpStatusCode, string)> Register(string user, string key) =>
        Post("callback/register_user.php", ("user_id", user), ("key_hash", GameServerApp.HashKey(key)));

    /// <summary>
    /// A null key leaves the field out of the form altogether, which is a different request from
    /// one with an empty key.
    /// </summary>
    Task<(HttpStatusCode, string)> Claim(string user, string? key) =>
        key is null ? Post("callback/get_invitations.php", ("user_id", user)) : Post("callback/get_invitations.php", ("user_id", user), ("key", key));

    /// <summary>
    /// A claim grants what has not been claimed before: three installs, then none, then the one
    /// added since. The install of the other user stays unclaimed throughout.
    /// </summary>
    [Fact]
    public async Task TheOwnerClaimsOnce()
    {
        Assert.Equal(HttpStatusCode.OK, (await Register("ab12cd", OwnerKey)).Item1);
        for (var i = 0; i < 3; i++) _server.Store.AddInstall("ab12cd", DateTimeOffset.UtcNow);
        _server.Store.AddInstall("other", DateTimeOffset.UtcNow);
        Assert.Equal((HttpStatusCode.OK, "3"), await Claim("ab12cd", OwnerKey));
        Assert.Equal((HttpStatusCode.OK, "0"), await Claim("ab12cd", OwnerKey));
        _server.Store.AddInstall("ab12cd", DateTimeOffset.UtcNow);
        Assert.Equal((HttpStatusCode.OK, "1"), await Claim("ab12cd", OwnerKey));
        Assert.Equal((1, 0), _server.Store.Totals("other"));
    }

    [Fact]
    public async Task AStrangerWithTheIdAloneGetsNothing()
    {
        await Register("ab12cd", OwnerKey);
        for (var i = 0; i < 3; i++) _server.Store.AddInstall("ab12cd", DateTimeOffset.UtcNow);
        // Covers an id that has an install but no registered key: there is nothing to match a key
        // against, so the claim must be refused.
        _server.Store.AddInstall("unregistered", DateTimeOffset.UtcNow);

        Assert.Equal(HttpStatusCode.Forbidden, (await Claim("ab12cd", null)).Item1);
        Assert.Equal(HttpStatusCode.Forbidden, (await Claim("ab12cd", StrangerKey)).Item1);
        Assert.Equal(HttpStatusCode.Forbidden, (await Claim("unregistered", StrangerKey)).Item1);
        // A second registration of the id with another key is refused; the same key again is fine.
        Assert.Equal(HttpStatusCode.Conflict, (await Register("ab12cd", StrangerKey)).Item1);
        // Asked again after the conflict, to show that the refused registration did not replace
        // the owner's key.
        Assert.Equal(HttpStatusCode.Forbidden, (await Claim("ab12cd", StrangerKey)).Item1);
        Assert.Equal(HttpStatusCode.OK, (await Register("ab12cd", OwnerKey)).Item1);
        // The old address, as a plain GET: no route, nothing marked.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await Get("callback/get_invitations.php?user_id=ab12cd")).Item1);
        // None of the refused claims marked an install, so the owner can still collect all three
        // below.
        Assert.Equal((3, 0), _server.Store.Totals("ab12cd"));
        Assert.Equal((1, 0), _server.Store.Totals("unregistered"));

        Assert.Equal((HttpStatusCode.OK, "3"), await Claim("ab12cd", OwnerKey));
    }

    [Fact]
    public async Task ConcurrentClaimsByTheOwnerGrantOnce()
    {
        await Register("racer", OwnerKey);
        for (var i = 0; i < 25; i++) _server.Store.AddInstall("racer", DateTimeOffset.UtcNow);
        // How the grants are split among the 200 answers is left open, but they must add up to 25.
        // A larger sum means an install was granted twice, a smaller one that a grant was lost.
        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => Claim("racer", OwnerKey)));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Item1));
        Assert.Equal(25, answers.Sum(a => int.Parse(a.Item2)));
        Assert.Equal((25, 25), _server.Store.Totals("racer"));
    }

    /// <summary>
    /// The claim_id names the claim, so that a repeat can be told from a new claim and given the
    /// first answer again.
    /// </summary>
    Task<(HttpStatusCode, string)> ClaimAs(string user, string key, string claimId) =>
        Post("callback/get_invitations.php", ("user_id", user), ("key", key), ("claim_id", claimId));

    /// <summary>
    /// Well-formed names: 32 lower-case characters. Upper case, another length or a trailing
    /// newline is refused, as the malformed cases below show.
    /// </summary>
    static readonly string ClaimA = new('c', 32), ClaimB = new('d', 32);

    [Fact]
    public async Task AClaimAskedAgainGetsTheSameGrantAndNothingMore()
    {
        await Register("ab12cd", OwnerKey);
        for (var i = 0; i < 3; i++) _server.Store.AddInstall("ab12cd", DateTimeOffset.UtcNow);
        Assert.Equal((HttpStatusCode.OK, "3"), await ClaimAs("ab12cd", OwnerKey, ClaimA));
        // The answer was lost: the game asks again under the same name, even after more installs came.
        _server.Store.AddInstall("ab12cd", DateTimeOffset.UtcNow);
        Assert.Equal((HttpStatusCode.OK, "3"), await ClaimAs("ab12cd", OwnerKey, ClaimA));
        // Four installs recorded but three claimed: the repeat returned its earlier answer and
        // left the fourth for a later claim.
        Assert.Equal((4, 3), _server.Store.Totals("ab12cd"));
        // A new claim takes what came since; one without a name works as it always did.
        Assert.Equal((HttpStatusCode.OK, "1"), await ClaimAs("ab12cd", OwnerKey, ClaimB));
        Assert.Equal((HttpStatusCode.OK, "0"), await Claim("ab12cd", OwnerKey));
        // The name is the claimant's own: another user with the same name takes their own installs.
        await Register("other", StrangerKey);
        _server.Store.AddInstall("other", DateTimeOffset.UtcNow);
        Assert.Equal((HttpStatusCode.OK, "1"), await ClaimAs("other", StrangerKey, ClaimA));
    }

    [Fact]
    public async Task ClaimsUnderOneNameAtOnceGrantOnceAndAllAnswerTheSame()
    {
        await Register("racer", OwnerKey);
        for (var i = 0; i < 25; i++) _server.Store.AddInstall("racer", DateTimeOffset.UtcNow);
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => ClaimAs("racer", OwnerKey, ClaimA)));
        // Stricter than the unnamed race, where only the sum counts: here each of the 50 answers
        // must be 25, while the store marks the 25 installs once.
        Assert.All(answers, a => Assert.Equal((HttpStatusCode.OK, "25"), a));
        Assert.Equal((25, 25), _server.Store.Totals("racer"));
    }

    /// <summary>
    /// Covers a name that is too short, empty, in upper case, followed by a newline, or 64
    /// characters long. The empty one is an error, not the same as sending no name.
    /// </summary>
    [Theory]
    [InlineData("xyz")]
    [InlineData("")]
    [InlineData("CCCCCCCCCCCCCCCCCCCCCCCCCCCCCCCC")]
    [InlineData("cccccccccccccccccccccccccccccccc\n")]
    [InlineData("cccccccccccccccccccccccccccccccccccccccccccccccccccccccccccccccc")]
    public async Task AMalformedClaimNameIs400AndChangesNothing(string claimId)
    {
        await Register("victim", OwnerKey);
        _server.Store.AddInstall("victim", DateTimeOffset.UtcNow);
        Assert.Equal(HttpStatusCode.BadRequest, (await ClaimAs("victim", OwnerKey, claimId)).Item1);
        // Each name is valid alone, but two in one form leave it unclear which is meant, so the
        // request is refused.
        Assert.Equal(HttpStatusCode.BadRequest,
            (await Post("callback/get_invitations.php", ("user_id", "victim"), ("key", OwnerKey), ("claim_id", ClaimA), ("claim_id", ClaimB))).Item1);
        // The owner's key was right in both requests, so an unclaimed install shows that a bad
        // name is refused before anything is marked.
        Assert.Equal((1, 0), _server.Store.Totals("victim"));
    }

    /// <summary>
    /// The value r is missing, empty, given twice, followed by ";drop" once %3B is decoded, or
    /// followed by a newline from %0A.
    /// </summary>
    [Theory]
    [InlineData("callback/get_day.php")]
    [InlineData("callback/get_day.php?r=")]
    [InlineData("callback/get_day.php?r=0.5&r=0.6")]
    [InlineData("callback/get_day.php?r=0.5%3Bdrop")]
    [InlineData("callback/get_day.php?r=0.5%0A")]
    public async Task BadDayQueriesAre400(string pathAndQuery) =>
        Assert.Equal(HttpStatusCode.BadRequest, (await Get(pathAndQuery)).Item1);

    /// <summary>
    /// Each row is a flat list of names and values in turn; the empty row sends no user_id at all.
    /// The last id has 65 characters, one more than the longest accepted.
    /// </summary>
    public static TheoryData<string[]> BadClaims => new()
    {
        Array.Empty<string>(),
        new[] { "user_id", "" },
        new[] { "user_id", "victim' OR '1'='1" },
        new[] { "user_id", "victim", "user_id", "victim" },
        new[] { "user_id", "victim\0" },
        new[] { "user_id", "victim\n" },
        new[] { "user_id", new string('a', 65) },
    };

    [Theory, MemberData(nameof(BadClaims))]
    public async Task BadClaimsAre400AndChangeNothing(string[] pairs)
    {
        await Register("victim", OwnerKey);
        _server.Store.AddInstall("victim", DateTimeOffset.UtcNow);
        // Pairs up the flat list and adds the owner's valid key, so that only user_id can cause
        // the refusal. The row with four strings becomes two user_id fields and one key.
        var form = pairs.Chunk(2).Select(p => (p[0], p[1])).Append(("key", OwnerKey)).ToArray();
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("callback/get_invitations.php", form)).Item1);
        Assert.Equal((1, 0), _server.Store.Totals("victim"));
    }

    [Theory]
    [InlineData("ab12cd", "")]
    [InlineData("ab12cd", "xyz")]
    [InlineData("ab12cd\n", "hash")]
    [InlineData("", "hash")]
    public async Task MalformedRegistrationsAre400(string user, string hash)
    {
        // Attribute arguments must be constants, so "hash" stands in the rows for a computed,
        // valid hash. In those rows the user id alone is malformed.
        var sent = hash == "hash" ? GameServerApp.HashKey(OwnerKey) : hash;
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("callback/register_user.php", ("user_id", user), ("key_hash", sent))).Item1);
        // A trailing newline on the hash is no whole value either.
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("callback/register_user.php", ("user_id", "ab12cd"), ("key_hash", GameServerApp.HashKey(OwnerKey) + "\n"))).Item1);
    }

    /// <summary>
    /// The accepted side of the length limit, whose refused side is the 65-character id in
    /// BadClaims. The claim answers 0 because no install was added.
    /// </summary>
    [Fact]
    public async Task AUserIdOf64CharactersIsTheLongest()
    {
        var user = new string('a', 64);
        Assert.Equal(HttpStatusCode.OK, (await Register(user, OwnerKey)).Item1);
        Assert.Equal((HttpStatusCode.OK, "0"), await Claim(user, OwnerKey));
    }

    [Fact]
    public async Task AddInvitationCommandRecordsAnInstall()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The command writes to the database file that the running server has open, and the claim
        // below must find the new install without a restart. A malformed id gives exit code 2.
        Assert.Equal(0, await GameServerCommand.RunAsync(["add-invitation", "friend-1", "--db", _server.DatabasePath], output, errors));
        Assert.Equal(2, await GameServerCommand.RunAsync(["add-invitation", "bad id!", "--db", _server.DatabasePath], output, errors));
        await Register("friend-1", OwnerKey);
        Assert.Equal((HttpStatusCode.OK, "1"), await Claim("friend-1", OwnerKey));
    }

    /// <summary>
    /// Only parsing is tested, so nothing listens on these ports. --port changes the port and keeps
    /// the loopback address, while --urls is taken as given.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "http://127.0.0.1:5000")]
    [InlineData(new[] { "--port", "8123" }, "http://127.0.0.1:8123")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:0" }, "http://127.0.0.1:0")]
    public void ServesOnLoopbackUnlessToldOtherwise(string[] args, string urls) =>
        Assert.Equal(urls, GameServerOptions.Parse(args).Urls);

    [Fact]
    public void TheGameClientReachesTheServer()
    {
        var queue = new MainThreadQueue();
        using var web = new WebRequests(_server.BaseAddress, queue);
        // The query the client builds from the dictionary has to pass the server's check of r;
        // "17" is again the fixture's local day.
        var r = web.Get(_server.BaseAddress, "callback/get_day.php",
            new Dictionary<string, string> { ["r"] = "0.25" }, TimeSpan.FromSeconds(5));
        MainThread.Pump(queue, r);
        Assert.Null(r.Error);
        Assert.Equal("17", r.Text);
        Assert.Equal(1f, r.Progress);
    }
}

/// <summary>The error path of the game's web client against real sockets.</summary>
public class WebClientErrorTests
{
    /// <summary>
    /// Runs one request to its end on the calling thread. The list collects each call of the
    /// completion callback, so a test can tell whether completion was reported exactly once.
    /// </summary>
    static (WebGet, MainThreadQueue, List<WebGet>) Ask(Uri server, TimeSpan timeout, long maxBody = WebRequests.DefaultMaxBodyBytes)
    {
        var queue = new MainThreadQueue();
        var web = new WebRequests(server, queue, maxBody);
        var completions = new List<WebGet>();
        var r = web.Get(server, "callback/get_day.php", new Dictionary<string, string> { ["r"] = "0.5" }, timeout, completions.Add);
        MainThread.Pump(queue, r);
        return (r, queue, completions);
    }

    [Fact]
    public void RefusedConnectionIsAnError()
    {
        // Port 0 lets the system choose a free port. Once the probe stops, nothing listens there,
        // so a connection to it is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var (r, _, completions) = Ask(new Uri($"http://127.0.0.1:{port}/"), TimeSpan.FromSeconds(5));
        Assert.Equal(WebErrorKind.Network, r.ErrorKind);
        Assert.Equal("Cannot connect to destination host", r.Error);
        Assert.Same(r, Assert.Single(completions));
    }

    [Fact]
    public void ErrorStatusIsAnError()
    {
        // The error text is the status line, and the body of a failed answer can still be read.
        using var listener = new RawServer("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 4\r\nConnection: close\r\n\r\noops");
        var (r, _, completions) = Ask(listener.Address, TimeSpan.FromSeconds(5));
        Assert.Equal(WebErrorKind.Http, r.ErrorKind);
        Assert.Equal(500, r.StatusCode);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", r.Error);
        Assert.Equal("oops", r.Text);
        Assert.Single(completions);
    }

    /// <summary>
    /// Both replies carry 200 bytes against a limit of 100. With the header the size is known
    /// before the body is read; without it the body ends when the connection closes, so only
    /// counting can find the excess. Neither case may leave partial bytes.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: 200\r\n")]   // announced
    [InlineData("")]                            // found while reading
    public void BodyOverTheLimitIsAnError(string lengthHeader)
    {
        using var listener = new RawServer($"HTTP/1.1 200 OK\r\n{lengthHeader}Connection: close\r\n\r\n" + new string('x', 200));
        var (r, _, _) = Ask(listener.Address, TimeSpan.FromSeconds(5), maxBody: 100);
        Assert.Equal(WebErrorKind.TooLarge, r.ErrorKind);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void BodyWithinTheLimitComesAsBytes()
    {
        using var listener = new RawServer("HTTP/1.1 200 OK\r\nContent-Length: 4\r\nConnection: close\r\n\r\n\u0089PNG");
        var (r, _, _) = Ask(listener.Address, TimeSpan.FromSeconds(5), maxBody: 100);
        Assert.Null(r.Error);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, r.Bytes);
    }

    [Fact]
    public void SilentServerTimesOut()
    {
        // With no reply and the connection left open, only the 300 ms timeout can end the request,
        // well within the ten seconds Pump allows.
        using var listener = new RawServer(reply: null);
        var (r, _, completions) = Ask(listener.Address, TimeSpan.FromMilliseconds(300));
        Assert.Equal(WebErrorKind.Timeout, r.ErrorKind);
        Assert.Equal("Request timeout", r.Error);
        Assert.Single(completions);
    }

    /// <summary>Accepts connections, reads the request and sends a fixed reply (or nothing at all).</summary>
    sealed class RawServer : IDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource _stop = new();
        public Uri Address { get; }

        public RawServer(string? reply)
        {
            // Must come before the address is built: until the listener starts, its endpoint still
            // reports port 0. From here on the system queues connections, so a client may connect
            // before the loop first accepts.
            _listener.Start();
            Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
            _ = Task.Run(async () =>
            {
                // Keeps accepted clients referenced until the loop ends; a collected one could
                // close its socket and break the silence a null reply promises.
                var held = new List<TcpClient>();
                try
                {
                    while (!_stop.IsCancellationRequested)
                    {
                        var c = await _listener.AcceptTcpClientAsync(_stop.Token);
                        held.Add(c);
                        var s = c.GetStream();
                        var buf = new byte[4096];
                        // The content is ignored, but it has to be read: closing a socket with
                        // unread data can reset the connection and lose the reply.
                        _ = await s.ReadAsync(buf, _stop.Token);
                        // Closing after the reply marks the end of a body sent without a length.
                        if (reply != null) { await s.WriteAsync(Encoding.Latin1.GetBytes(reply), _stop.Token); c.Close(); }
                    }
                }
                catch (OperationCanceledException) { }
                catch (ObjectDisposedException) { }
                catch (SocketException) { }
                finally { foreach (var c in held) c.Dispose(); }
            });
        }

        /// <summary>
        /// Cancelling ends a pending accept or read with an exception that the loop catches, after
        /// which it disposes the clients it holds.
        /// </summary>
        public void Dispose() { _stop.Cancel(); _listener.Stop(); }
    }
}
