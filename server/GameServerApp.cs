using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Primitives;

namespace Tessarim.Server;

public sealed class GameServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5000";
    public const string DefaultDatabase = "tessarim-server.db";

    /// <summary>Addresses to listen on; loopback unless told otherwise. Port 0 picks a free port.</summary>
    public string Urls { get; set; } = DefaultUrls;
    public string DatabasePath { get; set; } = DefaultDatabase;
    /// <summary>The server's clock; its local day of the month is the game's day.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;
    /// <summary>Lowest level of framework log lines written to the console.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Warning;

    /// <summary>Reads --urls URLS, --port N and --db PATH; other arguments are refused.</summary>
    public static GameServerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameServerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--urls": o.Urls = Value(); break;
                case "--port":
                    var p = Value();
                    if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        throw new ArgumentException($"bad port \"{p}\"");
                    o.Urls = $"http://127.0.0.1:{port}";
                    break;
                case "--db": o.DatabasePath = Value(); break;
                default: throw new ArgumentException($"unknown argument \"{args[i]}\"");
            }
        }
        return o;
    }
}

/// <summary>
/// The game web server: the server's day and the invitation rewards. The device id is public (share links carry
/// it), so rewards are claimed only with the installation's private claim key, whose hash the game registers first.
/// </summary>
public static partial class GameServerApp
{
    public const string DayPath = "/callback/get_day.php";
    public const string InvitationsPath = "/callback/get_invitations.php";
    public const string RegisterPath = "/callback/register_user.php";

    // Whole values only: \z, since $ would also match before a trailing newline.
    // The game sends a random number in [0,1) so that no cache answers for the server.
    [GeneratedRegex(@"\A[0-9.eE+\-]{1,32}\z")]
    private static partial Regex RandomValue();

    // The attribution device id: letters, digits and a few separators.
    [GeneratedRegex(@"\A[A-Za-z0-9._\-]{1,64}\z")]
    public static partial Regex UserIdValue();

    // A claim key, or its SHA-256: 32 bytes in lower-case hex.
    [GeneratedRegex(@"\A[0-9a-f]{64}\z")]
    public static partial Regex HexValue();

    // The game's name for one claim, kept until it has the answer: 16 random bytes in lower-case hex.
    [GeneratedRegex(@"\A[0-9a-f]{32}\z")]
    public static partial Regex ClaimIdValue();

    /// <summary>The hash the game registers for a claim key (lower-case hex of its SHA-256).</summary>
    public static string HashKey(string key) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key)));

    public static WebApplication Build(string[] args) => Build(GameServerOptions.Parse(args));

    public static WebApplication Build(GameServerOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls(options.Urls);
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        var store = new InvitationStore(options.DatabasePath);
        builder.Services.AddSingleton(store);

        var app = builder.Build();
        app.MapGet(DayPath, (HttpRequest req) =>
        {
            if (Single(req.Query, "r", RandomValue()) is null) return Results.BadRequest();
            var day = options.Time.GetLocalNow().Day;
            return Results.Text(day.ToString(CultureInfo.InvariantCulture));
        });
        // The first registration of an id wins; the same hash again is fine, another one is refused.
        app.MapPost(RegisterPath, async (HttpRequest req) =>
        {
            if (await Form(req) is not { } form) return Results.BadRequest();
            var user = Single(form, "user_id", UserIdValue());
            var hash = Single(form, "key_hash", HexValue());
            if (user is null || hash is null) return Results.BadRequest();
            return store.Register(user, hash, options.Time.GetUtcNow())
                ? Results.Text("ok")
                : Results.Text("refused", statusCode: StatusCodes.Status409Conflict);
        });
        // Claiming changes the store, so it is a POST with the key; a GET finds no route and changes nothing.
        app.MapPost(InvitationsPath, async (HttpRequest req) =>
        {
            if (await Form(req) is not { } form) return Results.BadRequest();
            var user = Single(form, "user_id", UserIdValue());
            if (user is null) return Results.BadRequest();
            var key = Single(form, "key", HexValue());
            // Optional: a claim without one is answered as before.
            var claimId = form.ContainsKey("claim_id") ? Single(form, "claim_id", ClaimIdValue()) : null;
            if (form.ContainsKey("claim_id") && claimId is null) return Results.BadRequest();
            var n = key is null ? null : store.Claim(user, HashKey(key), options.Time.GetUtcNow(), claimId);
            return n is { } count ? Results.Text(count.ToString(CultureInfo.InvariantCulture)) : Results.StatusCode(StatusCodes.Status403Forbidden);
        });
        return app;
    }

    static async Task<IFormCollection?> Form(HttpRequest req)
    {
        if (!req.HasFormContentType) return null;
        try { return await req.ReadFormAsync(); }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException) { return null; }
    }

    static string? Single(IFormCollection form, string key, Regex shape)
    {
        if (!form.TryGetValue(key, out StringValues values) || values.Count != 1) return null;
        var v = values[0];
        return v is not null && shape.IsMatch(v) ? v : null;
    }

    /// <summary>The one value of a query key when it is present once and well formed; otherwise null.</summary>
    static string? Single(IQueryCollection query, string key, Regex shape)
    {
        if (!query.TryGetValue(key, out StringValues values) || values.Count != 1) return null;
        var v = values[0];
        return v is not null && shape.IsMatch(v) ? v : null;
    }
}
