
/*
 * Brings a database to the newest table layout by running, in order, the migrations it has not yet
 * had. Database.OpenAsync calls MigrateAsync before handing the database out, so other code finds
 * the tables in place. The schema_version table records how far a database has come, and the
 * position of an entry in Migrations is what that number refers to. All the work happens in one
 * write transaction, for SQLite and PostgreSQL alike, so the statements must be valid in both.
 */
namespace Motorworld.Backend.Storage;

/// <summary>The tables, created or brought up to date when the backend starts. Append migrations; never edit one.</summary>
internal static class Schema
{
    /// <summary>
    /// Each inner array is one version and its statements run from top to bottom, so a table comes
    /// before the indexes on it and the tables that reference it. An entry already applied is not
    /// run again: a change made inside it would reach new databases only, and inserting or
    /// reordering entries would shift the version numbers.
    /// </summary>
    private static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE accounts (
                id TEXT PRIMARY KEY,
                device_id TEXT NOT NULL UNIQUE,
                secret_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE tokens (
                hash TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX tokens_expiry ON tokens (expires_at)",
            """
            CREATE TABLE lobbies (
                id TEXT PRIMARY KEY,
                code TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL,
                max_players INTEGER NOT NULL,
                is_private INTEGER NOT NULL,
                host_id TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                heartbeat_at BIGINT NOT NULL)
            """,
            "CREATE INDEX lobbies_name ON lobbies (name)",
            "CREATE INDEX lobbies_heartbeat ON lobbies (heartbeat_at)",
            """
            CREATE TABLE lobby_players (
                lobby_id TEXT NOT NULL REFERENCES lobbies(id) ON DELETE CASCADE,
                account_id TEXT NOT NULL,
                joined_at BIGINT NOT NULL,
                PRIMARY KEY (lobby_id, account_id))
            """,
            """
            CREATE TABLE lobby_data (
                lobby_id TEXT NOT NULL REFERENCES lobbies(id) ON DELETE CASCADE,
                key TEXT NOT NULL,
                value TEXT NOT NULL,
                visibility INTEGER NOT NULL,
                PRIMARY KEY (lobby_id, key))
            """,
            """
            CREATE TABLE session_members (
                name TEXT NOT NULL,
                account_id TEXT NOT NULL,
                expires_at BIGINT NOT NULL,
                PRIMARY KEY (name, account_id))
            """,
            """
            CREATE TABLE session_claims (
                name TEXT PRIMARY KEY,
                claimant TEXT NOT NULL,
                code TEXT NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE allocations (
                id TEXT PRIMARY KEY,
                host_allocation TEXT NOT NULL,
                connection_data TEXT NOT NULL,
                is_host INTEGER NOT NULL,
                account_id TEXT NOT NULL,
                relay_id TEXT NOT NULL,
                relay_address TEXT NOT NULL,
                relay_port INTEGER NOT NULL,
                max_connections INTEGER NOT NULL,
                expires_at BIGINT NOT NULL)
            """,
            "CREATE INDEX allocations_host ON allocations (host_allocation)",
            """
            CREATE TABLE join_codes (
                code TEXT PRIMARY KEY,
                allocation_id TEXT NOT NULL REFERENCES allocations(id) ON DELETE CASCADE,
                expires_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE scores (
                race TEXT NOT NULL,
                device_id TEXT NOT NULL,
                name TEXT NOT NULL,
                time_ms BIGINT NOT NULL,
                laptime TEXT NOT NULL,
                uploaded_at BIGINT NOT NULL,
                PRIMARY KEY (race, device_id))
            """,
            "CREATE INDEX scores_rank ON scores (race, time_ms, uploaded_at)",
        ],
    ];

    public static async Task MigrateAsync(Database db, CancellationToken cancel)
    {
        // Both databases can roll back table creation, so a failing statement undoes the tables
        // and the version rows together, and the next start begins from the same version.
        await db.WriteAsync(async (connection, transaction) =>
        {
            // Taken before the version is read: a second process waits here until the first
            // commits, then reads the new version and finds nothing left to run. The lock ends
            // with the transaction. SQLite has no such function, hence the test.
            if (db.IsPostgres)  // several processes may start at once against one database
                await Sql.ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(6999656501)");
            // Stands outside the migrations because the version must be readable before any of
            // them is chosen; it runs at each start and does nothing when the table exists.
            await Sql.ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            object? current = await Sql.ScalarAsync(connection, transaction, "SELECT MAX(version) FROM schema_version");
            // MAX over an empty table gives NULL, which ScalarAsync returns as null, so a new
            // database counts as version 0. Convert is used because SQLite returns the number as a
            // long and PostgreSQL as an int.
            int version = current is null ? 0 : Convert.ToInt32(current, System.Globalization.CultureInfo.InvariantCulture);
            // The version is the number of migrations applied, and so also the index of the next
            // one. With one entry, a new database runs index 0 and records 1; at the next start
            // the loop begins at 1 and ends at once.
            for (int i = version; i < Migrations.Length; i++)
            {
                foreach (string statement in Migrations[i])
                    await Sql.ExecuteAsync(connection, transaction, statement);
                // Adds a row for each migration instead of updating one, which is why the version
                // is read with MAX.
                await Sql.ExecuteAsync(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", i + 1));
            }
            // WriteAsync needs a result to return; this value is not used.
            return 0;
        }, cancel);
    }

}
