/*
 * Turns an e-mail address entered on a device into a member access token, and checks that token on
 * later posts. RegisterAsync stores a registration and mails its link, OpenAsync gives the linked
 * page a one-time form token, ConfirmAsync checks that token and the typed code, and
 * VerifyStatusAsync trades the confirmed registration for an access token. From then on
 * AuthenticateAsync identifies the member, and RenewAsync adds a replacement token to the reply
 * when one is due. The steps share nothing in memory: each reads the state the previous one left
 * in the registrations, members and member_tokens tables. Links, secrets and tokens are stored
 * there as digests, so their plain values exist just in the mail, page or reply that carries them.
 * Times are in milliseconds.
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
    /// Called for each mail; its text is joined directly to ConfirmPage, so it must end where a
    /// page name can follow.
    /// </summary>
    readonly Func<string> _linkBase;

    /// <summary>
    /// Part of each mailed link: after a change here, links already in mailboxes still ask for the
    /// old name.
    /// </summary>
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
        if (t.Length is 0 or > 254 || t.Any(char.IsWhiteSpace)) return null;
        // The parser also accepts forms such as an address in angle brackets; comparing its result
        // with the input refuses whatever it had to strip or rewrite.
        if (!MailAddress.TryCreate(t, out var a) || a.Address != t || !string.IsNullOrEmpty(a.DisplayName)) return null;
        int at = t.LastIndexOf('@');
        // Needs at least one character before the last @ and a dot after it, so a bare host name
        // such as localhost is refused.
        if (at < 1 || !t[(at + 1)..].Contains('.')) return null;
        // Lower case makes all spellings of an address share one registration, one member and one
        // set of mail limits. Lookups must go through this method too, or they miss the row.
        return t.ToLowerInvariant();
    }

    /// <summary>The registration secret of a post, or "" when it carries none; null when it carries a malformed one.</summary>
    static string? SecretOf(FormBody form)
    {
        // Three results that callers must keep apart: null is refused with BadSecret, "" goes on
        // without proof, and any other value is digested.
        var secret = form[SecretField];
        if (string.IsNullOrEmpty(secret)) return "";
        return Secrets.LooksLikeToken(secret) ? secret : null;
    }

    public const string SecretField = "RegisterSecret";

    static Reply BadSecret() => Reply.Error(Codes.BadField, $"The field {SecretField} is not a registration secret.");

    /// <summary>The refusal of a request beyond the mails of an address, with the minutes until the window turns.</summary>
    Reply TooMany()
    {
        // Windows are taken to start at whole multiples of their length, so the remainder of now
        // is the time already gone. With a window of 3600 seconds and 3,030,000 ms gone, 570,000
        // ms remain, which is 9.5 minutes and is shown as 10.
        long windowMs = Math.Max(1, _settings.RateWindowSeconds) * 1000L, now = Sql.Now();
        int minutes = (int)Math.Max(1, Math.Ceiling((windowMs - now % windowMs) / 60_000.0));
        return Reply.Message(Codes.TooManyForAddress, $"Too many requests for this address. Please try again in {minutes} minutes.")
            .With("retryMinutes", minutes);
    }

    /// <summary>
    /// Both variants answer with code Ok and the userCode, so the application can show the code
    /// again after a repeated request; the wording alone differs.
    /// </summary>
    static Reply Sent(string email, string userCode, bool again) =>
        Reply.Message(Codes.Ok, (again
                ? $"A confirmation link has already been sent to {email}. Open the latest mail (look in the spam folder too)."
                : $"A confirmation link has been sent to {email}. Open it.") +
            $" The page will ask for this code: {userCode}. Then come back here.")
            .With("userCode", userCode);

    // "MemberRegister.asp": Email, DeviceID and, from current applications, RegisterSecret. Code 0 comes with the userCode
    // the application shows: the mailed page confirms only when the parent types it.
    public async Task<Reply> RegisterAsync(FormBody form, IPAddress? client, CancellationToken ct)
    {
        var f = new Fields(form);
        var emailText = f.Text("Email", 254, allowEmpty: false);
        var device = f.Text("DeviceID", 128, allowEmpty: false);
        if (f.Error != null) return f.Error;
        var email = NormaliseEmail(emailText);
        if (email == null) return Reply.Error(Codes.BadEmail, "This is not a valid e-mail address.");
        var secret = SecretOf(form);
        if (secret == null) return BadSecret();
        // Null records that the application sent no secret; VerifyStatusAsync then lets the
        // RequireSecret setting decide.
        var secretHash = secret.Length == 0 ? null : Secrets.Digest(secret);

        // An IPv4 client seen through an IPv6 socket is mapped back, so it has one counter
        // whichever way it connects. Clients without a known address share the counter "unknown".
        var clientKey = client == null ? "unknown" : (client.IsIPv4MappedToIPv6 ? client.MapToIPv4() : client).ToString();
        // Counts each well-formed attempt, whether or not a mail follows. Unlike the three mail
        // allowances below, this hit is not given back when something later fails.
        if (!await _limiter.TryHitAsync("register-client:" + clientKey, _settings.RegisterPerClient, _settings.RateWindowSeconds, ct))
        {
            _log.LogWarning("MemberRegister: too many attempts from {Client}", clientKey);
            return Reply.Error(Codes.TooManyAttempts, "Too many registration attempts. Please try again later.");
        }

        // Only mails are limited, and only those sent count. Each device has its own allowance, one client address only a
        // share of the address's, and the address as a whole bounds the mails anyone can make it receive. Beyond them the
        // answer says so: only the device already mailed (it proves its secret) hears that its link is still on its way.
        var deviceBucket = "mail-device:" + Secrets.Digest(email + "\n" + device);
        // The line break separates the two parts unambiguously, because a normalised address
        // contains no white space. The digest keeps the address itself out of the limiter's keys.
        var clientBucket = "mail-client:" + Secrets.Digest(email + "\n" + clientKey);
        var addressBucket = "mail-address:" + Secrets.Digest(email);
        // The three allowances are taken in the order device, client, address. A refusal at one
        // step must give back those taken before it, and the window returned here is needed for
        // that.
        if (await _limiter.TryTakeAsync(deviceBucket, _settings.MailsPerDevice, _settings.RateWindowSeconds, ct) is not { } deviceWindow)
        {
            // The secret's digest is part of the condition, so a caller that knows just the
            // address and device gets TooMany instead of the code. Nothing is written, so the link
            // already mailed stays valid.
            var open = secretHash == null ? null : await _db.ReadAsync(async c => await c.ScalarAsync(
                "SELECT user_code FROM registrations WHERE email = @e AND device_uid = @d AND secret_hash = @s AND verified_at IS NULL AND expires_at > @now",
                ("@e", email), ("@d", device), ("@s", secretHash), ("@now", Sql.Now())) as string, ct);
            return string.IsNullOrEmpty(open) ? TooMany() : Sent(email, open, again: true);
        }
        if (await _limiter.TryTakeAsync(clientBucket, _settings.MailsPerAddressPerClient, _settings.RateWindowSeconds, ct) is not { } clientWindow)
        {
            // No mail will go out, so the device must not lose one of its own.
            await _limiter.GiveBackAsync(deviceBucket, deviceWindow, ct);
            _log.LogWarning("MemberRegister: {Client} used its share of the mails for {Email}", clientKey, Secrets.ForLog(email));
            return TooMany();
        }
        if (await _limiter.TryTakeAsync(addressBucket, _settings.MailsPerAddress, _settings.RateWindowSeconds, ct) is not { } addressWindow)
        {
            // The address as a whole is used up; both narrower allowances go back, since this
            // request sends nothing.
            await _limiter.GiveBackAsync(deviceBucket, deviceWindow, ct);
            await _limiter.GiveBackAsync(clientBucket, clientWindow, ct);
            _log.LogWarning("MemberRegister: mail limit reached for {Email}", Secrets.ForLog(email));
            return TooMany();
        }

        // The plain link goes into the mail alone. The table gets its digest, which FindAsync
        // computes again from the link that comes back.
        var link = Secrets.NewToken();
        var userCode = Secrets.NewUserCode();
        long now = Sql.Now();
        // A lifetime of 24 hours, for example, adds 86,400,000 ms.
        long expires = now + _settings.LinkLifetimeHours * 3_600_000L;
        var linkHash = Secrets.Digest(link);
        var language = form["AppTextLanguage"] ?? "";
        // The language is optional information, so an overlong value is dropped and does not fail
        // the registration.
        if (language.Length > 64) language = "";
        // The row is committed before the mail is sent, so the link already works when the mail
        // arrives.
        var id = await _db.WriteAsync(async c =>
        {
            // Links never followed go when they expire; confirmations never collected after a month.
            await c.ExecAsync("DELETE FROM registrations WHERE expires_at < @now AND (verified_at IS NULL OR expires_at < @month)",
                ("@now", now), ("@month", now - 30L * 86_400_000));
            // There is one row for each address and device. A repeated request overwrites it under
            // the same id: the link of the earlier mail stops matching, the count of wrong codes
            // restarts, and a confirmation not yet collected is void.
            return Convert.ToInt64(await c.ScalarAsync(
            """
            INSERT INTO registrations (email, device_uid, link_hash, created_at, expires_at, verified_at, app_text_language, form_hash,
                                       user_code, secret_hash, code_attempts)
            VALUES (@e, @d, @h, @now, @exp, NULL, @lang, NULL, @uc, @s, 0)
            ON CONFLICT (email, device_uid) DO UPDATE SET link_hash = excluded.link_hash, created_at = excluded.created_at,
                expires_at = excluded.expires_at, verified_at = NULL, app_text_language = excluded.app_text_language, form_hash = NULL,
                user_code = excluded.user_code, secret_hash = excluded.secret_hash, code_attempts = 0
            RETURNING id
            """, ("@e", email), ("@d", device), ("@h", linkHash), ("@now", now), ("@exp", expires), ("@lang", language),
            ("@uc", userCode), ("@s", secretHash)));
        }, ct);

        var url = _linkBase() + ConfirmPage + "?code=" + link;
        // The mail goes to the address as typed, without the lower-casing of the stored form.
        if (!await _mailer.SendConfirmationAsync(emailText.Trim(), url, ct))
        {
            // The id alone is not enough: a newer request for the same address and device reuses
            // it with another link hash, and that row must survive.
            await _db.WriteAsync(c => c.ExecAsync("DELETE FROM registrations WHERE id = @id AND link_hash = @h", ("@id", id), ("@h", linkHash)), ct);
            // A mail that was not sent counts against none of the three limits, so the user can
            // try again at once.
            await _limiter.GiveBackAsync(deviceBucket, deviceWindow, ct);
            await _limiter.GiveBackAsync(clientBucket, clientWindow, ct);
            await _limiter.GiveBackAsync(addressBucket, addressWindow, ct);
            return Reply.Error(Codes.MailFailed, "The confirmation mail could not be sent. Please try again later.");
        }
        return Sent(email, userCode, again: false);
    }

    /// <summary>An open registration as its confirmation page shows it.</summary>
    public sealed record Request(long Id, string Email, long CreatedAt, bool Verified, string Language, string Model, string System, string DeviceLanguage);

    /// <summary>
    /// Finds a registration by the digest of its link. Expiry applies to confirmed rows as well, so
    /// an old link gives null even if it was used. The outer join keeps the request visible when
    /// its device has no row in devices.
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
        // Text that cannot be a token is turned away before it costs a database read.
        if (code == null || !Secrets.LooksLikeToken(code)) return null;
        var found = await _db.ReadAsync(c => FindAsync(c, code, ct), ct);
        if (found == null) return null;
        // A null token tells the caller that there is nothing left to confirm.
        if (found.Verified) return (found, null);
        var token = Secrets.NewToken();
        // Each opening overwrites the digest, so when the link is opened twice, the button of the
        // first page gives Stale and that of the second works.
        var set = await _db.WriteAsync(c => c.ExecAsync("UPDATE registrations SET form_hash = @f WHERE id = @id AND verified_at IS NULL",
            ("@f", Secrets.Digest(token)), ("@id", found.Id)), ct);
        // No row changed means the registration stopped being open after the read above; it is
        // then answered like a confirmed one, without a token.
        return set == 1 ? (found, token) : (found with { Verified = true }, null);
    }

    /// <summary>
    /// Stale means the link was found but the page's token is missing or outdated, or the row
    /// changed meanwhile; opening the link again gives a new token if the request is still open.
    /// WrongCode leaves the request open, while Cancelled means it has been deleted.
    /// </summary>
    public enum Outcome { Confirmed, AlreadyConfirmed, Stale, Unknown, WrongCode, Cancelled }

    /// <summary>The button of the page (POST): confirms the registration when the link and its page's token match and the
    /// parent typed the code the asking device shows. Wrong codes are counted; too many cancel the request.</summary>
    public async Task<(Outcome Outcome, Request? Request)> ConfirmAsync(string? code, string? formToken, string? userCode, CancellationToken ct)
    {
        if (code == null || !Secrets.LooksLikeToken(code)) return (Outcome.Unknown, null);
        var found = await _db.ReadAsync(c => FindAsync(c, code, ct), ct);
        if (found == null) return (Outcome.Unknown, null);
        // Checked before the form token, because confirming clears that token: a second press of
        // the button should hear that all is done, not Stale.
        if (found.Verified) return (Outcome.AlreadyConfirmed, found);
        if (formToken == null || !Secrets.LooksLikeToken(formToken)) return (Outcome.Stale, found);
        var formHash = Secrets.Digest(formToken);
        var typed = Secrets.NormaliseUserCode(userCode);
        long now = Sql.Now();
        // The read above ran outside this transaction, so the row is read again here and decided
        // on that state. A return without a commit disposes the transaction and undoes its writes.
        var outcome = await _db.WriteTransactionAsync(async c =>
        {
            await using var tx = await c.BeginTransactionAsync(ct);
            string? stored, expected;
            int attempts;
            await using (var q = c.Command(tx, "SELECT form_hash, user_code, code_attempts FROM registrations WHERE id = @id AND verified_at IS NULL AND expires_at > @now",
                             ("@id", found.Id), ("@now", now)))
            await using (var r = await q.ExecuteReaderAsync(ct))
            {
                // The row was confirmed, deleted or expired since the first read.
                if (!await r.ReadAsync(ct)) return Outcome.Stale;
                stored = r.IsDBNull(0) ? null : r.GetString(0);
                expected = Secrets.NormaliseUserCode(r.Str(1));
                attempts = r.Int(2);
            }
            // Comes before the code check, so that a post from an outdated page does not use up
            // one of the attempts.
            if (stored == null || !Secrets.SameDigest(stored, formHash)) return Outcome.Stale;
            // A request made before device codes existed cannot be told from a stranger's: it has to be made again.
            if (expected == null) return Outcome.Unknown;
            // An empty or unusable code gives null and counts as a wrong one.
            if (typed == null || !Secrets.SameDigest(Secrets.Digest(typed), Secrets.Digest(expected)))
            {
                // The stored count does not yet include this attempt. With CodeAttempts at 5 and 4
                // stored, 4 + 1 reaches the limit and the fifth wrong code cancels. A setting of
                // zero or less acts as 1.
                bool cancel = attempts + 1 >= Math.Max(1, _settings.CodeAttempts);
                await using (var u = c.Command(tx, cancel ? "DELETE FROM registrations WHERE id = @id" : "UPDATE registrations SET code_attempts = code_attempts + 1 WHERE id = @id",
                                 ("@id", found.Id)))
                    await u.ExecuteNonQueryAsync(ct);
                // The attempt failed, but its count or deletion must be kept; without this commit
                // the limit would never be reached.
                await tx.CommitAsync(ct);
                return cancel ? Outcome.Cancelled : Outcome.WrongCode;
            }
            // A member who adds another device already has a row, which stays as it is. Creating
            // it in the transaction that sets verified_at lets VerifyStatusAsync count on finding
            // it.
            await using (var m = c.Command(tx, "INSERT INTO members (email, created_at) VALUES (@e, @now) ON CONFLICT (email) DO NOTHING", ("@e", found.Email), ("@now", now)))
                await m.ExecuteNonQueryAsync(ct);
            int changed;
            // Clearing form_hash uses up the page's token. The conditions repeat what was checked,
            // so the row changes only if it is still in that state.
            await using (var u = c.Command(tx, "UPDATE registrations SET verified_at = @now, form_hash = NULL WHERE id = @id AND form_hash = @f AND verified_at IS NULL",
                             ("@id", found.Id), ("@f", stored), ("@now", now)))
                changed = await u.ExecuteNonQueryAsync(ct);
            // Leaving here also undoes the insert into members.
            if (changed != 1) return Outcome.Stale;
            await tx.CommitAsync(ct);
            return Outcome.Confirmed;
        }, ct);
        if (outcome == Outcome.Confirmed) _log.LogInformation("MemberVerify: {Email} confirmed", Secrets.ForLog(found.Email));
        else if (outcome == Outcome.Cancelled) _log.LogWarning("MemberVerify: a request for {Email} cancelled after {Count} wrong device codes", Secrets.ForLog(found.Email), _settings.CodeAttempts);
        return (outcome, found);
    }

    // "MemberVerifyStatus.asp": Email, DeviceID and RegisterSecret. Code 0 hands out the access token once per confirmation,
    // and only to the application that proves the secret it registered with.
    public async Task<Reply> VerifyStatusAsync(FormBody form, CancellationToken ct)
    {
        var f = new Fields(form);
        var emailText = f.Text("Email", 254, allowEmpty: false);
        var device = f.Text("DeviceID", 128, allowEmpty: false);
        if (f.Error != null) return f.Error;
        var email = NormaliseEmail(emailText);
        if (email == null) return Reply.Error(Codes.BadEmail, "This is not a valid e-mail address.");
        var secret = SecretOf(form);
        if (secret == null) return BadSecret();
        long now = Sql.Now();

        var state = await _db.ReadAsync(async c =>
        {
            await using var cmd = c.Command("SELECT id, expires_at, verified_at, secret_hash FROM registrations WHERE email = @e AND device_uid = @d", ("@e", email), ("@d", device));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            if (!await r.ReadAsync(ct)) return ((long Id, long Expires, long? Verified, string? SecretHash)?)null;
            return (r.Long(0), r.Long(1), r.IsDBNull(2) ? null : r.Long(2), r.IsDBNull(3) ? null : r.GetString(3));
        }, ct);

        // Expiry matters just for an unconfirmed row. A confirmation can still be collected after
        // the link has expired, until the cleanup in RegisterAsync removes it 30 days later.
        if (state is not { } reg || (reg.Verified == null && reg.Expires <= now))
            return Reply.Message(Codes.NotRegistered, $"{email} is not registered on this device yet.");
        if (reg.Verified == null)
            return Reply.Message(Codes.VerificationPending, $"Waiting for confirmation: open the link sent to {email}.");
        // A registration made with a secret needs the same secret now, whatever the settings say.
        // RequireSecret decides only for rows stored without one.
        bool proven = reg.SecretHash == null
            ? !_settings.RequireSecret
            : secret.Length > 0 && Secrets.SameDigest(Secrets.Digest(secret), reg.SecretHash);
        // Uses the same code as a pending confirmation and leaves the row alone, so the
        // application that holds the secret can still collect.
        if (!proven)
            return Reply.Message(Codes.VerificationPending, "Confirmed, but only the application that asked on this device can finish the registration.");

        var token = Secrets.NewToken();
        var issued = await _db.WriteTransactionAsync(async c =>
        {
            await using var tx = await c.BeginTransactionAsync(ct);
            int taken;
            // The delete is also the claim: of two polls arriving together, one removes the row
            // and gets the token. The verified_at condition spares a row that a new registration
            // has reset under the same id since the read.
            await using (var del = c.Command(tx, "DELETE FROM registrations WHERE id = @id AND verified_at IS NOT NULL", ("@id", reg.Id)))
                taken = await del.ExecuteNonQueryAsync(ct);
            if (taken != 1) return ((long Member, bool HasProfiles)?)null; // another request took this confirmation
            long member;
            await using (var m = c.Command(tx, "SELECT id FROM members WHERE email = @e", ("@e", email)))
                member = Convert.ToInt64(await m.ExecuteScalarAsync(ct));
            // A member has one token row per device. Registering a device again replaces its token
            // and clears the previous one, so both older tokens stop working.
            await using (var t = c.Command(tx,
                """
                INSERT INTO member_tokens (member_id, device_uid, token_hash, issued_at, previous_hash) VALUES (@m, @d, @h, @now, NULL)
                ON CONFLICT (member_id, device_uid) DO UPDATE SET token_hash = excluded.token_hash, issued_at = excluded.issued_at, previous_hash = NULL
                """, ("@m", member), ("@d", device), ("@h", Secrets.Digest(token)), ("@now", now)))
                await t.ExecuteNonQueryAsync(ct);
            bool has;
            // Deleted profiles do not count, so a member who has nothing else is reported as
            // having no profile data.
            await using (var p = c.Command(tx, "SELECT COUNT(*) FROM profiles WHERE member_id = @m AND is_deleted = 0", ("@m", member)))
                has = Convert.ToInt64(await p.ExecuteScalarAsync(ct)) > 0;
            await tx.CommitAsync(ct);
            return (member, has);
        }, ct);

        if (issued is not { } done)
            return Reply.Message(Codes.NotRegistered, $"{email} is not registered on this device yet.");
        _log.LogInformation("MemberVerifyStatus: access granted to {Email} on a device", Secrets.ForLog(email));
        return Reply.Message(Codes.Ok, "Registration complete. Welcome to Kelvaro!")
            .With("accessToken", token)
            .With("hasProfileData", done.HasProfiles ? "1" : "0");
    }

    /// <summary>
    /// Stands in for a stored digest when there is none, so that those paths make a comparison too;
    /// its result is ignored.
    /// </summary>
    static readonly string DummyDigest = Secrets.Digest("no member");

    /// <summary>Who a member post comes from: the account, and whether its token is due for renewal.</summary>
    public readonly record struct Access(long Member, string Device, bool RenewDue, string? Previous = null);

    /// <summary>The member whose <c>Email</c> and <c>Password</c> (the access token) the post carries, or the refusal.</summary>
    public Task<(Access Access, Reply? Refusal)> AuthenticateAsync(FormBody form, CancellationToken ct) =>
        _db.ReadAsync(c => AuthenticateAsync(c, form, ct), ct);

    /// <summary>A token opens the account only from the device it was issued to, and only until it expires. The token it
    /// replaced stays good until the device first uses the new one (the reply that carried it may have been lost).</summary>
    public async Task<(Access Access, Reply? Refusal)> AuthenticateAsync(DbConnection c, FormBody form, CancellationToken ct)
    {
        var emailText = form["Email"];
        var password = form["Password"];
        // Member posts name the device DeviceUID, while registration posts name it DeviceID; both
        // are matched against device_uid.
        var device = form["DeviceUID"] ?? "";
        // The same answer serves missing fields, an unknown address, another device and a wrong
        // token, so it does not tell which of them failed.
        var refusal = Reply.Error(Codes.WrongCredentials, "This device is not signed in as a member. Register again to continue.");
        if (string.IsNullOrEmpty(emailText) || string.IsNullOrEmpty(password) || password.Length > 256 || device.Length is 0 or > 128) return (default, refusal);
        var email = NormaliseEmail(emailText);
        var digest = Secrets.Digest(password);
        if (email == null)
        {
            Secrets.SameDigest(digest, DummyDigest);
            return (default, refusal);
        }
        await using var cmd = c.Command(
            "SELECT m.id, t.token_hash, t.previous_hash, t.issued_at FROM members m JOIN member_tokens t ON t.member_id = m.id WHERE m.email = @e AND t.device_uid = @d",
            ("@e", email), ("@d", device));
        long member = 0, issued = 0;
        bool current = false, previous = false, pendingPrevious = false;
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            if (await r.ReadAsync(ct))
            {
                current = Secrets.SameDigest(digest, r.GetString(1));
                // Set while a renewed token has been issued but not yet used; until then the old
                // one is accepted as well.
                pendingPrevious = !r.IsDBNull(2);
                previous = pendingPrevious && Secrets.SameDigest(digest, r.GetString(2));
                member = r.Long(0);
                issued = r.Long(3);
            }
            else Secrets.SameDigest(digest, DummyDigest);
        if (!current && !previous) return (default, refusal);
        long now = Sql.Now(), day = 86_400_000L;
        // Zero or less switches expiry off. Otherwise the time runs from the last issue or
        // renewal: with 90 days, the token is refused from exactly 90 times 86,400,000 ms after
        // issued_at. The limit covers the previous token too.
        if (_settings.TokenLifetimeDays > 0 && issued + _settings.TokenLifetimeDays * day <= now)
            return (default, Reply.Error(Codes.WrongCredentials, "This device's sign-in has expired. Register again to continue."));
        // The first use of the new token proves that it arrived, so the old one ends here. The
        // write goes through _db because the overload above supplies c for reading. Matching
        // token_hash leaves the row alone if the token was replaced meanwhile.
        if (current && pendingPrevious)
            await _db.ExecuteAsync("UPDATE member_tokens SET previous_hash = NULL WHERE member_id = @m AND device_uid = @d AND token_hash = @h",
                [("@m", member), ("@d", device), ("@h", digest)], ct);
        // A device still on the token it had before its renewal missed the reply: it gets another new one.
        if (!current) return (new Access(member, device, true, digest), null);
        // Reached with the current token only, and after any previous one was cleared, which is
        // the state the first update in RenewAsync requires.
        bool due = _settings.TokenRenewDays > 0 && issued + _settings.TokenRenewDays * day <= now;
        return (new Access(member, device, due), null);
    }

    /// <summary>Adds a fresh <c>accessToken</c> to the reply of a post whose token is due for renewal.</summary>
    public async Task<Reply> RenewAsync(Access access, Reply reply, CancellationToken ct)
    {
        // Meant to run after the post has been handled: a reply with any other code carries no new
        // token, and renewal waits for a later post.
        if (!access.RenewDue || reply.Code != Codes.Ok) return reply;
        var token = Secrets.NewToken();
        // Token A is renewed to B and stays as previous. If the reply with B is lost, the device
        // posts A again; Access.Previous is then set, B is overwritten by C, and A stays valid
        // until C is used. In the ordinary case, the IS NULL condition lets just one of two
        // simultaneous posts renew.
        var changed = access.Previous == null
            ? await _db.ExecuteAsync(
                "UPDATE member_tokens SET previous_hash = token_hash, token_hash = @h, issued_at = @now WHERE member_id = @m AND device_uid = @d AND previous_hash IS NULL",
                [("@h", Secrets.Digest(token)), ("@now", Sql.Now()), ("@m", access.Member), ("@d", access.Device)], ct)
            : await _db.ExecuteAsync(
                "UPDATE member_tokens SET token_hash = @h, issued_at = @now WHERE member_id = @m AND device_uid = @d AND previous_hash = @p",
                [("@h", Secrets.Digest(token)), ("@now", Sql.Now()), ("@m", access.Member), ("@d", access.Device), ("@p", access.Previous)], ct);
        // If another post renewed first, no row changes and the token made here was not stored, so
        // it must not be handed out.
        return changed == 1 ? reply.With("accessToken", token) : reply;
    }

    public static async Task<bool> OwnsProfileAsync(DbConnection c, long member, int profileKey, CancellationToken ct)
    {
        // Does not look at is_deleted, so a deleted profile still belongs to its member; callers
        // that need a live one must check that themselves.
        await using var cmd = c.Command("SELECT 1 FROM profiles WHERE id = @k AND member_id = @m", ("@k", profileKey), ("@m", member));
        return await cmd.ExecuteScalarAsync(ct) != null;
    }

    /// <summary>
    /// The wording fits a missing profile and one of another member alike, so the reply does not
    /// reveal which it was.
    /// </summary>
    public static Reply NoSuchProfile() => Reply.Error(Codes.NoSuchProfile, "There is no such profile in this account.");
}
