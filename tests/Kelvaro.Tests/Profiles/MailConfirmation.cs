using System.Net;
using System.Text.RegularExpressions;

namespace Kelvaro.Tests.Profiles;

/// <summary>Does what a parent does with the confirmation mail: opens the link and presses the page's button.</summary>
public static partial class MailConfirmation
{
    [GeneratedRegex(@"https?://\S+MemberVerify\.asp\?code=[A-Za-z0-9_\-]+")]
    public static partial Regex Link();

    [GeneratedRegex("<form method=\"post\" action=\"([^\"]+)\">")]
    private static partial Regex FormAction();

    [GeneratedRegex("<input type=\"hidden\" name=\"([a-z]+)\" value=\"([^\"]*)\">")]
    private static partial Regex Hidden();

    /// <summary>The link of the newest mail in an outbox folder.</summary>
    public static string LinkInOutbox(string outbox)
    {
        var mail = Directory.GetFiles(outbox).OrderBy(File.GetLastWriteTimeUtc).Last();
        return Link().Match(File.ReadAllText(mail)).Value;
    }

    [GeneratedRegex("[A-Z0-9]{3}-[A-Z0-9]{3}")]
    public static partial Regex UserCode();

    /// <summary>The code a text shows the parent (the registration screen's hint after the mail went out).</summary>
    public static string CodeIn(string text)
    {
        var m = UserCode().Match(text);
        Assert.True(m.Success, "no code in: " + text);
        return m.Value;
    }

    /// <summary>Opens the page of the link, types <paramref name="userCode"/> into it and posts its form; the status code of the press.</summary>
    public static HttpStatusCode Confirm(string link, string userCode)
    {
        using var http = new HttpClient();
        var page = http.GetStringAsync(link).GetAwaiter().GetResult();
        var action = FormAction().Match(page).Groups[1].Value;
        var fields = Hidden().Matches(page).Select(m => new KeyValuePair<string, string>(m.Groups[1].Value, WebUtility.HtmlDecode(m.Groups[2].Value)))
            .Append(new("usercode", userCode));
        var target = new Uri(new Uri(link), WebUtility.HtmlDecode(action));
        using var reply = http.PostAsync(target, new FormUrlEncodedContent(fields)).GetAwaiter().GetResult();
        return reply.StatusCode;
    }
}
