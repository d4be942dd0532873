/*
 * Checks the development scene for tracing: first how it picks its character, then a full run from
 * demonstration to finished tracing. The run uses a temporary cache folder and an environment that
 * selects 人, and follows the stage through AutoDrawing, Tracing and Finished.
 */
using System.Collections;
using Kelvaro.Platform;
using Kelvaro.Shell;
using Kelvaro.Tracing;

namespace Kelvaro.Tests.Tracing;

public class TracingDevSceneTests
{
    /// <summary>
    /// The command line wins over the environment, and 永 is the default. Both --char forms are
    /// accepted, only the first character of 学習 counts, and --char with no value after it ends at
    /// the default.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, "永")]
    [InlineData(new string[0], "學", "學")]
    [InlineData(new[] { "--char", "人" }, "學", "人")]
    [InlineData(new[] { "--scene", "dev-tracing", "--char=学習" }, null, "学")]
    [InlineData(new[] { "--char" }, "", "永")]
    public void The_character_comes_from_the_command_line_then_the_environment(string[] args, string? env, string expected)
    {
        var table = new Hashtable();
        if (env != null) table["KELVARO_DEV_CHAR"] = env;
        Assert.Equal(expected, TracingDevScene.ChosenCharacter(args, table));
    }

    [Fact]
    public void The_scene_demonstrates_the_character_and_then_lets_it_be_traced()
    {
        var cache = Directory.CreateTempSubdirectory("kelvaro-dev-tracing").FullName;
        var env = new TracingTestKit.DevSceneEnvironment(cache, "人");
        try
        {
            using var host = TracingTestKit.NewHost();
            TracingDevScene.Register(host.Engine);
            host.Engine.Scenes.LoadNow(TracingDevScene.Name);
            var stage = host.Get("TracingDev").GetComponent<TracingStage>()!;
            Assert.Equal("人", stage.character);
            // The word is unpacked below the cache folder, under its hexadecimal code.
            Assert.True(File.Exists(Path.Combine(cache, "dev-tracing", "Words", "4eba", "Outline.xml")));

            Assert.True(host.StepUntil(() => stage.Phase == TracingStage.StagePhase.AutoDrawing, 3));
            Assert.True(host.StepUntil(() => stage.myPanUI!.panList.Values.Sum(l => l.Count) > 20, 5), "the pen lays ink");
            Assert.True(host.StepUntil(() => stage.Phase == TracingStage.StagePhase.Tracing, 10));
            // The demonstration's ink must be gone once tracing begins, so that the child starts
            // on an empty character.
            Assert.All(stage.myPanUI!.panList.Values, l => Assert.Empty(l));
            var panel = stage.drawPanel!;
            Assert.True(panel.enableDraw);
            host.Step();
            // The points are fetched anew in each round, since finishing a stroke moves the panel
            // on to the next.
            for (var s = 0; s < panel.drawOutline.Count; s++) host.DragPath(TracingTestKit.DotPoints(panel));
            Assert.Equal(TracingStage.StagePhase.Finished, stage.Phase);
            // The status text is read one frame after the stage has finished.
            host.Step();
            Assert.StartsWith("Tracing 人: well done", host.Get("Status").GetComponent<Text>()!.Content);
        }
        finally
        {
            // The environment is disposed before its folder is deleted; a folder that is still in
            // use is left behind without failing the test.
            env.Dispose();
            try { Directory.Delete(cache, true); } catch (IOException) { }
        }
    }
}
