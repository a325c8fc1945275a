using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessarim.Engine;
using Tessarim.Server;
using Tessarim.Services;

namespace Tessarim.Tests;

public class GameServerTests : IAsyncLifetime
{
    RunningServer _server = null!;
    readonly HttpClient _http = new();

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();
    public async Task DisposeAsync() { _http.Dispose(); await _server.DisposeAsync(); }

    async Task<(HttpStatusCode, string)> Get(string pathAndQuery)
    {
        using var r = await _http.GetAsync(new Uri(_server.BaseAddress, pathAndQuery));
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task DayIsTheServersLocalDayOfMonth()
    {
        Assert.Equal((HttpStatusCode.OK, "17"), await Get("callback/get_day.php?r=0.4213"));
        _server.Time.Now = new DateTimeOffset(2026, 4, 1, 0, 5, 0, TimeSpan.FromHours(-2));
        Assert.Equal((HttpStatusCode.OK, "1"), await Get("callback/get_day.php?r=1E-05"));
    }

    [Fact]
    public async Task InvitationsAreAnsweredOnce()
    {
        for (var i = 0; i < 3; i++) _server.Store.AddInstall("ab12cd", DateTimeOffset.UtcNow);
        _server.Store.AddInstall("other", DateTimeOffset.UtcNow);
        Assert.Equal((HttpStatusCode.OK, "3"), await Get("callback/get_invitations.php?user_id=ab12cd"));
        Assert.Equal((HttpStatusCode.OK, "0"), await Get("callback/get_invitations.php?user_id=ab12cd"));
        _server.Store.AddInstall("ab12cd", DateTimeOffset.UtcNow);
        Assert.Equal((HttpStatusCode.OK, "1"), await Get("callback/get_invitations.php?user_id=ab12cd"));
        Assert.Equal((1, 0), _server.Store.Totals("other"));
    }

    [Fact]
    public async Task ConcurrentRequestsForOneUserGrantOnce()
    {
        for (var i = 0; i < 25; i++) _server.Store.AddInstall("racer", DateTimeOffset.UtcNow);
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Get("callback/get_invitations.php?user_id=racer")));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Item1));
        Assert.Equal(25, answers.Sum(a => int.Parse(a.Item2)));
        Assert.Equal((25, 25), _server.Store.Totals("racer"));
    }

    [Theory]
    [InlineData("callback/get_day.php")]
    [InlineData("callback/get_day.php?r=")]
    [InlineData("callback/get_day.php?r=0.5&r=0.6")]
    [InlineData("callback/get_day.php?r=0.5%3Bdrop")]
    [InlineData("callback/get_invitations.php")]
    [InlineData("callback/get_invitations.php?user_id=")]
    [InlineData("callback/get_invitations.php?user_id=victim%27%20OR%20%271%27%3D%271")]
    [InlineData("callback/get_invitations.php?user_id=victim&user_id=victim")]
    [InlineData("callback/get_invitations.php?user_id=victim%00")]
    public async Task BadInputIs400AndChangesNothing(string pathAndQuery)
    {
        _server.Store.AddInstall("victim", DateTimeOffset.UtcNow);
        var (status, _) = await Get(pathAndQuery);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal((1, 0), _server.Store.Totals("victim"));
    }

    [Fact]
    public async Task OverLongUserIdIs400()
    {
        var (status, _) = await Get("callback/get_invitations.php?user_id=" + new string('a', 65));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(HttpStatusCode.OK, (await Get("callback/get_invitations.php?user_id=" + new string('a', 64))).Item1);
    }

    [Fact]
    public async Task AddInvitationCommandRecordsAnInstall()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, await GameServerCommand.RunAsync(["add-invitation", "friend-1", "--db", _server.DatabasePath], output, errors));
        Assert.Equal(2, await GameServerCommand.RunAsync(["add-invitation", "bad id!", "--db", _server.DatabasePath], output, errors));
        Assert.Equal((HttpStatusCode.OK, "1"), await Get("callback/get_invitations.php?user_id=friend-1"));
    }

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
        using var listener = new RawServer("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 4\r\nConnection: close\r\n\r\noops");
        var (r, _, completions) = Ask(listener.Address, TimeSpan.FromSeconds(5));
        Assert.Equal(WebErrorKind.Http, r.ErrorKind);
        Assert.Equal(500, r.StatusCode);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", r.Error);
        Assert.Equal("oops", r.Text);
        Assert.Single(completions);
    }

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
            _listener.Start();
            Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
            _ = Task.Run(async () =>
            {
                var held = new List<TcpClient>();
                try
                {
                    while (!_stop.IsCancellationRequested)
                    {
                        var c = await _listener.AcceptTcpClientAsync(_stop.Token);
                        held.Add(c);
                        var s = c.GetStream();
                        var buf = new byte[4096];
                        _ = await s.ReadAsync(buf, _stop.Token);
                        if (reply != null) { await s.WriteAsync(Encoding.Latin1.GetBytes(reply), _stop.Token); c.Close(); }
                    }
                }
                catch (OperationCanceledException) { }
                catch (ObjectDisposedException) { }
                catch (SocketException) { }
                finally { foreach (var c in held) c.Dispose(); }
            });
        }

        public void Dispose() { _stop.Cancel(); _listener.Stop(); }
    }
}
