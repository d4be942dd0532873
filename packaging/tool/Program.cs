/*
 * Command-line front end of the packaging tool. The first argument picks the command, and the exit
 * code reports the result: 0 for done, 1 for a file or format failure, 2 for a usage error.
 * Drawing and encoding icons is left to Icons and editing the executable to WindowsResources; only
 * the layout of the icon output is decided here.
 */
namespace Kelvaro.Packaging;

/// <summary>
///   icons LOGO.png OUT-DIR ID             hicolor/NxN/apps/ID.png at every size, ID.ico, ID.icns
///   windows-resources APP.exe ICON.ico VERSION PRODUCT DESCRIPTION
///                                         puts the icon and the version information into the executable
///   show-resources APP.exe                lists the executable's resources (type, id, language, bytes)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            // These list patterns match the exact number of arguments, so one missing or extra
            // argument ends in the usage text and exit code 2.
            switch (args)
            {
                case ["icons", var logo, var outDir, var id]:
                    MakeIcons(logo, outDir, id);
                    return 0;
                case ["windows-resources", var exe, var ico, var version, var product, var description]:
                    WindowsResources.Apply(exe, File.ReadAllBytes(ico), version, product, description);
                    return 0;
                case ["show-resources", var exe]:
                    foreach (var r in WindowsResources.Read(File.ReadAllBytes(exe)))
                        Console.WriteLine($"type {r.Type} id {r.Id} language {r.Language}: {r.Data.Length} bytes");
                    return 0;
                default:
                    Console.Error.WriteLine("usage: icons LOGO.png OUT-DIR ID | windows-resources APP.exe ICON.ico VERSION PRODUCT DESCRIPTION | show-resources APP.exe");
                    return 2;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("packaging: " + e.Message);
            return 1;
        }
    }

    private static void MakeIcons(string logo, string outDir, string id)
    {
        var scratch = Directory.CreateTempSubdirectory("kelvaro-icons").FullName;
        try
        {
            // ToList encodes each picture once, while the scratch directory still exists; the same
            // bytes then serve the PNG, .ico and .icns outputs.
            var pngs = Icons.Make(logo).Select(p => (size: p.Size, png: Icons.Png(p, scratch))).ToList();
            foreach (var (size, png) in pngs)
            {
                // Size 48 goes to OUT-DIR/hicolor/48x48/apps/ID.png. Creating these directories
                // also creates OUT-DIR, which the .ico and .icns writes below rely on.
                var dir = Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps");
                Directory.CreateDirectory(dir);
                File.WriteAllBytes(Path.Combine(dir, id + ".png"), png);
            }
            File.WriteAllBytes(Path.Combine(outDir, id + ".ico"), Icons.Ico(pngs));
            File.WriteAllBytes(Path.Combine(outDir, id + ".icns"), Icons.Icns(pngs));
        }
        finally { Directory.Delete(scratch, true); }
    }
}
