using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvaro.Characters;

/// <summary>One character of the library: readings (pinyin with tone numbers, neutral 5; Jyutping), text forms and stroke data.</summary>
/// <param name="Pinyin">Putonghua readings, the usual one first.</param>
/// <param name="Taiwan">The Taiwan reading of the usual one where it differs, else null.</param>
/// <param name="Jyutping">Cantonese readings, the usual one first.</param>
/// <param name="Cn">The mainland form where it differs, else null; <paramref name="Tw"/> and <paramref name="Hk"/> likewise.</param>
/// <param name="Strokes">SVG outline of each stroke (1024 box, y up, as the stroke data gives it).</param>
/// <param name="Medians">Median of each stroke, from its start to its end.</param>
/// <param name="TaiwanStrokes">The five-class stroke code (h, s, p, n, z) of the Taiwan order, or null; <paramref name="MainlandStrokes"/> the mainland's.</param>
public sealed record LibraryCharacter(string Char, IReadOnlyList<string> Pinyin, string? Taiwan, IReadOnlyList<string> Jyutping,
    string? Cn, string? Tw, string? Hk, List<string> Strokes, List<List<int[]>> Medians, string? TaiwanStrokes = null, string? MainlandStrokes = null)
{
    /// <summary>The strokes as the content writes them (see <see cref="CharacterPackage.Prepare"/>).</summary>
    public PreparedStrokes Prepare(bool mainlandOrder) =>
        CharacterPackage.Prepare(Char, Strokes, Medians, StrokeOrder.Of(Char, TaiwanStrokes, MainlandStrokes), mainlandOrder);
}

/// <summary>A word of the lexicon: its Putonghua readings (mainland, then Taiwan's where the dictionary gives one) and Cantonese ones, each "syl syl".</summary>
public sealed record LibraryWord(string Text, IReadOnlyList<string> Pinyin, IReadOnlyList<string> Taiwan, IReadOnlyList<string> Jyutping);

/// <summary>A text's reading, a syllable per character, and where each came from.</summary>
/// <param name="Words">The text cut into the pieces that were read as one (lexicon words or single characters).</param>
public sealed record TextReading(string[] Syllables, List<string> Words);

/// <summary>
/// The character library: a zip holding "manifest.json", "index.bin" (the first key of every block), blocks of
/// characters ("chars/N.bin", by code point) and of lexicon words ("words/N.bin", by ordinal text), and the sources'
/// licences ("licenses/"). Opening reads the manifest and the index only; a block is read when one of its keys is asked for.
/// </summary>
public sealed class CharacterLibrary : IDisposable
{
    public const string Format = "kelvaro-character-library";
    public const int Version = 1;
    public const int BlockSize = 64;

    readonly ZipArchive zip;
    readonly object gate = new();
    readonly int[] charFirst;
    readonly string[] wordFirst;
    readonly Dictionary<string, (object Block, long Used)> cache = [];
    long clock;
    const int CacheBlocks = 16;

    public int CharacterCount { get; }
    public int WordCount { get; }
    /// <summary>Characters of the longest lexicon word.</summary>
    public int LongestWord { get; }

    public CharacterLibrary(Stream stream)
    {
        zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        try
        {
            var manifest = JsonNode.Parse(ReadEntry("manifest.json")) ?? throw new InvalidDataException("empty manifest");
            if ((string?)manifest["format"] != Format || (int?)manifest["version"] != Version)
                throw new InvalidDataException($"not a character library of version {Version}");
            CharacterCount = (int?)manifest["characters"] ?? 0;
            WordCount = (int?)manifest["words"] ?? 0;
            LongestWord = (int?)manifest["longestWord"] ?? 1;
            using var r = new BinaryReader(new MemoryStream(ReadEntry("index.bin")), Encoding.UTF8);
            int chars = r.ReadInt32();
            if (chars < 0 || chars > r.BaseStream.Length / 4) throw new InvalidDataException("damaged library index");
            charFirst = new int[chars];
            for (int i = 0; i < charFirst.Length; i++) charFirst[i] = r.ReadInt32();
            int words = r.ReadInt32();
            if (words < 0 || words > r.BaseStream.Length) throw new InvalidDataException("damaged library index");
            wordFirst = new string[words];
            for (int i = 0; i < wordFirst.Length; i++) wordFirst[i] = r.ReadString();
        }
        catch (Exception e)
        {
            zip.Dispose();
            if (e is IOException or ArgumentException or FormatException or JsonException) throw new InvalidDataException("not a readable character library", e);
            throw;
        }
    }

    public static CharacterLibrary Open(string path) => new(File.OpenRead(path));

    public void Dispose() => zip.Dispose();

    byte[] ReadEntry(string name)
    {
        var e = zip.GetEntry(name) ?? throw new InvalidDataException($"the library lacks {name}");
        using var s = e.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>The licence texts of the library's sources, by file name.</summary>
    public IReadOnlyDictionary<string, string> Licenses()
    {
        lock (gate)
            return zip.Entries.Where(e => e.FullName.StartsWith("licenses/", StringComparison.Ordinal))
                .ToDictionary(e => e.FullName["licenses/".Length..], e => Encoding.UTF8.GetString(ReadEntry(e.FullName)));
    }

    T Block<T>(string name, Func<BinaryReader, T> parse, bool keep = true) where T : class
    {
        lock (gate)
        {
            if (cache.TryGetValue(name, out var hit))
            {
                cache[name] = (hit.Block, ++clock);
                return (T)hit.Block;
            }
            using var r = new BinaryReader(new MemoryStream(ReadEntry(name)), Encoding.UTF8);
            T block;
            try { block = parse(r); }
            catch (Exception e) when (e is IOException or ArgumentException or FormatException)
            {
                throw new InvalidDataException($"the library's {name} is damaged", e);
            }
            if (!keep) return block;
            if (cache.Count >= CacheBlocks) cache.Remove(cache.MinBy(kv => kv.Value.Used).Key);
            cache[name] = (block, ++clock);
            return block;
        }
    }

    /// <summary>The character, or null when the library lacks it.</summary>
    public LibraryCharacter? Character(string ch)
    {
        if (string.IsNullOrEmpty(ch) || Rune.DecodeFromUtf16(ch, out var rune, out int used) != System.Buffers.OperationStatus.Done || used != ch.Length) return null;
        int i = Array.BinarySearch(charFirst, rune.Value);
        if (i < 0) i = ~i - 1;
        if (i < 0) return null;
        var block = Block($"chars/{i}.bin", r => ReadMany(r, LibraryFormat.ReadCharacter));
        return block.FirstOrDefault(c => c.Char == ch);
    }

    public bool Contains(string ch) => Character(ch) != null;

    /// <summary>Every character, block by block (the blocks read here are not kept).</summary>
    public IEnumerable<LibraryCharacter> AllCharacters()
    {
        for (int i = 0; i < charFirst.Length; i++)
        {
            foreach (var c in Block($"chars/{i}.bin", r => ReadMany(r, LibraryFormat.ReadCharacter), keep: false)) yield return c;
        }
    }

    /// <summary>The lexicon's word, or null.</summary>
    public LibraryWord? Word(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        int i = Array.BinarySearch(wordFirst, text, StringComparer.Ordinal);
        if (i < 0) i = ~i - 1;
        if (i < 0) return null;
        var block = Block($"words/{i}.bin", r => ReadMany(r, LibraryFormat.ReadWord));
        return block.FirstOrDefault(w => w.Text == text);
    }

    static List<T> ReadMany<T>(BinaryReader r, Func<BinaryReader, T> one)
    {
        int n = r.Read7BitEncodedInt();
        var list = new List<T>();
        for (int k = 0; k < n; k++) list.Add(one(r));
        return list;
    }

    /// <summary>
    /// Putonghua reading of a text: the longest lexicon word from the left is read as the lexicon reads it, any other
    /// character with its usual reading; <paramref name="taiwan"/> gives Taiwan's (the lexicon's Taiwan reading of a
    /// word, or each character's own). A character the library lacks reads as an empty syllable.
    /// </summary>
    public TextReading Pinyin(string text, bool taiwan = false) => Read(text, w =>
    {
        if (taiwan && w.Taiwan.Count > 0) return w.Taiwan[0];
        return w.Pinyin.Count > 0 ? w.Pinyin[0] : null;
    }, c => taiwan && c.Taiwan != null ? c.Taiwan : c.Pinyin.FirstOrDefault(), taiwan);

    /// <summary>Cantonese reading of a text, in the same way.</summary>
    public TextReading Jyutping(string text) => Read(text, w => w.Jyutping.Count > 0 ? w.Jyutping[0] : null, c => c.Jyutping.FirstOrDefault(), false);

    TextReading Read(string text, Func<LibraryWord, string?> ofWord, Func<LibraryCharacter, string?> ofChar, bool taiwan)
    {
        var chars = text.EnumerateRunes().Select(r => r.ToString()).ToList();
        var syllables = new List<string>();
        var words = new List<string>();
        int i = 0;
        while (i < chars.Count)
        {
            string? reading = null;
            int n = Math.Min(LongestWord, chars.Count - i);
            for (; n > 1; n--)
                if (Word(string.Concat(chars.Skip(i).Take(n))) is { } w && ofWord(w) is { } r && r.Split(' ').Length == n) { reading = r; break; }
            if (reading != null)
            {
                var parts = reading.Split(' ');
                // a word without a Taiwan reading of its own: each character's Taiwan reading where the word reads it the usual way
                if (taiwan)
                    for (int k = 0; k < n; k++)
                        if (Character(chars[i + k]) is { Taiwan: { } tw } c && c.Pinyin.FirstOrDefault() == parts[k] && Word(string.Concat(chars.Skip(i).Take(n)))!.Taiwan.Count == 0)
                            parts[k] = tw;
                syllables.AddRange(parts);
            }
            else
            {
                n = 1;
                syllables.Add(Character(chars[i]) is { } c ? ofChar(c) ?? "" : "");
            }
            words.Add(string.Concat(chars.Skip(i).Take(n)));
            i += n;
        }
        return new TextReading([.. syllables], words);
    }
}

/// <summary>The library's binary records (UTF-8 strings with 7-bit lengths, integers as 7-bit varints).</summary>
public static class LibraryFormat
{
    const byte Encoded = 0, Raw = 1;

    static void WriteList(BinaryWriter w, IReadOnlyList<string> list)
    {
        w.Write7BitEncodedInt(list.Count);
        foreach (var s in list) w.Write(s);
    }

    static List<string> ReadList(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        var list = new List<string>();
        for (int i = 0; i < n; i++) list.Add(r.ReadString());
        return list;
    }

    static int Zig(int v) => (v << 1) ^ (v >> 31);
    static int Zag(int v) => (int)((uint)v >> 1) ^ -(v & 1);

    public static void WriteCharacter(BinaryWriter w, LibraryCharacter c)
    {
        w.Write(c.Char);
        WriteList(w, c.Pinyin);
        w.Write(c.Taiwan ?? "");
        WriteList(w, c.Jyutping);
        w.Write(c.Cn ?? ""); w.Write(c.Tw ?? ""); w.Write(c.Hk ?? "");
        w.Write(c.TaiwanStrokes ?? ""); w.Write(c.MainlandStrokes ?? "");
        w.Write7BitEncodedInt(c.Strokes.Count);
        for (int s = 0; s < c.Strokes.Count; s++)
        {
            if (EncodePath(c.Strokes[s]) is { } bytes && DecodePath(new BinaryReader(new MemoryStream(bytes))) == c.Strokes[s])
            {
                w.Write(Encoded);
                w.Write(bytes);
            }
            else
            {
                w.Write(Raw);
                w.Write(c.Strokes[s]);
            }
            var m = c.Medians[s];
            w.Write7BitEncodedInt(m.Count);
            int px = 0, py = 0;
            foreach (var p in m)
            {
                w.Write7BitEncodedInt(Zig(p[0] - px)); w.Write7BitEncodedInt(Zig(p[1] - py));
                (px, py) = (p[0], p[1]);
            }
        }
    }

    public static LibraryCharacter ReadCharacter(BinaryReader r)
    {
        var ch = r.ReadString();
        var pinyin = ReadList(r);
        var tw = r.ReadString();
        var jp = ReadList(r);
        string cn = r.ReadString(), twForm = r.ReadString(), hk = r.ReadString();
        string twCode = r.ReadString(), cnCode = r.ReadString();
        int n = r.Read7BitEncodedInt();
        var strokes = new List<string>();
        var medians = new List<List<int[]>>();
        for (int s = 0; s < n; s++)
        {
            strokes.Add(r.ReadByte() == Encoded ? DecodePath(r) : r.ReadString());
            int count = r.Read7BitEncodedInt();
            var m = new List<int[]>();
            int px = 0, py = 0;
            for (int k = 0; k < count; k++)
            {
                px += Zag(r.Read7BitEncodedInt()); py += Zag(r.Read7BitEncodedInt());
                m.Add([px, py]);
            }
            medians.Add(m);
        }
        static string? Null(string s) => s.Length == 0 ? null : s;
        return new LibraryCharacter(ch, pinyin, Null(tw), jp, Null(cn), Null(twForm), Null(hk), strokes, medians, Null(twCode), Null(cnCode));
    }

    public static void WriteWord(BinaryWriter w, LibraryWord word)
    {
        w.Write(word.Text);
        WriteList(w, word.Pinyin);
        WriteList(w, word.Taiwan);
        WriteList(w, word.Jyutping);
    }

    public static LibraryWord ReadWord(BinaryReader r) => new(r.ReadString(), ReadList(r), ReadList(r), ReadList(r));

    // outline commands and how many points each takes; 0 ends a path
    const string Commands = "\0MLQCZ";
    static readonly int[] Points = [0, 1, 1, 2, 3, 0];

    /// <summary>An outline of integer points ("M 1 2 Q 3 4 5 6 Z") as command bytes and zigzag point deltas, or null for any other spelling.</summary>
    public static byte[]? EncodePath(string svg)
    {
        var tokens = svg.Split(' ');
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int i = 0, px = 0, py = 0;
        while (i < tokens.Length)
        {
            int cmd = tokens[i].Length == 1 ? Commands.IndexOf(tokens[i][0], 1) : -1;
            if (cmd < 1) return null;
            w.Write((byte)cmd);
            i++;
            for (int k = 0; k < Points[cmd]; k++)
            {
                if (i + 1 >= tokens.Length || !int.TryParse(tokens[i], out int x) || !int.TryParse(tokens[i + 1], out int y)) return null;
                w.Write7BitEncodedInt(Zig(x - px)); w.Write7BitEncodedInt(Zig(y - py));
                (px, py) = (x, y);
                i += 2;
            }
        }
        w.Write((byte)0);
        w.Flush();
        return ms.ToArray();
    }

    public static string DecodePath(BinaryReader r)
    {
        var sb = new StringBuilder();
        int px = 0, py = 0;
        for (int cmd = r.ReadByte(); cmd != 0; cmd = r.ReadByte())
        {
            if (cmd >= Commands.Length) throw new InvalidDataException($"bad outline command {cmd}");
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(Commands[cmd]);
            for (int k = 0; k < Points[cmd]; k++)
            {
                px += Zag(r.Read7BitEncodedInt()); py += Zag(r.Read7BitEncodedInt());
                sb.Append(' ').Append(px).Append(' ').Append(py);
            }
        }
        return sb.ToString();
    }
}

/// <summary>Writes a character library from its characters, words and licences (sorted and cut into blocks here).</summary>
public static class CharacterLibraryWriter
{
    public static byte[] Write(IEnumerable<LibraryCharacter> characters, IEnumerable<LibraryWord> words, IReadOnlyDictionary<string, string> licenses)
    {
        var chars = characters.OrderBy(c => Rune.GetRuneAt(c.Char, 0).Value).ToList();
        var lexicon = words.OrderBy(w => w.Text, StringComparer.Ordinal).ToList();
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        using var index = new MemoryStream();
        using var ix = new BinaryWriter(index, Encoding.UTF8);
        var charBlocks = chars.Chunk(CharacterLibrary.BlockSize).ToList();
        ix.Write(charBlocks.Count);
        for (int b = 0; b < charBlocks.Count; b++)
        {
            ix.Write(Rune.GetRuneAt(charBlocks[b][0].Char, 0).Value);
            entries[$"chars/{b}.bin"] = Records(charBlocks[b], LibraryFormat.WriteCharacter);
        }
        var wordBlocks = lexicon.Chunk(CharacterLibrary.BlockSize).ToList();
        ix.Write(wordBlocks.Count);
        for (int b = 0; b < wordBlocks.Count; b++)
        {
            ix.Write(wordBlocks[b][0].Text);
            entries[$"words/{b}.bin"] = Records(wordBlocks[b], LibraryFormat.WriteWord);
        }
        ix.Flush();
        entries["index.bin"] = index.ToArray();
        entries["manifest.json"] = JsonSerializer.SerializeToUtf8Bytes(new JsonObject
        {
            ["format"] = CharacterLibrary.Format, ["version"] = CharacterLibrary.Version,
            ["characters"] = chars.Count, ["words"] = lexicon.Count,
            ["longestWord"] = lexicon.Count == 0 ? 1 : lexicon.Max(w => w.Text.EnumerateRunes().Count()),
        });
        foreach (var (name, text) in licenses) entries["licenses/" + name] = Encoding.UTF8.GetBytes(text);
        return Zip.Write(entries);
    }

    static byte[] Records<T>(IReadOnlyList<T> items, Action<BinaryWriter, T> write)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write7BitEncodedInt(items.Count);
        foreach (var x in items) write(w, x);
        w.Flush();
        return ms.ToArray();
    }
}
