using System.Text;
using Kelvaro.ContentServer.Hosting;
using Kelvaro.ContentServer.Storage;
using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Kelvaro.ContentServer.Members;

/// <summary>Delivers the confirmation mail: through SMTP when configured, else into the outbox folder.</summary>
public sealed class Mailer
{
    readonly ServerSettings _settings;
    readonly ILogger _log;

    public Mailer(ServerSettings settings, ILogger<Mailer> log)
    {
        _settings = settings;
        _log = log;
    }

    public string OutboxDir => Path.Combine(_settings.DataDir, "outbox");

    public const string Subject = "Kelvaro: confirm your e-mail address";

    public static string Body(string link) =>
        "Hello,\r\n\r\nthis address was entered on a device that asks to join its Kelvaro account.\r\n" +
        "Open the link below: the page names the device and when it asked, and asks for the code that Kelvaro shows on\r\n" +
        "the device where you entered this address (such as K7Q-4XM). If it was you, type that code and press the button,\r\n" +
        "then return to Kelvaro:\r\n\r\n" + link + "\r\n\r\n" +
        "If you did not ask for this, or your device shows no code, ignore this mail: nothing is confirmed without the code.\r\n";

    /// <summary>One message over SMTP: STARTTLS required (never sent in the clear when the server does not offer it),
    /// TLS from the first byte, or no encryption, as the settings say.</summary>
    static async Task SendSmtpAsync(SmtpSettings smtp, string email, string body, CancellationToken ct)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(smtp.From));
        message.To.Add(MailboxAddress.Parse(email));
        message.Subject = Subject;
        message.Date = DateTimeOffset.UtcNow;
        // Plain text keeps the link readable (and clickable) in every mail program.
        var part = new TextPart("plain") { Text = body };
        part.ContentTransferEncoding = body.All(char.IsAscii) ? ContentEncoding.SevenBit : ContentEncoding.QuotedPrintable;
        message.Body = part;

        using var client = new SmtpClient { Timeout = 20_000 };
        var security = smtp.EffectiveSecurity switch
        {
            SmtpSecurity.Tls => SecureSocketOptions.SslOnConnect,
            SmtpSecurity.StartTls => SecureSocketOptions.StartTls,
            _ => SecureSocketOptions.None,
        };
        await client.ConnectAsync(smtp.Host!, smtp.Port, security, ct);
        if (!string.IsNullOrEmpty(smtp.User))
            await client.AuthenticateAsync(smtp.User, smtp.Password ?? "", ct);
        await client.SendAsync(message, ct);
        await client.DisconnectAsync(true, ct);
    }

    /// <summary>Sends the link; false when it could not be delivered.</summary>
    public async Task<bool> SendConfirmationAsync(string email, string link, CancellationToken ct)
    {
        var smtp = _settings.Smtp;
        if (smtp.Configured)
        {
            try
            {
                await SendSmtpAsync(smtp, email, Body(link), ct);
                _log.LogInformation("MemberRegister: confirmation mailed to {Email}", Secrets.ForLog(email));
                return true;
            }
            // Whatever the mail server or the connection did (refusal, TLS failure, timeout), the mail is not sent.
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                _log.LogWarning("MemberRegister: mail to {Email} failed: {Error}", Secrets.ForLog(email), e.Message.Replace(email, Secrets.ForLog(email), StringComparison.OrdinalIgnoreCase));
                return false;
            }
        }

        try
        {
            // The outbox holds live links: for the server's user only.
            PrivateFiles.CreateDirectory(OutboxDir);
            var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}-{Secrets.NewToken()[..8]}.eml";
            var path = Path.Combine(OutboxDir, name);
            var text = $"From: {smtp.From}\r\nTo: {email}\r\nSubject: {Subject}\r\nDate: {DateTime.UtcNow:R}\r\n" +
                       "Content-Type: text/plain; charset=utf-8\r\n\r\n" + Body(link);
            var tmp = path + ".tmp";
            await PrivateFiles.WriteAllTextAsync(tmp, text, ct);
            File.Move(tmp, path);
            if (_settings.LogLinks)
                _log.LogInformation("MemberRegister: confirmation for {Email} written to {File}; link: {Link}", Secrets.ForLog(email), path, link);
            else
                _log.LogInformation("MemberRegister: confirmation for {Email} written to {File}", Secrets.ForLog(email), path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("MemberRegister: outbox write for {Email} failed: {Error}", Secrets.ForLog(email), e.Message.Replace(email, Secrets.ForLog(email), StringComparison.OrdinalIgnoreCase));
            return false;
        }
    }
}
