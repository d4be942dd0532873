/*
 * Starts the content server from the command line and keeps it running until shutdown. Main builds
 * the settings from up to three sources, passes them to ContentServerApp and waits; the exit code
 * is 0 after help or a normal end and 2 for the startup and settings errors it catches. The order
 * in which the sources are added matters, since a later one overrides an earlier one: JSON file,
 * then environment, then command line.
 */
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
                Every setting can also come from KELVARO_SERVER_<Key> variables (e.g. KELVARO_SERVER_Smtp__Password).
                """);
            return 0;
        }
        var config = new ConfigurationBuilder();
        // The file name has to be known before the sources are added, so it is read from the
        // arguments separately.
        var file = ConfigFile(args);
        if (file != null)
        {
            if (!File.Exists(file)) { Console.Error.WriteLine($"content-server: the settings file {file} does not exist"); return 2; }
            // AddJsonFile would look for a relative path under its own base folder; GetFullPath
            // ties it to the current directory, as File.Exists does above.
            config.AddJsonFile(Path.GetFullPath(file), optional: false);
        }
        // The prefix is cut off and a double underscore separates sections:
        // KELVARO_SERVER_Smtp__Password sets Smtp:Password.
        config.AddEnvironmentVariables("KELVARO_SERVER_");
        // Copies the shared table before adding --config, so ServerSettings.Switches itself stays
        // unchanged.
        var switches = new Dictionary<string, string>(ServerSettings.Switches) { ["--config"] = "ConfigFile" };
        try
        {
            config.AddCommandLine(args, switches);
            var settings = ServerSettings.From(config.Build());
            await using var server = await ContentServerApp.StartAsync(settings);
            Console.WriteLine($"Kelvaro content server listening on {server.BaseUrl}");
            await server.App.WaitForShutdownAsync();
            return 0;
        }
        catch (Exception e) when (e is SettingsException or FormatException or InvalidDataException or IOException or ArgumentException)
        {
            // Expected errors end as one line on the error stream; any other exception type stays
            // unhandled and shows its stack trace.
            Console.Error.WriteLine($"content-server: {e.Message}");
            return 2;
        }
    }

    /// <summary>The settings file named on the command line, read with the application's one command-line reader.</summary>
    static string? ConfigFile(string[] args) => new Kelvaro.Platform.CommandLine(args).ArgValue("--config");
}
