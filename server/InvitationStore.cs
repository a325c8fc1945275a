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
            CREATE TABLE IF NOT EXISTS claim_keys (
                user_id TEXT PRIMARY KEY,
                key_hash TEXT NOT NULL,
                registered_at TEXT NOT NULL
            );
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

    /// <summary>
    /// Keeps the hash of <paramref name="userId"/>'s claim key; true when it is now the registered one (the first
    /// registration, or the same hash again), false when another hash holds the id.
    /// </summary>
    public bool Register(string userId, string keyHash, DateTimeOffset at)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO claim_keys(user_id, key_hash, registered_at) VALUES ($u, $h, $t) ON CONFLICT(user_id) DO NOTHING;
            SELECT key_hash FROM claim_keys WHERE user_id = $u;
            """;
        cmd.Parameters.AddWithValue("$u", userId);
        cmd.Parameters.AddWithValue("$h", keyHash);
        cmd.Parameters.AddWithValue("$t", at.ToString("O"));
        return cmd.ExecuteScalar() is string stored && SameHash(stored, keyHash);
    }

    /// <summary>
    /// The unrewarded installs of <paramref name="userId"/>, taken as <see cref="TakeUnrewarded"/> does, when
    /// <paramref name="keyHash"/> is the registered one; null (and nothing changed) otherwise.
    /// </summary>
    public int? Claim(string userId, string keyHash, DateTimeOffset at)
    {
        using var c = Open();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT key_hash FROM claim_keys WHERE user_id = $u;";
            cmd.Parameters.AddWithValue("$u", userId);
            if (cmd.ExecuteScalar() is not string stored || !SameHash(stored, keyHash)) return null;
        }
        return TakeUnrewarded(c, userId, at);
    }

    // Constant time, so the answer's timing tells nothing about how much of a guess was right.
    static bool SameHash(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(a), System.Text.Encoding.ASCII.GetBytes(b));

    /// <summary>The number of installs not yet rewarded, which are marked rewarded at the same time.</summary>
    public int TakeUnrewarded(string userId, DateTimeOffset at)
    {
        using var c = Open();
        return TakeUnrewarded(c, userId, at);
    }

    static int TakeUnrewarded(SqliteConnection c, string userId, DateTimeOffset at)
    {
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
