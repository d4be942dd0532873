/*
 * Checks the animation controllers (*.controller.json) as data, without playing them. Read parses
 * one file into a list of states and also returns the open JSON document, which the calling test
 * disposes. One theory covers the controllers found on disk and checks their states, tracks, keys
 * and events, with CheckValue judging each key's value by its property. The other tests name
 * particular controllers and check the states, lengths and follow-on states that the screens rely
 * on.
 */
using System.Text.Json;

namespace Kelvaro.Resources.Tests;

public class ControllerTests
{
    /// <summary>
    /// The property names a track may use. CheckValue has a case for each, so a name added here
    /// needs a case there, or its values pass unchecked.
    /// </summary>
    static readonly string[] Properties = ["position", "size", "scale", "rotation", "alpha", "groupAlpha", "color", "sprite", "active"];
    static readonly string[] Curves = ["linear", "step", "smooth"];

    public static TheoryData<string> Files()
    {
        var d = new TheoryData<string>();
        // Directory.GetFiles promises no order; the ordinal sort gives the cases the same order on
        // every machine.
        foreach (var f in Directory.GetFiles(Repo.Resources, "*.controller.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            d.Add(Repo.PathOf(f, ".controller.json"));
        return d;
    }

    /// <summary>
    /// Loop is false when the file leaves it out. Next is null both when "next" is absent and when
    /// it is a JSON null.
    /// </summary>
    record State(string Name, double Length, bool Loop, string? Next);

    /// <summary>
    /// Copies name, length, loop and next out of the JSON, so the list outlives the document.
    /// Tracks and events are not copied; a test that needs them reads them from Doc, which must not
    /// be disposed before then.
    /// </summary>
    static (string Default, List<State> States, JsonDocument Doc) Read(string path)
    {
        var file = Repo.Resolve(path, "controller") ?? throw new FileNotFoundException(path);
        var doc = JsonDocument.Parse(File.ReadAllText(file));
        var states = doc.RootElement.GetProperty("states").EnumerateArray().Select(s => new State(
            s.GetProperty("name").GetString()!,
            s.GetProperty("length").GetDouble(),
            s.TryGetProperty("loop", out var l) && l.GetBoolean(),
            s.TryGetProperty("next", out var n) ? n.GetString() : null)).ToList();
        // Without a "default" the first state listed counts as the default, so the order of states
        // in the file matters.
        var def = doc.RootElement.TryGetProperty("default", out var d) ? d.GetString()! : states[0].Name;
        return (def, states, doc);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Controller_is_well_formed(string path)
    {
        var (def, states, doc) = Read(path);
        // Disposed at the end of the method, since the second loop below still reads elements that
        // belong to the document.
        using var _ = doc;
        Assert.NotEmpty(states);
        // Names must be unique because "next" refers to a state by name, and Single in the tests
        // below throws on a duplicate. Names a, b, a would give 3 against 2.
        Assert.Equal(states.Count, states.Select(s => s.Name).Distinct().Count());
        var names = states.Select(s => s.Name).ToHashSet();
        Assert.Contains(def, names);
        foreach (var s in states)
        {
            Assert.True(s.Length > 0, $"{path}: state {s.Name} has length {s.Length}");
            if (s.Next != null) Assert.True(names.Contains(s.Next), $"{path}: {s.Name} goes on to unknown {s.Next}");
        }
        // A second pass over the raw JSON, for the tracks and events that State does not carry.
        foreach (var st in doc.RootElement.GetProperty("states").EnumerateArray())
        {
            var name = st.GetProperty("name").GetString();
            double length = st.GetProperty("length").GetDouble();
            foreach (var tr in st.GetProperty("tracks").EnumerateArray())
            {
                var prop = tr.GetProperty("property").GetString()!;
                // Leads each failure message, in the form "path: state target.property", so that a
                // bad key can be found in the file.
                var where = $"{path}: {name} {tr.GetProperty("target").GetString()}.{prop}";
                Assert.Contains(prop, Properties);
                // A track may leave out its curve; one that is given must be a known name.
                if (tr.TryGetProperty("curve", out var curve)) Assert.Contains(curve.GetString(), Curves);
                // Starts below any time, so the first key passes the order check and a negative
                // one is caught by the range check instead.
                double last = double.NegativeInfinity;
                var keys = tr.GetProperty("keys").EnumerateArray().ToList();
                Assert.True(keys.Count > 0, where + " has no keys");
                foreach (var k in keys)
                {
                    double t = k.GetProperty("t").GetDouble();
                    // Equal times are allowed: keys at 0, 0.2, 0.2 pass, while 0.2, 0.1 fails.
                    Assert.True(t >= last, where + " keys are not sorted");
                    // The small margin forgives rounding in the file: with length 0.5 a key at
                    // 0.5000005 passes and one at 0.51 fails.
                    Assert.True(t >= 0 && t <= length + 1e-6, $"{where} key at {t} outside 0..{length}");
                    last = t;
                    CheckValue(prop, k.GetProperty("v"), where);
                }
            }
            // Events are optional, but each one present must have a non-empty "fn"; GetProperty
            // throws if it is missing.
            if (st.TryGetProperty("events", out var events))
                foreach (var e in events.EnumerateArray())
                    Assert.False(string.IsNullOrEmpty(e.GetProperty("fn").GetString()));
        }
    }

    /// <summary>
    /// Checks one key's value against the shape its property wants. The caller has already checked
    /// prop against Properties, so the switch has no default case.
    /// </summary>
    static void CheckValue(string prop, JsonElement v, string where)
    {
        switch (prop)
        {
            case "position" or "size" or "scale":
                Assert.True(v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2, where + " wants [x, y]");
                break;
            case "color":
                Assert.True(v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4, where + " wants [r, g, b, a]");
                // Channels are fractions, not bytes: 0.5 passes and 128 fails.
                Assert.All(v.EnumerateArray(), c => Assert.InRange(c.GetDouble(), 0, 1));
                break;
            case "rotation":
                Assert.Equal(JsonValueKind.Number, v.ValueKind);
                break;
            case "alpha" or "groupAlpha":
                Assert.Equal(JsonValueKind.Number, v.ValueKind);
                Assert.InRange(v.GetDouble(), 0, 1);
                break;
            case "active":
                Assert.True(v.ValueKind is JsonValueKind.True or JsonValueKind.False, where + " wants a bool");
                break;
            case "sprite":
                Assert.Equal(JsonValueKind.String, v.ValueKind);
                // Naming a picture is not enough; it must also resolve to a file.
                Assert.True(Repo.Resolve(v.GetString()!, "picture") != null, $"{where}: picture {v.GetString()} does not exist");
                break;
        }
    }

    /// <summary>
    /// Controller path and the state names it must have. A controller may have more states than
    /// those listed, as the test looks for each wanted name and ignores the rest.
    /// </summary>
    public static TheoryData<string, string[]> Required() => new()
    {
        { "Animation/loading/loading", ["loading_start", "loading_end"] },
        { "Animation/loading/plane", ["stop"] },
        { "Animation/home/home_graphic", ["home_graphic_start"] },
        { "Animation/map/cell_complete", ["appear", "disappear"] },
        { "Animation/map/cell_level", ["star_sparkle01", "star_unlock"] },
        { "Animation/map/cell_diamond", ["diamond", "storybook_diamond", "storybook_idle", "storybook_open", "diamond_disappear", "diamond_appear", "storybook_disappear"] },
        { "Animation/map/cell_starball", ["starball_idle_locked", "starball_idle_unlocked", "starball_sparkle", "starball_unlock", "starball_disappear",
            "starball_0_appear", "starball_1_appear", "starball_2_appear", "starball_3_appear", "starball_4_appear", "starball_5_appear"] },
        { "Animation/map/player", ["girl_front_smile", "girl_toR_walk", "girl_toL_walk"] },
        { "Animation/fly/fly_reward", ["appear", "fly", "arrive"] },
        { "Animation/gameplay/heart", ["stop", "life_used"] },
        { "Animation/gameplay/tile", ["moving_text", "stop"] },
        { "Animation/gameplay/idle_hint", ["start", "stop"] },
        { "Animation/gameplay/celebration_star", ["stop"] },
    };

    [Theory]
    [MemberData(nameof(Required))]
    public void Controller_has_the_states_the_screens_ask_for(string path, string[] wanted)
    {
        var (_, states, doc) = Read(path);
        using var _ = doc;
        var names = states.Select(s => s.Name).ToHashSet();
        Assert.All(wanted, w => Assert.Contains(w, names));
        // every state is short enough for a child's eye
        Assert.All(states, s => Assert.InRange(s.Length, 0.05, 4.0));
    }

    [Theory]
    [InlineData("Animation/gameplay/idle_hint", "start", "stop")]
    [InlineData("Animation/gameplay/tile", "moving_text", "stop")]
    [InlineData("Animation/gameplay/celebration_star", "play", "stop")]
    [InlineData("Animation/map/cell_complete", "appear", "idle")]
    [InlineData("Animation/map/cell_diamond", "diamond_appear", "diamond")]
    public void Played_state_returns_to_the_state_its_owner_waits_for(string path, string state, string next)
    {
        // the idle trigger, the tile and the draw activity wait for these states to come back
        var (_, states, doc) = Read(path);
        using var _ = doc;
        // Single throws if the state is missing or there twice, so either also fails the test.
        var s = states.Single(x => x.Name == state);
        // Both checks matter: the state must not loop, and its "next" must be exactly the state
        // waited for.
        Assert.False(s.Loop);
        Assert.Equal(next, s.Next);
    }

    [Fact]
    public void Home_opening_is_longer_than_the_wait_it_is_measured_by()
    {
        // the home screen waits the opening's length minus 0.5 s before it shows the about pages
        var (def, states, doc) = Read("Animation/home/home_graphic");
        using var _ = doc;
        Assert.Equal("home_graphic_start", def);
        // Must be strictly longer: an opening of 0.6 s leaves a wait of 0.1 s, while 0.5 s would
        // leave none.
        Assert.True(states.Single(s => s.Name == "home_graphic_start").Length > 0.5);
    }

    [Fact]
    public void Loading_cover_holds_when_closed()
    {
        // "loading_start" must hold the closed cover until the new screen is ready
        var (_, states, doc) = Read("Animation/loading/loading");
        using var _ = doc;
        var start = states.Single(s => s.Name == "loading_start");
        Assert.False(start.Loop);
        // No "next" and no loop: nothing in the file leads out of this state.
        Assert.Null(start.Next);
    }
}
