// Shared by the load test and the scale test (linked into both): the minimal endpoint they compare with, throw-away
// databases on a cluster, the wrk scripts and reading wrk's report.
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

/// <summary>The wrk scripts both tests drive the server with. Each request stands for one of many client addresses
/// (named in <paramref name="clientHeader"/>: the trusted proxy's X-Forwarded-For, or the scale test's nginx header) and
/// for one of the devices.</summary>
static class WrkScripts
{
    static string Common(int clientSpread) => $$"""
        local counter = 0
        function setup(thread)
          thread_count = (thread_count or 0) + 1
          thread:set("id", thread_count)
        end
        function init(args)
          math.randomseed(id * 7919)
        end
        local function client()
          return "10." .. id .. "." .. math.random(0, {{clientSpread}}) .. "." .. math.random(0, 255)
        end
        """;

    static string LuaList(IEnumerable<string> items) => "{ " + string.Join(", ", items.Select(i => "\"" + i + "\"")) + " }";

    public static string History(string[] guids, string device, string clientHeader, int clientSpread) => Common(clientSpread) + "\n" + $$"""
        local guids = {{LuaList(guids)}}
        request = function()
          counter = counter + 1
          local body = "PageStart=Home&PageNext=Menu&TimeEnter=05-03-2024+14%3A07%3A09&TimeExit=05-03-2024+14%3A08%3A00&IsCloseApp=0&AppConfig=Testing&GUID="
            .. guids[(counter + id) % #guids + 1] .. "&GUIDVersion=1&DeviceUID={{device}}&AppVersion=1.0.0&AppTextLanguage=English&Culture=zh-HK"
          return wrk.format("POST", nil, { ["Content-Type"] = "application/x-www-form-urlencoded", ["{{clientHeader}}"] = client() }, body)
        end
        """;

    /// <summary>Plays of a member's profiles, each a new level name (this run's own), so that every post is stored.</summary>
    public static string Plays(int[] keys, (string Email, string Token) member, string device, string clientHeader, int clientSpread) =>
        Common(clientSpread) + "\n" + $$"""
        local keys = {{LuaList(keys.Select(k => k.ToString(CultureInfo.InvariantCulture)))}}
        local tail = "&DeviceUID={{device}}&AppVersion=1.0.0&AppTextLanguage=English&Culture=zh-HK&Email={{Uri.EscapeDataString(member.Email)}}&Password={{Uri.EscapeDataString(member.Token)}}"
        request = function()
          counter = counter + 1
          local body = "action=AHistory&ProfileKey=" .. keys[(counter + id) % #keys + 1] .. "&Mission=12&MissionLevel=L{{Guid.NewGuid().ToString("N")[..8]}}-" .. id .. "-" .. counter
            .. "&MissionSource=1&PlayTime=40&CompateDate=05-03-2024+14%3A07%3A09" .. tail
          return wrk.format("POST", nil, { ["Content-Type"] = "application/x-www-form-urlencoded", ["{{clientHeader}}"] = client() }, body)
        end
        """;
}
