using System.Globalization;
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

/// <summary>The game web server: the server's day and the invitation rewards.</summary>
public static partial class GameServerApp
{
    public const string DayPath = "/callback/get_day.php";
    public const string InvitationsPath = "/callback/get_invitations.php";

    // The game sends a random number in [0,1) so that no cache answers for the server.
    [GeneratedRegex(@"^[0-9.eE+\-]{1,32}$")]
    private static partial Regex RandomValue();

    // The attribution device id: letters, digits and a few separators.
    [GeneratedRegex(@"^[A-Za-z0-9._\-]{1,64}$")]
    public static partial Regex UserIdValue();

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
        app.MapGet(InvitationsPath, (HttpRequest req) =>
        {
            var user = Single(req.Query, "user_id", UserIdValue());
            if (user is null) return Results.BadRequest();
            var n = store.TakeUnrewarded(user, options.Time.GetUtcNow());
            return Results.Text(n.ToString(CultureInfo.InvariantCulture));
        });
        return app;
    }

    /// <summary>The one value of a query key when it is present once and well formed; otherwise null.</summary>
    static string? Single(IQueryCollection query, string key, Regex shape)
    {
        if (!query.TryGetValue(key, out StringValues values) || values.Count != 1) return null;
        var v = values[0];
        return v is not null && shape.IsMatch(v) ? v : null;
    }
}
