/*
 * Fuzzes the files the application stores on the device: user settings, the profile store and the
 * key/value settings. SaveTreeMutator edits decoded save trees and encodes them again, which feeds
 * the first two targets; the JSON settings use byte mutation of files written by KeyValueSettings
 * itself. Each Run writes the input to disk, loads it through the application's reader, touches
 * the loaded values, saves and reads back, and throws FuzzViolation when a step breaks its
 * promise. Setup has to come before Run, as it creates the fixture or folder, and each Run clears
 * old files so that inputs do not affect one another.
 */
using System.Text;
using CsCheck;
using Kelvaro.Platform;
using Kelvaro.Profiles;
using Kelvaro.Shell;

namespace Kelvaro.Fuzz.Targets;

/// <summary>
/// Value-tree edits of a real save record: a node replaced by another value, a member dropped
/// or added, a record renamed to another record class. The file is then written validly, so
/// the typed readers behind the format's checks get to see it.
/// </summary>
public static class SaveTreeMutator
{
    private static readonly string[] RecordNames = ["Profile", "UserConfig", "ProfileConfig", "MissionRecordInfo", "ProfileHistory", "StorageData", "Device", ""];

    /// <summary>
    /// Eight inputs in ten are edited trees that are encoded validly; two in ten are byte mutations
    /// of encoded seeds, which aim at the format's own checks instead. The seed list must not be
    /// empty, since a seed index is drawn from 0 to Count - 1.
    /// </summary>
    public static Gen<byte[]> Files(IReadOnlyList<SaveValue> seeds)
    {
        var edit = Gen.Select(Gen.Int[0, 4], Gen.UInt, SaveFormatTarget.Values(2), Gen.Int[0, RecordNames.Length - 1]);
        // One to four edits are applied in turn, each to the result of the one before. The seed is
        // cloned first because Apply changes trees in place and the seeds are reused for later
        // inputs.
        var trees = Gen.Select(Gen.Int[0, seeds.Count - 1], edit.Array[1, 4], (s, edits) =>
        {
            var v = Clone(seeds[s]);
            foreach (var e in edits) v = Apply(v, e);
            return SaveFile.Encode(v);
        });
        var encoded = seeds.Select(SaveFile.Encode).ToList();
        return Gen.Frequency((8, trees), (2, Mutator.Standard(encoded)));
    }

    /// <summary>
    /// Encoding and decoding gives a deep copy without a copy routine for each value class, and it
    /// stops the run if a seed cannot be decoded.
    /// </summary>
    private static SaveValue Clone(SaveValue v) => SaveFile.TryDecode(SaveFile.Encode(v), out var c) ? c : throw new InvalidOperationException("seed does not round-trip");

    /// <summary>
    /// A node together with the action that replaces it in its parent; Set is null for the root,
    /// which has no parent.
    /// </summary>
    private sealed record Slot(SaveValue Node, Action<SaveValue>? Set);

    /// <summary>
    /// Lists the nodes parent first, so the root is slot 0. A node is added before the depth test,
    /// so nodes at depth 41 can still be edited but their children are not visited.
    /// </summary>
    private static void Collect(SaveValue v, Action<SaveValue>? set, List<Slot> slots, int depth)
    {
        slots.Add(new Slot(v, set));
        if (depth > 40) return;
        switch (v)
        {
            case SaveList l:
                // The copy k is needed because the lambdas run after the loop: they would all
                // share i, which by then equals l.Count.
                for (var i = 0; i < l.Count; i++) { var k = i; Collect(l[i], x => l.Items[k] = x, slots, depth + 1); }
                break;
            case SaveIntMap m:
                foreach (var k in m.Keys.ToList()) Collect(m[k]!, x => m[k] = x, slots, depth + 1);
                break;
            case SaveTextMap m:
                foreach (var k in m.Keys.ToList()) Collect(m[k]!, x => m[k] = x, slots, depth + 1);
                break;
            case SaveRecord r:
                foreach (var k in r.Fields.Keys.ToList()) Collect(r[k]!, x => r[k] = x, slots, depth + 1);
                break;
        }
    }

    /// <summary>
    /// Makes one edit and returns the tree to go on with. Callers must use the return value,
    /// because replacing or renaming the root yields a new object while other edits change the
    /// given tree in place.
    /// </summary>
    private static SaveValue Apply(SaveValue root, (int op, uint at, SaveValue value, int name) e)
    {
        var slots = new List<Slot>();
        Collect(root, null, slots, 0);
        // Any number becomes a valid index by remainder, and the root guarantees at least one
        // slot. With at = 13 and 5 slots, slot 3 is taken; if that is a list of 4, operation 1
        // then removes item 13 % 4 = 1.
        var slot = slots[(int)(e.at % (uint)slots.Count)];
        switch (e.op)
        {
            case 0:
                if (slot.Set == null) return e.value;
                slot.Set(e.value);
                break;
            case 1:
                // Empty containers and plain values match no case and stay as they are, which also
                // avoids a remainder by zero.
                switch (slot.Node)
                {
                    case SaveList l when l.Count > 0: l.Items.RemoveAt((int)(e.at % (uint)l.Count)); break;
                    case SaveIntMap m when m.Count > 0: m.Remove(m.Keys.ElementAt((int)(e.at % (uint)m.Count))); break;
                    case SaveTextMap m when m.Count > 0: m.Remove(m.Keys.ElementAt((int)(e.at % (uint)m.Count))); break;
                    case SaveRecord r when r.Fields.Count > 0: r.Fields.Remove(r.Fields.Keys.ElementAt((int)(e.at % (uint)r.Fields.Count))); break;
                }
                break;
            case 2:
                // Keys come from a small range so that an addition sometimes overwrites an
                // existing entry: at = 17 gives int key 5, text key "k2" or field "f2".
                switch (slot.Node)
                {
                    case SaveList l: l.Add(e.value); break;
                    case SaveIntMap m: m[(int)(e.at % 12)] = e.value; break;
                    case SaveTextMap m: m["k" + e.at % 5] = e.value; break;
                    case SaveRecord r: r["f" + e.at % 5] = e.value; break;
                }
                break;
            case 3:
                // The fields move over unchanged under the new record name, so a typed reader
                // meets members that belong to another class. The name drawn may equal the old
                // one.
                if (slot.Node is SaveRecord old)
                {
                    var renamed = new SaveRecord(RecordNames[e.name]);
                    foreach (var (k, v) in old.Fields) renamed[k] = v;
                    if (slot.Set == null) return renamed;
                    slot.Set(renamed);
                }
                break;
            // The root and other kinds of node are left alone here. An int map loses its keys, a
            // list gets keys 0, 1, 2 and so on, the number 42 becomes the text "42", and the text
            // "abc" becomes 3.
            default:
                // the same kind of value with another content: an int map where a list was, and so on
                if (slot.Set != null && slot.Node is SaveIntMap im) slot.Set(new SaveList(im.Select(p => p.Value)));
                else if (slot.Set != null && slot.Node is SaveList sl) { var m = new SaveIntMap(); for (var i = 0; i < sl.Count; i++) m[i] = sl[i]; slot.Set(m); }
                else if (slot.Set != null && slot.Node is SaveInt si) slot.Set(SaveValue.Of(si.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                else if (slot.Set != null && slot.Node is SaveText st) slot.Set(SaveValue.Of(st.Value.Length));
                break;
        }
        return root;
    }
}

/// <summary>The device's user settings (Resource/Save/UserConfig.dat) read at start-up by AppConfig.load.</summary>
public sealed class UserConfigTarget : FuzzTarget
{
    private AppFixture? _app;

    public override string Name => "userconfig";
    public override string Description => "the user settings file (UserConfig.dat): AppConfig.load and every setting";
    public override Gen<byte[]> Inputs { get; } = SaveTreeMutator.Files(SeedRecords());

    /// <summary>
    /// Covers a filled record, one with a nested dictionary and list under the device tag, and one
    /// with defaults, so the tree edits have both deep and flat places to work on.
    /// </summary>
    private static List<SaveValue> SeedRecords()
    {
        var c = new UserConfig { registerEmail = "parent@example.org", registerDeviceID = "device-1", profileIndex = 1, hasPreviousProfile = true, app_Version = "1.0.0" };
        var withDevice = new UserConfig { app_Version = "0.9" };
        withDevice.dataDict[UserConfig.TAG_Device] = new Dictionary<int, object?> { [0] = "id", [1] = new List<object?> { "Home", "Menu" } };
        return [StorageData.ToSaveValue(c)!, StorageData.ToSaveValue(withDevice)!, StorageData.ToSaveValue(new UserConfig())!];
    }

    public override void Setup() => _app = new AppFixture("userconfig");

    public override void Run(byte[] input)
    {
        var path = Storage.addDefaultPath(AppConfig.UserConfigFileName);
        File.WriteAllBytes(path, input);
        var holder = AppConfig.currentAppConfig!;
        holder.load();
        // Whatever the file holds, load must leave a usable settings object.
        var c = AppConfig.userConfig ?? throw new FuzzViolation("no settings after loading");
        _ = c.tesxLocalized + c.backgroundMusic + c.profileIndex + c.dataVersion;
        _ = (c.registerEmail ?? "") + c.registerDeviceID + c.app_Version + c.hasPreviousProfile;
        if (!holder.save()) throw new FuzzViolation("the settings read could not be saved again");
        // Only readability is checked here; the values are not compared with those saved.
        if (Storage.loadSave<UserConfig>(AppConfig.UserConfigFileName) == null) throw new FuzzViolation("the settings saved do not read back");
        // Empties the whole save folder, so that nothing load or save wrote there is found by the
        // next input.
        foreach (var f in Directory.GetFiles(Storage.SaveFolder)) File.Delete(f);
    }

    public override void Dispose() => _app?.Dispose();
}

/// <summary>The profile store (data.dat) read by Profile.loadSave, every profile looked at, saved and read again.</summary>
public sealed class ProfilesTarget : FuzzTarget
{
    private AppFixture? _app;

    public override string Name => "profiles";
    public override string Description => "the profile store (data.dat): Profile.loadSave, every profile, save and reload";
    public override Gen<byte[]> Inputs { get; } = SaveTreeMutator.Files(SeedLists());

    /// <summary>
    /// The list lengths 2, 1 and 0 give edits a store with several profiles, a single one and none.
    /// The first profile fills its config, mission record and history, so their readers are reached
    /// as well.
    /// </summary>
    private static List<SaveValue> SeedLists()
    {
        var a = new Profile { profileName = "小明", star = 3, diamand = 1, playTime = 75, isSavedToServer = true, profileKey = 7 };
        a.profileConfig.textLang = ProfileConfig.TextLanguage_China;
        a.missionRecordInfo.setCompletedLastLevelIndex("1", 4);
        a.missionRecordInfo.setStay("1", 2);
        a.missionRecordInfo.completeQuizWithBookID("1", "Quiz-1-6", 3);
        a.profileHistoryArray = [new ProfileHistory { missionID = "1", missionText = "一", playedTime = 30, competeDate = new DateTime(2026, 1, 2), missionSource = 1 }];
        var b = new Profile { profileName = "" };
        return [new SaveList([a.toSaveRecord(), b.toSaveRecord()]), new SaveList([a.toSaveRecord()]), new SaveList()];
    }

    public override void Setup() => _app = new AppFixture("profiles");

    public override void Run(byte[] input)
    {
        var path = Profile.profileFileName;
        // The pattern also removes files whose names merely start with data.dat, so that loadSave
        // meets this input alone.
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(path)!, "data.dat*")) File.Delete(f);
        File.WriteAllBytes(path, input);
        // The path was read before the reset and is assigned again after it, so the store stays in
        // the fixture's folder whatever the reset does to the static name.
        Profile.ResetForTests();
        Profile.profileFileName = path;
        var list = Profile.loadSave();
        var seen = new StringBuilder();
        // Appending the values forces each getter and formatter to run on the loaded data; the
        // text itself is dropped. A null history counts as empty.
        foreach (var p in list)
        {
            seen.Append(p.profileName).Append(p.star).Append(p.diamand).Append(p.playTime).Append(p.createDate.Ticks).Append(p.isDeleted)
                .Append(p.profileConfig.toServerString()).Append(p.missionRecordInfo).Append(p.missionRecordInfo.completedLevel("1"))
                .Append(p.missionRecordInfo.stayLevel("1")).Append(p.missionRecordInfo.getQuizFinisedID("1", "Quiz-1-6"));
            foreach (var h in p.profileHistoryArray ?? []) seen.Append(h.ToString());
        }
        if (!Profile.save()) throw new FuzzViolation("the store read could not be saved again");
        // Taken as a number before the reset, so the comparison does not depend on what happens to
        // the list object afterwards.
        var count = list.Count;
        Profile.ResetForTests();
        Profile.profileFileName = path;
        if (Profile.loadSave().Count != count) throw new FuzzViolation("the store saved does not read back the same");
    }

    public override void Dispose() => _app?.Dispose();
}

/// <summary>The stored key/value settings file (settings.json): KeyValueSettings, every value, save and reload.</summary>
public sealed class SettingsTarget : FuzzTarget
{
    private TempDir? _dir;

    public override string Name => "settings";
    public override string Description => "the key/value settings file (settings.json): KeyValueSettings";
    /// <summary>
    /// The tokens include non-finite float names and a number just above the largest finite float,
    /// to probe the range handling of float values.
    /// </summary>
    public override Gen<byte[]> Inputs { get; } = Mutator.Standard(SeedFiles(), ["\"int\":", "\"float\":", "\"text\":", "\"values\":", "\"format\":", "\"kelvaro-settings\"", "\"version\":", "\"NaN\"", "\"-Infinity\"", "\"3.4028236E+38\""]);

    /// <summary>
    /// The class under test writes the seeds, so they match its current format. The bytes are read
    /// before the temporary folder is disposed at the end of the method.
    /// </summary>
    private static List<byte[]> SeedFiles()
    {
        using var dir = Seeds.NewTempDir("settingsseed");
        var s = new KeyValueSettings(Path.Combine(dir.Path, "settings.json"));
        s.SetString("zipFileMD5", "0123456789abcdef"); s.SetString("UninstalledOldData", "False"); s.SetInt("count", -5);
        s.SetFloat("volume", 0.75f); s.SetFloat("odd", float.NaN); s.SetString("名字", "小明\n");
        s.Save();
        var full = File.ReadAllBytes(s.FilePath);
        var empty = new KeyValueSettings(Path.Combine(dir.Path, "empty.json"));
        empty.Save();
        return [full, File.ReadAllBytes(empty.FilePath)];
    }

    public override void Setup() => _dir = Seeds.NewTempDir("settings");

    public override void Run(byte[] input)
    {
        _dir!.Clear();
        var path = Path.Combine(_dir.Path, "settings.json");
        File.WriteAllBytes(path, input);
        var s = new KeyValueSettings(path);
        // Each key is read through all three getters, whatever type was stored, and the answers
        // are kept before Save runs.
        var values = s.Keys.ToDictionary(k => k, k => (s.GetInt(k), s.GetFloat(k), s.GetString(k)));
        if (!s.Save()) throw new FuzzViolation("settings read could not be saved");
        var again = new KeyValueSettings(path);
        foreach (var (k, v) in values)
        {
            var w = (again.GetInt(k), again.GetFloat(k), again.GetString(k));
            // Equals is used for the float because NaN != NaN is true: the seed's "odd" value
            // would otherwise be reported as changed.
            if (v.Item1 != w.Item1 || v.Item3 != w.Item3 || !(v.Item2.Equals(w.Item2))) throw new FuzzViolation("a setting changed across save and reload: " + k);
        }
        // The loop alone would miss a lost key whose values equal what the getters return for an
        // absent one, and it would miss extra keys.
        if (again.Keys.Count != values.Count) throw new FuzzViolation("settings lost across save and reload");
    }

    public override void Dispose() => _dir?.Dispose();
}
