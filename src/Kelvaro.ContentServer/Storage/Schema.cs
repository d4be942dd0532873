/*
 * Holds the whole database layout as an ordered list of migrations and applies those a database
 * has not yet had. A migration's version is its position in the list plus one, and schema_version
 * keeps a row for each one applied. MigrateAsync reads the highest recorded version, runs what
 * follows it in order and records each step, all in one transaction. The statements are written
 * once for both database kinds, with placeholders that Dialect fills in just before each one runs.
 * A later migration builds on the tables of the earlier ones, so their order matters.
 */
using System.Data.Common;

namespace Kelvaro.ContentServer.Storage;

/// <summary>Creates the tables and brings an older database up to date, recording each step in schema_version.</summary>
public static class Schema
{
    // {id} is an auto-numbered 64-bit key, {id32} one that fits a 32-bit integer (profile keys are int32 on the device).
    static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE devices (
                id {id},
                device_uid TEXT NOT NULL UNIQUE,
                guid TEXT NOT NULL UNIQUE,
                guid_version INTEGER NOT NULL,
                device_type TEXT NOT NULL,
                os_version TEXT NOT NULL,
                model TEXT NOT NULL,
                screen_res TEXT NOT NULL,
                vendor_id TEXT NOT NULL,
                location TEXT NOT NULL,
                token_digest TEXT NOT NULL,
                app_store TEXT NOT NULL,
                app_version TEXT NOT NULL,
                app_text_language TEXT NOT NULL,
                culture TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE device_history (
                id {id},
                device_id BIGINT REFERENCES devices(id),
                guid TEXT NOT NULL,
                guid_version TEXT NOT NULL,
                page_start TEXT NOT NULL,
                page_next TEXT NOT NULL,
                time_enter TEXT NOT NULL,
                time_exit TEXT NOT NULL,
                is_close_app INTEGER NOT NULL,
                app_config TEXT NOT NULL,
                app_version TEXT NOT NULL,
                received_at BIGINT NOT NULL)
            """,
            "CREATE INDEX device_history_device ON device_history(device_id)",
            """
            CREATE TABLE device_actions (
                id {id},
                device_id BIGINT REFERENCES devices(id),
                guid TEXT NOT NULL,
                guid_version TEXT NOT NULL,
                action TEXT NOT NULL,
                action_type TEXT NOT NULL,
                action_date TEXT NOT NULL,
                reference TEXT NOT NULL,
                app_config TEXT NOT NULL,
                app_version TEXT NOT NULL,
                received_at BIGINT NOT NULL)
            """,
            "CREATE INDEX device_actions_device ON device_actions(device_id)",
            """
            CREATE TABLE device_currency (
                device_uid TEXT PRIMARY KEY,
                currency TEXT NOT NULL,
                device_os TEXT NOT NULL,
                updated_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE device_push_tokens (
                device_uid TEXT PRIMARY KEY,
                token_digest TEXT NOT NULL,
                device_os TEXT NOT NULL,
                updated_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE members (
                id {id},
                email TEXT NOT NULL UNIQUE,
                created_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE member_tokens (
                member_id BIGINT NOT NULL REFERENCES members(id),
                device_uid TEXT NOT NULL,
                token_hash TEXT NOT NULL,
                issued_at BIGINT NOT NULL,
                PRIMARY KEY (member_id, device_uid))
            """,
            """
            CREATE TABLE registrations (
                id {id},
                email TEXT NOT NULL,
                device_uid TEXT NOT NULL,
                link_hash TEXT NOT NULL UNIQUE,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL,
                verified_at BIGINT,
                UNIQUE (email, device_uid))
            """,
            "CREATE INDEX registrations_expiry ON registrations(expires_at)",
            """
            CREATE TABLE profiles (
                id {id32},
                member_id BIGINT NOT NULL REFERENCES members(id),
                source_device_uid TEXT NOT NULL,
                name TEXT NOT NULL,
                config TEXT NOT NULL,
                star INTEGER NOT NULL,
                diamand INTEGER NOT NULL,
                total_time INTEGER NOT NULL,
                max_level TEXT NOT NULL,
                create_date TEXT NOT NULL,
                is_deleted INTEGER NOT NULL,
                created_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                UNIQUE (member_id, source_device_uid, create_date))
            """,
            """
            CREATE TABLE profile_history (
                id {id},
                profile_id INTEGER NOT NULL REFERENCES profiles(id),
                mission TEXT NOT NULL,
                mission_level TEXT NOT NULL,
                mission_source INTEGER NOT NULL,
                play_time INTEGER NOT NULL,
                compate_date TEXT NOT NULL,
                received_at BIGINT NOT NULL,
                UNIQUE (profile_id, mission, mission_level, compate_date))
            """,
            """
            CREATE TABLE rate_limits (
                bucket TEXT NOT NULL,
                window_start BIGINT NOT NULL,
                hits INTEGER NOT NULL,
                PRIMARY KEY (bucket, window_start))
            """,
            "CREATE INDEX rate_limits_window ON rate_limits(window_start)",
        ],
        [
            // The confirmation page names the request in the parent's language, and its button carries a one-time token.
            "ALTER TABLE registrations ADD COLUMN app_text_language TEXT NOT NULL DEFAULT ''",
            "ALTER TABLE registrations ADD COLUMN form_hash TEXT",
        ],
        [
            // A request is confirmed only with the code its device shows, and its token goes only to the app holding its secret.
            "ALTER TABLE registrations ADD COLUMN user_code TEXT NOT NULL DEFAULT ''",
            "ALTER TABLE registrations ADD COLUMN secret_hash TEXT",
            "ALTER TABLE registrations ADD COLUMN code_attempts INTEGER NOT NULL DEFAULT 0",
            // A renewed token replaces the previous one once the device has used it.
            "ALTER TABLE member_tokens ADD COLUMN previous_hash TEXT",
            // Tokens now expire counted from their issue: those handed out before count from the upgrade.
            "UPDATE member_tokens SET issued_at = {now_ms}",
        ],
    ];

    /// <summary>
    /// Equals the number of migration arrays, now 3, so adding an array raises it. New changes
    /// belong in a new array at the end: a database that has recorded version 2 won't run that
    /// array again, so an edit there would reach new databases only, and inserting or removing an
    /// array would shift the numbers already recorded.
    /// </summary>
    public static int LatestVersion => Migrations.Length;

    /// <summary>
    /// Brings the database to LatestVersion or leaves its tables and version rows as they were: an
    /// error or a cancellation before the commit drops every pending step. A database at version 1
    /// whose third migration fails therefore stays at 1, not 2. On an up-to-date database the loop
    /// has nothing to do, so calling this again is harmless.
    /// </summary>
    public static async Task MigrateAsync(Database db, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        if (db.Kind == DatabaseKind.Sqlite)
        {
            // Runs before the transaction opens because SQLite can't switch to or from WAL inside
            // one. The mode is stored in the database file, so later connections get it too, and
            // it lets readers carry on while one connection writes.
            await using var wal = c.Command("PRAGMA journal_mode = WAL");
            await wal.ExecuteNonQueryAsync(ct);
        }
        await using var tx = await c.BeginTransactionAsync(ct);
        if (db.Kind == DatabaseKind.Postgres)
        {
            // Several servers may start at once against one database.
            await using var lockCmd = c.Command(tx, "SELECT pg_advisory_xact_lock(7261001)");
            // Waits here until any other server holding the same lock number ends its transaction;
            // commit or rollback releases it, so there is no unlock call. The lock must come
            // before the version is read: a server that waited then sees the rows the first one
            // committed and doesn't run the same CREATE TABLE statements again.
            await lockCmd.ExecuteNonQueryAsync(ct);
        }
        await using (var create = c.Command(tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at BIGINT NOT NULL)"))
            await create.ExecuteNonQueryAsync(ct);
        int current;
        // MAX over an empty table gives NULL, which COALESCE turns into 0, so a new database
        // starts at migration 1. Convert copes with the integer types of both providers, as SQLite
        // returns 64-bit values.
        await using (var q = c.Command(tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version"))
            current = Convert.ToInt32(await q.ExecuteScalarAsync(ct));
        // Refuses to start on tables this build doesn't know: with 3 migrations here, a recorded 4
        // throws before any migration runs.
        if (current > Migrations.Length)
            throw new InvalidOperationException($"The database has schema version {current}, newer than this server ({Migrations.Length}).");
        // Versions count from 1 and the array from 0, hence v - 1. With current = 1, this runs
        // Migrations[1] as version 2, then Migrations[2] as version 3.
        for (int v = current + 1; v <= Migrations.Length; v++)
        {
            foreach (var statement in Migrations[v - 1])
            {
                await using var cmd = c.Command(tx, Dialect(db.Kind, statement));
                await cmd.ExecuteNonQueryAsync(ct);
            }
            // Shares the transaction with the statements it vouches for, so a version is never
            // recorded without its changes, nor the changes kept without their record.
            await using var mark = c.Command(tx, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @t)", ("@v", v), ("@t", Sql.Now()));
            await mark.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Plain text replacement over the whole statement, so a placeholder is filled in wherever it
    /// stands, even within quotes. Both key kinds become the same on SQLite, whose INTEGER PRIMARY
    /// KEY is 64-bit; on PostgreSQL {id32} gives INTEGER, matching profile_history.profile_id, and
    /// {id} gives BIGINT. The closing brace keeps {id} from matching inside {id32}. The time goes
    /// in as a literal number, formatted independently of the server's culture.
    /// </summary>
    static string Dialect(DatabaseKind kind, string sql) => (kind == DatabaseKind.Sqlite
        ? sql.Replace("{id32}", "INTEGER PRIMARY KEY AUTOINCREMENT").Replace("{id}", "INTEGER PRIMARY KEY AUTOINCREMENT")
        : sql.Replace("{id32}", "INTEGER GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY").Replace("{id}", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY"))
        .Replace("{now_ms}", Sql.Now().ToString(System.Globalization.CultureInfo.InvariantCulture));

}
