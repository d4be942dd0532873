using Kelvaro.Platform;

namespace Kelvaro.Platform.Tests.Core;

/// <summary>Runs of quads grouped by texture only where the picture stays the same.</summary>
public class DrawBatcherTests
{
    private static DrawBatcher.Run R(uint tex, float x, float y, float w = 10, float h = 10) =>
        new() { Texture = tex, Bounds = new RectF(x, y, w, h) };

    // runs as "texture@x,y" (10 x 10 each), the groups expected as "texture:run,run"
    public static TheoryData<string, string, string> Cases() => new()
    {
        // buttons down a list: picture (1) and label (2) apart from the next button: two draws
        { "apart", "1@0,0 2@0,0 1@0,50 2@0,50 1@0,100 2@0,100", "1:0,2,4 2:1,3,5" },
        // a label between two overlapping pictures keeps them apart
        { "overlapping", "1@0,0 2@5,5 1@8,8", "1:0 2:1 1:2" },
        // the later picture overlaps the first one only: it may still join it
        { "over its own kind", "1@0,0 2@50,50 1@5,5", "1:0,2 2:1" },
        // edges that touch count as overlapping (filtering reaches over them)
        { "touching", "1@0,0 2@10,0 1@20,0", "1:0 2:1 1:2" },
        { "one texture", "3@0,0 3@0,0 3@100,100", "3:0,1,2" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RunsJoinAnEarlierGroupOnlyOverNothingTheyOverlap(string name, string runs, string expected)
    {
        var list = runs.Split(' ').Select(r =>
        {
            var (tex, at) = (r.Split('@')[0], r.Split('@')[1].Split(','));
            return R(uint.Parse(tex), float.Parse(at[0]), float.Parse(at[1]));
        }).ToArray();
        var b = new DrawBatcher();
        b.Build(list);
        var got = string.Join(" ", b.Groups.Select(g => $"{g.Texture}:{string.Join(",", g.Runs)}"));
        Assert.True(expected == got, $"{name}: {got}");
        // building again starts afresh
        b.Build(list);
        Assert.Equal(got, string.Join(" ", b.Groups.Select(g => $"{g.Texture}:{string.Join(",", g.Runs)}")));
    }
}
