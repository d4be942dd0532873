using System.Text.Json.Nodes;

namespace Kelvaro.ContentServer.Wire;

/// <summary>A reply body: <c>{"result": {"code": …, …}}</c>.</summary>
public sealed class Reply
{
    public JsonObject Result { get; } = new();
    public int StatusCode { get; init; } = 200;

    public Reply(int code) => Result["code"] = code;

    public static Reply Ok(int code = Codes.Ok) => new(code);

    public static Reply Error(int code, string message, int status = 200)
    {
        var r = new Reply(code) { StatusCode = status };
        r.Result["message"] = message;
        return r;
    }

    /// <summary>A reply with a text for the user, whatever the code.</summary>
    public static Reply Message(int code, string message) => Error(code, message);

    public Reply With(string key, JsonNode? value)
    {
        Result[key] = value;
        return this;
    }

    public int Code => (int)Result["code"]!;

    public string ToJson() => new JsonObject { ["result"] = Result }.ToJsonString();

    static readonly byte[][] Plain = [.. Enumerable.Range(0, 2).Select(c => System.Text.Encoding.UTF8.GetBytes("{\"result\":{\"code\":" + c + "}}"))];

    /// <summary>The reply as UTF-8 JSON (the common bare successes come ready-made).</summary>
    public byte[] ToUtf8()
    {
        if (Result.Count == 1 && Code is >= 0 and < 2) return Plain[Code];
        return System.Text.Encoding.UTF8.GetBytes(ToJson());
    }
}
