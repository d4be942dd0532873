/*
 * Checks that pictures, sounds and texts known by a fixed name exist among the resources. Named
 * lists each path without its extension, together with its kind, and Paths turns that list into
 * one test case per resource. The theory resolves each to a file and, for pictures, also reads the
 * size. A separate test looks at the dot sprite, whose border has to suit stretching.
 */
namespace Kelvaro.Resources.Tests;

public class NamedResourceTests
{
    /// <summary>
    /// A resource looked up by a fixed name belongs here, so that a lost or renamed file fails
    /// under its own path. The kind is passed on to Repo.Resolve along with the path.
    /// </summary>
    static IEnumerable<(string Path, string Kind)> Named()
    {
        foreach (var p in new[] { "NavigationPositionBG", "NavigationPositionNext", "NavigationTitle", "NavigationStar", "NavigationDiamond" })
            yield return ("Data/NavigationBar/" + p, "picture");
        // Two styles of ten digits, 20 pictures, from NumberStyle_0_0 to NumberStyle_1_9.
        for (int style = 0; style < 2; style++)
            for (int d = 0; d <= 9; d++)
                yield return ($"Data/Number/NumberStyle_{style}_{d}", "picture");
        yield return ("Data/Number/NumberSpace_3_A", "picture");
        // Spelling is part of the path: a name changed here needs its picture renamed to match.
        foreach (var p in new[] { "Data/GamePlay/Gird_Wilte_8Path", "Data/GamePlay/Gird_Wilte_9Part", "Data/GamePlay/Grid_NoPart", "Data/8PathB", "Data/9PathB" })
            yield return (p, "picture");
        for (int n = 0; n <= 5; n++) yield return ($"Data/DragBall/starBall_played_{n}", "picture");
        foreach (var p in new[] { "WhiteCircleButton78H", "WhiteCircleButton101H", "btn_close" })
            yield return ("Data/ProfileSetting/" + p, "picture");
        yield return ("Data/Vocabulary/VocabularyDiamond_slot", "picture");
        yield return ("Animation/home/sprite/btn_sound", "picture");
        yield return ("Animation/home/sprite/btn_soundMute", "picture");
        yield return ("Animation/button/sprite/indicator_finger_1", "picture");
        yield return ("Animation/button/sprite/indicator_finger_2", "picture");
        // Each of the four steps has two pictures, one plain and one ending in _cn, eight in all.
        for (int n = 1; n <= 4; n++)
        {
            yield return ($"Animation/banner_info/sprite/tutorial_{n}", "picture");
            yield return ($"Animation/banner_info/sprite/tutorial_{n}_cn", "picture");
        }
        yield return ("Pen01", "picture");
        yield return ("dotA", "picture");
        foreach (var p in new[] { "Happiness", "BeHappy", "Test", "test1", "test2" })
            yield return ("Audio/Background/" + p, "sound");
        foreach (var p in new[] { "ButtonClick", "Applause", "FootStep", "kids", "MoveSuccess", "MoveFailWithExample", "MoveFailWithTest", "DrawFinish", "Reach" })
            yield return ("Audio/Effect/" + p, "sound");
        yield return ("String/Localized/hk/string", "text");
        yield return ("String/Localized/cn/string", "text");
    }

    public static TheoryData<string, string> Paths()
    {
        var d = new TheoryData<string, string>();
        foreach (var (p, k) in Named()) d.Add(p, k);
        return d;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Named_resource_resolves_to_a_file(string path, string kind)
    {
        var file = Repo.Resolve(path, kind);
        Assert.True(file != null, $"{path} ({kind}) has no file under {Repo.Resources}");
        // Reading the size goes further than finding the file: a picture with no width or height
        // fails too.
        if (kind == "picture")
        {
            var (w, h) = Repo.PictureSize(file!);
            Assert.True(w > 0 && h > 0, $"{path} is {w} x {h}");
        }
    }

    [Fact]
    public void Dot_sprite_is_round_with_a_stretchable_middle()
    {
        var file = Repo.Resolve("dotA", "picture")!;
        var (w, h) = Repo.PictureSize(file);
        // ChangeExtension with null strips the extension, so a dotA.png would lead to
        // dotA.sprite.json beside it. In the last check, borders of 10 and 10 on a dot 32 wide
        // would leave 12 to stretch, while 16 and 16 would leave nothing and fail.
        var border = Sprites.Border(Path.ChangeExtension(file, null) + ".sprite.json");
        Assert.NotNull(border);
        Assert.Equal(w, h);
        // left and right keep the round ends; something in between stretches along the stroke
        Assert.True(border![0] > 0 && border[2] > 0 && border[0] + border[2] < w, $"border {string.Join(",", border)} of a {w}-wide dot");
    }
}
