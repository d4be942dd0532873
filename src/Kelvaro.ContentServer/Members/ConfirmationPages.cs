/*
 * Builds the complete HTML pages shown to someone who follows a mailed confirmation link, in one
 * of three languages. A caller first gets a language from Choose, then passes it to Ask for the
 * form or to one of the outcome methods for a short message. Each of these looks up its wording
 * through Of, encodes it with H and lets Page wrap the result in the shared document shell. The
 * code only returns strings: it keeps no state besides the fixed text tables, and checking codes
 * or changing a request is left to the caller.
 */
using System.Globalization;
using System.Net;
using Microsoft.Net.Http.Headers;

namespace Kelvaro.ContentServer.Members;

/// <summary>The pages behind the mailed confirmation link, in English, Traditional or Simplified Chinese.</summary>
public static class ConfirmationPages
{
    public enum Language { English, Traditional, Simplified }

    /// <summary>
    /// All members are strings filled by position, so two swapped arguments in a table still
    /// compile and merely show the wrong sentence. A new member needs its text at the same position
    /// in all three tables.
    /// </summary>
    sealed record Texts(
        string Lang, string Title, string Intro, string When, string Device, string UnknownDevice, string Press, string Button,
        string NotYou, string Confirmed, string Already, string Stale, string Invalid,
        string CodeLabel, string CodeHint, string WrongCode, string Cancelled);

    /// <summary>
    /// Only Intro and Confirmed pass through string.Format, with the e-mail address as {0}. A
    /// literal brace in those two must be doubled; in the other texts a placeholder would be shown
    /// as it stands.
    /// </summary>
    static readonly Texts En = new("en", "Confirm a Kelvaro device",
        "A device asked to join the Kelvaro account of {0}. Once confirmed, it can read and change the children's profiles of this account.",
        "Asked on", "Device", "a device that has not reported its model",
        "If you asked for this on this device, press the button.", "Confirm this device",
        "If you did not ask for this, ignore the mail and close this page: nothing is confirmed without the button.",
        "Thank you: the device is confirmed for {0}. You can go back to Kelvaro now.",
        "This request is already confirmed. You can go back to Kelvaro now.",
        "This page is out of date. Open the link in the mail again.",
        "This confirmation link is not valid any more. Register again in Kelvaro to get a new one.",
        "Code shown by Kelvaro on your device",
        "Kelvaro shows a code like K7Q-4XM on the device where you entered this address. Type it here. If your device shows no code, or you did not ask on a device of yours, do not go on: this request may be someone else's.",
        "This is not the code of this request. Check the code Kelvaro shows on your device. If it shows none, this request was not made by you: close this page.",
        "Too many wrong codes: this request is cancelled and its link no longer works. If it was yours, register again in Kelvaro.");

    static readonly Texts Hant = new("zh-Hant", "確認 Kelvaro 裝置",
        "有一部裝置要求加入 {0} 的 Kelvaro 帳戶。確認後，這部裝置可以讀取及更改此帳戶內孩子的資料。",
        "要求時間", "裝置", "未報告型號的裝置",
        "如果這是您在這部裝置上提出的要求，請按下按鈕。", "確認這部裝置",
        "如果您沒有提出這個要求，請不用理會這封郵件並關閉此頁：不按按鈕，甚麼都不會確認。",
        "謝謝：{0} 的裝置已確認。您現在可以返回 Kelvaro。",
        "這個要求已經確認。您現在可以返回 Kelvaro。",
        "此頁已過期。請再次開啟郵件中的連結。",
        "這個確認連結已經失效。請在 Kelvaro 再次登記，以取得新的連結。",
        "Kelvaro 在您裝置上顯示的代碼",
        "您輸入這個電郵地址的裝置上，Kelvaro 會顯示一個類似 K7Q-4XM 的代碼。請在此輸入。如果您的裝置沒有顯示代碼，或您沒有在自己的裝置上提出要求，請不要繼續：這個要求可能是別人提出的。",
        "這不是此要求的代碼。請核對 Kelvaro 在您裝置上顯示的代碼。如果裝置沒有顯示代碼，這個要求並非由您提出：請關閉此頁。",
        "錯誤代碼太多：這個要求已取消，連結亦已失效。如果這是您的要求，請在 Kelvaro 再次登記。");

    static readonly Texts Hans = new("zh-Hans", "确认 Kelvaro 设备",
        "有一台设备要求加入 {0} 的 Kelvaro 账户。确认后，这台设备可以读取和更改此账户内孩子的资料。",
        "请求时间", "设备", "未报告型号的设备",
        "如果这是您在这台设备上提出的请求，请按下按钮。", "确认这台设备",
        "如果您没有提出这个请求，请忽略这封邮件并关闭此页：不按按钮，什么都不会确认。",
        "谢谢：{0} 的设备已确认。您现在可以返回 Kelvaro。",
        "这个请求已经确认。您现在可以返回 Kelvaro。",
        "此页已过期。请再次打开邮件中的链接。",
        "这个确认链接已经失效。请在 Kelvaro 再次注册，以获取新的链接。",
        "Kelvaro 在您设备上显示的代码",
        "在您输入这个电邮地址的设备上，Kelvaro 会显示一个类似 K7Q-4XM 的代码。请在此输入。如果您的设备没有显示代码，或您没有在自己的设备上提出请求，请不要继续：这个请求可能是别人提出的。",
        "这不是此请求的代码。请核对 Kelvaro 在您设备上显示的代码。如果设备没有显示代码，这个请求并非由您提出：请关闭此页。",
        "错误代码太多：这个请求已取消，链接也已失效。如果这是您的请求，请在 Kelvaro 再次注册。");

    /// <summary>
    /// Any value without its own arm gets English, so a language added to the enum shows English
    /// until it is mapped here.
    /// </summary>
    static Texts Of(Language l) => l switch { Language.Traditional => Hant, Language.Simplified => Hans, _ => En };

    /// <summary>The parent's browser language when it is one of the page's, else the registering device's system language, else English.</summary>
    public static Language Choose(string? acceptLanguage, params string?[] deviceLanguages)
    {
        // A missing, blank or unparsable header skips this block and leaves the choice to the
        // device languages.
        if (!string.IsNullOrWhiteSpace(acceptLanguage) && StringWithQualityHeaderValue.TryParseList(acceptLanguage.Split(','), out var list))
        {
            // An entry without a quality counts as 1, and quality 0 means "not acceptable", so it
            // is dropped. The sort is stable, so equal qualities keep the header's order. "fr,
            // zh-CN;q=0.8, en;q=0.9" tries fr, which matches nothing, then en, and gives English.
            foreach (var item in list.Where(i => (i.Quality ?? 1) > 0).OrderByDescending(i => i.Quality ?? 1))
            {
                var tag = item.Value.Value?.ToLowerInvariant() ?? "";
                // Must come before the general zh test, which would otherwise claim these tags for
                // Simplified.
                if (tag.StartsWith("zh-hant") || tag is "zh-tw" or "zh-hk" or "zh-mo") return Language.Traditional;
                if (tag.StartsWith("zh")) return Language.Simplified;
                // The hyphen keeps out other languages whose tag merely begins with "en".
                if (tag == "en" || tag.StartsWith("en-")) return Language.English;
            }
        }
        // The first recognised name wins, so argument order is priority. Null and unknown names
        // match no case and the loop moves on; matching is case-sensitive.
        foreach (var name in deviceLanguages)
            switch (name)
            {
                // Plain "Chinese" means Traditional here, whereas a bare "zh" from the browser
                // means Simplified.
                case "ChineseTraditional" or "Chinese": return Language.Traditional;
                case "ChineseSimplified": return Language.Simplified;
                case "English": return Language.English;
            }
        return Language.English;
    }

    /// <summary>
    /// Also escapes quotes, which the attribute values in Ask rely on.
    /// </summary>
    static string H(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// The body is inserted unescaped because it is markup: callers must encode every text in it
    /// first. Braces in the CSS are doubled only in the interpolated pieces.
    /// </summary>
    static string Page(Texts t, string body) =>
        $"<!DOCTYPE html><html lang=\"{t.Lang}\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">" +
        $"<title>{H(t.Title)}</title><style>body{{font-family:sans-serif;max-width:36em;margin:2em auto;padding:0 1em;line-height:1.5}}" +
        "button{font-size:1.1em;padding:.6em 1.2em}dt{font-weight:bold}input{font-size:1.4em;letter-spacing:.15em;width:8em;margin:.3em 0 1em}" +
        ".wrong{color:#a00000;font-weight:bold}</style></head><body>" + body + "</body></html>";

    /// <summary>The request, the field for the device's code and the button; <paramref name="formToken"/> goes back with the press.
    /// <paramref name="wrongCode"/>: asked again after a code that did not match.</summary>
    public static string Ask(Language l, MemberEndpoints.Request r, string code, string formToken, bool wrongCode = false)
    {
        var t = Of(l);
        // CreatedAt is in Unix milliseconds; 0 would print "1970-01-01 00:00 UTC". The invariant
        // culture keeps the server's locale from changing the calendar or separators.
        var when = DateTimeOffset.FromUnixTimeMilliseconds(r.CreatedAt).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " UTC";
        // Blank parts are left out, so a request with only a model shows no stray comma; with
        // neither part the list is empty and the substitute text is used.
        var device = string.Join(", ", new[] { r.Model, r.System }.Where(s => !string.IsNullOrWhiteSpace(s)));
        if (device.Length == 0) device = t.UnknownDevice;
        // The address is formatted in before encoding, so markup characters in it are escaped too.
        // The hidden "code" carries the value passed in, while "usercode" is what the person
        // types; the handler of the post must keep the two apart.
        return Page(t,
            $"<h1>{H(t.Title)}</h1><p>{H(string.Format(CultureInfo.InvariantCulture, t.Intro, r.Email))}</p>" +
            $"<dl><dt>{H(t.When)}</dt><dd>{H(when)}</dd><dt>{H(t.Device)}</dt><dd>{H(device)}</dd></dl>" +
            (wrongCode ? $"<p class=\"wrong\">{H(t.WrongCode)}</p>" : "") +
            $"<p>{H(t.CodeHint)}</p><p>{H(t.Press)}</p><form method=\"post\" action=\"{MemberEndpoints.ConfirmPage}\">" +
            $"<input type=\"hidden\" name=\"code\" value=\"{H(code)}\"><input type=\"hidden\" name=\"form\" value=\"{H(formToken)}\">" +
            $"<label for=\"usercode\">{H(t.CodeLabel)}</label><br><input type=\"text\" id=\"usercode\" name=\"usercode\" required " +
            "autocomplete=\"off\" autocapitalize=\"characters\" spellcheck=\"false\" maxlength=\"16\" placeholder=\"XXX-XXX\"><br>" +
            $"<button type=\"submit\">{H(t.Button)}</button></form><p><strong>{H(t.NotYou)}</strong></p>");
    }

    public static string Confirmed(Language l, string email) => Page(Of(l), $"<p>{H(string.Format(CultureInfo.InvariantCulture, Of(l).Confirmed, email))}</p>");
    public static string Already(Language l) => Page(Of(l), $"<p>{H(Of(l).Already)}</p>");
    public static string Stale(Language l) => Page(Of(l), $"<p>{H(Of(l).Stale)}</p>");
    public static string Invalid(Language l) => Page(Of(l), $"<p>{H(Of(l).Invalid)}</p>");
    public static string Cancelled(Language l) => Page(Of(l), $"<p>{H(Of(l).Cancelled)}</p>");
}
