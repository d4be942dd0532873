using System.Diagnostics;
using System.Text.Json;

namespace Kelvaro.ContentBuilder;

/// <summary>Stroke data and readings of one character as the node extraction gives them.</summary>
public sealed class CharExtract
{
    public bool Found { get; set; }
    /// <summary>SVG outline of each stroke, 1024-unit box, y up, baseline offset (y from -124 to 900).</summary>
    public List<string> Strokes { get; set; } = [];
    /// <summary>Median polyline of each stroke in the same space, from the stroke's start to its end.</summary>
    public List<List<int[]>> Medians { get; set; } = [];
    public string PinyinMarks { get; set; } = "";
    public string PinyinNum { get; set; } = "";
    public string? Jyutping { get; set; }
    /// <summary>Every Putonghua reading pinyin-pro knows (tone numbers) and every Jyutping to-jyutping knows.</summary>
    public List<string> PinyinAll { get; set; } = [];
    public List<string> JyutpingAll { get; set; } = [];
}

public sealed class TextExtract
{
    public List<string> PinyinNum { get; set; } = [];
    public List<string?> Jyutping { get; set; } = [];
}

public sealed class VariantExtract
{
    public string Cn { get; set; } = "";
    public string Tw { get; set; } = "";
    /// <summary>The Hong Kong form of a mainland text.</summary>
    public string Hk { get; set; } = "";
}

public sealed class ExtractedData
{
    public Dictionary<string, CharExtract> Chars { get; set; } = [];
    public Dictionary<string, TextExtract> Texts { get; set; } = [];
    public Dictionary<string, VariantExtract> Variants { get; set; } = [];
    /// <summary>The emoji CLDR's Chinese annotations match for each example word (Hong Kong form).</summary>
    public Dictionary<string, string> Cldr { get; set; } = [];
    /// <summary>Fluent Emoji Flat icons by code point.</summary>
    public Dictionary<string, EmojiExtract> Icons { get; set; } = [];
}

/// <summary>Runs the node script of js/ that reads the npm data packages.</summary>
public static class NodeExtractor
{
    public static ExtractedData Run(string jsDir, string workDir, IEnumerable<string> chars, IEnumerable<string> texts, IEnumerable<string> variants) =>
        Run(jsDir, workDir, new
        {
            chars = chars.Distinct().OrderBy(c => c, StringComparer.Ordinal).ToArray(),
            texts = texts.Distinct().OrderBy(c => c, StringComparer.Ordinal).ToArray(),
            variants = variants.Distinct().OrderBy(c => c, StringComparer.Ordinal).ToArray(),
        });

    /// <summary>The CLDR emoji matches of example words (Hong Kong and mainland forms) and the icons of the given code points.</summary>
    public static EmojiFound RunEmoji(string jsDir, string workDir, IEnumerable<(string Hk, string Cn)> words, IEnumerable<string> icons)
    {
        var data = Run(jsDir, workDir, new
        {
            emoji = words.Distinct().OrderBy(w => w.Hk, StringComparer.Ordinal).Select(w => new { hk = w.Hk, cn = w.Cn }).ToArray(),
            icons = icons.Distinct().OrderBy(c => c, StringComparer.Ordinal).ToArray(),
        });
        return new EmojiFound(data.Cldr, data.Icons);
    }

    static ExtractedData Run(string jsDir, string workDir, object requestBody)
    {
        Directory.CreateDirectory(workDir);
        var request = Path.Combine(workDir, "extract-request.json");
        var output = Path.Combine(workDir, "extract-output.json");
        File.WriteAllText(request, JsonSerializer.Serialize(requestBody));
        var psi = new ProcessStartInfo("node") { WorkingDirectory = jsDir, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(jsDir, "extract.js"));
        psi.ArgumentList.Add(request);
        psi.ArgumentList.Add(output);
        using var p = Process.Start(psi) ?? throw new BuildException("cannot start node");
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new BuildException($"node extraction failed ({p.ExitCode}): {err.Result}");
        return ContentDefinition.Parse<ExtractedData>(File.ReadAllText(output));
    }
}
