using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Kelvaro.ContentServer.Hosting;

/// <summary>Every setting of the server, read once at start.</summary>
public sealed class ServerSettings
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    /// <summary>Folder of the SQLite file and the mail outbox.</summary>
    public string DataDir { get; set; } = DefaultDataDir();
    /// <summary>Folder with index.json and the update archives; defaults to DataDir/content.</summary>
    public string? ContentDir { get; set; }
    /// <summary>Listen addresses, ";"-separated.</summary>
    public string? Urls { get; set; }
    /// <summary>Empty: SQLite in DataDir. "Host=..." (Npgsql form) or a postgres:// URI: PostgreSQL. "Data Source=...": SQLite file.</summary>
    public string? Database { get; set; }
    /// <summary>Base URL put into confirmation links, ending in "/Kelvaro/"; defaults to the first listen URL.</summary>
    public string? PublicBaseUrl { get; set; }

    public string? CertificatePath { get; set; }
    public string? CertificatePassword { get; set; }

    public SmtpSettings Smtp { get; set; } = new();
    public UpdateSettings Update { get; set; } = new();

    public int MaxBodyBytes { get; set; } = 64 * 1024;
    /// <summary>Confirmation mails to one address in each window, whatever the device.</summary>
    public int MailsPerAddress { get; set; } = 10;
    /// <summary>Confirmation mails to one address for one device in each window.</summary>
    public int MailsPerDevice { get; set; } = 3;
    /// <summary>Registration attempts of one client address in each window.</summary>
    public int RegisterPerClient { get; set; } = 30;
    public int RateWindowSeconds { get; set; } = 3600;
    /// <summary>Posts to the anonymous device endpoints one client address may send at once (its bucket's size).</summary>
    public int PostsPerClient { get; set; } = 300;
    /// <summary>How fast a client's bucket fills again, in posts per second.</summary>
    public double PostsPerClientPerSecond { get; set; } = 5;
    /// <summary>Usage-log records (pages and actions) kept for one device identity; 0: no cap.</summary>
    public int RecordsPerDevice { get; set; } = 100_000;
    /// <summary>Usage-log records older than this are removed in the background; 0 keeps them.</summary>
    public int LogRetentionDays { get; set; } = 90;
    /// <summary>How often the removal of old records runs.</summary>
    public TimeSpan RetentionSweep { get; set; } = TimeSpan.FromHours(1);
    /// <summary>Addresses and networks (";"- or ","-separated, e.g. "10.0.0.5;192.168.0.0/24") of reverse proxies whose
    /// X-Forwarded-For names the client.</summary>
    public string? TrustedProxies { get; set; }
    /// <summary>Behind nginx: the internal location (e.g. "/kelvaro-content/") over the content folder from which the proxy
    /// sends the archives (X-Accel-Redirect); empty: the server sends them itself.</summary>
    public string? AccelRedirect { get; set; }
    public int LinkLifetimeHours { get; set; } = 24;
    /// <summary>Without SMTP the confirmation link is also written to the log, so the operator can pass it on. The log
    /// then holds live links: off unless asked for.</summary>
    public bool LogLinks { get; set; }
    /// <summary>Confirmation mails to one address that one client address may cause in each window (a share of MailsPerAddress).</summary>
    public int MailsPerAddressPerClient { get; set; } = 3;
    /// <summary>Wrong device codes typed on a confirmation page before its request is cancelled.</summary>
    public int CodeAttempts { get; set; } = 5;
    /// <summary>The access token goes only to a status check proving the secret sent with the registration; false also serves
    /// registrations made without one (older applications), to whoever asks with the address and the device id.</summary>
    public bool RequireSecret { get; set; } = true;
    /// <summary>Days an access token stays valid after it was issued.</summary>
    public int TokenLifetimeDays { get; set; } = 180;
    /// <summary>Days after which a member post in use is answered with a fresh token.</summary>
    public int TokenRenewDays { get; set; } = 30;
    /// <summary>Posts to the member endpoints one client address may send at once, and the refill per second.</summary>
    public int MemberPostsPerClient { get; set; } = 600;
    public double MemberPostsPerClientPerSecond { get; set; } = 10;
    /// <summary>Profiles one account may hold (removed ones included).</summary>
    public int ProfilesPerMember { get; set; } = 50;
    /// <summary>History records one profile may hold.</summary>
    public int HistoryPerProfile { get; set; } = 20_000;
    /// <summary>Usage-log records (pages and actions, all devices together) the server keeps; the oldest go first. 0: no budget.</summary>
    public long UsageRecordBudget { get; set; } = 2_000_000;

    public string EffectiveContentDir => Path.GetFullPath(string.IsNullOrWhiteSpace(ContentDir) ? Path.Combine(DataDir, "content") : ContentDir);

    public string EffectiveUrls => !string.IsNullOrWhiteSpace(Urls) ? Urls!
        : string.IsNullOrWhiteSpace(CertificatePath) ? DefaultUrls : "https://127.0.0.1:5080";

    static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.GetTempPath();
        return Path.Combine(baseDir, "Kelvaro.ContentServer");
    }

    /// <summary>Command-line switches and their configuration keys.</summary>
    public static readonly IReadOnlyDictionary<string, string> Switches = new Dictionary<string, string>
    {
        ["--data-dir"] = "DataDir",
        ["--content-dir"] = "ContentDir",
        ["--urls"] = "Urls",
        ["--database"] = "Database",
        ["--public-url"] = "PublicBaseUrl",
        ["--cert"] = "CertificatePath",
        ["--cert-password"] = "CertificatePassword",
        ["--trusted-proxies"] = "TrustedProxies",
        ["--smtp-host"] = "Smtp:Host",
        ["--smtp-port"] = "Smtp:Port",
        ["--smtp-ssl"] = "Smtp:Ssl",
        ["--smtp-security"] = "Smtp:Security",
        ["--smtp-user"] = "Smtp:User",
        ["--smtp-password"] = "Smtp:Password",
        ["--smtp-from"] = "Smtp:From",
    };

    /// <summary>Reads the settings from configuration keys (file, KELVARO_SERVER_ variables, switches).</summary>
    public static ServerSettings From(IConfiguration c)
    {
        var s = new ServerSettings();
        s.DataDir = Path.GetFullPath(Text(c, "DataDir") ?? s.DataDir);
        s.ContentDir = Text(c, "ContentDir");
        s.Urls = Text(c, "Urls");
        s.Database = Text(c, "Database");
        s.PublicBaseUrl = Text(c, "PublicBaseUrl");
        s.CertificatePath = Text(c, "CertificatePath");
        s.CertificatePassword = Text(c, "CertificatePassword");
        s.Smtp = new SmtpSettings
        {
            Host = Text(c, "Smtp:Host"),
            Port = Int(c, "Smtp:Port") ?? 587,
            Ssl = Bool(c, "Smtp:Ssl") ?? true,
            Security = Text(c, "Smtp:Security") is { } sec
                ? Enum.TryParse<SmtpSecurity>(sec, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed) ? parsed
                    : throw new FormatException($"Smtp:Security: {sec} is none of StartTls, Tls, None.")
                : null,
            User = Text(c, "Smtp:User"),
            Password = Text(c, "Smtp:Password"),
            From = Text(c, "Smtp:From") ?? "kelvaro@localhost",
        };
        // Implicit TLS has a port of its own.
        if (Int(c, "Smtp:Port") == null && s.Smtp.EffectiveSecurity == SmtpSecurity.Tls) s.Smtp.Port = 465;
        var u = new UpdateSettings
        {
            ForceUpdate = Bool(c, "Update:ForceUpdate") ?? false,
            LatestAppVersion = Text(c, "Update:LatestAppVersion"),
            NeedToForce = Bool(c, "Update:NeedToForce"),
            ForceUpdateMessage = Text(c, "Update:ForceUpdateMessage"),
            AndroidUrl = Text(c, "Update:AndroidUrl"),
            IosUrl = Text(c, "Update:IosUrl"),
        };
        foreach (var pair in c.GetSection("Update:Config").GetChildren())
            if (pair.Value != null) u.Config[pair.Key] = pair.Value;
        s.Update = u;
        s.MaxBodyBytes = Int(c, "Limits:MaxBodyBytes") ?? s.MaxBodyBytes;
        s.MailsPerAddress = Int(c, "Limits:MailsPerAddress") ?? s.MailsPerAddress;
        s.MailsPerDevice = Int(c, "Limits:MailsPerDevice") ?? s.MailsPerDevice;
        s.RegisterPerClient = Int(c, "Limits:RegisterPerClient") ?? s.RegisterPerClient;
        s.RateWindowSeconds = Int(c, "Limits:RateWindowSeconds") ?? s.RateWindowSeconds;
        s.PostsPerClient = Int(c, "Limits:PostsPerClient") ?? s.PostsPerClient;
        s.PostsPerClientPerSecond = Double(c, "Limits:PostsPerClientPerSecond") ?? s.PostsPerClientPerSecond;
        s.RecordsPerDevice = Int(c, "Limits:RecordsPerDevice") ?? s.RecordsPerDevice;
        s.LogRetentionDays = Int(c, "Logs:RetentionDays") ?? s.LogRetentionDays;
        s.TrustedProxies = Text(c, "TrustedProxies");
        s.AccelRedirect = Text(c, "Content:AccelRedirect");
        s.LinkLifetimeHours = Int(c, "Member:LinkLifetimeHours") ?? s.LinkLifetimeHours;
        s.LogLinks = Bool(c, "Mail:LogLinks") ?? s.LogLinks;
        s.MailsPerAddressPerClient = Int(c, "Limits:MailsPerAddressPerClient") ?? s.MailsPerAddressPerClient;
        s.CodeAttempts = Int(c, "Member:CodeAttempts") ?? s.CodeAttempts;
        s.RequireSecret = Bool(c, "Member:RequireSecret") ?? s.RequireSecret;
        s.TokenLifetimeDays = Int(c, "Member:TokenLifetimeDays") ?? s.TokenLifetimeDays;
        s.TokenRenewDays = Int(c, "Member:TokenRenewDays") ?? s.TokenRenewDays;
        s.MemberPostsPerClient = Int(c, "Limits:MemberPostsPerClient") ?? s.MemberPostsPerClient;
        s.MemberPostsPerClientPerSecond = Double(c, "Limits:MemberPostsPerClientPerSecond") ?? s.MemberPostsPerClientPerSecond;
        s.ProfilesPerMember = Int(c, "Limits:ProfilesPerMember") ?? s.ProfilesPerMember;
        s.HistoryPerProfile = Int(c, "Limits:HistoryPerProfile") ?? s.HistoryPerProfile;
        s.UsageRecordBudget = Long(c, "Logs:RecordBudget") ?? s.UsageRecordBudget;
        return s;
    }

    static string? Text(IConfiguration c, string key) => string.IsNullOrWhiteSpace(c[key]) ? null : c[key]!.Trim();
    static int? Int(IConfiguration c, string key) => int.TryParse(c[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
    static long? Long(IConfiguration c, string key) => long.TryParse(c[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
    static double? Double(IConfiguration c, string key) =>
        double.TryParse(c[key], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;
    static bool? Bool(IConfiguration c, string key) => c[key]?.Trim().ToLowerInvariant() switch
    {
        "1" or "true" or "yes" or "on" => true,
        "0" or "false" or "no" or "off" => false,
        _ => null,
    };
}

public sealed class SmtpSettings
{
    public string? Host { get; set; }
    public int Port { get; set; } = 587;
    /// <summary>STARTTLS to the mail server (when <see cref="Security"/> is not set).</summary>
    public bool Ssl { get; set; } = true;
    /// <summary>How the connection to the mail server is protected; unset: STARTTLS, or none when <see cref="Ssl"/> is false.</summary>
    public SmtpSecurity? Security { get; set; }
    public SmtpSecurity EffectiveSecurity => Security ?? (Ssl ? SmtpSecurity.StartTls : SmtpSecurity.None);
    public string? User { get; set; }
    public string? Password { get; set; }
    public string From { get; set; } = "kelvaro@localhost";
    public bool Configured => !string.IsNullOrWhiteSpace(Host);
}

/// <summary>STARTTLS (typically port 587), TLS from the first byte (implicit TLS, typically port 465), or none.</summary>
public enum SmtpSecurity { StartTls, Tls, None }

public sealed class UpdateSettings
{
    /// <summary>Ask devices to update the application.</summary>
    public bool ForceUpdate { get; set; }
    /// <summary>When set, only devices whose AppVersion is older are asked.</summary>
    public string? LatestAppVersion { get; set; }
    /// <summary>False makes the update alert declinable; unset sends nothing (the device treats it as forced).</summary>
    public bool? NeedToForce { get; set; }
    public string? ForceUpdateMessage { get; set; }
    public string? AndroidUrl { get; set; }
    public string? IosUrl { get; set; }
    /// <summary>Stored settings handed to every device on an update check.</summary>
    public Dictionary<string, string> Config { get; set; } = new(StringComparer.Ordinal);
}
