/*
 * Checks how the engine's trigger boxes report overlaps, using four 100-unit squares on one
 * canvas: three static ones that overlap each other and a moving pen. Recording handlers on the
 * pen and on one static box collect enter and exit events as text, and the test moves, deactivates
 * or destroys boxes, steps the host and compares those lists. The phases build on each other,
 * since the lists are not cleared between them.
 */
using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.Tests.Tracing;

/// <summary>The trigger areas the tracing engine relies on: static areas meet only moving ones, and handlers may switch areas off.</summary>
public class TriggerAreaTests
{
    private sealed class Handler : Component, ITriggerHandler
    {
        public readonly List<string> Events = new();
        public Action<TriggerBox>? OnEnter;
        /// <summary>
        /// The event is recorded before the callback runs, so the entry exists even when the
        /// callback deactivates the other box.
        /// </summary>
        public void OnTriggerEnter(TriggerBox self, TriggerBox other) { Events.Add("enter " + other.Owner.Name); OnEnter?.Invoke(other); }
        public void OnTriggerExit(TriggerBox self, TriggerBox other) => Events.Add("exit " + other.Owner.Name);
    }

    private static SceneObject Box(string name, SceneObject parent, Vector2 at, bool isStatic)
    {
        var o = new SceneObject(name, parent);
        o.Rect.SizeDelta = new Vector2(100, 100);
        o.Rect.AnchoredPosition = at;
        o.AddComponent<TriggerBox>().IsStatic = isStatic;
        return o;
    }

    [Fact]
    public void Static_areas_report_only_moving_ones_and_a_handler_may_switch_an_area_off_while_told()
    {
        using var host = TracingTestKit.NewHost();
        SceneObject root = null!;
        host.Engine.Scenes.Register("areas", _ =>
        {
            root = new SceneObject("Canvas");
            root.AddComponent<Canvas>().ScaleWithScreen = false;
        });
        // Loading runs the callback that assigns root, so it must come before the boxes are
        // created.
        host.Engine.Scenes.LoadNow("areas");
        var a = Box("a", root, Vector2.Zero, true);
        var b = Box("b", root, new Vector2(50, 0), true);
        var c = Box("c", root, new Vector2(20, 0), true);
        var pen = Box("pen", root, new Vector2(500, 0), false);
        var seen = a.AddComponent<Handler>();
        var penSeen = pen.AddComponent<Handler>();
        host.Step(3);
        var world = host.Engine.Triggers;
        // Centres 0 and 50 with half-widths of 50 share the span 0 to 50, so only the static flag
        // keeps this pair from counting.
        Assert.False(world.AreOverlapping(a.GetComponent<TriggerBox>()!, b.GetComponent<TriggerBox>()!));
        Assert.Empty(seen.Events);

        // the pen arrives on all three; its handler switches one of them off while being told
        penSeen.OnEnter = other => { if (other.Owner == c) c.SetActive(false); };
        // At 25 the pen spans -25 to 75 and meets a (-50 to 50), b (0 to 100) and c (-30 to 70).
        pen.Rect.AnchoredPosition = new Vector2(25, 0);
        host.Step(3);
        Assert.Equal(new[] { "enter pen" }, seen.Events);
        Assert.Contains("enter a", penSeen.Events);
        Assert.Contains("enter b", penSeen.Events);
        // Enters and exits must pair up: one exit for c if its enter was recorded, otherwise none.
        Assert.Equal(penSeen.Events.Contains("enter c") ? 1 : 0, penSeen.Events.Count(e => e == "exit c"));
        Assert.False(world.AreOverlapping(pen.GetComponent<TriggerBox>()!, c.GetComponent<TriggerBox>()!));

        // destroying an area ends its overlaps at once
        a.Destroy();
        host.Step();
        Assert.Contains("exit a", penSeen.Events);
        // Back at 500 the pen spans 450 to 550, clear of b, which ends at 100.
        pen.Rect.AnchoredPosition = new Vector2(500, 0);
        host.Step(3);
        Assert.Contains("exit b", penSeen.Events);
    }
}
