using System.Globalization;
using Kelvaro.Platform;
using Kelvaro.Content;
using Kelvaro.Shell;

namespace Kelvaro.Profiles;

/// <summary>
/// Development scene "dev-save-loop" (--scene dev-save-loop, for the sudden-death test of the
/// saves; the application never opens it): over the data directory it is given, it reads the
/// user settings, the stored settings and the profile store, prints what it read as one line
/// "state profile=P record=R settings=S stored=K history=H", then saves without pause, one kind a frame:
/// a profile's stars, a play record (a history entry and the book's stay level), the user
/// settings and the stored key/value settings, each with a rising number. After each save it
/// prints "ack KIND N" when the save reported success and "fail KIND N" when it did not.
/// </summary>
public static class SaveLoopDevScene
{
    public const string Name = "dev-save-loop";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var paths = AppServices.Paths;
        FileManager.setPaths(paths.InstallDataDir, paths.PersistentDataDir, paths.CacheDir);
        Profile.profileFileName = Path.Combine(paths.PersistentDataDir, Profile.ProfileFileShortName);
        new SceneObject(AppConfig.ObjectName).AddComponent<AppConfig>();
        new SceneObject("SaveLoop").AddComponent<SaveLoop>();
    }
}

/// <summary>The saving side of <see cref="SaveLoopDevScene"/>.</summary>
public sealed class SaveLoop : Component
{
    internal const string StoredKey = "devSaveLoop";
    internal const string RecordBook = "save-loop";
    private const int HistoryKept = 30;
    private static readonly string[] Kinds = ["profile", "record", "settings", "stored"];

    private readonly Dictionary<string, int> _next = new();
    private int _turn;
    private Profile? _profile;

    protected override void Start()
    {
        AppConfig.currentAppConfig!.load();
        Profile.loadSave();
        _profile = Profile.profiles[0];
        var read = new Dictionary<string, int>
        {
            ["profile"] = _profile.star,
            ["record"] = _profile.missionRecordInfo.stayLevel(RecordBook),
            ["settings"] = SettingsNumber(AppConfig.userConfig?.registerEmail),
            ["stored"] = AppServices.Settings.GetInt(StoredKey, -1),
        };
        // every history entry must follow the record it came with
        var history = _profile.profileHistoryArray?.Where(h => h.missionID == RecordBook).Select(h => h.playedTime).DefaultIfEmpty(-1).Max() ?? -1;
        Say($"state profile={read["profile"]} record={read["record"]} settings={read["settings"]} stored={read["stored"]} history={history}");
        foreach (var k in Kinds) _next[k] = Math.Max(0, read[k] + 1);
    }

    private static int SettingsNumber(string? email) =>
        email != null && email.StartsWith("save-loop-", StringComparison.Ordinal)
        && int.TryParse(email["save-loop-".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;

    protected override void Update()
    {
        if (_profile == null) return;
        var kind = Kinds[_turn++ % Kinds.Length];
        var n = _next[kind];
        bool ok;
        switch (kind)
        {
            case "profile":
                _profile.star = n;
                ok = Profile.save();
                break;
            case "record":
                var history = _profile.profileHistoryArray ??= new List<ProfileHistory>();
                history.Add(_profile.createHistory(RecordBook, "一", n, DateTime.Now));
                if (history.Count > HistoryKept) history.RemoveRange(0, history.Count - HistoryKept);
                _profile.missionRecordInfo.setStay(RecordBook, n);
                ok = Profile.save();
                break;
            case "settings":
                AppConfig.userConfig!.registerEmail = "save-loop-" + n.ToString(CultureInfo.InvariantCulture);
                ok = AppConfig.currentAppConfig!.save();
                break;
            default:
                AppServices.Settings.SetInt(StoredKey, n);
                ok = AppServices.Settings.Save();
                break;
        }
        if (ok) _next[kind] = n + 1;
        Say((ok ? "ack " : "fail ") + kind + " " + n.ToString(CultureInfo.InvariantCulture));
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
