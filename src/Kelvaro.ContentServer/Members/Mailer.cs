using System.Net;
using System.Net.Mail;
using System.Text;
using Kelvaro.ContentServer.Hosting;
using Kelvaro.ContentServer.Storage;
using Microsoft.Extensions.Logging;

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

    /// <summary>Sends the link; false when it could not be delivered.</summary>
    public async Task<bool> SendConfirmationAsync(string email, string link, CancellationToken ct)
    {
        var smtp = _settings.Smtp;
        if (smtp.Configured)
        {
            try
            {
                using var client = new SmtpClient(smtp.Host!, smtp.Port) { EnableSsl = smtp.Ssl, Timeout = 20_000 };
                if (!string.IsNullOrEmpty(smtp.User))
                    client.Credentials = new NetworkCredential(smtp.User, smtp.Password ?? "");
                var body = Body(link);
                using var message = new MailMessage(smtp.From, email, Subject, body) { BodyEncoding = Encoding.UTF8, SubjectEncoding = Encoding.UTF8 };
                // Plain text keeps the link readable (and clickable) in every mail program.
                if (body.All(char.IsAscii)) message.BodyTransferEncoding = System.Net.Mime.TransferEncoding.SevenBit;
                await client.SendMailAsync(message, ct);
                _log.LogInformation("MemberRegister: confirmation mailed to {Email}", Secrets.ForLog(email));
                return true;
            }
            catch (Exception e) when (e is SmtpException or InvalidOperationException or FormatException or IOException)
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
