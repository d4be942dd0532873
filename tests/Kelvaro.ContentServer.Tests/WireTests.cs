/*
 * Checks how the server reads form posts and what it answers when one is malformed. Replies carry
 * a result object with a code and a message, and a refused post can still have HTTP status 200, so
 * the tests look at the code first. WireTests sends whole requests through HttpClient,
 * FormRuleTests runs a table of content types and bodies against both databases and then looks at
 * what was stored, and ProtocolErrorTests writes to a socket by hand to break the HTTP framing and
 * then reads the server's log.
 */
using Kelvaro.ContentServer.Storage;
using System.Net;
using System.Text;
using System.Text.Json;
using static Kelvaro.ContentServer.Tests.FakeDevice;

namespace Kelvaro.ContentServer.Tests;

public class WireTests
{
    /// <summary>
    /// Fields appended to the hand-written bodies so that only the field under test is at fault.
    /// The text is 66 bytes long, which counts towards the body limit used below.
    /// </summary>
    const string Common = "DeviceUID=u&AppVersion=1.0.0&AppTextLanguage=English&Culture=zh-HK";

    /// <summary>
    /// The result is read whatever the status, so an answer that is not JSON, or has no result,
    /// throws here, even for a 404. Clone detaches the element from its document, so callers can
    /// keep it.
    /// </summary>
    static async Task<(HttpStatusCode Status, JsonElement Result, string Text)> Raw(TestServer server, string endpoint, HttpContent content)
    {
        using var r = await server.Http.PostAsync(endpoint, content);
        var text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, JsonDocument.Parse(text).RootElement.GetProperty("result").Clone(), text);
    }

    /// <summary>
    /// StringContent adds charset=utf-8 to the content type, while Bytes and Chunked send the type
    /// without a charset.
    /// </summary>
    static StringContent Form(string body) => new(body, Encoding.UTF8, "application/x-www-form-urlencoded");

    /// <summary>A form body sent without a length (chunked), so only reading it shows its size.</summary>
    sealed class Chunked : HttpContent
    {
        readonly byte[] _bytes;
        public Chunked(string body)
        {
            _bytes = Encoding.UTF8.GetBytes(body);
            Headers.ContentType = new("application/x-www-form-urlencoded");
        }
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            // Written in pieces of 1000 bytes: the body of 50,077 bytes below takes 51 writes, the
            // last of 77 bytes.
            for (int i = 0; i < _bytes.Length; i += 1000) await stream.WriteAsync(_bytes.AsMemory(i, Math.Min(1000, _bytes.Length - i)));
        }
        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends no
        /// Content-Length and uses chunked encoding.
        /// </summary>
        protected override bool TryComputeLength(out long length) { length = 0; return false; }
    }

    /// <summary>
    /// Takes bytes and not a string, because encoding a string would never produce the invalid
    /// UTF-8 sequence that one case needs.
    /// </summary>
    static ByteArrayContent Bytes(byte[] body)
    {
        var c = new ByteArrayContent(body);
        c.Headers.ContentType = new("application/x-www-form-urlencoded");
        return c;
    }

    [Fact]
    public async Task Bad_requests_get_a_clear_code_and_message()
    {
        // The limit is low enough for both oversized bodies: 5,077 bytes with a declared length,
        // which can be refused from the header, and 50,077 chunked bytes, which show their size
        // only while being read. Both must give code 15.
        await using var server = await TestServer.StartAsync(Backend.Sqlite, s => s.MaxBodyBytes = 4096);
        // Code 16 stands for a wrong content type, 15 for a body over the limit, 10 for a bad or
        // missing field and 20 for an unknown endpoint. Code 12 covers missing credentials, an
        // account that was never registered and a malformed address alike.
        var cases = new (string Endpoint, HttpContent Content, int Code, HttpStatusCode Status)[]
        {
            ("DeviceHistory.asp", new StringContent("{\"GUID\":\"x\"}", Encoding.UTF8, "application/json"), 16, HttpStatusCode.OK),
            ("DeviceHistory.asp", Form("PageStart=" + new string('a', 5000) + "&" + Common), 15, HttpStatusCode.OK),
            ("DeviceHistory.asp", new Chunked("PageStart=" + new string('a', 50_000) + "&" + Common), 15, HttpStatusCode.OK),
            ("Device.asp", Form("DeviceID=a&DeviceID=b&" + Common), 10, HttpStatusCode.OK),
            ("Device.asp", Form("DeviceID=a&AppVersion=1&AppTextLanguage=English&Culture=zh-HK"), 10, HttpStatusCode.OK), // no DeviceUID
            ("Device.asp", Bytes([.. "DeviceID="u8, 0xFF, 0xFE, .. "&"u8, .. Encoding.ASCII.GetBytes(Common)]), 10, HttpStatusCode.OK),
            ("CheckUpdate_GooglePlay.asp", Form("DataVersion=twelve&" + Common), 10, HttpStatusCode.OK),
            ("CheckUpdate_GooglePlay.asp", Form(Common), 10, HttpStatusCode.OK),
            ("MemberProfile.asp", Form("action=GProfile&" + Common), 12, HttpStatusCode.OK),
            ("MemberProfile.asp", Form("action=GProfile&" + Common + "&Email=x%40example.org&Password=" + new string('a', 43)), 12, HttpStatusCode.OK),
            ("MemberProfileHistory.asp", Form("action=GHistory&ProfileKey=1&" + Common + "&Email=not-an-address&Password=abc"), 12, HttpStatusCode.OK),
            ("Unknown.asp", Form(Common), 20, HttpStatusCode.NotFound),
        };
        foreach (var (endpoint, content, code, status) in cases)
        {
            var (s, result, text) = await Raw(server, endpoint, content);
            Assert.True(code == Code(result) && status == s, $"{endpoint}: {(int)s} {text}");
            var message = result.GetProperty("message").GetString()!;
            Assert.NotEmpty(message);
            // These are the marks of a .NET stack trace. The check is on plain text, so a new
            // message that used the word "at" between spaces would fail here as well.
            Assert.DoesNotContain(" at ", message);
            Assert.DoesNotContain("Exception", text);
        }
    }

    [Fact]
    public async Task Member_actions_must_be_known()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var device = new FakeDevice(server.Http, "d");
        // Member requests without valid credentials answer 12, so the account has to exist before
        // a code 11 can be put down to the action.
        await device.RegisterAsync(server, "m@example.org");
        // Action names are compared by case: aprofile is as unknown as DProfile or an empty
        // action.
        foreach (var action in new[] { "DProfile", "aprofile", "" })
            Assert.Equal(11, Code(await device.PostAsync("MemberProfile.asp", ("action", action))));
        // Each endpoint has its own actions: AProfile is valid for MemberProfile.asp but not here.
        // Leaving the field out counts as unknown, too.
        Assert.Equal(11, Code(await device.PostAsync("MemberProfileHistory.asp", ("action", "AProfile"))));
        Assert.Equal(11, Code(await device.PostAsync("MemberProfileHistory.asp")));
        // Malformed member fields name the field.
        var r = await device.PostAsync("MemberProfile.asp", ("action", "AProfile"), ("Name", "A"), ("Config", ""), ("Star", "-1"),
            ("Diamand", "0"), ("TotalTime", "0"), ("MaxLevel", ""), ("CreateDate", "05-03-2024 14:07:09"));
        Assert.Equal(10, Code(r));
        // The message must point at Star, whose value is -1. The empty MaxLevel in the same post
        // is not an error, as the next test stores a profile with one.
        Assert.Contains("Star", r.GetProperty("message").GetString());
        r = await device.PostAsync("MemberProfileHistory.asp", ("action", "AHistory"), ("ProfileKey", "1'; DROP TABLE profiles; --"),
            ("Mission", "12"), ("MissionLevel", "x"), ("MissionSource", "1"), ("PlayTime", "1"), ("CompateDate", "05-03-2024 14:07:09"));
        Assert.Equal(10, Code(r));
        // Listing the profiles still works, so the SQL text sent as ProfileKey was refused as a
        // value and did not reach the table.
        Assert.Equal(0, Code(await device.PostAsync("MemberProfile.asp", ("action", "GProfile"))));
    }

    [Fact]
    public async Task Names_and_texts_with_quotes_are_stored_as_given()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var device = new FakeDevice(server.Http, "d");
        await device.RegisterAsync(server, "q@example.org");
        // Holds both kinds of quote and an SQL statement. It comes back equal only if the form
        // decoding, the database and the JSON reply all treat it as plain data.
        const string name = "O'Brien\"); DROP TABLE profiles; --";
        var r = await device.PostAsync("MemberProfile.asp", ("action", "AProfile"), ("Name", name), ("Config", "0|0"), ("Star", "0"),
            ("Diamand", "0"), ("TotalTime", "0"), ("MaxLevel", ""), ("CreateDate", "05-03-2024 14:07:09"));
        Assert.Equal(0, Code(r));
        var list = await device.PostAsync("MemberProfile.asp", ("action", "GProfile"));
        Assert.Equal(name, list.GetProperty("profileData")[0].GetProperty("Name").GetString());
    }
}

public class FormRuleTests
{
    const string Common = "DeviceUID=u&AppVersion=1.0.0&AppTextLanguage=English&Culture=zh-HK";

    /// <summary>
    /// ManyFields(2) gives "f0=1&amp;f1=1": the names differ, so the count is tested and not the
    /// rule against repeated fields.
    /// </summary>
    static string ManyFields(int n) => string.Join("&", Enumerable.Range(0, n).Select(i => "f" + i + "=1"));

    /// <summary>
    /// Combines 17 rows with both databases into 34 cases. For rows with code 0 the message is
    /// empty and not compared.
    /// </summary>
    public static TheoryData<Backend, string, string, int, string> Cases()
    {
        // DeviceID and the four common fields make five, so 251 more reach the limit of 256 and
        // 252 exceed it. Empty pairs, as in "&&" or a final "&", are ignored. The media type may
        // be in any case and the charset quoted, but a longer type name, another charset or an
        // extra parameter is refused.
        var rows = new (string Type, string Body, int Code, string Message)[]
        {
            ("application/x-www-form-urlencoded", "DeviceID=a%20b+c&" + Common, 0, ""),
            ("application/x-www-form-urlencoded; charset=utf-8", "DeviceID=%E5%A4%A7&" + Common, 0, ""),
            ("APPLICATION/X-WWW-FORM-URLENCODED; charset=\"UTF-8\"", "DeviceID=a&&" + Common + "&", 0, ""),
            ("application/x-www-form-urlencoded", "DeviceID=a&" + Common + "&" + ManyFields(251), 0, ""), // 256 fields
            ("application/x-www-form-urlencoded", "DeviceID=a&" + Common + "&" + ManyFields(252), 10, "more than 256 fields"),
            ("application/x-www-form-urlencoded", "DeviceID=a&" + Common + "&" + ManyFields(5_000), 10, "more than 256 fields"),
            ("application/x-www-form-urlencoded", "DeviceID=a&" + Common + "&" + new string('n', 257) + "=1", 10, "field name is longer than 256"),
            ("application/x-www-form-urlencoded", "DeviceID=a%zz&" + Common, 10, "DeviceID holds an invalid %-escape"),
            ("application/x-www-form-urlencoded", "DeviceID=a%4&" + Common, 10, "DeviceID holds an invalid %-escape"),
            ("application/x-www-form-urlencoded", "DeviceID=a&" + Common + "&x=%", 10, "x holds an invalid %-escape"),
            ("application/x-www-form-urlencoded", "Device%G1D=a&" + Common, 10, "field name holds an invalid %-escape"),
            ("application/x-www-form-urlencoded", "DeviceID=%FF%FE&" + Common, 10, "not UTF-8"),
            ("application/x-www-form-urlencodedXYZ", "DeviceID=a&" + Common, 16, "HTML form"),
            ("application/x-www-form-urlencoded-evil", "DeviceID=a&" + Common, 16, "HTML form"),
            ("application/x-www-form-urlencoded; charset=latin1", "DeviceID=a&" + Common, 16, "HTML form"),
            ("application/x-www-form-urlencoded; boundary=x", "DeviceID=a&" + Common, 16, "HTML form"),
            ("text/plain", "DeviceID=a&" + Common, 16, "HTML form"),
        };
        var data = new TheoryData<Backend, string, string, int, string>();
        foreach (var backend in new[] { Backend.Sqlite, Backend.Postgres })
            foreach (var (type, body, code, message) in rows)
                data.Add(backend, type, body, code, message);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task Form_posts_follow_the_documented_rules(Backend backend, string type, string body, int code, string message)
    {
        await using var server = await TestServer.StartAsync(backend);
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Adds the header without parsing it, so that the server receives the odd types as the
        // table spells them.
        content.Headers.TryAddWithoutValidation("Content-Type", type);
        using var r = await server.Http.PostAsync("Device.asp", content);
        var result = JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.GetProperty("result");
        Assert.Equal(code, Code(result));
        if (code != 0) Assert.Contains(message, result.GetProperty("message").GetString());
        // The server is new, so the table holds at most the device from this post. A refused form
        // must leave no row behind, whatever its reply says.
        var stored = await server.App.Database.ReadAsync(async c => (string?)await c.ScalarAsync("SELECT device_uid FROM devices"));
        // The stored value comes from DeviceID, not from the DeviceUID=u in the common fields, and
        // it is decoded: "a%20b+c" becomes "a b c", since both %20 and + stand for a space.
        if (code == 0) Assert.Contains(stored, new[] { "a b c", "大", "a" });
        else Assert.Null(stored);
    }
}

public class ProtocolErrorTests
{
    /// <summary>Sends raw bytes on a fresh connection and gives what came back before the server closed it (or five seconds passed; nothing when it hangs up).</summary>
    static async Task<string> SendRaw(TestServer server, string head, byte[] body, bool hangUp = false)
    {
        var uri = new Uri(server.App.BaseUrl);
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        // The head must end with a line break: the one added here then forms the blank line that
        // closes the headers. The body is sent untouched, so callers write its line breaks in
        // full.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.Replace("\n", "\r\n") + "\r\n"));
        await stream.WriteAsync(body);
        await stream.FlushAsync();
        if (hangUp)
        {
            tcp.Client.Shutdown(System.Net.Sockets.SocketShutdown.Both);
            return "";
        }
        var buffer = new byte[8192];
        var text = new StringBuilder();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            // The JSON reply closes with two braces, result inside the outer object. Stopping
            // there avoids waiting out the five seconds when the server keeps the connection open.
            while (!text.ToString().Contains("}}"))
            {
                int n = await stream.ReadAsync(buffer, cts.Token);
                if (n == 0) break;
                text.Append(Encoding.UTF8.GetString(buffer, 0, n));
            }
        }
        catch (OperationCanceledException) { }
        return text.ToString();
    }

    [SkippableTheory]
    [MemberData(nameof(Backends.Both), MemberType = typeof(Backends))]
    public async Task A_malformed_body_gets_400_and_one_log_line_and_a_hang_up_only_a_debug_line(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var head = "POST /Kelvaro/DeviceHistory.asp HTTP/1.1\nHost: 127.0.0.1\nContent-Type: application/x-www-form-urlencoded\nTransfer-Encoding: chunked\n";
        var before = server.Logs.Lines.Count;
        // The first chunk is sound, five bytes of "GUID=", and the next size line is not
        // hexadecimal. The error therefore appears only while the body is being read, after the
        // headers were accepted.
        var reply = await SendRaw(server, head, Encoding.ASCII.GetBytes("5\r\nGUID=\r\nzz-not-a-size\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 400", reply);
        Assert.Contains("\"code\":10", reply);
        // Log lines begin with their level. Skipping those from before the request and ignoring
        // Debug and Trace leaves what an operator would see, which must be one line.
        var lines = server.Logs.Lines.Skip(before).Where(l => !l.StartsWith("Debug", StringComparison.Ordinal) && !l.StartsWith("Trace", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.DoesNotContain(" at ", line);
        Assert.DoesNotContain("Exception", line);

        // A client that hangs up in the middle of its body.
        before = server.Logs.Lines.Count;
        // Promises 4000 bytes but sends 24 before shutting the connection, so the server is left
        // waiting for the rest of the body.
        await SendRaw(server, "POST /Kelvaro/DeviceHistory.asp HTTP/1.1\nHost: 127.0.0.1\nContent-Type: application/x-www-form-urlencoded\nContent-Length: 4000\n",
            Encoding.ASCII.GetBytes("PageStart=Home&PageNext="), hangUp: true);
        // the server has seen the request end: its line is written
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The server notices the closed connection in its own time, so the log is polled for up to
        // 30 seconds. Running out of time does not throw; the assertion after the loop then fails.
        while (!server.Logs.Lines.Skip(before).Any(l => l.Contains("the client went away", StringComparison.Ordinal)) && waited.Elapsed < TimeSpan.FromSeconds(30))
            await Task.Delay(20);
        var after = server.Logs.Lines.Skip(before).ToList();
        Assert.Contains(after, l => l.StartsWith("Debug", StringComparison.Ordinal) && l.Contains("the client went away", StringComparison.Ordinal));
        // A client that leaves is not treated as a server problem: nothing above Debug may be
        // logged for it.
        Assert.DoesNotContain(after, l => !l.StartsWith("Debug", StringComparison.Ordinal) && !l.StartsWith("Trace", StringComparison.Ordinal));
    }
}
