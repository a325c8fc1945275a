/*
 * Checks how WebRequests builds addresses and which ones it refuses, with no server needed.
 * Resolve returns either an address or a refusal text, and Get hands a refusal to its caller as a
 * finished request, delivered when the main-thread queue is drained.
 */
using Tessarim.Engine;
using Tessarim.Services;

namespace Tessarim.Tests.Services;

public class WebRequestsTests
{
    [Fact]
    public void QueryValuesArePercentEncoded()
    {
        using var web = new WebRequests(new Uri("https://game.example/"), new MainThreadQueue());
        // A space becomes %20 rather than a plus, é becomes its two UTF-8 bytes %C3%A9, and an
        // empty value still keeps its name and equals sign.
        var (uri, refusal) = web.Resolve(new Uri("https://game.example/"), "callback/get_invitations.php",
            new Dictionary<string, string> { ["user_id"] = "a b&c=d/é?#", ["l"] = "" });
        Assert.Null(refusal);
        Assert.Equal("https://game.example/callback/get_invitations.php?user_id=a%20b%26c%3Dd%2F%C3%A9%3F%23&l=",
            uri!.AbsoluteUri);
    }

    /// <summary>
    /// In turn: another host, another port on the same host, plain http off loopback, and two paths
    /// that would replace the host when joined to the base, one starting with two slashes and one a
    /// full address.
    /// </summary>
    [Theory]
    [InlineData("https://game.example/", "https://other.example/", "x", "is not the game's server")]
    [InlineData("https://game.example/", "https://game.example:8443/", "x", "is not the game's server")]
    [InlineData("http://game.example/", "http://game.example/", "x", "https is required")]
    [InlineData("https://game.example/", "https://game.example/", "//evil.example/x", "another host")]
    [InlineData("https://game.example/", "https://game.example/", "http://evil.example/x", "another host")]
    public void RequestsLeavingTheGamesServerAreRefused(string allowed, string asked, string path, string why)
    {
        var queue = new MainThreadQueue();
        using var web = new WebRequests(new Uri(allowed), queue);
        WebGet? done = null;
        var r = web.Get(new Uri(asked), path, null, TimeSpan.FromSeconds(1), g => done = g);
        Assert.False(r.IsDone); // results arrive on the main thread only
        queue.Drain();
        Assert.Same(r, done);
        Assert.Equal(WebErrorKind.Refused, r.ErrorKind);
        Assert.Contains(why, r.Error);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5000/")]
    [InlineData("http://localhost:5000/")]
    [InlineData("http://[::1]:5000/")]
    public void PlainHttpIsAllowedOnLoopback(string address)
    {
        using var web = new WebRequests(new Uri(address), new MainThreadQueue());
        Assert.Null(web.Resolve(new Uri(address), "callback/get_day.php", null).Refusal);
    }
}
