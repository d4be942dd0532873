/*
 * Checks the reading of font tables, the choice of a face for each character and the lookup of
 * bundled fonts. Vertical metrics are asked for at a size equal to the units per em, so the
 * results are plain font units and can be compared with the tables. Faces come from the shared
 * `TestFonts` and are compared by identity. Damaged or missing fonts must give null or an empty
 * library without an exception, and layout must accept the null font that results.
 */
namespace Kelvaro.Platform.Tests.Text;

public class FontFaceTests
{
    [Fact]
    public void Kai_metrics_come_from_the_font_tables()
    {
        var kai = TestFonts.Tc.Primary;
        Assert.Equal(1024, kai.UnitsPerEm);
        // hhea: ascender 900, descender -123, line gap 6 (the OS/2 typo metrics are not flagged for use)
        Assert.Equal(900f, kai.Ascent(1024), 3);
        Assert.Equal(123f, kai.Descent(1024), 3);
        // 900 + 123 + 6 = 1029: the descent counts as a positive number and the line gap is
        // included.
        Assert.Equal(1029f, kai.LineHeight(1024), 3);
        Assert.Equal(20f, kai.Advance('你', 20), 3);
        Assert.Equal(10f, kai.Advance('A', 20), 3); // the Kai faces have half-width Latin

        var m = kai.GetMetrics('你', 1024)!.Value;
        Assert.True(m.HasOutline);
        Assert.InRange(m.YMax, 500, 900);
        Assert.InRange(m.YMin, -123, 0);
        Assert.InRange(m.XMin, 0, m.XMax);
        // Null means that the face has no glyph. The space below has a glyph, and so metrics, but
        // no outline; the two cases must stay distinct.
        Assert.Null(kai.GetMetrics(0x20000, 20));
        Assert.False(kai.GetMetrics(' ', 20)!.Value.HasOutline);
    }

    [Fact]
    public void Character_maps_of_every_bundled_face_are_read()
    {
        var tc = TestFonts.Tc.Primary;
        var sc = TestFonts.Sc.Primary;
        Assert.True(tc.HasGlyph('龘'));
        Assert.True(tc.HasGlyph('說'));
        Assert.False(tc.HasGlyph('说'));
        Assert.True(sc.HasGlyph('说'));
        Assert.False(sc.HasGlyph('鬱'));
        Assert.False(tc.HasGlyph(0x20000));
        // Code points end at 0x10FFFF, so this value and the next lie outside Unicode on either
        // side. They must give a plain false.
        Assert.False(tc.HasGlyph(-5));
        Assert.False(tc.HasGlyph(0x110000));

        var latin = TestFonts.Library.LatinFace!;
        Assert.True(latin.HasGlyph('@'));
        Assert.True(latin.HasGlyph('ǚ'));     // format 12 map (DejaVu's last Unicode subtable)
        Assert.False(latin.HasGlyph('你'));
        Assert.Equal(2048, latin.UnitsPerEm);
    }

    [Fact]
    public void Each_character_is_drawn_by_the_first_face_of_its_chain_that_has_it()
    {
        var tc = TestFonts.Tc;
        var lib = TestFonts.Library;
        Assert.Same(tc.Primary, tc.FaceFor('說'));
        Assert.Same(TestFonts.Sc.Primary, tc.FaceFor('说'));      // the other Kai
        Assert.Same(lib.LatinFace, tc.FaceFor('l'));               // Latin from DejaVu, not Kai's typewriter Latin
        Assert.Same(lib.LatinFace, tc.FaceFor('@'));
        Assert.Same(tc.Primary, tc.FaceFor('，'));                 // full-width punctuation stays Kai
        Assert.Same(tc.Primary, tc.FaceFor('…'));
        Assert.Equal("DroidSansFallback", tc.FaceFor('爲')!.Name); // in neither Kai
        Assert.Equal("DroidSansFallback", tc.FaceFor('㐀')!.Name); // extension A
        Assert.Null(tc.FaceFor(0x20000));
    }

    public static TheoryData<string, byte[]?> BadFonts()
    {
        var kai = File.ReadAllBytes(Path.Combine(TestFonts.Directory, "Kai_SC.ttf"));
        var hugeTableCount = (byte[])kai[..4096].Clone();
        // Bytes 4 and 5 hold the table count, high byte first. 65535 records of 16 bytes would
        // need 12 + 65535 * 16 = 1048572 bytes, while this array has 4096.
        hugeTableCount[4] = 0xFF; hugeTableCount[5] = 0xFF;
        var tablesPastEnd = (byte[])kai.Clone();
        for (int i = 0; i < 16; i++) // every table offset far past the end of the file
        {
            // Table records start at byte 12, take 16 bytes each and hold their offset from byte 8
            // on; for i = 1 that is 12 + 16 + 8 = 36. With 0x7F as its high byte, the offset is at
            // least 0x7F000000, over two billion.
            int rec = 12 + i * 16 + 8;
            tablesPastEnd[rec] = 0x7F;
        }
        var cff = (byte[])kai[..64].Clone();
        cff[0] = (byte)'O'; cff[1] = (byte)'T'; cff[2] = (byte)'T'; cff[3] = (byte)'O';
        return new TheoryData<string, byte[]?>
        {
            { "null", null },
            { "empty", [] },
            { "text", "not a font at all"u8.ToArray() },
            { "first 2 KiB only", kai[..2048] },
            { "table count beyond the file", hugeTableCount },
            { "tables beyond the file", tablesPastEnd },
            { "CFF outlines", cff },
            { "empty collection", [0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        };
    }

    [Theory]
    [MemberData(nameof(BadFonts), DisableDiscoveryEnumeration = true)] // megabytes of font data: enumerated at run time, not at discovery
    public void Damaged_font_files_are_refused_without_exceptions(string name, byte[]? data)
    {
        Assert.Null(FontFace.Load(data, name));
    }

    [Fact]
    public void Missing_font_files_leave_an_empty_library()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kelvaro-nofonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A damaged file under a bundled name, with no other font beside it: loading has to
            // pass over it instead of throwing.
            File.WriteAllText(Path.Combine(dir, "Kai_TC.ttf"), "garbage");
            var lib = FontLibrary.LoadBundled(dir);
            Assert.Empty(lib.Names);
            Assert.Null(lib.Default);
            Assert.Null(lib.GetOrDefault("Kai_TC"));
            Assert.Same(TextLayoutResult.Empty, TextLayout.Build(new TextLayoutRequest(lib.Default, "你好", 20, 100, 100), new GlyphAtlas()));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Library_finds_fonts_by_name_or_path()
    {
        var lib = TestFonts.Library;
        // Folder, extension and case do not count in a lookup, and the spellings lead to the same
        // object, not to a second copy.
        Assert.Same(lib.Get("Kai_SC"), lib.Get("Fonts/Kai_SC"));
        Assert.Same(lib.Get("Kai_SC"), lib.Get("kai_sc.ttf"));
        Assert.Same(lib.Get(FontLibrary.KaiTraditional), lib.Default);
        Assert.Null(lib.Get("Nope"));
        // Get answers null for an unknown name, while GetOrDefault falls back to Default, which is
        // itself null in an empty library.
        Assert.Same(lib.Default, lib.GetOrDefault("Nope"));
        Assert.Null(lib.Get(null));
    }
}
