/*
 * Takes a device from an e-mail address to a member's access token, and checks that token on later
 * posts. RegisterAsync stores a registration and has its link mailed, OpenAsync shows the page
 * behind the link, ConfirmAsync handles its button and creates the member, and VerifyStatusAsync,
 * asked by the device, trades the confirmed registration for the token. The registrations row
 * carries the state between these steps: link_hash finds it, form_hash ties it to the page opened
 * last, and verified_at marks it confirmed. Link, page token and access token are stored as
 * digests only, so their plain values exist just in the mail, the page and the reply.
 * AuthenticateAsync and OwnsProfileAsync then serve the endpoints that work on member data.
 */
using System.Data.Common;
using System.Net;
using System.Net.Mail;
using System.Text.Json.Nodes;
using Kelvaro.ContentServer.Hosting;
using Kelvaro.ContentServer.Storage;
using Kelvaro.ContentServer.Wire;
using Microsoft.Extensions.Logging;

namespace Kelvaro.ContentServer.Members;

/// <summary>Registration by e-mail, the confirmation link, and the access check of member posts.</summary>
public sealed class MemberEndpoints
{
    readonly Database _db;
    readonly ServerSettings _settings;
    readonly Mailer _mailer;
    readonly RateLimiter _limiter;
    readonly ILogger _log;
    /// <summary>
    /// Asked anew for each mail. The page name is appended directly, so the base has to end with
    /// its own slash.
    /// </summary>
    readonly Func<string> _linkBase;

    public const string ConfirmPage = "MemberVerify.asp";

    public MemberEndpoints(Database db, ServerSettings settings, Mailer mailer, RateLimiter limiter, ILogger<MemberEndpoints> log, Func<string> linkBase)
    {
        _db = db;
        _settings = settings;
        _mailer = mailer;
        _limiter = limiter;
        _log = log;
        _linkBase = linkBase;
    }

    /// <summary>The address in its stored form, or null when it is no plain e-mail address.</summary>
    public static string? NormaliseEmail(string text)
    {
        var t = text.Trim();
        // Inner white space is refused, which also lets RegisterAsync use a line break as a
        // separator after the address.
        if (t.Length is 0 or > 254 || t.Any(char.IsWhiteSpace)) return null;
        // MailAddress also parses forms with a display name or angle brackets; requiring the
        // parsed address to equal the input lets only the bare address through.
        if (!MailAddress.TryCreate(t, out var a) || a.Address != t || !string.IsNullOrEmpty(a.DisplayName)) return null;
        int at = t.LastIndexOf('@');
        // There must be something before the last @ and a dot after it: the domain "b.c" passes,
        // "localhost" does not.
        if (at < 1 || !t[(at + 1)..].Contains('.')) return null;
        // Lower case makes different spellings of one address meet in the same registration,
        // member and mail allowance.
        return t.ToLowerInvariant();
    }

    // "MemberRegister.asp": Email, DeviceID.
    public async Task<Reply> RegisterAsync(FormBody form, IPAddress? client, CancellationToken ct)
    {
        var f = new Fields(form);
        var emailText = f.Text("Email", 254, allowEmpty: false);
        var device = f.Text("DeviceID", 128, allowEmpty: false);
        if (f.Error != null) return f.Error;
        var email = NormaliseEmail(emailText);
        if (email == null) return Reply.Error(Codes.BadEmail, "This is not a valid e-mail address.");

        // Requests without a known client address share the one key "unknown", and so one limit.
        var clientKey = client?.ToString() ?? "unknown";
        // This limit counts attempts, not mails: it is used up even when no mail goes out, and
        // nothing below gives it back.
        if (!await _limiter.TryHitAsync("register-client:" + clientKey, _settings.RegisterPerClient, _settings.RateWindowSeconds, ct))
        {
            _log.LogWarning("MemberRegister: too many attempts from {Client}", clientKey);
            return Reply.Error(Codes.TooManyAttempts, "Too many registration attempts. Please try again later.");
        }

        // Only mails are limited, and only those sent count: a request beyond the limit is answered as pending, and the
        // link already mailed stays valid. Each device has its own allowance, so requests from elsewhere cannot use up
        // the parent's; the allowance of the address as a whole bounds the mails anyone can make it receive.
        var pending = Reply.Message(Codes.Ok, $"A confirmation link has already been sent to {email}. Open the latest mail (look in the spam folder too), then come back here.");
        // The address holds no white space, so the first line break marks where it ends and two
        // different pairs cannot join into the same text. The digest gives every key the same
        // length, whatever the client sent as device.
        var deviceBucket = "mail-device:" + Secrets.Digest(email + "\n" + device);
        var addressBucket = "mail-address:" + Secrets.Digest(email);
        // The device allowance is taken first and returned if the address allowance is exhausted.
        // The window each call yields is kept, because giving back has to name the window that was
        // charged.
        if (await _limiter.TryTakeAsync(deviceBucket, _settings.MailsPerDevice, _settings.RateWindowSeconds, ct) is not { } deviceWindow)
            return pending;
        if (await _limiter.TryTakeAsync(addressBucket, _settings.MailsPerAddress, _settings.RateWindowSeconds, ct) is not { } addressWindow)
        {
            await _limiter.GiveBackAsync(deviceBucket, deviceWindow, ct);
            _log.LogWarning("MemberRegister: mail limit reached for {Email}", email);
            return pending;
        }

        var link = Secrets.NewToken();
        long now = Sql.Now();
        // Times are in milliseconds: a lifetime of 48 hours adds 48 * 3,600,000 = 172,800,000. The
        // L suffix makes the product 64-bit.
        long expires = now + _settings.LinkLifetimeHours * 3_600_000L;
        var linkHash = Secrets.Digest(link);
        var language = form["AppTextLanguage"] ?? "";
        // The language is only an extra, so an overlong value is dropped instead of failing the
        // registration.
        if (language.Length > 64) language = "";
        // There is one row per address and device. Registering again overwrites it, which ends the
        // earlier link, any page already opened and any confirmation not yet collected. RETURNING
        // gives the id for an insert and an update alike.
        var id = await _db.WriteAsync(async c =>
        {
            // Links never followed go when they expire; confirmations never collected after a month.
            await c.ExecAsync("DELETE FROM registrations WHERE expires_at < @now AND (verified_at IS NULL OR expires_at < @month)",
                ("@now", now), ("@month", now - 30L * 86_400_000));
            return Convert.ToInt64(await c.ScalarAsync(
            """
            INSERT INTO registrations (email, device_uid, link_hash, created_at, expires_at, verified_at, app_text_language, form_hash)
            VALUES (@e, @d, @h, @now, @exp, NULL, @lang, NULL)
            ON CONFLICT (email, device_uid) DO UPDATE SET link_hash = excluded.link_hash, created_at = excluded.created_at,
                expires_at = excluded.expires_at, verified_at = NULL, app_text_language = excluded.app_text_language, form_hash = NULL
            RETURNING id
            """, ("@e", email), ("@d", device), ("@h", linkHash), ("@now", now), ("@exp", expires), ("@lang", language)));
        }, ct);

        // The token consists of letters, digits, '-' and '_' only, so it needs no escaping in the
        // query.
        var url = _linkBase() + ConfirmPage + "?code=" + link;
        // The mail goes to the address as typed, without outer spaces, not to the lower-cased
        // form, since a mail server may tell upper and lower case apart before the @.
        if (!await _mailer.SendConfirmationAsync(emailText.Trim(), url, ct))
        {
            // The test on link_hash spares the row if a newer request for the same address and
            // device has put its own link there in the meantime.
            await _db.WriteAsync(c => c.ExecAsync("DELETE FROM registrations WHERE id = @id AND link_hash = @h", ("@id", id), ("@h", linkHash)), ct);
            await _limiter.GiveBackAsync(deviceBucket, deviceWindow, ct);
            await _limiter.GiveBackAsync(addressBucket, addressWindow, ct);
            return Reply.Error(Codes.MailFailed, "The confirmation mail could not be sent. Please try again later.");
        }
        return Reply.Message(Codes.Ok, $"A confirmation link has been sent to {email}. Open it, then come back here.");
    }

    /// <summary>An open registration as its confirmation page shows it.</summary>
    public sealed record Request(long Id, string Email, long CreatedAt, bool Verified, string Language, string Model, string System, string DeviceLanguage);

    /// <summary>
    /// Looks a registration up by the digest of its link code. An expired row counts as not found
    /// even when it was confirmed. The LEFT JOIN keeps registrations whose device has no row in
    /// devices.
    /// </summary>
    async Task<Request?> FindAsync(DbConnection c, string code, CancellationToken ct)
    {
        await using var q = c.Command(
            """
            SELECT r.id, r.email, r.created_at, r.verified_at, r.app_text_language, d.model, d.os_version, d.app_text_language
            FROM registrations r LEFT JOIN devices d ON d.device_uid = r.device_uid
            WHERE r.link_hash = @h AND r.expires_at > @now
            """, ("@h", Secrets.Digest(code)), ("@now", Sql.Now()));
        await using var r = await q.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new Request(r.Long(0), r.Str(1), r.Long(2), !r.IsDBNull(3), r.Str(4), r.Str(5), r.Str(6), r.Str(7));
    }

    /// <summary>The page behind the mailed link (GET): it names the request and offers the button that confirms it, with a
    /// fresh one-time token. Opening it confirms nothing. Null when the link is unknown, used or expired.</summary>
    public async Task<(Request Request, string? FormToken)?> OpenAsync(string? code, CancellationToken ct)
    {
        // Codes that cannot be a token are turned away before any database access.
        if (code == null || !Secrets.LooksLikeToken(code)) return null;
        var found = await _db.ReadAsync(c => FindAsync(c, code, ct), ct);
        if (found == null) return null;
        // A confirmed registration is still shown, but without a token there is no button to
        // offer.
        if (found.Verified) return (found, null);
        var token = Secrets.NewToken();
        // Each opening overwrites form_hash, so with two pages open only the later one can
        // confirm; the button of the earlier one ends as Stale.
        var set = await _db.WriteAsync(c => c.ExecAsync("UPDATE registrations SET form_hash = @f WHERE id = @id AND verified_at IS NULL",
            ("@f", Secrets.Digest(token)), ("@id", found.Id)), ct);
        // No row changed means the registration was no longer open, for example because another
        // page confirmed it since the read. It is then shown as confirmed.
        return set == 1 ? (found, token) : (found with { Verified = true }, null);
    }

    /// <summary>
    /// Unknown means no live registration has this link. Stale means the link was found but the
    /// page's token is missing, malformed, replaced by a later opening, or lost to a concurrent
    /// change; opening the link again yields a new token.
    /// </summary>
    public enum Outcome { Confirmed, AlreadyConfirmed, Stale, Unknown }

    /// <summary>The button of the page (POST): confirms the registration when the link and its page's token match.</summary>
    public async Task<(Outcome Outcome, Request? Request)> ConfirmAsync(string? code, string? formToken, CancellationToken ct)
    {
        if (code == null || !Secrets.LooksLikeToken(code)) return (Outcome.Unknown, null);
        var found = await _db.ReadAsync(c => FindAsync(c, code, ct), ct);
        if (found == null) return (Outcome.Unknown, null);
        // Tested before the page's token, so pressing the button twice reports AlreadyConfirmed
        // and not Stale.
        if (found.Verified) return (Outcome.AlreadyConfirmed, found);
        if (formToken == null || !Secrets.LooksLikeToken(formToken)) return (Outcome.Stale, found);
        var formHash = Secrets.Digest(formToken);
        long now = Sql.Now();
        // The member and the confirmation are written together or not at all: each return before
        // CommitAsync disposes the transaction and so rolls it back.
        var done = await _db.WriteTransactionAsync(async c =>
        {
            await using var tx = await c.BeginTransactionAsync(ct);
            string? stored;
            await using (var q = c.Command(tx, "SELECT form_hash FROM registrations WHERE id = @id AND verified_at IS NULL AND expires_at > @now",
                             ("@id", found.Id), ("@now", now)))
                stored = await q.ExecuteScalarAsync(ct) as string;
            // Null covers a page never opened as well as a row confirmed, expired or removed since
            // FindAsync read it.
            if (stored == null || !Secrets.SameDigest(stored, formHash)) return false;
            // The address may already belong to a member who is adding another device; that member
            // row is kept.
            await using (var m = c.Command(tx, "INSERT INTO members (email, created_at) VALUES (@e, @now) ON CONFLICT (email) DO NOTHING", ("@e", found.Email), ("@now", now)))
                await m.ExecuteNonQueryAsync(ct);
            int changed;
            await using (var u = c.Command(tx, "UPDATE registrations SET verified_at = @now, form_hash = NULL WHERE id = @id AND form_hash = @f AND verified_at IS NULL",
                             ("@id", found.Id), ("@f", stored), ("@now", now)))
                changed = await u.ExecuteNonQueryAsync(ct);
            // The update repeats the conditions of the SELECT, so of two competing confirmations
            // only one changes the row. The other leaves here, and its member insert is rolled
            // back.
            if (changed != 1) return false;
            await tx.CommitAsync(ct);
            return true;
        }, ct);
        if (!done) return (Outcome.Stale, found);
        _log.LogInformation("MemberVerify: {Email} confirmed", found.Email);
        return (Outcome.Confirmed, found);
    }

    // "MemberVerifyStatus.asp": Email, DeviceID. Code 0 hands out the access token once per confirmation.
    public async Task<Reply> VerifyStatusAsync(FormBody form, CancellationToken ct)
    {
        var f = new Fields(form);
        var emailText = f.Text("Email", 254, allowEmpty: false);
        var device = f.Text("DeviceID", 128, allowEmpty: false);
        if (f.Error != null) return f.Error;
        var email = NormaliseEmail(emailText);
        if (email == null) return Reply.Error(Codes.BadEmail, "This is not a valid e-mail address.");
        long now = Sql.Now();

        var state = await _db.ReadAsync(async c =>
        {
            await using var cmd = c.Command("SELECT id, expires_at, verified_at FROM registrations WHERE email = @e AND device_uid = @d", ("@e", email), ("@d", device));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return ((long Id, long Expires, long? Verified)?)null;
            return (r.Long(0), r.Long(1), r.IsDBNull(2) ? null : r.Long(2));
        }, ct);

        // Expiry matters only before confirmation: a confirmed row can still be collected after
        // expires_at, as long as the clean-up in RegisterAsync has not removed it.
        if (state is not { } reg || (reg.Verified == null && reg.Expires <= now))
            return Reply.Message(Codes.NotRegistered, $"{email} is not registered on this device yet.");
        if (reg.Verified == null)
            return Reply.Message(Codes.VerificationPending, $"Waiting for confirmation: open the link sent to {email}.");

        // The plain token appears only in the reply below; the database gets its digest. A device
        // that loses it has to register again.
        var token = Secrets.NewToken();
        var issued = await _db.WriteTransactionAsync(async c =>
        {
            await using var tx = await c.BeginTransactionAsync(ct);
            int taken;
            // Deleting the row is how a request claims the confirmation. Two polls may both have
            // read it as confirmed, but only the one that deletes it goes on to issue a token.
            await using (var del = c.Command(tx, "DELETE FROM registrations WHERE id = @id AND verified_at IS NOT NULL", ("@id", reg.Id)))
                taken = await del.ExecuteNonQueryAsync(ct);
            if (taken != 1) return ((long Member, bool HasProfiles)?)null; // another request took this confirmation
            long member;
            // The member exists by now, since ConfirmAsync inserts it in the same transaction that
            // sets verified_at.
            await using (var m = c.Command(tx, "SELECT id FROM members WHERE email = @e", ("@e", email)))
                member = Convert.ToInt64(await m.ExecuteScalarAsync(ct));
            // One token per member and device: a new one replaces this device's old one and leaves
            // the member's other devices signed in.
            await using (var t = c.Command(tx,
                """
                INSERT INTO member_tokens (member_id, device_uid, token_hash, issued_at) VALUES (@m, @d, @h, @now)
                ON CONFLICT (member_id, device_uid) DO UPDATE SET token_hash = excluded.token_hash, issued_at = excluded.issued_at
                """, ("@m", member), ("@d", device), ("@h", Secrets.Digest(token)), ("@now", now)))
                await t.ExecuteNonQueryAsync(ct);
            bool has;
            await using (var p = c.Command(tx, "SELECT COUNT(*) FROM profiles WHERE member_id = @m AND is_deleted = 0", ("@m", member)))
                has = Convert.ToInt64(await p.ExecuteScalarAsync(ct)) > 0;
            await tx.CommitAsync(ct);
            return (member, has);
        }, ct);

        if (issued is not { } done)
            return Reply.Message(Codes.NotRegistered, $"{email} is not registered on this device yet.");
        _log.LogInformation("MemberVerifyStatus: access granted to {Email} on a device", email);
        return Reply.Message(Codes.Ok, "Registration complete. Welcome to Kelvaro!")
            .With("accessToken", token)
            .With("hasProfileData", done.HasProfiles ? "1" : "0");
    }

    /// <summary>
    /// Stands in where no stored digest is at hand, so those refusals do a comparison too. It is
    /// made by Digest and thus has the length of the stored ones; FixedTimeEquals returns at once
    /// on unequal lengths.
    /// </summary>
    static readonly string DummyDigest = Secrets.Digest("no member");

    /// <summary>The member whose <c>Email</c> and <c>Password</c> (the access token) the post carries, or the refusal.</summary>
    public Task<(long Member, Reply? Refusal)> AuthenticateAsync(FormBody form, CancellationToken ct) =>
        _db.ReadAsync(c => AuthenticateAsync(c, form, ct), ct);

    /// <summary>
    /// For callers that already hold a connection and want to run more queries on it. The member id
    /// may be used only when Refusal is null.
    /// </summary>
    public async Task<(long Member, Reply? Refusal)> AuthenticateAsync(DbConnection c, FormBody form, CancellationToken ct)
    {
        var emailText = form["Email"];
        var password = form["Password"];
        // One refusal serves every cause, so the reply does not reveal whether the address belongs
        // to a member.
        var refusal = Reply.Error(Codes.WrongCredentials, "This device is not signed in as a member. Register again to continue.");
        if (string.IsNullOrEmpty(emailText) || string.IsNullOrEmpty(password) || password.Length > 256) return (0, refusal);
        var email = NormaliseEmail(emailText);
        var digest = Secrets.Digest(password);
        if (email == null)
        {
            Secrets.SameDigest(digest, DummyDigest);
            return (0, refusal);
        }
        await using var cmd = c.Command("SELECT m.id, t.token_hash FROM members m JOIN member_tokens t ON t.member_id = m.id WHERE m.email = @e", ("@e", email));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        long found = 0;
        bool any = false;
        // A member has one token per device and the post does not say which is meant, so each is
        // compared. The loop does not stop at a match, which keeps its length independent of the
        // matching position.
        while (await r.ReadAsync(ct))
        {
            any = true;
            if (Secrets.SameDigest(digest, r.GetString(1))) found = r.Long(0);
        }
        if (!any) Secrets.SameDigest(digest, DummyDigest);
        // Zero stands for no match, which relies on member ids not being zero.
        return found != 0 ? (found, (Reply?)null) : (0L, refusal);
    }

    /// <summary>
    /// Deleted profiles count as owned too, since is_deleted is not looked at.
    /// </summary>
    public static async Task<bool> OwnsProfileAsync(DbConnection c, long member, int profileKey, CancellationToken ct)
    {
        await using var cmd = c.Command("SELECT 1 FROM profiles WHERE id = @k AND member_id = @m", ("@k", profileKey), ("@m", member));
        return await cmd.ExecuteScalarAsync(ct) != null;
    }

    /// <summary>
    /// Used alike for a missing profile and one of another member, so the reply does not tell them
    /// apart.
    /// </summary>
    public static Reply NoSuchProfile() => Reply.Error(Codes.NoSuchProfile, "There is no such profile in this account.");
}
