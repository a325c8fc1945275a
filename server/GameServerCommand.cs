/*
 * Runs the server's command line and turns the outcome into an exit code: 0 for success, 2 for bad
 * arguments, 1 for a database that cannot be used. It either records one install and ends, or
 * builds the web app and waits until shutdown.
 */
namespace Tessarim.Server;

/// <summary>Command line: serve (default), or "add-invitation USER_ID" to record one install.</summary>
public static class GameServerCommand
{
    public const string Usage = """
        usage: Tessarim.GameServer [--port N | --urls URLS] [--db PATH]
               Tessarim.GameServer add-invitation USER_ID [--db PATH]
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        try
        {
            if (args.Length > 0 && args[0] == "add-invitation")
            {
                // The same pattern as the web routes use, so an id recorded here is one they
                // accept.
                if (args.Length < 2 || !GameServerApp.UserIdValue().IsMatch(args[1]))
                {
                    errors.WriteLine("add-invitation needs a user id of 1 to 64 letters, digits, '.', '_' or '-'");
                    return 2;
                }
                // Skips the command and the id, which Parse would refuse as unknown arguments.
                var options = GameServerOptions.Parse(args[2..]);
                var store = new InvitationStore(options.DatabasePath);
                store.AddInstall(args[1], options.Time.GetUtcNow());
                // With 3 installs recorded and 1 rewarded, the line reports 2.
                var (installs, rewarded) = store.Totals(args[1]);
                output.WriteLine($"recorded; {args[1]} has {installs - rewarded} install(s) to reward");
                return 0;
            }
            var app = GameServerApp.Build(args);
            // Started before printing, so Urls shows the port really bound when port 0 was asked
            // for.
            await app.StartAsync();
            output.WriteLine($"Tessarim game server on {string.Join(", ", app.Urls)}; Ctrl+C stops it");
            await app.WaitForShutdownAsync();
            return 0;
        }
        catch (ArgumentException ex)
        {
            errors.WriteLine(ex.Message);
            errors.WriteLine(Usage);
            return 2;
        }
        catch (DatabaseException ex)
        {
            errors.WriteLine(ex.Message);
            return 1;
        }
    }
}
