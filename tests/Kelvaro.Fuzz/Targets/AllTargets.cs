/*
 * Maps each reader's name to a factory, so a caller picks a target by name and gets a new
 * FuzzTarget from it. Build fills the table once, when the class is initialised, and stores the
 * factories without calling them.
 */
namespace Kelvaro.Fuzz.Targets;

public static class AllTargets
{
    /// <summary>Every reader by name, made fresh (a target holds its own state).</summary>
    public static readonly IReadOnlyDictionary<string, Func<FuzzTarget>> ByName = Build();

    private static Dictionary<string, Func<FuzzTarget>> Build()
    {
        var all = new Dictionary<string, Func<FuzzTarget>>(StringComparer.Ordinal);
        // The indexer lets a repeated name replace the earlier factory without an error.
        void Add(Func<FuzzTarget> make, string name) => all[name] = make;
        // These six come out of one lazy sequence, and First stops at the match: asking for
        // "levels" constructs "booklist" and "description" on the way. A name that All does not
        // yield throws when the factory is called.
        foreach (var name in (string[])["booklist", "description", "levels", "phonetic", "outline", "config"])
            Add(() => CatalogTarget.All().First(t => t.Name == name), name);
        Add(SimpleTargets.Curves, "curves");
        Add(() => new PackageTarget(), "package");
        Add(SimpleTargets.Controllers, "controller");
        Add(SimpleTargets.Sprites, "sprite");
        Add(() => new SaveFormatTarget(), "save");
        Add(() => new UserConfigTarget(), "userconfig");
        Add(() => new ProfilesTarget(), "profiles");
        Add(() => new SettingsTarget(), "settings");
        Add(SimpleTargets.Json, "json");
        Add(() => new RepliesTarget(), "replies");
        Add(UpdateReplyTarget.Make, "updatereply");
        Add(SimpleTargets.Zip, "zip");
        Add(DecoderTargets.Png, "png");
        Add(DecoderTargets.Jpeg, "jpeg");
        Add(DecoderTargets.Mp3, "mp3");
        Add(DecoderTargets.Ogg, "ogg");
        Add(DecoderTargets.Wav, "wav");
        Add(SimpleTargets.Texts, "texts");
        Add(SimpleTargets.Xml, "xml");
        Add(LearningTarget.Make, "learning");
        return all;
    }
}
