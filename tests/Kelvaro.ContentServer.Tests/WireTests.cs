using System.Net;
using System.Text;
using System.Text.Json;
using static Kelvaro.ContentServer.Tests.FakeDevice;

namespace Kelvaro.ContentServer.Tests;

public class WireTests
{
    const string Common = "DeviceUID=u&AppVersion=1.0.0&AppTextLanguage=English&Culture=zh-HK";

    static async Task<(HttpStatusCode Status, JsonElement Result, string Text)> Raw(TestServer server, string endpoint, HttpContent content)
    {
        using var r = await server.Http.PostAsync(endpoint, content);
        var text = await r.Content.ReadAsStringAsync();
        return (r.StatusCode, JsonDocument.Parse(text).RootElement.GetProperty("result").Clone(), text);
    }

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
            for (int i = 0; i < _bytes.Length; i += 1000) await stream.WriteAsync(_bytes.AsMemory(i, Math.Min(1000, _bytes.Length - i)));
        }
        protected override bool TryComputeLength(out long length) { length = 0; return false; }
    }

    static ByteArrayContent Bytes(byte[] body)
    {
        var c = new ByteArrayContent(body);
        c.Headers.ContentType = new("application/x-www-form-urlencoded");
        return c;
    }

    [Fact]
    public async Task Bad_requests_get_a_clear_code_and_message()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite, s => s.MaxBodyBytes = 4096);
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
            Assert.DoesNotContain(" at ", message);
            Assert.DoesNotContain("Exception", text);
        }
    }

    [Fact]
    public async Task Member_actions_must_be_known()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var device = new FakeDevice(server.Http, "d");
        await device.RegisterAsync(server, "m@example.org");
        foreach (var action in new[] { "DProfile", "aprofile", "" })
            Assert.Equal(11, Code(await device.PostAsync("MemberProfile.asp", ("action", action))));
        Assert.Equal(11, Code(await device.PostAsync("MemberProfileHistory.asp", ("action", "AProfile"))));
        Assert.Equal(11, Code(await device.PostAsync("MemberProfileHistory.asp")));
        // Malformed member fields name the field.
        var r = await device.PostAsync("MemberProfile.asp", ("action", "AProfile"), ("Name", "A"), ("Config", ""), ("Star", "-1"),
            ("Diamand", "0"), ("TotalTime", "0"), ("MaxLevel", ""), ("CreateDate", "05-03-2024 14:07:09"));
        Assert.Equal(10, Code(r));
        Assert.Contains("Star", r.GetProperty("message").GetString());
        r = await device.PostAsync("MemberProfileHistory.asp", ("action", "AHistory"), ("ProfileKey", "1'; DROP TABLE profiles; --"),
            ("Mission", "12"), ("MissionLevel", "x"), ("MissionSource", "1"), ("PlayTime", "1"), ("CompateDate", "05-03-2024 14:07:09"));
        Assert.Equal(10, Code(r));
        Assert.Equal(0, Code(await device.PostAsync("MemberProfile.asp", ("action", "GProfile"))));
    }

    [Fact]
    public async Task Names_and_texts_with_quotes_are_stored_as_given()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var device = new FakeDevice(server.Http, "d");
        await device.RegisterAsync(server, "q@example.org");
        const string name = "O'Brien\"); DROP TABLE profiles; --";
        var r = await device.PostAsync("MemberProfile.asp", ("action", "AProfile"), ("Name", name), ("Config", "0|0"), ("Star", "0"),
            ("Diamand", "0"), ("TotalTime", "0"), ("MaxLevel", ""), ("CreateDate", "05-03-2024 14:07:09"));
        Assert.Equal(0, Code(r));
        var list = await device.PostAsync("MemberProfile.asp", ("action", "GProfile"));
        Assert.Equal(name, list.GetProperty("profileData")[0].GetProperty("Name").GetString());
    }
}
