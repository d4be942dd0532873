/*
 * Builds, runs and stops the whole server. StartAsync checks the settings and folders, prepares
 * the database, builds the web application, has Map wire up the services and routes, and then
 * starts listening. A post passes the exception handler, a rate limit where its name calls for
 * one, the form reader and the common-field check before its handler runs, and Write sends the
 * reply. Browser pages, the health check and archive downloads have routes of their own.
 * DisposeAsync stops the requests first and closes the database last, because the background jobs
 * still use it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kelvaro.ContentServer.Content;
using Kelvaro.ContentServer.Devices;
using Kelvaro.ContentServer.Members;
using Kelvaro.ContentServer.Storage;
using Kelvaro.ContentServer.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvaro.ContentServer.Hosting;

/// <summary>Refusal of a setting at start, reported without a stack trace.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>The running server: Kestrel, the endpoints under "/Kelvaro/", and its database.</summary>
public sealed class ContentServerApp : IAsyncDisposable
{
    /// <summary>
    /// Route names are appended directly to this, so it must keep its slashes at both ends.
    /// </summary>
    public const string BasePath = "/Kelvaro/";
    /// <summary>Answers 200 while the server takes requests (for the reverse proxy and the service manager).</summary>
    public const string HealthPath = "/health";
    /// <summary>How long a stopping server waits for the requests in flight.</summary>
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(20);

    public WebApplication App { get; }
    /// <summary>
    /// Owned by this object and closed in DisposeAsync; callers must not dispose it themselves.
    /// </summary>
    public Database Database { get; }
    public ServerSettings Settings { get; }
    /// <summary>The first address listened on, e.g. "http://127.0.0.1:5080".</summary>
    public string Address { get; private set; } = "";
    /// <summary>The address followed by "/Kelvaro/".</summary>
    public string BaseUrl => Address.TrimEnd('/') + BasePath;

    /// <summary>
    /// Private, because an instance is usable only after StartAsync has mapped the routes, started
    /// listening and filled in Address.
    /// </summary>
    ContentServerApp(WebApplication app, Database db, ServerSettings settings)
    {
        App = app;
        Database = db;
        Settings = settings;
    }

    /// <summary>
    /// Folders, proxies and certificate are checked before the database is opened, so a bad setting
    /// stops the start with nothing to clean up. Throws SettingsException for such settings.
    /// </summary>
    public static async Task<ContentServerApp> StartAsync(ServerSettings settings, Action<ILoggingBuilder>? logging = null, CancellationToken ct = default)
    {
        PrivateFiles.CreateDirectory(settings.DataDir);
        PrivateFiles.FixAtStart(settings.DataDir, null);
        Directory.CreateDirectory(settings.EffectiveContentDir);
        // Runs after the folders are created: RealPath follows only links that exist, so checking
        // earlier could miss a clash.
        CheckFolders(settings);
        var proxies = TrustedProxies(settings.TrustedProxies);
        var urls = settings.EffectiveUrls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        X509Certificate2? certificate = LoadCertificate(settings);
        if (certificate == null && urls.Any(u => u.StartsWith("https:", StringComparison.OrdinalIgnoreCase)))
            throw new SettingsException("An https address needs a certificate (--cert FILE.pfx, --cert-password).");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-dd HH:mm:ss "; });
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        // The hosting log names request paths, and the confirmation link carries its code in the query.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        // Called after the defaults above, so the caller can add providers or override the levels
        // and filters.
        logging?.Invoke(builder.Logging);
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // An outer bound, looser than the MaxBodyBytes that FormBody.ReadAsync is given, so
            // that a body slightly over the limit can still be refused there. With MaxBodyBytes at
            // 100,000 Kestrel cuts off at 201,024. The 2L keeps the product in long.
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes * 2L + 1024;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            if (certificate != null) k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate);
        });

        var db = Database.Create(settings);
        try
        {
            await Schema.MigrateAsync(db, ct);
            if (db.Kind == DatabaseKind.Postgres) await SharedBuckets.EnsureAsync(db, ct);
        }
        catch
        {
            // No ContentServerApp exists yet to own the database, so a failed migration has to
            // close it here.
            await db.DisposeAsync();
            throw;
        }
        // On SIGTERM Kestrel takes no new connections and lets the requests in flight finish (their writes included).
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = ShutdownTimeout);
        var app = builder.Build();
        // Must come before Map: middleware runs in the order it is added, and the rate limits and
        // logs there read the client address this step sets.
        if (proxies != null) app.UseForwardedHeaders(proxies);
        var server = new ContentServerApp(app, db, settings);
        server.Map();
        await app.StartAsync(ct);
        // Read after the start, since a port given as 0 is replaced by the real one only when
        // Kestrel has bound it.
        server.Address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kelvaro.ContentServer");
        log.LogInformation("Content server on {Url} ({Database}, content {Content}, mail {Mail})", server.BaseUrl, db.Description,
            settings.EffectiveContentDir, settings.Smtp.Configured ? "SMTP " + settings.Smtp.Host : "outbox " + Path.Combine(settings.DataDir, "outbox"));
        return server;
    }

    /// <summary>Refuses a content folder that would publish the database, its journal files or the mail outbox.</summary>
    static void CheckFolders(ServerSettings s)
    {
        // Links are resolved first, so that a content folder reached through a link is compared by
        // where it really lies.
        var content = RealPath(s.EffectiveContentDir);
        var data = RealPath(s.DataDir);
        var outbox = RealPath(Path.Combine(s.DataDir, "outbox"));
        var dbFile = Database.SqlitePathOf(s) is { } f ? RealPath(f) : null;
        // With data in /srv/k, the content folder /srv/k/content passes, while /srv/k itself or
        // /srv is refused. The outbox is tested in both directions, because a content folder
        // inside it is allowed by the first test. dbFile is null when the settings give no SQLite
        // path.
        string? clash = Within(data, content) ? $"the data folder {s.DataDir}"
            : Within(outbox, content) || Within(content, outbox) ? $"the mail outbox {Path.Combine(s.DataDir, "outbox")}"
            : dbFile != null && Within(dbFile, content) ? $"the database {dbFile}"
            : null;
        if (clash != null)
            throw new SettingsException($"The content folder {s.EffectiveContentDir} would publish {clash}: give --content-dir and --data-dir folders " +
                "that do not lie inside one another (the content folder may lie inside the data folder).");
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies inside it.</summary>
    static bool Within(string path, string folder)
    {
        // Both sides end in one separator before comparing, so /srv/data2 does not count as inside
        // /srv/data, while a folder does count as inside itself. The comparison is case-sensitive.
        var f = folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return (path.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar).StartsWith(f, StringComparison.Ordinal);
    }

    /// <summary>The full path with every link on the way followed (parts that do not exist yet are kept as written).</summary>
    static string RealPath(string path)
    {
        // Walks down from the root one part at a time, so a link in the middle of the path is
        // followed before the parts below it are looked up.
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            // A link may point to another link, so the target is looked at again. The limit of 40
            // ends the walk when links form a circle.
            for (int hops = 0; hops < 40; hops++)
            {
                // DirectoryInfo and FileInfo each report Exists only for their own kind, so the
                // right one has to be chosen first.
                FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
                if (!info.Exists || info.LinkTarget == null) break;
                // A relative target is resolved against the folder holding the link, not the
                // process's working directory.
                next = Path.GetFullPath(info.LinkTarget, Path.GetDirectoryName(next) ?? root);
            }
            current = next;
        }
        return current;
    }

    /// <summary>The forwarded-headers options for the listed proxies, or null when none are listed (the header is then ignored).</summary>
    static ForwardedHeadersOptions? TrustedProxies(string? list)
    {
        if (string.IsNullOrWhiteSpace(list)) return null;
        // With no forward limit the header is read from its right end through as many listed
        // proxies as there are, and the first address not listed becomes the client's.
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = null };
        // The framework lists loopback by default; clearing both lists leaves just what the
        // setting names.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var item in list.Split([';', ',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // An item with a slash that is not a valid network also fails as an address, so it
            // ends in the exception rather than being skipped.
            if (item.Contains('/') && System.Net.IPNetwork.TryParse(item, out var network)) options.KnownIPNetworks.Add(network);
            else if (IPAddress.TryParse(item, out var address)) options.KnownProxies.Add(address);
            else throw new SettingsException($"TrustedProxies: {item} is neither an address nor a network (such as 10.0.0.0/8).");
        }
        return options;
    }

    /// <summary>
    /// Null when no path is set, which StartAsync accepts as long as no https address is listed. A
    /// missing or unreadable file becomes a SettingsException, so it is reported as a setting and
    /// not as a crash.
    /// </summary>
    static X509Certificate2? LoadCertificate(ServerSettings s)
    {
        if (string.IsNullOrWhiteSpace(s.CertificatePath)) return null;
        if (!File.Exists(s.CertificatePath)) throw new SettingsException($"The certificate file {s.CertificatePath} does not exist.");
        try
        {
            return X509CertificateLoader.LoadPkcs12FromFile(s.CertificatePath, s.CertificatePassword);
        }
        catch (CryptographicException e)
        {
            throw new SettingsException($"The certificate {s.CertificatePath} cannot be read (a PKCS#12 file and its password are needed): {e.Message}");
        }
    }

    /// <summary>
    /// Handed to MemberEndpoints as a method, not a value: Map runs before the server listens, when
    /// Address is still empty. A configured public base is used as given apart from its closing
    /// slash, so unlike BaseUrl it gets no "/Kelvaro/" added here.
    /// </summary>
    string LinkBase() => string.IsNullOrWhiteSpace(Settings.PublicBaseUrl)
        ? BaseUrl
        : Settings.PublicBaseUrl!.TrimEnd('/') + "/";

    /// <summary>
    /// Both are set by Map and run background work on the database, so DisposeAsync must end them
    /// before closing it.
    /// </summary>
    LogRetention? _retention;
    UsageBudget? _budget;
    /// <summary>The server-wide bound on stored usage records.</summary>
    public UsageBudget? UsageBudget => _budget;

    // The endpoints any device may post to without an account; each client address has a bucket of them.
    static readonly HashSet<string> Anonymous = new(StringComparer.Ordinal)
        { "Device.asp", "DeviceHistory.asp", "DeviceAction.asp", "DeviceCurrency.asp", "DeviceToken.asp" };

    /// <summary>
    /// Called once, before the application starts. Creating the retention and budget objects
    /// already starts their background work, so the schema must be in place by now.
    /// </summary>
    void Map()
    {
        var loggers = App.Services.GetRequiredService<ILoggerFactory>();
        var log = loggers.CreateLogger("Kelvaro.ContentServer");
        var content = new ContentFolder(Settings.EffectiveContentDir, loggers.CreateLogger<ContentFolder>());
        var update = new UpdateEndpoint(content, Settings.Update);
        // The same directory goes to the endpoints, the retention and the budget. When either job
        // deletes records it calls Forget, which must clear the very counts the endpoints check
        // against.
        var directory = new DeviceDirectory(Database, Settings.RecordsPerDevice, loggers.CreateLogger<DeviceDirectory>());
        _retention = new LogRetention(Database, Settings.LogRetentionDays, Settings.RetentionSweep, directory, loggers.CreateLogger<LogRetention>());
        var budget = new UsageBudget(Database, Settings.UsageRecordBudget, directory, loggers.CreateLogger<UsageBudget>());
        _budget = budget;
        var devices = new DeviceEndpoints(Database, directory, budget);
        var limiter = new RateLimiter(Database);
        // With PostgreSQL several servers may share the database: they share the buckets too.
        var clients = new ClientLimiter(Settings.PostsPerClient, Settings.PostsPerClientPerSecond,
            Database.Kind == DatabaseKind.Postgres ? new SharedBuckets(Database) : null);
        // Member posts draw on a limiter with limits of its own, apart from the anonymous device
        // posts.
        var memberClients = new ClientLimiter(Settings.MemberPostsPerClient, Settings.MemberPostsPerClientPerSecond,
            Database.Kind == DatabaseKind.Postgres ? new SharedBuckets(Database) : null, "member");
        var mailer = new Mailer(Settings, loggers.CreateLogger<Mailer>());
        var members = new MemberEndpoints(Database, Settings, mailer, limiter, loggers.CreateLogger<MemberEndpoints>(), LinkBase);
        var profiles = new ProfileEndpoints(Database, members, Settings.ProfilesPerMember, Settings.HistoryPerProfile);

        // The key is the last part of the route, and it also picks the rate limit below: a new
        // name starting with "Member" gets the member limiter, and one to be limited as a device
        // post must be added to Anonymous. Names are matched with case here, for that choice.
        var posts = new Dictionary<string, Func<FormBody, HttpContext, Task<Reply>>>(StringComparer.Ordinal)
        {
            ["Device.asp"] = (f, c) => devices.RegisterAsync(f, c.RequestAborted),
            ["DeviceHistory.asp"] = (f, c) => devices.HistoryAsync(f, c.RequestAborted),
            ["DeviceAction.asp"] = (f, c) => devices.ActionAsync(f, c.RequestAborted),
            ["DeviceCurrency.asp"] = (f, c) => devices.CurrencyAsync(f, c.RequestAborted),
            ["DeviceToken.asp"] = (f, c) => devices.TokenAsync(f, c.RequestAborted),
            ["CheckUpdate_GooglePlay.asp"] = (f, c) => Task.FromResult(update.Check(f)),
            ["MemberRegister.asp"] = (f, c) => members.RegisterAsync(f, c.Connection.RemoteIpAddress, c.RequestAborted),
            ["MemberVerifyStatus.asp"] = (f, c) => members.VerifyStatusAsync(f, c.RequestAborted),
            ["MemberProfile.asp"] = (f, c) => profiles.ProfileAsync(f, c.RequestAborted),
            ["MemberProfileHistory.asp"] = (f, c) => profiles.HistoryAsync(f, c.RequestAborted),
        };

        // Wraps all the routes mapped below. The order of the catches matters: a body that is too
        // large gets its own reply, then clients that left or stalled are logged quietly, and only
        // then are the remaining bad requests and real failures handled.
        App.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
                log.LogDebug("{Method} {Path}: the client went away", ctx.Request.Method, ctx.Request.Path);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                // Once the response has started its status and headers are already sent, so an
                // error reply can no longer be written.
                if (!ctx.Response.HasStarted)
                    await Write(ctx, Reply.Error(Codes.TooLarge, $"The request is larger than {Settings.MaxBodyBytes} bytes."));
            }
            catch (Exception e) when (IsGoneOrSlow(ctx, e))
            {
                // A client that hangs up mid-request, or sends its body too slowly, is no fault of the server.
                log.LogDebug("{Method} {Path}: the client went away or was too slow ({Error})", ctx.Request.Method, ctx.Request.Path, e.Message);
            }
            catch (BadHttpRequestException e)
            {
                log.LogInformation("{Method} {Path}: malformed request from {Client}: {Error}", ctx.Request.Method, ctx.Request.Path,
                    ctx.Connection.RemoteIpAddress, e.Message);
                if (!ctx.Response.HasStarted)
                    await Write(ctx, Reply.Error(Codes.BadField, "The request is malformed.", 400));
            }
            catch (Exception e)
            {
                log.LogError(e, "{Method} {Path} failed", ctx.Request.Method, ctx.Request.Path);
                if (!ctx.Response.HasStarted)
                    await Write(ctx, Reply.Error(Codes.InternalError, "The server could not handle this request. Please try again later.", 500));
            }
        });

        foreach (var (name, handler) in posts)
        {
            // Null means no limit, which is the case for the update check.
            var bucket = Anonymous.Contains(name) ? clients : name.StartsWith("Member", StringComparison.Ordinal) ? memberClients : null;
            App.MapPost(BasePath + name, async ctx =>
            {
                // Taken before the body is read, so a refused request costs no parsing. With no
                // bucket the left side is null, the pattern does not match, and the request goes
                // on.
                if (bucket != null && await bucket.TryTakeAsync(ctx.Connection.RemoteIpAddress, ctx.RequestAborted) is (false, var wait))
                {
                    ctx.Response.Headers.RetryAfter = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    await Write(ctx, Reply.Error(Codes.TooManyAttempts, "Too many requests from this address. Please try again later.", 429));
                    return;
                }
                var (form, refusal) = await FormBody.ReadAsync(ctx.Request, Settings.MaxBodyBytes, ctx.RequestAborted);
                // Each step runs only if the one before gave no reply. The form is null when there
                // is a refusal, which is why the refusal must come first.
                var reply = refusal ?? CheckCommon(form!) ?? await handler(form!, ctx);
                await Write(ctx, reply);
            });
        }

        // The mailed link opens a page that names the request; only its button (a post with the page's one-time token)
        // confirms, so that a mail filter or a curious click following the link hands nobody the account.
        App.MapGet(BasePath + MemberEndpoints.ConfirmPage, async ctx =>
        {
            // Opening the link changes no account by itself. An unknown code gives 404, a request
            // without a form token shows the page for one already confirmed, and otherwise the
            // page asks, carrying the code and token for the post below.
            var code = ctx.Request.Query["code"].FirstOrDefault();
            var opened = await members.OpenAsync(code, ctx.RequestAborted);
            var language = ConfirmationPages.Choose(ctx.Request.Headers.AcceptLanguage.ToString(), opened?.Request.Language, opened?.Request.DeviceLanguage);
            if (opened is not { } o)
                await Page(ctx, 404, ConfirmationPages.Invalid(language));
            else if (o.FormToken == null)
                await Page(ctx, 200, ConfirmationPages.Already(language));
            else
                await Page(ctx, 200, ConfirmationPages.Ask(language, o.Request, code!, o.FormToken));
        });

        App.MapPost(BasePath + MemberEndpoints.ConfirmPage, async ctx =>
        {
            // The refusal is dropped: an unreadable form reaches ConfirmAsync as nulls. The body
            // limit is a fixed 4096, since this form holds just three short fields.
            var (form, _) = await FormBody.ReadAsync(ctx.Request, 4096, ctx.RequestAborted);
            var (outcome, request) = await members.ConfirmAsync(form?["code"], form?["form"], form?["usercode"], ctx.RequestAborted);
            var language = ConfirmationPages.Choose(ctx.Request.Headers.AcceptLanguage.ToString(), request?.Language, request?.DeviceLanguage);
            // WrongCode shows the form again with the same code and token, so the user can retry.
            // Outcomes without an arm of their own end as 404.
            await (outcome switch
            {
                MemberEndpoints.Outcome.Confirmed => Page(ctx, 200, ConfirmationPages.Confirmed(language, request!.Email)),
                MemberEndpoints.Outcome.WrongCode => Page(ctx, 400, ConfirmationPages.Ask(language, request!, form!["code"]!, form["form"]!, wrongCode: true)),
                MemberEndpoints.Outcome.Cancelled => Page(ctx, 400, ConfirmationPages.Cancelled(language)),
                MemberEndpoints.Outcome.AlreadyConfirmed => Page(ctx, 200, ConfirmationPages.Already(language)),
                MemberEndpoints.Outcome.Stale => Page(ctx, 400, ConfirmationPages.Stale(language)),
                _ => Page(ctx, 404, ConfirmationPages.Invalid(language)),
            });
        });

        // For the reverse proxy: 200 while the server and its database answer, 503 once it is stopping.
        var stopping = App.Lifetime.ApplicationStopping;
        App.MapMethods(HealthPath, ["GET", "HEAD"], async (HttpContext ctx) =>
        {
            ctx.Response.Headers.CacheControl = "no-store";
            ctx.Response.ContentType = "text/plain";
            bool up = !stopping.IsCancellationRequested;
            if (up)
            {
                // The query ends on whichever comes first: the caller leaving, the server
                // stopping, or three seconds passing. The last two give 503; if the caller has
                // left, the exception goes on to the handler above.
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, stopping);
                timeout.CancelAfter(TimeSpan.FromSeconds(3));
                try
                {
                    await Database.ReadAsync(async c => await c.ScalarAsync("SELECT 1") != null, timeout.Token);
                }
                catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
                {
                    log.LogWarning("Health: the database does not answer: {Error}", e.Message);
                    up = false;
                }
            }
            ctx.Response.StatusCode = up ? 200 : 503;
            await ctx.Response.WriteAsync(up ? "ok\n" : "unavailable\n");
        });

        // Only the archives the index lists are served: never whatever else lies in the folder.
        var accel = string.IsNullOrWhiteSpace(Settings.AccelRedirect) ? null : "/" + Settings.AccelRedirect!.Trim('/') + "/";
        // A catch-all route ranks below the fixed ones, so the confirmation page keeps its own
        // GET. A GET on a post name such as Device.asp lands here and gets 404 unless the index
        // lists it.
        App.MapMethods(BasePath + "{**path}", ["GET", "HEAD"], (HttpContext ctx, string? path) =>
        {
            var file = path == null ? null : content.ResolveListed(path);
            if (file == null) return Results.NotFound();
            if (accel != null)
            {
                // The proxy sends the bytes (ranges, caching headers) from its internal location over the same folder.
                var relative = Path.GetRelativePath(Settings.EffectiveContentDir, file).Split(Path.DirectorySeparatorChar);
                // Each part is escaped on its own so the slashes between them survive: "a b/c.zip"
                // becomes "a%20b/c.zip".
                ctx.Response.Headers["X-Accel-Redirect"] = accel + string.Join('/', relative.Select(Uri.EscapeDataString));
                return Results.Empty;
            }
            var type = file.EndsWith(".zip", StringComparison.OrdinalIgnoreCase) ? "application/zip" : "application/octet-stream";
            // Range support lets a device resume a download that broke off.
            return Results.File(file, type, enableRangeProcessing: true);
        });

        // Without this, a post to an unknown name would match the GET route's path and be answered
        // 405 with no JSON body.
        App.MapPost(BasePath + "{**path}", (HttpContext ctx) =>
            Write(ctx, Reply.Error(Codes.UnknownEndpoint, "Unknown endpoint.", 404)));
    }

    /// <summary>
    /// BadHttpRequestException is itself an IOException, so the last line excludes it; otherwise
    /// every malformed request would count as a lost client. A body that ends early has no status
    /// code of its own, hence the test on the message text.
    /// </summary>
    static bool IsGoneOrSlow(HttpContext ctx, Exception e) =>
        ctx.RequestAborted.IsCancellationRequested
        || e is Microsoft.AspNetCore.Connections.ConnectionResetException
        || (e is BadHttpRequestException b && (b.StatusCode == StatusCodes.Status408RequestTimeout
            || b.Message.Contains("Unexpected end of request content", StringComparison.Ordinal)))
        || (e is IOException && e is not BadHttpRequestException);

    /// <summary>
    /// The page's address carries the confirmation code, so it is neither cached nor passed on as a
    /// referrer. The policy allows inline styles and posts to this server, and blocks scripts and
    /// framing; a page that needs more must change it here.
    /// </summary>
    static Task Page(HttpContext ctx, int status, string html)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers["Referrer-Policy"] = "no-referrer";
        ctx.Response.Headers["X-Frame-Options"] = "DENY";
        ctx.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        ctx.Response.ContentType = "text/html; charset=utf-8";
        return ctx.Response.WriteAsync(html);
    }

    /// <summary>Every post carries the device's common fields.</summary>
    static Reply? CheckCommon(FormBody form)
    {
        // The values are dropped, as only the error matters here; null lets the request through.
        // AppVersion, AppTextLanguage and Culture are read again from the form by the handlers
        // that store them.
        var f = new Fields(form);
        f.Text("DeviceUID", 128, allowEmpty: false);
        f.Text("AppVersion", 64);
        f.Text("AppTextLanguage", 64);
        f.Text("Culture", 16);
        return f.Error;
    }

    static Task Write(HttpContext ctx, Reply reply)
    {
        ctx.Response.StatusCode = reply.StatusCode;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        // The reply is turned into bytes first, so that Content-Length can be set before the body
        // is sent.
        var body = reply.ToUtf8();
        ctx.Response.ContentLength = body.Length;
        return ctx.Response.Body.WriteAsync(body).AsTask();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Lets requests in flight finish their writes while the database is still open. The
            // finally block closes the rest even if stopping fails.
            await App.StopAsync(ShutdownTimeout);
        }
        finally
        {
            await App.DisposeAsync();
            // Each of these waits for its running sweep or trim to end, so neither is left
            // querying a closed database.
            if (_retention != null) await _retention.DisposeAsync();
            if (_budget != null) await _budget.DisposeAsync();
            await Database.DisposeAsync();
        }
    }
}
