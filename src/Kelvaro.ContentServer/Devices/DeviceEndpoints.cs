/*
 * Handles the posts a device makes about itself: registration, page history, actions, store
 * currency and push token. Each handler reads its fields through Fields and returns the error
 * found there before touching the database. Registration, currency and token are upserts keyed by
 * the device's uid, so repeating them updates one row. History and action records are appended
 * through StoreAsync, which first takes a place under the device's cap and then one in the
 * server-wide budget, and gives both back if the insert fails.
 */
using Kelvaro.ContentServer.Members;
using Kelvaro.ContentServer.Storage;
using Kelvaro.ContentServer.Wire;

namespace Kelvaro.ContentServer.Devices;

/// <summary>Device identity, usage logs, store currency and push tokens.</summary>
public sealed class DeviceEndpoints
{
    readonly Database _db;
    readonly DeviceDirectory _devices;
    /// <summary>
    /// Null means no server-wide bound: StoreAsync then applies the per-device cap alone.
    /// </summary>
    readonly UsageBudget? _budget;

    // What the application sends: page and action names, ids, a short config, an OS or model text.
    const int Short = 128, Long = 256, Id = 64;

    public DeviceEndpoints(Database db, DeviceDirectory devices, UsageBudget? budget = null)
    {
        _db = db;
        _devices = devices;
        _budget = budget;
    }

    const string HistoryInsert =
        """
        INSERT INTO device_history (device_id, guid, guid_version, page_start, page_next, time_enter, time_exit, is_close_app, app_config, app_version, received_at)
        VALUES (@d, @g, @gv, @ps, @pn, @te, @tx, @cl, @cfg, @app, @now)
        """;

    const string ActionInsert =
        """
        INSERT INTO device_actions (device_id, guid, guid_version, action, action_type, action_date, reference, app_config, app_version, received_at)
        VALUES (@d, @g, @gv, @a, @t, @dt, @r, @cfg, @app, @now)
        """;

    /// <summary>
    /// Refusal for the per-device cap, with status 429. StoreAsync words the refusal for the
    /// server-wide budget differently, so the two can be told apart.
    /// </summary>
    static Reply Full() => Reply.Error(Codes.TooManyAttempts, "This device has sent more records than the server keeps. Please try again later.", 429);

    /// <summary>Stores one usage record of <paramref name="guid"/> unless its device has reached the cap.</summary>
    async Task<Reply> StoreAsync(string guid, string sql, Func<long?, (string, object?)[]> parameters, CancellationToken ct)
    {
        // The entry is shared by concurrent requests of the same GUID, so its count must be
        // changed through TryReserve and Release. Its Id may be null, which is passed on to the
        // insert.
        var device = await _devices.GetAsync(guid, ct);
        // The place is taken before the insert, so parallel requests cannot all pass on the same
        // last free place. A refused TryReserve has already undone its own count, so there is
        // nothing to release here.
        if (!device.TryReserve(_devices.Cap))
        {
            _devices.LogRefusal(guid, device);
            return Full();
        }
        if (_budget != null && !_budget.TryAdmit())
        {
            // The device's place was taken just above. Without this, each refusal by the budget
            // would use up the device's cap with no record stored.
            device.Release();
            return Reply.Error(Codes.TooManyAttempts, "The server keeps no more usage records for now. Please try again later.", 429);
        }
        try
        {
            await _db.ExecuteAsync(sql, parameters(device.Id), ct);
        }
        catch
        {
            // A failed or cancelled insert stored nothing as far as the caller knows, so both
            // counts go back. TryAdmit also counted the record as in flight, and Release clears
            // that too.
            device.Release();
            _budget?.Release();
            throw;
        }
        // Ends the in-flight count but keeps the admission, which goes on counting towards the
        // budget. Every successful TryAdmit must be followed by exactly one of Stored or Release,
        // or the estimate drifts.
        _budget?.Stored();
        return Reply.Ok();
    }

    // "Device.asp": DeviceID, Type, Version, Model, ScreenRes, DeviceVecdorUID, Location, Token, AppStore.
    // A device keeps its GUID; each registration raises GUIDVersion.
    public async Task<Reply> RegisterAsync(FormBody form, CancellationToken ct)
    {
        var f = new Fields(form);
        var uid = f.Text("DeviceID", Short, allowEmpty: false);
        var type = f.Optional("Type", Short);
        var version = f.Optional("Version", Long);
        var model = f.Optional("Model", Long);
        var screen = f.Optional("ScreenRes", Short);
        var vendor = f.Optional("DeviceVecdorUID", Short);
        var location = f.Optional("Location", Short);
        var token = f.Optional("Token", 4096);
        var store = f.Optional("AppStore", Short);
        if (f.Error != null) return f.Error;
        long now = Sql.Now();
        // One statement inserts or updates, so two registrations of the same uid cannot create two
        // rows. The new GUID is used only on insert; on conflict guid and created_at stay out of
        // the SET list. A first registration returns version 1, and the next returns the same GUID
        // with version 2. The token is stored as a digest, or as an empty text when none was sent.
        var (guid, guidVersion) = await _db.WriteAsync(async c =>
        {
            await using var cmd = c.Command(
                """
                INSERT INTO devices (device_uid, guid, guid_version, device_type, os_version, model, screen_res, vendor_id, location,
                                     token_digest, app_store, app_version, app_text_language, culture, created_at, updated_at)
                VALUES (@uid, @guid, 1, @type, @ver, @model, @screen, @vendor, @loc, @tok, @store, @app, @lang, @cul, @now, @now)
                ON CONFLICT (device_uid) DO UPDATE SET guid_version = devices.guid_version + 1,
                    device_type = excluded.device_type, os_version = excluded.os_version, model = excluded.model,
                    screen_res = excluded.screen_res, vendor_id = excluded.vendor_id, location = excluded.location,
                    token_digest = excluded.token_digest, app_store = excluded.app_store, app_version = excluded.app_version,
                    app_text_language = excluded.app_text_language, culture = excluded.culture, updated_at = excluded.updated_at
                RETURNING guid, guid_version
                """,
                ("@uid", uid), ("@guid", Guid.NewGuid().ToString("D")), ("@type", type), ("@ver", version), ("@model", model),
                ("@screen", screen), ("@vendor", vendor), ("@loc", location), ("@tok", token.Length == 0 ? "" : Secrets.Digest(token)),
                ("@store", store), ("@app", form["AppVersion"] ?? ""), ("@lang", form["AppTextLanguage"] ?? ""), ("@cul", form["Culture"] ?? ""), ("@now", now));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            // RETURNING yields one row on both the insert and the conflict path, so the result of
            // the read is not checked.
            await r.ReadAsync(ct);
            return (r.GetString(0), r.Long(1));
        }, ct);
        // The version goes out as text, and the record handlers read it back as text of up to 16
        // characters, without comparing it with the stored one.
        return Reply.Ok().With("GUID", guid).With("GUIDVersion", guidVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // A record whose identity this server does not know (its database was replaced, say) is still kept, under the
    // identity it claims: the device would otherwise offer it again and again, ahead of every later record.

    // "DeviceHistory.asp": PageStart, PageNext, TimeEnter, TimeExit, IsCloseApp, AppConfig, GUID, GUIDVersion.
    public async Task<Reply> HistoryAsync(FormBody form, CancellationToken ct)
    {
        var f = new Fields(form);
        var start = f.Text("PageStart", Short);
        var next = f.Text("PageNext", Short);
        var enter = f.Date("TimeEnter");
        var exit = f.Date("TimeExit");
        var close = f.Flag("IsCloseApp");
        var config = f.Optional("AppConfig", Short);
        var guid = f.Text("GUID", Id, allowEmpty: false);
        var guidVersion = f.Text("GUIDVersion", 16);
        if (f.Error != null) return f.Error;
        // The lambda runs inside StoreAsync once the device's id is known, and not at all for a
        // refused record. received_at is therefore the server's time of storing, which retention
        // and trimming go by, not the device's own TimeEnter or TimeExit.
        return await StoreAsync(guid, HistoryInsert, device => [("@d", device), ("@g", guid), ("@gv", guidVersion), ("@ps", start), ("@pn", next),
            ("@te", WireDate.ToStore(enter)), ("@tx", WireDate.ToStore(exit)), ("@cl", close ? 1 : 0), ("@cfg", config),
            ("@app", form["AppVersion"] ?? ""), ("@now", Sql.Now())], ct);
    }

    // "DeviceAction.asp": Action, Type, Date, Reference, AppConfig, GUID, GUIDVersion.
    public async Task<Reply> ActionAsync(FormBody form, CancellationToken ct)
    {
        var f = new Fields(form);
        var action = f.Text("Action", Short, allowEmpty: false);
        var type = f.Optional("Type", Short);
        var date = f.Date("Date");
        var reference = f.Optional("Reference", Long);
        var config = f.Optional("AppConfig", Short);
        var guid = f.Text("GUID", Id, allowEmpty: false);
        var guidVersion = f.Text("GUIDVersion", 16);
        if (f.Error != null) return f.Error;
        // Same path and same counts as a history record: the per-device cap and the budget cover
        // both tables together.
        return await StoreAsync(guid, ActionInsert, device => [("@d", device), ("@g", guid), ("@gv", guidVersion), ("@a", action), ("@t", type),
            ("@dt", WireDate.ToStore(date)), ("@r", reference), ("@cfg", config), ("@app", form["AppVersion"] ?? ""), ("@now", Sql.Now())], ct);
    }

    // "DeviceCurrency.asp": DeviceID, Currency, DeviceOS. Code 1 = accepted.
    public async Task<Reply> CurrencyAsync(FormBody form, CancellationToken ct)
    {
        var f = new Fields(form);
        var uid = f.Text("DeviceID", Short, allowEmpty: false);
        var currency = f.Text("Currency", 16, allowEmpty: false).Trim();
        var os = f.Optional("DeviceOS", 32);
        if (f.Error != null) return f.Error;
        // Checked after trimming, and any mix of ASCII letters and digits passes; there is no list
        // of known currencies. The value is stored in upper case, so " usd " and "USD" both end up
        // as USD.
        if (!currency.All(char.IsAsciiLetterOrDigit)) return Reply.Error(Codes.BadField, "The field Currency is not a currency code.");
        await _db.WriteAsync(c => c.ExecAsync(
            """
            INSERT INTO device_currency (device_uid, currency, device_os, updated_at) VALUES (@d, @c, @os, @now)
            ON CONFLICT (device_uid) DO UPDATE SET currency = excluded.currency, device_os = excluded.device_os, updated_at = excluded.updated_at
            """, ("@d", uid), ("@c", currency.ToUpperInvariant()), ("@os", os), ("@now", Sql.Now())), ct);
        return Reply.Ok(Codes.Accepted);
    }

    // "DeviceToken.asp": DeviceID, DeviceToken, DeviceOS. Code 1 = accepted. Only the token's digest is kept.
    public async Task<Reply> TokenAsync(FormBody form, CancellationToken ct)
    {
        var f = new Fields(form);
        var uid = f.Text("DeviceID", Short, allowEmpty: false);
        var token = f.Text("DeviceToken", 4096, allowEmpty: false);
        var os = f.Optional("DeviceOS", 32);
        if (f.Error != null) return f.Error;
        // One row per uid: a new token replaces the digest of the last one. The uid need not be
        // registered, as nothing here looks it up in devices.
        await _db.WriteAsync(c => c.ExecAsync(
            """
            INSERT INTO device_push_tokens (device_uid, token_digest, device_os, updated_at) VALUES (@d, @t, @os, @now)
            ON CONFLICT (device_uid) DO UPDATE SET token_digest = excluded.token_digest, device_os = excluded.device_os, updated_at = excluded.updated_at
            """, ("@d", uid), ("@t", Secrets.Digest(token)), ("@os", os), ("@now", Sql.Now())), ct);
        return Reply.Ok(Codes.Accepted);
    }
}
