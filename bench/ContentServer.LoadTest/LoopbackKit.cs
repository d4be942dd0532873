// Shared by the load test and the scale test (linked into both): the minimal endpoint they compare with, throw-away
// databases on a cluster, and reading wrk's report.
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;

static class LoopbackKit
{
    /// <summary>The same request, the same small JSON reply, nothing else; its base URL ends in "/".</summary>
    public static async Task<(WebApplication App, string Url)> StartMinimalAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        var app = builder.Build();
        var reply = Encoding.UTF8.GetBytes("{\"result\":{\"code\":0}}");
        app.MapPost("/min", async ctx =>
        {
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-store";
            await ctx.Response.Body.WriteAsync(reply);
        });
        await app.StartAsync();
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, url.TrimEnd('/') + "/");
    }

    /// <summary>An empty database of its own on the cluster (dropped with <see cref="DropDatabaseAsync"/>); its connection string.</summary>
    public static async Task<string> FreshDatabaseAsync(string cs, string prefix)
    {
        var name = prefix + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(cs))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(cs) { Database = name }.ConnectionString;
    }

    public static async Task DropDatabaseAsync(string cs)
    {
        var b = new NpgsqlConnectionStringBuilder(cs);
        var name = b.Database;
        b.Database = "postgres";
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(b.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>A latency percentile of wrk's --latency report, in milliseconds.</summary>
    public static double WrkLatency(string output, string percentile)
    {
        var m = Regex.Match(output, @"^\s*" + percentile + @"%\s+([\d.]+)(us|ms|s)\s*$", RegexOptions.Multiline);
        var v = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return m.Groups[2].Value switch { "us" => v / 1000, "s" => v * 1000, _ => v };
    }

    /// <summary>Requests per second, requests in all, and the answers that were not 2xx or 3xx, from wrk's report.</summary>
    public static (double Rps, long Total, long Failed) WrkCounts(string output) =>
        (double.Parse(Regex.Match(output, @"Requests/sec:\s+([\d.]+)").Groups[1].Value, CultureInfo.InvariantCulture),
         long.Parse(Regex.Match(output, @"(\d+) requests in").Groups[1].Value, CultureInfo.InvariantCulture),
         Regex.Match(output, @"Non-2xx or 3xx responses: (\d+)") is { Success: true } b ? long.Parse(b.Groups[1].Value, CultureInfo.InvariantCulture) : 0);
}
