/*
 * Checks that concurrent writes neither lose nor spoil one another, on SQLite and on PostgreSQL.
 * Two tests work on the database directly, starting hundreds of inserts at once with a few
 * colliding keys, then compare the outcome of each write with the rows stored. The third goes
 * through a running server and uploads the same plays twice in parallel. The direct tests create
 * and remove their own database and folder, while the server test leaves that to TestServer.
 */
using Kelvaro.ContentServer.Hosting;
using Kelvaro.ContentServer.Storage;
using static Kelvaro.ContentServer.Tests.FakeDevice;

namespace Kelvaro.ContentServer.Tests;

public class StorageTests
{
    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_failing_change_among_concurrent_ones_loses_nothing_else(Backend backend)
    {
        var cs = backend == Backend.Postgres ? await TestServer.NewPostgresDatabaseAsync() : null; // may skip: before the folder
        var dir = Directory.CreateTempSubdirectory("kelvaro-db-").FullName;
        try
        {
            // Opened inside the try, so it is closed before the finally block drops the database
            // and deletes the folder. A null connection string selects SQLite in that folder.
            await using var db = Database.Create(new ServerSettings { DataDir = dir, Database = cs });
            await Schema.MigrateAsync(db);
            // ToList starts all 200 writes before the first is awaited; a lazy sequence would run
            // them one by one. Ten numbers (7, 27, ... 187) share the key "dup".
            var writes = Enumerable.Range(0, 200).Select(i => db.WriteAsync(c => c.ExecAsync(
                "INSERT INTO rate_limits (bucket, window_start, hits) VALUES (@b, 0, 1)",
                ("@b", i % 20 == 7 ? "dup" : "b" + i)))).ToList(); // "dup" collides after its first insert
            var outcomes = new List<bool>();
            // Each write is awaited in its own try, so a failed one does not hide the outcome of
            // the rest.
            foreach (var w in writes)
            {
                try { await w; outcomes.Add(true); }
                catch (Exception) { outcomes.Add(false); }
            }
            // 190 writes have keys of their own, and one of the ten "dup" writes succeeds,
            // whichever comes first.
            Assert.Equal(190 + 1, outcomes.Count(o => o));
            var rows = await db.ReadAsync(async c => Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM rate_limits")));
            Assert.Equal(191, rows);
        }
        finally
        {
            if (cs != null) await TestServer.DropPostgresDatabaseAsync(cs);
            Directory.Delete(dir, true);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_failing_single_statement_among_concurrent_ones_fails_alone(Backend backend)
    {
        // Single statements go without a savepoint (SQLite) or together in one batch (PostgreSQL).
        var cs = backend == Backend.Postgres ? await TestServer.NewPostgresDatabaseAsync() : null; // may skip: before the folder
        var dir = Directory.CreateTempSubdirectory("kelvaro-db-").FullName;
        try
        {
            await using var db = Database.Create(new ServerSettings { DataDir = dir, Database = cs });
            await Schema.MigrateAsync(db);
            // Here 7, 37, ... 277 share "dup": ten of 300, leaving 290 distinct keys.
            var writes = Enumerable.Range(0, 300).Select(i => db.ExecuteAsync(
                "INSERT INTO rate_limits (bucket, window_start, hits) VALUES (@b, 0, 1)", ("@b", i % 30 == 7 ? "dup" : "b" + i))).ToList();
            // Holds the affected row count of each insert, or null where it failed.
            var outcomes = new List<int?>();
            foreach (var w in writes)
            {
                try { outcomes.Add(await w); }
                catch (Exception) { outcomes.Add(null); }
            }
            Assert.Equal(290 + 1, outcomes.Count(o => o == 1));
            // With the 291 successes this makes 300, so no insert reported any other row count.
            Assert.Equal(9, outcomes.Count(o => o == null));
            Assert.Equal(291, await db.ReadAsync(async c => Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM rate_limits"))));
            // Shows that the database still takes writes after the failures, and that the count
            // returned covers all rows changed.
            Assert.Equal(291, await db.ExecuteAsync("UPDATE rate_limits SET hits = 2 WHERE window_start = 0"));
        }
        finally
        {
            if (cs != null) await TestServer.DropPostgresDatabaseAsync(cs);
            Directory.Delete(dir, true);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task Concurrent_uploads_are_all_kept(Backend backend)
    {
        // Needs no cleanup block: disposing the server also drops its database and deletes its
        // folder.
        await using var server = await TestServer.StartAsync(backend);
        var device = new FakeDevice(server.Http, "d");
        await device.RegisterAsync(server, "busy@example.org");
        var key = (await device.PostAsync("MemberProfile.asp", ("action", "AProfile"), ("Name", "K"), ("Config", ""), ("Star", "0"), ("Diamand", "0"),
            ("TotalTime", "0"), ("MaxLevel", ""), ("CreateDate", "01-01-2025 10:00:00"))).GetProperty("profileKey").GetInt32().ToString();
        // Posts i and i + 60 are identical, since only the level varies: 5 and 65 both send "L5".
        // The sequence is lazy and must be enumerated only once, as each pass would post
        // everything again; WhenAll does so and starts them together.
        var posts = Enumerable.Range(0, 120).Select(i => device.PostAsync("MemberProfileHistory.asp", ("action", "AHistory"), ("ProfileKey", key),
            ("Mission", "1"), ("MissionLevel", "L" + (i % 60)), ("MissionSource", "1"), ("PlayTime", "5"), ("CompateDate", "01-01-2025 10:05:00")));
        // A repeated play is answered with success as well, not with an error.
        Assert.All(await Task.WhenAll(posts), r => Assert.Equal(0, Code(r)));
        var history = await device.PostAsync("MemberProfileHistory.asp", ("action", "GHistory"), ("ProfileKey", key));
        Assert.Equal(60, history.GetProperty("historyData").GetArrayLength()); // each play once, however often it was sent
    }
}
