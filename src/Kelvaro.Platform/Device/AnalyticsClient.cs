namespace Kelvaro.Platform;

public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, string> Properties, DateTime TimeUtc);

/// <summary>Analytics events, written to the log and kept in memory; nothing leaves the machine.</summary>
public sealed class AnalyticsClient
{
    public const string AppOpenEvent = "app_open";

    private readonly List<AnalyticsEvent> _events = new();

    public bool Enabled { get; set; } = true;

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <summary>Records an event; ignored while switched off.</summary>
    public void Record(string name, IReadOnlyDictionary<string, string>? properties = null)
    {
        if (!Enabled) return;
        var props = properties is null ? new Dictionary<string, string>() : new Dictionary<string, string>(properties);
        _events.Add(new AnalyticsEvent(name, props, DateTime.UtcNow));
        Log.Info("analytics:" + name + (props.Count == 0 ? "" : ":" + string.Join(":", props.Select(p => p.Key + "=" + p.Value))));
    }
}
