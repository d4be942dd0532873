namespace Kelvaro.ContentBuilder;

/// <summary>
/// Stroke order of the Taiwan standard for characters used only in traditional text, from the
/// five-class stroke codes of rime-data-stroke (h, s, p, n, z: 橫, 豎, 撇, 點/捺, 折): its main table
/// follows CNS 11643, its second table the mainland order that the stroke data has. Where both codes
/// hold the same strokes in another order, the strokes are put in the Taiwan order.
/// </summary>
public sealed class StrokeOrder
{
    readonly Dictionary<string, string> taiwan = [];
    readonly Dictionary<string, string> mainland = [];

    public StrokeOrder(IEnumerable<string> lines)
    {
        bool body = false;
        foreach (var line in lines)
        {
            if (!body) { body = line == "..."; continue; }
            var p = line.Split('\t');
            if (p.Length < 2 || p[0].Length == 0 || p[0].StartsWith('#')) continue;
            if (!taiwan.ContainsKey(p[0])) taiwan[p[0]] = p[1];
            else if (!mainland.ContainsKey(p[0])) mainland[p[0]] = p[1];
        }
    }

    public static StrokeOrder? Load(string path) => File.Exists(path) ? new StrokeOrder(File.ReadLines(path)) : null;

    /// <summary>What the content does with a character: the new order of its strokes (null: kept) and why.</summary>
    public sealed record Decision(string Char, string? Taiwan, string? Mainland, int[]? Order, string Note);

    // a hook counts as 豎 in the mainland codes and as 折 in the Taiwan ones: compare them as one class
    static char Coarse(char c) => c == 'z' ? 's' : c;

    /// <summary>A stroke's class from its median (points from its start, y up): h, s, p, n, or z for one that turns.</summary>
    public static char Classify(IReadOnlyList<int[]> median)
    {
        var a = median[0];
        var b = median[^1];
        double len = 0;
        for (int i = 1; i < median.Count; i++) len += Math.Sqrt(Math.Pow(median[i][0] - median[i - 1][0], 2) + Math.Pow(median[i][1] - median[i - 1][1], 2));
        for (int i = 1; i < median.Count - 1; i++)
        {
            var m = median[i];
            double l1 = Math.Sqrt(Math.Pow(m[0] - a[0], 2) + Math.Pow(m[1] - a[1], 2)), l2 = Math.Sqrt(Math.Pow(b[0] - m[0], 2) + Math.Pow(b[1] - m[1], 2));
            if (l1 < len * 0.25 || l2 < len * 0.25) continue;
            double cos = ((m[0] - a[0]) * (b[0] - m[0]) + (m[1] - a[1]) * (b[1] - m[1])) / (l1 * l2);
            if (cos < 0.35) return 'z';
        }
        double dx = b[0] - a[0], down = a[1] - b[1];
        if (Math.Abs(dx) >= 2 * Math.Abs(down) || down < 0) return 'h';
        if (down >= 2.5 * Math.Abs(dx)) return 's';
        return dx < 0 ? 'p' : 'n';
    }

    static int Agreement(IReadOnlyList<char> code, IReadOnlyList<char> data) => code.Zip(data).Count(p => p.First == p.Second);

    /// <summary>Decides with the character's medians: the data must follow the mainland code more closely than the Taiwan one.</summary>
    public Decision Decide(string ch, IReadOnlyList<List<int[]>> medians)
    {
        var d = Decide(ch, medians.Count);
        if (d.Order == null) return d;
        var data = medians.Select(m => Coarse(Classify(m))).ToList();
        int withMainland = Agreement(d.Mainland!.Select(Coarse).ToList(), data), withTaiwan = Agreement(d.Taiwan!.Select(Coarse).ToList(), data);
        return withMainland > withTaiwan ? d
            : d with { Order = null, Note = $"the data's strokes follow the Taiwan code as well as the mainland one ({withTaiwan}/{withMainland} of {medians.Count}): kept" };
    }

    public Decision Decide(string ch, int strokes)
    {
        taiwan.TryGetValue(ch, out var tw);
        mainland.TryGetValue(ch, out var cn);
        if (tw == null) return new(ch, tw, cn, null, "no Taiwan code: kept");
        if (cn == null) return new(ch, tw, cn, null, "no mainland code to match the stroke data with: kept");
        if (tw.Length != strokes || cn.Length != strokes) return new(ch, tw, cn, null, $"codes of {tw.Length}/{cn.Length} strokes, the data has {strokes}: kept");
        var a = tw.Select(Coarse).ToArray();
        var b = cn.Select(Coarse).ToArray();
        if (a.SequenceEqual(b)) return new(ch, tw, cn, null, "same order");
        if (!a.Order().SequenceEqual(b.Order())) return new(ch, tw, cn, null, "the codes hold different strokes: kept");
        // each Taiwan stroke takes the first unused mainland stroke of its class (the order within a class stays)
        var used = new bool[strokes];
        var order = new int[strokes];
        for (int i = 0; i < strokes; i++)
        {
            int j = Enumerable.Range(0, strokes).First(k => !used[k] && b[k] == a[i]);
            used[j] = true;
            order[i] = j;
        }
        return new(ch, tw, cn, order, "reordered to the Taiwan order");
    }
}
