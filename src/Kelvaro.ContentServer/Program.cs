using Kelvaro.ContentServer.Hosting;
using Microsoft.Extensions.Configuration;

namespace Kelvaro.ContentServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("""
                Kelvaro content server
                  --data-dir DIR        database file and mail outbox (default: ~/.local/share/Kelvaro.ContentServer)
                  --content-dir DIR     update archives with index.json (default: DATA/content)
                  --urls URLS           listen addresses, ';'-separated (default: http://127.0.0.1:5080)
                  --database CS         PostgreSQL ("Host=...;Database=...;Username=...;Password=...") or SQLite ("Data Source=FILE")
                  --public-url URL      base of the confirmation links (default: the first listen address + /Kelvaro/)
                  --cert FILE.pfx       serve HTTPS with this certificate; --cert-password PW
                  --trusted-proxies L   reverse proxies (addresses or networks, ';'-separated) whose X-Forwarded-For names the client
                  --smtp-host H  --smtp-port P  --smtp-ssl true|false  --smtp-user U  --smtp-password PW  --smtp-from ADDR
                  --config FILE.json    further settings (see docs/content-server.md)
                  --version             show the version and exit
                Relative folders are taken from the folder the server is started in.
                Every setting can also come from KELVARO_SERVER_<Key> variables; the command line wins. The variables of the options:
                """);
            foreach (var (option, key) in ServerSettings.Switches)
                Console.WriteLine($"  {option,-20} KELVARO_SERVER_{key.Replace(":", "__")}");
            return 0;
        }
        if (args.Contains("--version"))
        {
            Console.WriteLine("Kelvaro content server " + typeof(Program).Assembly.GetName().Version?.ToString(3));
            return 0;
        }
        var switches = new Dictionary<string, string>(ServerSettings.Switches) { ["--config"] = "ConfigFile" };
        if (UnknownArguments(args, switches) is { Count: > 0 } unknown)
        {
            foreach (var u in unknown) Console.Error.WriteLine("content-server: " + u);
            Console.Error.WriteLine("content-server: see --help");
            return 2;
        }
        var config = new ConfigurationBuilder();
        var file = ConfigFile(args);
        if (file != null)
        {
            if (!File.Exists(file)) { Console.Error.WriteLine($"content-server: the settings file {file} does not exist"); return 2; }
            config.AddJsonFile(Path.GetFullPath(file), optional: false);
        }
        config.AddEnvironmentVariables("KELVARO_SERVER_");
        try
        {
            config.AddCommandLine(args, switches);
            var settings = ServerSettings.From(config.Build());
            if (!string.IsNullOrWhiteSpace(settings.ContentDir) && !Directory.Exists(settings.EffectiveContentDir))
            {
                Console.Error.WriteLine($"content-server: the content folder {settings.EffectiveContentDir} does not exist " +
                                        "(build one with tools/ContentBuilder/build.sh: artifacts/content-updates)");
                return 2;
            }
            if (!File.Exists(Path.Combine(settings.EffectiveContentDir, "index.json")))
                Console.Error.WriteLine($"content-server: warning: the content folder {settings.EffectiveContentDir} has no index.json: " +
                                        "the update check offers no books until one is put there (tools/ContentBuilder/build.sh makes artifacts/content-updates)");
            await using var server = await ContentServerApp.StartAsync(settings);
            Console.WriteLine($"Kelvaro content server listening on {server.BaseUrl}");
            await server.App.WaitForShutdownAsync();
            return 0;
        }
        catch (Exception e) when (e is SettingsException or FormatException or InvalidDataException or IOException or ArgumentException)
        {
            Console.Error.WriteLine($"content-server: {e.Message}");
            return 2;
        }
    }

    /// <summary>
    /// Arguments that are no switch of the table (or the value of one): an option the server does
    /// not know is an error, not a configuration key read by no one.
    /// </summary>
    static List<string> UnknownArguments(string[] args, IReadOnlyDictionary<string, string> switches)
    {
        var errors = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var eq = a.IndexOf('=');
            var name = eq > 0 ? a[..eq] : a;
            if (!switches.ContainsKey(name)) errors.Add(a.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{a}' (options start with --)");
            else if (eq < 0 && ++i >= args.Length) errors.Add($"{name} needs a value");
        }
        return errors;
    }

    /// <summary>The settings file named on the command line, read with the application's one command-line reader.</summary>
    static string? ConfigFile(string[] args) => new Kelvaro.Platform.CommandLine(args).ArgValue("--config");
}
