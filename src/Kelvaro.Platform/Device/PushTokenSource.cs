namespace Kelvaro.Platform;

/// <summary>
/// Push messaging. The desktop has no push service, so no token arrives unless a provider
/// (or a test) delivers one. Events are raised on the thread that delivers; providers deliver
/// on the main thread. The token is never logged.
/// </summary>
public sealed class PushTokenSource
{
    public string Token { get; private set; } = "";

    /// <summary>The application badge number last set (-1: cleared).</summary>
    public int Badge { get; private set; } = -1;

    public event Action<string>? TokenReceived;

    /// <summary>A message: its sender and its data fields.</summary>
    public event Action<string, IReadOnlyDictionary<string, string>>? MessageReceived;

    public void DeliverToken(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        Token = token;
        TokenReceived?.Invoke(token);
    }

    public void DeliverMessage(string sender, IReadOnlyDictionary<string, string> data)
    {
        MessageReceived?.Invoke(sender ?? "", data ?? new Dictionary<string, string>());
    }

    /// <summary>No badge service on the desktop: the number is only kept.</summary>
    public void SetBadge(int badge) => Badge = badge;
}
