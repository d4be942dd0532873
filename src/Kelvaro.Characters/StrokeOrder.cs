namespace Kelvaro.Characters;

/// <summary>
/// Stroke order of the Taiwan standard for characters used only in traditional text, from the
/// five-class stroke codes of rime-data-stroke (h, s, p, n, z: 橫, 豎, 撇, 點/捺, 折): its main table
/// follows CNS 11643, its second table the mainland order that the stroke data has. Where one move of a run
/// of the data's strokes gives the Taiwan code, and only one such move fits best, the strokes are put in the Taiwan order.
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

    StrokeOrder() { }

    /// <summary>The codes of one character (as a character library carries them).</summary>
    public static StrokeOrder Of(string ch, string? taiwanCode, string? mainlandCode)
    {
        var o = new StrokeOrder();
        if (taiwanCode != null) o.taiwan[ch] = taiwanCode;
        if (mainlandCode != null) o.mainland[ch] = mainlandCode;
        return o;
    }

    /// <summary>The Taiwan (CNS 11643) and mainland codes of a character, null where the table has none.</summary>
    public (string? Taiwan, string? Mainland) Codes(string ch) => (taiwan.GetValueOrDefault(ch), mainland.GetValueOrDefault(ch));

    /// <summary>Whether strokes of these classes (the data's, in the content's order) are written as the Taiwan code writes them.</summary>
    public static bool FitsTaiwan(string taiwanCode, IReadOnlyList<char> classes) =>
        taiwanCode.Length == classes.Count && taiwanCode.Zip(classes).All(p => Compatible(p.First, p.Second));

    public static StrokeOrder? Load(string path) => File.Exists(path) ? new StrokeOrder(File.ReadLines(path)) : null;

    /// <summary>What the content does with a character: the new order of its strokes (null: kept) and why.</summary>
    public sealed record Decision(string Char, string? Taiwan, string? Mainland, int[]? Order, string Note);

    // a hook counts as 豎 in the mainland codes and as 折 in the Taiwan ones: compare them as one class where a class is counted
    static char Coarse(char c) => c == 'z' ? 's' : c;

    public static char CoarseClass(char c) => Coarse(c);

    /// <summary>A Taiwan-coded stroke may be a stroke of this class: the same, or a Taiwan 折 for a hooked 豎 (亅).</summary>
    static bool Compatible(char taiwanClass, char dataClass) => taiwanClass == dataClass || (taiwanClass == 'z' && dataClass == 's');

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

    /// <summary>
    /// The classes a stroke may be coded as where no code of the data's count says it: its own, 豎 for a steep slanting
    /// one (the short verticals of 艹 lean), 捺 for a flat one falling to the right (the last stroke of 木 under 世).
    /// </summary>
    public static string Plausible(IReadOnlyList<int[]> median)
    {
        var c = Classify(median);
        double dx = median[^1][0] - median[0][0], down = median[0][1] - median[^1][1];
        if (c is 'p' or 'n' && down >= 1.5 * Math.Abs(dx)) return c + "s";
        if (c == 'h' && dx > 0 && down > 0.15 * dx) return "hn";
        return c.ToString();
    }

    /// <summary>Decides with the character's medians: each stroke's shape from its start, end and turns (<see cref="Classify"/>) takes part in the match.</summary>
    public Decision Decide(string ch, IReadOnlyList<List<int[]>> medians)
    {
        var shapes = medians.Select(Classify).ToArray();
        mainland.TryGetValue(ch, out var cnCode);
        // the mainland code of the data's count names each stroke; otherwise the strokes' shapes do, a little more freely
        var d = Decide(ch, medians.Count, cnCode?.Length == medians.Count ? shapes.Select(c => c.ToString()).ToArray() : medians.Select(Plausible).ToArray());
        if (d.Order == null || d.Mainland == null || d.Mainland.Length != medians.Count) return d;
        // data that follows the Taiwan code at least as closely as the mainland one is already in the Taiwan order
        int withMainland = Agreement(d.Mainland.ToList(), shapes), withTaiwan = Agreement(d.Taiwan!.ToList(), shapes);
        return withMainland > withTaiwan ? d
            : d with { Order = null, Note = $"the data's strokes follow the Taiwan code as well as the mainland one ({withTaiwan}/{withMainland} of {medians.Count}): kept" };
    }

    public Decision Decide(string ch, int strokes) => Decide(ch, strokes, null);

    /// <summary>
    /// The Taiwan order of a character whose data has <paramref name="strokes"/> strokes in the mainland order: matched
    /// with the mainland code where it counts the data's strokes, else with the strokes' <paramref name="shapes"/> (the
    /// classes each may be coded as; see <see cref="Match"/>).
    /// </summary>
    public Decision Decide(string ch, int strokes, string[]? shapes)
    {
        taiwan.TryGetValue(ch, out var tw);
        mainland.TryGetValue(ch, out var cn);
        if (tw == null) return new(ch, tw, cn, null, "no Taiwan code: kept");
        if (tw.Length != strokes) return new(ch, tw, cn, null, $"Taiwan code of {tw.Length} strokes, the data has {strokes}: kept");
        char[]? data = cn != null && cn.Length == strokes ? cn.ToArray() : cn != null ? shapes?.Select(x => x[0]).ToArray() : null;
        if (data == null) return new(ch, tw, cn, null, cn == null ? "no mainland code to match the stroke data with: kept" : $"codes of {tw.Length}/{cn.Length} strokes, the data has {strokes}: kept");
        var a = tw.ToArray();
        if (a.Zip(data).All(p => Compatible(p.First, p.Second))) return new(ch, tw, cn, null, "same order");
        var m = Match(a, data, shapes, cn!.Length != strokes);
        if (m.Order == null) return new(ch, tw, cn, null, m.Why + ": kept");
        if (m.Order.Select((j, i) => j == i).All(x => x)) return new(ch, tw, cn, null, "same order");
        var source = cn!.Length == strokes ? "the mainland code" : "the strokes' shapes";
        return new(ch, tw, cn, m.Order, $"reordered to the Taiwan order ({m.Why}, matched with {source})");
    }

    sealed record Matched(int[]? Order, int Runs, string Why);

    /// <summary>
    /// The Taiwan order as moves of runs of the data's strokes (a standard moves a component or a stroke: 爻 before 臼,
    /// the vertical of 長 first): one move, fitting the whole Taiwan code. A stroke fits
    /// where its mainland class (or, without a mainland code of its count, its shape) is the Taiwan stroke's class. Of
    /// the matchings with the fewest moves the one that moves the strokes least wins, then the one that keeps strokes of
    /// one class in the data's order (left to right, top to bottom), then the one whose shapes agree most; a tie between
    /// two different matchings is refused.
    /// </summary>
    // every order the standards differ in here is one move (two moves matched only codes that name strokes otherwise: 冷)
    const int MaxMoves = 1;

    static Matched Match(char[] tw, char[] data, string[]? shapes, bool shapesOnly)
    {
        int n = tw.Length;
        // with a mainland code of the data's count a stroke's shape may stand in for its code only where it stays in place
        // (the codes name a few strokes otherwise: 犮 in 髮)
        // (the codes name a few strokes otherwise: 犮 in 髮); shapes alone tell a hook from a turn less surely than a code
        bool Fits(int i, int j) => Compatible(tw[i], data[j])
            || (shapes != null && (shapesOnly || i == j) && shapes[j].Any(x => Compatible(tw[i], x) || (shapesOnly && Coarse(x) == Coarse(tw[i]))));
        int FirstMisfit(int[] order)
        {
            for (int i = 0; i < n; i++) if (!Fits(i, order[i])) return i;
            return n;
        }
        // every sequence one move of a run away (a move that would put the run back where it was is left out)
        IEnumerable<int[]> Moves(int[] order)
        {
            var list = order.ToList();
            for (int a = 0; a < n; a++)
                for (int b = a + 1; b <= n; b++)
                {
                    var block = list.GetRange(a, b - a);
                    var rest = list.Take(a).Concat(list.Skip(b)).ToList();
                    for (int c = 0; c <= rest.Count; c++)
                        if (c != a) yield return [.. rest.Take(c), .. block, .. rest.Skip(c)];
                }
        }
        var identity = Enumerable.Range(0, n).ToArray();
        var found = new List<(int[] Order, int Moves)>();
        var level = new List<int[]> { identity };
        for (int move = 1; move <= MaxMoves && found.Count == 0; move++)
        {
            var next = new List<int[]>();
            foreach (var o in level)
            {
                int p = FirstMisfit(o);
                foreach (var m in Moves(o))
                {
                    int q = FirstMisfit(m);
                    if (q <= p) continue;
                    if (q == n) found.Add((m, move));
                    else if (move < MaxMoves) next.Add(m);
                }
            }
            level = next;
        }
        if (found.Count == 0) return new(null, 0, "the codes hold different strokes (no move of a run of the data's strokes gives the Taiwan code)");
        (int, int, int) Cost(int[] o)
        {
            int displacement = 0, inversions = 0, misfit = 0;
            for (int i = 0; i < n; i++)
            {
                displacement += Math.Abs(o[i] - i);
                for (int k = 0; k < i; k++) if (Coarse(tw[k]) == Coarse(tw[i]) && o[k] > o[i]) inversions++;
                if (data[o[i]] != tw[i]) misfit++;
            }
            return (displacement, inversions, misfit);
        }
        var ranked = found.Select(f => (f.Order, f.Moves, Cost: Cost(f.Order))).DistinctBy(f => string.Join(",", f.Order))
            .OrderBy(f => f.Moves).ThenBy(f => f.Cost).ToList();
        if (ranked.Count > 1 && ranked[1].Moves == ranked[0].Moves && ranked[1].Cost == ranked[0].Cost)
            return new(null, 0, "two matchings fit equally well (not one to one)");
        var best = ranked[0].Order;
        int runs = 1;
        for (int i = 1; i < n; i++) if (best[i] != best[i - 1] + 1) runs++;
        return new(best, runs, "one move");
    }
}
