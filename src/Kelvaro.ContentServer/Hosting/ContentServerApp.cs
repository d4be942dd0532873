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
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelvaro.ContentServer.Hosting;

/// <summary>Refusal of a setting at start, reported without a stack trace.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>The running server: Kestrel, the endpoints under "/Kelvaro/", and its database.</summary>
public sealed class ContentServerApp : IAsyncDisposable
{
    public const string BasePath = "/Kelvaro/";

    public WebApplication App { get; }
    public Database Database { get; }
    public ServerSettings Settings { get; }
    /// <summary>The first address listened on, e.g. "http://127.0.0.1:5080".</summary>
    public string Address { get; private set; } = "";
    /// <summary>The address followed by "/Kelvaro/".</summary>
    public string BaseUrl => Address.TrimEnd('/') + BasePath;

    ContentServerApp(WebApplication app, Database db, ServerSettings settings)
    {
        App = app;
        Database = db;
        Settings = settings;
    }

    public static async Task<ContentServerApp> StartAsync(ServerSettings settings, Action<ILoggingBuilder>? logging = null, CancellationToken ct = default)
    {
        Directory.CreateDirectory(settings.DataDir);
        Directory.CreateDirectory(settings.EffectiveContentDir);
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
        logging?.Invoke(builder.Logging);
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls(urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes * 2L + 1024;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            if (certificate != null) k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate);
        });

        var db = Database.Create(settings);
        try
        {
            await Schema.MigrateAsync(db, ct);
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
        var app = builder.Build();
        var server = new ContentServerApp(app, db, settings);
        server.Map();
        await app.StartAsync(ct);
        server.Address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kelvaro.ContentServer");
        log.LogInformation("Content server on {Url} ({Database}, content {Content}, mail {Mail})", server.BaseUrl, db.Description,
            settings.EffectiveContentDir, settings.Smtp.Configured ? "SMTP " + settings.Smtp.Host : "outbox " + Path.Combine(settings.DataDir, "outbox"));
        return server;
    }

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

    string LinkBase() => string.IsNullOrWhiteSpace(Settings.PublicBaseUrl)
        ? BaseUrl
        : Settings.PublicBaseUrl!.TrimEnd('/') + "/";

    void Map()
    {
        var loggers = App.Services.GetRequiredService<ILoggerFactory>();
        var log = loggers.CreateLogger("Kelvaro.ContentServer");
        var content = new ContentFolder(Settings.EffectiveContentDir, loggers.CreateLogger<ContentFolder>());
        var update = new UpdateEndpoint(content, Settings.Update);
        var devices = new DeviceEndpoints(Database);
        var limiter = new RateLimiter(Database);
        var mailer = new Mailer(Settings, loggers.CreateLogger<Mailer>());
        var members = new MemberEndpoints(Database, Settings, mailer, limiter, loggers.CreateLogger<MemberEndpoints>(), LinkBase);
        var profiles = new ProfileEndpoints(Database, members);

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

        App.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
                // the device went away
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                if (!ctx.Response.HasStarted)
                    await Write(ctx, Reply.Error(Codes.TooLarge, $"The request is larger than {Settings.MaxBodyBytes} bytes."));
            }
            catch (Exception e)
            {
                log.LogError(e, "{Method} {Path} failed", ctx.Request.Method, ctx.Request.Path);
                if (!ctx.Response.HasStarted)
                    await Write(ctx, Reply.Error(Codes.InternalError, "The server could not handle this request. Please try again later.", 500));
            }
        });

        foreach (var (name, handler) in posts)
            App.MapPost(BasePath + name, async ctx =>
            {
                var (form, refusal) = await FormBody.ReadAsync(ctx.Request, Settings.MaxBodyBytes, ctx.RequestAborted);
                var reply = refusal ?? CheckCommon(form!) ?? await handler(form!, ctx);
                await Write(ctx, reply);
            });

        App.MapGet(BasePath + MemberEndpoints.ConfirmPage, async ctx =>
        {
            var (ok, email) = await members.ConfirmAsync(ctx.Request.Query["code"].FirstOrDefault(), ctx.RequestAborted);
            ctx.Response.StatusCode = ok ? 200 : 404;
            ctx.Response.Headers.CacheControl = "no-store";
            ctx.Response.Headers["Referrer-Policy"] = "no-referrer";
            ctx.Response.ContentType = "text/html; charset=utf-8";
            var text = ok
                ? $"Thank you: {WebUtility.HtmlEncode(email)} is confirmed. You can go back to Kelvaro now."
                : "This confirmation link is not valid any more. Register again in Kelvaro to get a new one.";
            await ctx.Response.WriteAsync($"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Kelvaro</title></head><body><p>{text}</p></body></html>");
        });

        App.MapMethods(BasePath + "{**path}", ["GET", "HEAD"], (HttpContext ctx, string? path) =>
        {
            var file = path == null ? null : content.Resolve(path);
            if (file == null) return Results.NotFound();
            var type = file.EndsWith(".zip", StringComparison.OrdinalIgnoreCase) ? "application/zip"
                : file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "application/json" : "application/octet-stream";
            return Results.File(file, type, enableRangeProcessing: true);
        });

        App.MapPost(BasePath + "{**path}", (HttpContext ctx) =>
            Write(ctx, Reply.Error(Codes.UnknownEndpoint, "Unknown endpoint.", 404)));
    }

    /// <summary>Every post carries the device's common fields.</summary>
    static Reply? CheckCommon(FormBody form)
    {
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
        return ctx.Response.WriteAsync(reply.ToJson());
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await App.StopAsync(TimeSpan.FromSeconds(5));
        }
        finally
        {
            await App.DisposeAsync();
            await Database.DisposeAsync();
        }
    }
}
