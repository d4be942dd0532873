/*
 * Runs the chosen build steps in order, from an optional repository path and a comma-separated
 * list of parts. Res.Root is set first because Res writes below it. Sheets follows the art
 * builders, since it draws from Res.Pictures, a list held only in memory.
 */
using Kelvaro.ResourceBuilder;

// Builds every built-in resource of the application from code: pictures, sounds, text tables,
// interface animations, and the contact sheets of docs/resources/.
var repo = args.Length > 0 ? Path.GetFullPath(args[0]) : FindRepo();
var only = args.Length > 1 ? args[1] : "all";
Res.Root = Path.Combine(repo, "src", "Kelvaro", "Resources");
Directory.CreateDirectory(Res.Root);

// Names must match exactly: "art,text" runs both. The listing needs "all" by itself.
bool Want(string part) => only == "all" || only.Split(',').Contains(part);
if (Want("art")) { ArtNamed.Build(); ArtKit.Build(); }
if (Want("sound")) Sounds.Build();
if (Want("text")) Texts.Build();
if (Want("anim")) Controllers.Build();
if (Want("art")) Sheets.Build(Path.Combine(repo, "docs"));
if (Want("sound")) SoundSheet.Build(Path.Combine(repo, "docs"));
if (Want("anim")) AnimSheet.Build(Path.Combine(repo, "docs"));
if (Want("art")) Mockups.Build(Path.Combine(repo, "docs"));
if (only == "all") Listing.Write();
Console.WriteLine($"pictures: {Res.Pictures.Count}, other files: {Res.Others.Count}");

static string FindRepo()
{
    var d = new DirectoryInfo(AppContext.BaseDirectory);
    while (d != null && !File.Exists(Path.Combine(d.FullName, "Kelvaro.slnx"))) d = d.Parent;
    return d?.FullName ?? throw new InvalidOperationException("run from inside the repository, or pass its path");
}
