/*
 * Checks mail delivery over SMTP against a small mail server run inside the test process.
 * LoopbackSmtp accepts connections on a background task, answers a minimal SMTP dialogue and
 * records commands and messages, which the tests inspect once the registration post has returned.
 * One test follows a delivered mail through to a confirmed registration; the other demands
 * encryption the server lacks and expects that no message is handed over. The mail server must be
 * running before the content server is configured, since its port is chosen at start.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Kelvaro.ContentServer.Hosting;
using static Kelvaro.ContentServer.Tests.FakeDevice;

namespace Kelvaro.ContentServer.Tests;

/// <summary>A mail server on loopback that offers no encryption, accepts every message and keeps what it received.</summary>
sealed class LoopbackSmtp : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Port gives the real number only after the
    /// constructor has called Start.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;
    public List<(string From, List<string> To, string Data)> Received { get; } = [];
    /// <summary>
    /// Holds the lines read as commands, not message text. The background task adds to it under a
    /// lock on the list, so readers take the same lock.
    /// </summary>
    public List<string> Commands { get; } = [];
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public LoopbackSmtp()
    {
        _listener.Start();
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>
    /// Serves one client at a time; another waits until ServeAsync returns. Cancellation is
    /// swallowed so that awaiting the loop in DisposeAsync does not throw.
    /// </summary>
    async Task LoopAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Caught inside the loop, so one broken connection does not keep the next client
                // from being accepted.
                try
                {
                    await ServeAsync(client);
                }
                catch (IOException)
                {
                    // the client hung up (as a client refusing to go on without TLS does)
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        await using var stream = client.GetStream();
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // Without AutoFlush a reply would stay in the buffer while the client waits for it, and
        // both sides would hang.
        await using var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        await writer.WriteLineAsync("220 loopback ESMTP");
        string from = "";
        var to = new List<string>();
        while (await reader.ReadLineAsync(_stop.Token) is { } line)
        {
            lock (Commands) Commands.Add(line);
            var verb = line.Split(' ')[0].ToUpperInvariant();
            switch (verb)
            {
                // "250-" announces a further line and "250 " marks the last. STARTTLS is not
                // listed, so a client that insists on it has to give up here.
                case "EHLO":
                    await writer.WriteLineAsync("250-loopback");
                    await writer.WriteLineAsync("250 8BITMIME");
                    break;
                case "HELO": await writer.WriteLineAsync("250 loopback"); break;
                case "MAIL": from = line[(line.IndexOf(':') + 1)..].Trim(); await writer.WriteLineAsync("250 OK"); break;
                case "RCPT": to.Add(line[(line.IndexOf(':') + 1)..].Trim()); await writer.WriteLineAsync("250 OK"); break;
                case "DATA":
                    await writer.WriteLineAsync("354 go ahead");
                    var data = new StringBuilder();
                    // A lone dot ends the message. SMTP senders double a leading dot, so "..x" is
                    // stored as ".x".
                    while (await reader.ReadLineAsync(_stop.Token) is { } d && d != ".")
                        data.Append(d.StartsWith("..", StringComparison.Ordinal) ? d[1..] : d).Append("\r\n");
                    // Recorded before the "250 queued" reply, so a client that has its reply finds
                    // the message here. The recipients are copied because the list is cleared for
                    // the next message.
                    lock (Received) Received.Add((from, [.. to], data.ToString()));
                    to.Clear();
                    await writer.WriteLineAsync("250 queued");
                    break;
                case "RSET": to.Clear(); await writer.WriteLineAsync("250 OK"); break;
                case "QUIT": await writer.WriteLineAsync("221 bye"); return;
                // STARTTLS and AUTH end up here too, after being recorded in Commands.
                default: await writer.WriteLineAsync("502 not implemented"); break;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first, so that a waiting accept or read ends with the exception
        // LoopAsync expects. The token source is disposed only after the loop, which still uses
        // it, has finished.
        _stop.Cancel();
        _listener.Stop();
        await _loop;
        _stop.Dispose();
    }
}

public class SmtpTests
{
    [Fact]
    public async Task The_confirmation_mail_reaches_the_mail_server_and_its_link_confirms()
    {
        // Declared before the content server and so disposed after it: the mail server outlives
        // its client.
        await using var smtp = new LoopbackSmtp();
        await using var server = await TestServer.StartAsync(Backend.Sqlite, s => s.Smtp = new SmtpSettings
            { Host = "127.0.0.1", Port = smtp.Port, Security = SmtpSecurity.None, From = "kelvaro@school.example" });
        var device = new FakeDevice(server.Http, "tablet");
        Assert.Equal(0, Code(await device.PostAsync("MemberRegister.asp", ("Email", "parent@example.org"), ("DeviceID", "tablet"))));

        // Nothing waits here, so the mail must have been delivered by the time the registration is
        // answered.
        var (from, to, data) = Assert.Single(smtp.Received);
        Assert.Equal("<kelvaro@school.example>", from);
        Assert.Equal("<parent@example.org>", Assert.Single(to));
        Assert.Contains("Subject: Kelvaro: confirm your e-mail address\r\n", data);
        Assert.Contains("To: parent@example.org\r\n", data);
        Assert.Matches(@"Content-Type: text/plain; charset=utf-8", data);
        // Nothing went to the outbox, and the mailed link is the one that confirms.
        Assert.False(Directory.Exists(Path.Combine(server.DataDir, "outbox")) && Directory.EnumerateFiles(Path.Combine(server.DataDir, "outbox")).Any());
        // Searches the raw message without decoding it, so a link that is wrapped or encoded in
        // transit would not match.
        var link = Regex.Match(data, @"http://\S+/Kelvaro/MemberVerify\.asp\?code=[A-Za-z0-9_-]+").Value;
        Assert.Equal(200, await TestServer.ConfirmAsync(server.Http, link, device.UserCode));
        Assert.Equal(0, Code(await device.PostAsync("MemberVerifyStatus.asp", ("Email", "parent@example.org"), ("DeviceID", "tablet"))));
    }

    /// <summary>
    /// Both cases must stop before login and before the sender is named, and the registration must
    /// report the failure to the device.
    /// </summary>
    [Theory]
    [InlineData(SmtpSecurity.StartTls)] // the server offers no STARTTLS: nothing is sent in the clear instead
    [InlineData(SmtpSecurity.Tls)]      // the server does not speak TLS at all
    public async Task A_mail_server_without_the_required_encryption_gets_no_message(SmtpSecurity security)
    {
        await using var smtp = new LoopbackSmtp();
        // Credentials are set so that the client has something to send; without them the check for
        // AUTH would prove little.
        await using var server = await TestServer.StartAsync(Backend.Sqlite, s => s.Smtp = new SmtpSettings
            { Host = "127.0.0.1", Port = smtp.Port, Security = security, User = "kelvaro", Password = "secret" });
        var device = new FakeDevice(server.Http, "tablet");
        Assert.Equal(19, Code(await device.PostAsync("MemberRegister.asp", ("Email", "parent@example.org"), ("DeviceID", "tablet"))));
        Assert.Empty(smtp.Received);
        lock (smtp.Commands)
            Assert.DoesNotContain(smtp.Commands, c => c.StartsWith("AUTH", StringComparison.OrdinalIgnoreCase) || c.StartsWith("MAIL", StringComparison.OrdinalIgnoreCase));
        // The failure is logged, with the address masked.
        Assert.Contains(server.Logs.Lines, l => l.Contains($"mail to {Kelvaro.ContentServer.Members.Secrets.ForLog("parent@example.org")} failed"));
        // Covers the whole log, exception text included, so an address repeated in an exception
        // message fails the test as well.
        Assert.DoesNotContain("parent@example.org", server.Logs.All);
    }
}
