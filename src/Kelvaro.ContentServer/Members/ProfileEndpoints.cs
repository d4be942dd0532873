using System.Text.Json.Nodes;
using Kelvaro.ContentServer.Storage;
using Kelvaro.ContentServer.Wire;

namespace Kelvaro.ContentServer.Members;

/// <summary>"MemberProfile.asp" and "MemberProfileHistory.asp": a member's own profiles and their play history.</summary>
public sealed class ProfileEndpoints
{
    readonly Database _db;
    readonly MemberEndpoints _members;
    readonly int _profilesPerMember, _historyPerProfile;

    // A profile's fields are short: a name, a config of a few numbers, and "book,level,cell" of each book begun.
    const int NameMax = 100, ConfigMax = 256, MaxLevelMax = 4096, MissionMax = 64, LevelMax = 128;

    public ProfileEndpoints(Database db, MemberEndpoints members, int profilesPerMember = 50, int historyPerProfile = 20_000)
    {
        _db = db;
        _members = members;
        _profilesPerMember = profilesPerMember <= 0 ? int.MaxValue : profilesPerMember;
        _historyPerProfile = historyPerProfile <= 0 ? int.MaxValue : historyPerProfile;
    }

    static Reply Full(string what) => Reply.Error(Codes.TooManyAttempts, $"This account holds the most {what} the server keeps.", 429);

    public async Task<Reply> ProfileAsync(FormBody form, CancellationToken ct)
    {
        var (access, refusal) = await _members.AuthenticateAsync(form, ct);
        if (refusal != null) return refusal;
        var member = access.Member;
        return await _members.RenewAsync(access, form["action"] switch
        {
            "AProfile" => await AddProfileAsync(member, form, ct),
            "EProfile" => await EditProfileAsync(member, form, ct),
            "GProfile" => await GetProfilesAsync(member, ct),
            null => Reply.Error(Codes.UnknownAction, "The field action is missing."),
            _ => Reply.Error(Codes.UnknownAction, "Unknown action."),
        }, ct);
    }

    public async Task<Reply> HistoryAsync(FormBody form, CancellationToken ct)
    {
        if (form["action"] == "AHistory") return await AddHistoryAsync(form, ct);
        var (access, refusal) = await _members.AuthenticateAsync(form, ct);
        if (refusal != null) return refusal;
        return await _members.RenewAsync(access, form["action"] switch
        {
            "GHistory" => await GetHistoryAsync(access.Member, form, ct),
            null => Reply.Error(Codes.UnknownAction, "The field action is missing."),
            _ => Reply.Error(Codes.UnknownAction, "Unknown action."),
        }, ct);
    }

    // Name, Config, Star, Diamand, TotalTime, MaxLevel, CreateDate. A repeated upload of the same profile
    // (same device and creation time) gives back the key of the first one instead of a copy.
    async Task<Reply> AddProfileAsync(long member, FormBody form, CancellationToken ct)
    {
        var f = new Fields(form);
        var name = f.Text("Name", NameMax);
        var config = f.Text("Config", ConfigMax);
        var star = f.Int("Star");
        var diamand = f.Int("Diamand");
        var total = f.Int("TotalTime");
        var maxLevel = f.Text("MaxLevel", MaxLevelMax);
        var createdAt = f.Date("CreateDate");
        if (f.Error != null) return f.Error;
        var device = form["DeviceUID"] ?? "";
        long now = Sql.Now();
        var created = WireDate.ToStore(createdAt);
        // Counted and added in one statement; a repeated upload of a profile already there still gets its key back.
        var key = await _db.WriteAsync(async c =>
        {
            var added = await c.ScalarAsync(
                """
                INSERT INTO profiles (member_id, source_device_uid, name, config, star, diamand, total_time, max_level, create_date, is_deleted, created_at, updated_at)
                SELECT @m, @d, @n, @c, @s, @di, @t, @ml, @cd, 0, @now, @now WHERE (SELECT COUNT(*) FROM profiles WHERE member_id = @m) < @max
                ON CONFLICT (member_id, source_device_uid, create_date) DO UPDATE SET updated_at = profiles.updated_at
                RETURNING id
                """, ("@m", member), ("@d", device), ("@n", name), ("@c", config), ("@s", star), ("@di", diamand), ("@t", total),
                ("@ml", maxLevel), ("@cd", created), ("@now", now), ("@max", _profilesPerMember));
            added ??= await c.ScalarAsync("SELECT id FROM profiles WHERE member_id = @m AND source_device_uid = @d AND create_date = @cd",
                ("@m", member), ("@d", device), ("@cd", created));
            return added == null ? (int?)null : Convert.ToInt32(added);
        }, ct);
        if (key == null) return Full("profiles");
        return Reply.Ok().With("profileKey", key);
    }

    // ProfileKey, Name, Config, Star, Diamand, TotalTime, MaxLevel, IsDeleted.
    async Task<Reply> EditProfileAsync(long member, FormBody form, CancellationToken ct)
    {
        var f = new Fields(form);
        var key = f.Int("ProfileKey", 1);
        var name = f.Text("Name", NameMax);
        var config = f.Text("Config", ConfigMax);
        var star = f.Int("Star");
        var diamand = f.Int("Diamand");
        var total = f.Int("TotalTime");
        var maxLevel = f.Text("MaxLevel", MaxLevelMax);
        var deleted = f.Flag("IsDeleted");
        if (f.Error != null) return f.Error;
        // Deleting only sets is_deleted and keeps the row with its history. The WHERE does not
        // exclude deleted rows, so an edit with IsDeleted off brings a profile back.
        var changed = await _db.WriteAsync(c => c.ExecAsync(
            """
            UPDATE profiles SET name = @n, config = @c, star = @s, diamand = @di, total_time = @t, max_level = @ml, is_deleted = @del, updated_at = @now
            WHERE id = @k AND member_id = @m
            """, ("@n", name), ("@c", config), ("@s", star), ("@di", diamand), ("@t", total), ("@ml", maxLevel),
            ("@del", deleted ? 1 : 0), ("@now", Sql.Now()), ("@k", key), ("@m", member)), ct);
        // The id matches one row at most; zero means the key is unknown or belongs to another
        // member.
        return changed == 1 ? Reply.Ok() : MemberEndpoints.NoSuchProfile();
    }

    async Task<Reply> GetProfilesAsync(long member, CancellationToken ct)
    {
        var list = await _db.ReadAsync(async c =>
        {
            var items = new JsonArray();
            await using var cmd = c.Command(
                "SELECT id, name, config, star, diamand, total_time, max_level, create_date FROM profiles WHERE member_id = @m AND is_deleted = 0 ORDER BY id LIMIT @max",
                ("@m", member), ("@max", _profilesPerMember));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
                items.Add(new JsonObject
                {
                    ["ProfileKey"] = r.Int(0),
                    ["Name"] = r.Str(1),
                    ["Config"] = r.Str(2),
                    ["Star"] = r.Int(3),
                    ["Diamand"] = r.Int(4),
                    ["TotalTime"] = r.Int(5),
                    ["MaxLevel"] = r.Str(6),
                    ["CreateDate"] = WireDate.StoreToWire(r.Str(7)),
                });
            return items;
        }, ct);
        return Reply.Ok().With("hasData", list.Count > 0 ? "1" : "0").With("profileData", list);
    }

    // ProfileKey, Mission, MissionLevel, MissionSource, PlayTime, CompateDate. A repeated upload of one play is stored once.
    async Task<Reply> AddHistoryAsync(FormBody form, CancellationToken ct)
    {
        var f = new Fields(form);
        var key = f.Int("ProfileKey", 1);
        var mission = f.Text("Mission", MissionMax);
        var level = f.Text("MissionLevel", LevelMax);
        var source = f.Int("MissionSource");
        var played = f.Int("PlayTime");
        var date = f.Date("CompateDate");
        // The member check and the ownership check share one connection: this is the busiest request.
        MemberEndpoints.Access access = default;
        Held? held = null;
        var refusal = await _db.ReadAsync(async c =>
        {
            var (a, denied) = await _members.AuthenticateAsync(c, form, ct);
            access = a;
            if (denied != null) return denied;
            if (f.Error != null) return f.Error;
            if (!await MemberEndpoints.OwnsProfileAsync(c, a.Member, key, ct)) return MemberEndpoints.NoSuchProfile();
            held = await HeldAsync(c, key, ct);
            return held.TryReserve(_historyPerProfile) ? null : Full("history records for this profile");
        }, ct);
        if (refusal != null) return refusal;
        int added;
        try
        {
            added = await _db.ExecuteAsync(
            """
            INSERT INTO profile_history (profile_id, mission, mission_level, mission_source, play_time, compate_date, received_at)
            VALUES (@k, @mi, @l, @s, @p, @d, @now)
            ON CONFLICT (profile_id, mission, mission_level, compate_date) DO NOTHING
            """, [("@k", key), ("@mi", mission), ("@l", level), ("@s", source), ("@p", played), ("@d", WireDate.ToStore(date)), ("@now", Sql.Now())], ct);
        }
        catch
        {
            held!.Release();
            throw;
        }
        if (added == 0) held!.Release(); // a play already stored
        return await _members.RenewAsync(access, Reply.Ok(), ct);
    }

    /// <summary>The history records of a profile, counted from the database when this process first sees it and then
    /// here (counting them for every play would cost the busiest request most of its speed). Servers sharing one
    /// database each count their own, so together they may keep a little more.</summary>
    sealed class Held(long stored)
    {
        long _stored = stored;
        public bool TryReserve(int max)
        {
            if (Interlocked.Increment(ref _stored) <= max) return true;
            Interlocked.Decrement(ref _stored);
            return false;
        }
        public void Release() => Interlocked.Decrement(ref _stored);
    }

    readonly System.Collections.Concurrent.ConcurrentDictionary<int, Held> _held = new();

    async Task<Held> HeldAsync(System.Data.Common.DbConnection c, int key, CancellationToken ct)
    {
        if (_held.TryGetValue(key, out var known)) return known;
        if (_held.Count > 100_000) _held.Clear();
        var stored = Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM profile_history WHERE profile_id = @k", ("@k", key)));
        return _held.GetOrAdd(key, new Held(stored));
    }

    async Task<Reply> GetHistoryAsync(long member, FormBody form, CancellationToken ct)
    {
        var f = new Fields(form);
        var key = f.Int("ProfileKey", 1);
        if (f.Error != null) return f.Error;
        var list = await _db.ReadAsync(async c =>
        {
            if (!await MemberEndpoints.OwnsProfileAsync(c, member, key, ct)) return null;
            var items = new JsonArray();
            await using var cmd = c.Command(
                "SELECT mission, mission_level, mission_source, play_time, compate_date FROM profile_history WHERE profile_id = @k ORDER BY compate_date, id LIMIT @max",
                ("@k", key), ("@max", _historyPerProfile));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
                items.Add(new JsonObject
                {
                    ["Mission"] = r.Str(0),
                    ["MissingLevel"] = r.Str(1),
                    ["MissionSource"] = r.Int(2),
                    ["PlayTime"] = r.Int(3),
                    ["CompateDate"] = WireDate.StoreToWire(r.Str(4)),
                });
            return items;
        }, ct);
        if (list == null) return MemberEndpoints.NoSuchProfile();
        return Reply.Ok().With("hasData", list.Count > 0 ? "1" : "0").With("historyData", list);
    }
}
