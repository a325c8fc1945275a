using Microsoft.Data.Sqlite;

namespace Tessarim.Server;

/// <summary>
/// Installs made through a player's invitation, in SQLite. Each install is rewarded once: taking the
/// unrewarded installs marks them in the same statement that counts them.
/// </summary>
public sealed class InvitationStore
{
    readonly string _connectionString;

    public string DatabasePath { get; }

    public InvitationStore(string databasePath)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        var dir = Path.GetDirectoryName(DatabasePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Writers wait for each other instead of failing with "database is locked".
            DefaultTimeout = 30,
        }.ToString();

        using var c = Open();
        Execute(c, "PRAGMA journal_mode=WAL;");
        Execute(c, """
            CREATE TABLE IF NOT EXISTS invitations (
                id INTEGER PRIMARY KEY,
                user_id TEXT NOT NULL,
                installed_at TEXT NOT NULL,
                rewarded_at TEXT NULL
            );
            CREATE INDEX IF NOT EXISTS invitations_open ON invitations(user_id) WHERE rewarded_at IS NULL;
            """);
    }

    /// <summary>Records one install made through <paramref name="userId"/>'s invitation.</summary>
    public void AddInstall(string userId, DateTimeOffset at)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO invitations(user_id, installed_at) VALUES ($u, $t);";
        cmd.Parameters.AddWithValue("$u", userId);
        cmd.Parameters.AddWithValue("$t", at.ToString("O"));
        cmd.ExecuteNonQuery();
    }

    /// <summary>The number of installs not yet rewarded, which are marked rewarded at the same time.</summary>
    public int TakeUnrewarded(string userId, DateTimeOffset at)
    {
        using var c = Open();
        // Most answers are 0: a read finds that without taking the write lock.
        using (var probe = c.CreateCommand())
        {
            probe.CommandText = "SELECT EXISTS(SELECT 1 FROM invitations WHERE user_id = $u AND rewarded_at IS NULL);";
            probe.Parameters.AddWithValue("$u", userId);
            if (Convert.ToInt64(probe.ExecuteScalar()) == 0) return 0;
        }
        // One statement counts and marks, so two requests at once can never both get the same rows.
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE invitations SET rewarded_at = $t WHERE user_id = $u AND rewarded_at IS NULL RETURNING id;";
        cmd.Parameters.AddWithValue("$u", userId);
        cmd.Parameters.AddWithValue("$t", at.ToString("O"));
        var n = 0;
        using var r = cmd.ExecuteReader();
        while (r.Read()) n++;
        return n;
    }

    /// <summary>Counts for checks: installs recorded and installs rewarded.</summary>
    public (int Installs, int Rewarded) Totals(string? userId = null)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*), COUNT(rewarded_at) FROM invitations WHERE $u IS NULL OR user_id = $u;";
        cmd.Parameters.AddWithValue("$u", (object?)userId ?? DBNull.Value);
        using var r = cmd.ExecuteReader();
        r.Read();
        return (r.GetInt32(0), r.GetInt32(1));
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
