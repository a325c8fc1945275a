using Microsoft.Data.Sqlite;
using Tessarim.Storage;

namespace Tessarim.Server;

/// <summary>A database the server cannot use: damaged, unreadable, or no file; the message names it.</summary>
public sealed class DatabaseException(string path, string why) : Exception($"{path}: the database cannot be used: {why}");

/// <summary>
/// Installs made through a player's invitation, in SQLite. Each install is rewarded once: taking the
/// unrewarded installs marks them in the same statement that counts them. A claim that names itself is
/// recorded with its grant in the same transaction, so asking again after a lost answer gives that grant again.
/// </summary>
public sealed class InvitationStore
{
    readonly string _connectionString;

    public string DatabasePath { get; }

    /// <exception cref="DatabaseException">the file is no regular file, is damaged or cannot be opened; it is left as it was.</exception>
    public InvitationStore(string databasePath)
    {
        DatabasePath = Path.GetFullPath(databasePath);
        var dir = Path.GetDirectoryName(DatabasePath);
        NodeStatus status;
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            status = UnixStat.Of(DatabasePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DatabaseException(DatabasePath, e.Message);
        }
        // SQLite would take /dev/null as an empty database and a FIFO as a file to wait on.
        if (status.Kind is not (NodeKind.Regular or NodeKind.Missing))
            throw new DatabaseException(DatabasePath, $"it is not a regular file ({status.Named})");
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Writers wait for each other instead of failing with "database is locked".
            DefaultTimeout = 30,
        }.ToString();

        try
        {
            using var c = Open();
            // Looked through before anything is written, so a damaged file is refused as it is.
            if (status.Kind == NodeKind.Regular && status.Size > 0 && Scalar(c, "PRAGMA quick_check;") is var check and not "ok")
                throw new DatabaseException(DatabasePath, "it is damaged (" + check + ")");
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
                CREATE TABLE IF NOT EXISTS grants (
                    user_id TEXT NOT NULL,
                    claim_id TEXT NOT NULL,
                    granted INTEGER NOT NULL,
                    granted_at TEXT NOT NULL,
                    PRIMARY KEY (user_id, claim_id)
                );
                """);
        }
        catch (SqliteException e)
        {
            SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
            throw new DatabaseException(DatabasePath, e.Message);
        }
    }

    static string Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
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
    /// <paramref name="keyHash"/> is the registered one; null (and nothing changed) otherwise. With a
    /// <paramref name="claimId"/>, a claim already granted under it gets the same grant again and nothing more is taken.
    /// </summary>
    public int? Claim(string userId, string keyHash, DateTimeOffset at, string? claimId = null)
    {
        using var c = Open();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT key_hash FROM claim_keys WHERE user_id = $u;";
            cmd.Parameters.AddWithValue("$u", userId);
            if (cmd.ExecuteScalar() is not string stored || !SameHash(stored, keyHash)) return null;
        }
        if (claimId is null) return TakeUnrewarded(c, userId, at);
        if (Granted(c, null, userId, claimId) is { } again) return again;
        if (!HasUnrewarded(c, userId)) return 0; // nothing marked, so nothing to remember
        using var tx = c.BeginTransaction(deferred: false);
        // A twin of this claim may have been granted while this one waited for the lock.
        if (Granted(c, tx, userId, claimId) is { } twin) return twin;
        var n = MarkUnrewarded(c, tx, userId, at);
        using (var record = c.CreateCommand())
        {
            record.Transaction = tx;
            record.CommandText = "INSERT INTO grants(user_id, claim_id, granted, granted_at) VALUES ($u, $c, $n, $t);";
            record.Parameters.AddWithValue("$u", userId);
            record.Parameters.AddWithValue("$c", claimId);
            record.Parameters.AddWithValue("$n", n);
            record.Parameters.AddWithValue("$t", at.ToString("O"));
            record.ExecuteNonQuery();
        }
        tx.Commit();
        return n;
    }

    static int? Granted(SqliteConnection c, SqliteTransaction? tx, string userId, string claimId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT granted FROM grants WHERE user_id = $u AND claim_id = $c;";
        cmd.Parameters.AddWithValue("$u", userId);
        cmd.Parameters.AddWithValue("$c", claimId);
        return cmd.ExecuteScalar() is long n ? (int)n : null;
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

    static int TakeUnrewarded(SqliteConnection c, string userId, DateTimeOffset at) =>
        HasUnrewarded(c, userId) ? MarkUnrewarded(c, null, userId, at) : 0;

    // Most answers are 0: a read finds that without taking the write lock.
    static bool HasUnrewarded(SqliteConnection c, string userId)
    {
        using var probe = c.CreateCommand();
        probe.CommandText = "SELECT EXISTS(SELECT 1 FROM invitations WHERE user_id = $u AND rewarded_at IS NULL);";
        probe.Parameters.AddWithValue("$u", userId);
        return Convert.ToInt64(probe.ExecuteScalar()) != 0;
    }

    // One statement counts and marks, so two requests at once can never both get the same rows.
    static int MarkUnrewarded(SqliteConnection c, SqliteTransaction? tx, string userId, DateTimeOffset at)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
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
