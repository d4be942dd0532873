/*
 * Describes the interface animations in code and writes each as a JSON controller. A group method
 * registers a controller with New, gives its rest values with R, opens a state with State, adds
 * tracks with T, Tl or Tc and closes it with Done, which stores the state and hands back the
 * controller for the next one. Rest values must be complete before the first Done, because Done
 * reads the list as it stands. Build clears the shared list All, runs the groups, then writes a
 * file for each entry and reports it to Res; Written reads the same list, so it is empty until
 * Build has run.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kelvaro.ResourceBuilder;

/// Interface animation controllers (*.controller.json).
///
/// Every state starts from the controller's rest pose: each animated (target, property) pair that
/// a state does not animate itself is written as a one-key track holding its rest value, so a
/// state always shows a complete pose whatever state ran before it.
static class Controllers
{
    /// <summary>
    /// Collects one controller. Rest holds raw values and States holds finished JSON objects in the
    /// order their Done was called; that order decides the start state when Default is null.
    /// </summary>
    sealed class Ctl(string path, string note)
    {
        public readonly string Path = path, Note = note;
        public readonly List<(string Target, string Prop, object Value)> Rest = new();
        public readonly List<JsonObject> States = new();
        public string? Default;

        /// <summary>
        /// Declare each pair once: Rest is a plain list, so a second call for the same pair adds
        /// another track to the output and does not replace the first value.
        /// </summary>
        public Ctl R(string target, string prop, object value) { Rest.Add((target, prop, value)); return this; }

        /// <summary>
        /// The state is not part of the controller yet; it joins States when Done is called on the
        /// result, and without Done it leaves no trace in the file. A next name has to match a
        /// state of the same controller.
        /// </summary>
        public St State(string name, double length, bool loop = false, string? next = null) => new(this, name, length, loop, next);
    }

    /// <summary>
    /// Gathers the tracks of one state. Its methods return the same object so calls can be chained,
    /// and Done ends the chain by returning the owning controller.
    /// </summary>
    sealed class St(Ctl ctl, string name, double length, bool loop, string? next)
    {
        readonly List<(string Target, string Prop, string Curve, List<(double T, object V)> Keys)> tracks = new();
        readonly List<(double T, string Fn, string? Arg)> events = new();

        /// A track; keys are (time, value) pairs. Sprite and active tracks are always stepped.
        public St T(string target, string prop, params (double, object)[] keys) => Tc(target, prop, "smooth", keys);

        /// <summary>
        /// Linear suits steady motion and sharp shakes, where the easing of T would slow down at
        /// each key.
        /// </summary>
        public St Tl(string target, string prop, params (double, object)[] keys) => Tc(target, prop, "linear", keys);

        public St Tc(string target, string prop, string curve, params (double, object)[] keys)
        {
            // A picture name or an on/off flag has no value in between, so the curve passed in is
            // overruled for these two properties.
            if (prop is "sprite" or "active") curve = "step";
            tracks.Add((target, prop, curve, keys.ToList()));
            return this;
        }

        public St Event(double t, string fn, string? arg = null) { events.Add((t, fn, arg)); return this; }

        /// <summary>
        /// Writes the state's JSON with the rest tracks first and its own tracks after them. A rest
        /// value is left out when the state has a track with exactly the same target and property,
        /// so a misspelt name yields both the rest track and a stray one. A state without tracks,
        /// such as "stop" of the tile, comes out as the pure rest pose.
        /// </summary>
        public Ctl Done()
        {
            var arr = new JsonArray();
            foreach (var (target, prop, value) in ctl.Rest)
                if (!tracks.Any(t => t.Target == target && t.Prop == prop))
                    arr.Add(Track(target, prop, prop is "sprite" or "active" ? "step" : "linear", [(0, value)]));
            foreach (var t in tracks) arr.Add(Track(t.Target, t.Prop, t.Curve, t.Keys));
            var o = new JsonObject { ["name"] = name, ["length"] = length, ["loop"] = loop };
            // The optional fields are left out altogether when unset, never written as null or as
            // an empty list.
            if (next != null) o["next"] = next;
            o["tracks"] = arr;
            if (events.Count > 0)
            {
                var ev = new JsonArray();
                foreach (var (t, fn, arg) in events)
                {
                    var e = new JsonObject { ["t"] = t, ["fn"] = fn };
                    if (arg != null) e["arg"] = arg;
                    ev.Add(e);
                }
                o["events"] = ev;
            }
            ctl.States.Add(o);
            return ctl;
        }

        /// <summary>
        /// Sorts the keys by time, so callers may list them in any order; Twinkle depends on this
        /// because its shifted times wrap round. Times are rounded to three decimals: 1.6 / 3
        /// becomes 0.533. Keys with equal times keep the order in which they were given.
        /// </summary>
        static JsonObject Track(string target, string prop, string curve, List<(double T, object V)> keys)
        {
            var ks = new JsonArray();
            foreach (var (t, v) in keys.OrderBy(k => k.T)) ks.Add(new JsonObject { ["t"] = Math.Round(t, 3), ["v"] = Value(v) });
            return new JsonObject { ["target"] = target, ["property"] = prop, ["curve"] = curve, ["keys"] = ks };
        }

        /// <summary>
        /// Builds fresh nodes on every call. A JsonNode can have just one parent, which is why rest
        /// values are kept as plain objects and converted again for each state. A type not listed
        /// here, a float for instance, throws and stops the build.
        /// </summary>
        static JsonNode? Value(object v) => v switch
        {
            double d => JsonValue.Create(Math.Round(d, 3)),
            int i => JsonValue.Create(i),
            bool b => JsonValue.Create(b),
            string s => JsonValue.Create(s),
            double[] a => new JsonArray(a.Select(x => (JsonNode?)JsonValue.Create(Math.Round(x, 3))).ToArray()),
            _ => throw new ArgumentException("unsupported key value " + v),
        };
    }

    static double[] V(double x, double y) => [x, y];
    /// <summary>
    /// Same factor on both axes; use V where they differ, as in the girl's 1.02 by 0.98 squash.
    /// </summary>
    static double[] S(double s) => [s, s];
    static double[] C(double r, double g, double b, double a = 1) => [r, g, b, a];

    static readonly List<Ctl> All = new();

    /// <summary>
    /// Registers the controller at once, before it has any states, so each one created here must
    /// get at least one finished state before Build comes to write it. Without def the first
    /// finished state becomes the start state.
    /// </summary>
    static Ctl New(string path, string note, string? def = null)
    {
        var c = new Ctl(path, note) { Default = def };
        All.Add(c);
        return c;
    }

    /// <summary>
    /// Makes a new list of path and note pairs on each read, so a caller's copy does not change
    /// when Build runs again.
    /// </summary>
    public static IReadOnlyList<(string Path, string Note)> Written => All.Select(c => (c.Path, c.Note)).ToList();

    public static void Build()
    {
        // Needed for a repeated Build: the old controllers would be written again, and their state
        // nodes, which already sit in an earlier root, cannot be added to a second one.
        All.Clear();
        Loading();
        Home();
        MapCells();
        Player();
        Rewards();
        Gameplay();
        foreach (var c in All)
        {
            // The fallback takes the first finished state and fails on a controller without any.
            // Name the start state in New when it is not the first: the diamond cell starts in
            // "storybook_idle", its third.
            var root = new JsonObject { ["default"] = c.Default ?? c.States[0]["name"]!.GetValue<string>() };
            root["states"] = new JsonArray(c.States.Select(s => (JsonNode)s).ToArray());
            var file = Res.FilePath(c.Path, ".controller.json");
            File.WriteAllText(file, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            Res.Other(c.Path + ".controller.json", c.Note);
        }
    }

    // ------------------------------------------------------------------ loading cover

    static void Loading()
    {
        // Height at which the cover waits above the screen; larger y is higher. "hidden", the
        // start of "loading_start" and the end of "loading_end" all use it, so the states join
        // without a jump. When falling, the cover overshoots to -36, rebounds to 10 and settles at
        // 0, which is where "loading_end" picks it up.
        const double off = 1700;
        New("Animation/loading/loading", "loading cover: falls over the screen, then lifts away", "hidden")
            .R("cover", "position", V(0, off)).R("cover", "active", true)
            .R("cover/badge", "scale", S(1)).R("cover/badge", "rotation", 0.0)
            .State("hidden", 0.1).T("cover", "position", (0, V(0, off))).Done()
            .State("loading_start", 0.7)
                .T("cover", "position", (0, V(0, off)), (0.42, V(0, -36)), (0.55, V(0, 10)), (0.62, V(0, 0)))
                .T("cover/badge", "scale", (0, S(0)), (0.4, S(0)), (0.56, S(1.15)), (0.7, S(1)))
                .T("cover/badge", "rotation", (0.4, -12.0), (0.58, 8.0), (0.7, 0.0))
                .Done()
            .State("loading_end", 0.6)
                .T("cover", "position", (0, V(0, 0)), (0.12, V(0, -30)), (0.6, V(0, off)))
                .T("cover/badge", "scale", (0, S(1)), (0.1, S(1.12)), (0.3, S(0.6)))
                .Done();

        // First and last keys are equal so the 3-second loop has no seam. The plane shrinks to 0.9
        // at the top of its path and grows to 1.1 at the bottom, which reads as far and near.
        // Scale needs no rest value because the single state animates it.
        New("Animation/loading/plane", "paper plane circling on the loading cover", "stop")
            .R("plane", "position", V(-420, 260)).R("plane", "rotation", 0.0)
            .State("stop", 3.0, loop: true)
                .T("plane", "position", (0, V(-420, 260)), (0.75, V(0, 380)), (1.5, V(420, 260)), (2.25, V(0, 150)), (3.0, V(-420, 260)))
                .T("plane", "rotation", (0, 8.0), (0.75, -4.0), (1.5, -10.0), (2.25, 4.0), (3.0, 8.0))
                .T("plane", "scale", (0, S(1)), (0.75, S(0.9)), (1.5, S(1)), (2.25, S(1.1)), (3.0, S(1)))
                .Done();
    }

    // ------------------------------------------------------------------ home opening

    static void Home()
    {
        // rest scales: the figures are drawn for the map and shown larger on the home screen
        const double G = 1.8, St = 1.4, D = 1.3, H = 1.4;
        // The opening must end on the pose in which "home_idle" begins, which is also the rest
        // pose. Scales are tied to the constants above, so the star pops to 1.4 * 1.3 = 1.82 and
        // settles at 1.4. The positions of the girl and the clouds are repeated as plain numbers:
        // moving one means changing its rest value, the end of the opening and the idle keys
        // together. Star, diamond and heart start 0.2 s apart, at 1.0, 1.2 and 1.4.
        New("Animation/home/home_graphic", "opening of the home screen, then a gentle idle", "home_graphic_start")
            .R("logo", "scale", S(1)).R("logo", "alpha", 1.0)
            .R("girl", "position", V(-620, -250)).R("girl", "scale", S(G))
            .R("star", "scale", S(St)).R("star", "rotation", 0.0)
            .R("diamond", "scale", S(D)).R("heart", "scale", S(H))
            .R("cloud_0", "position", V(-700, 560)).R("cloud_0", "alpha", 1.0)
            .R("cloud_1", "position", V(650, 600)).R("cloud_1", "alpha", 1.0)
            .State("home_graphic_start", 2.0, next: "home_idle")
                .T("cloud_0", "alpha", (0, 0.0), (0.5, 1.0)).T("cloud_1", "alpha", (0.2, 0.0), (0.7, 1.0))
                .T("cloud_0", "position", (0, V(-820, 560)), (1.2, V(-700, 560)))
                .T("cloud_1", "position", (0, V(780, 600)), (1.2, V(650, 600)))
                .T("logo", "scale", (0, S(0)), (0.2, S(0)), (0.65, S(1.15)), (0.85, S(0.95)), (1.0, S(1)))
                .T("logo", "alpha", (0.2, 0.0), (0.45, 1.0))
                .T("girl", "position", (0.5, V(-1400, -250)), (1.2, V(-600, -250)), (1.35, V(-620, -250)))
                .T("star", "scale", (1.0, S(0)), (1.3, S(St * 1.3)), (1.45, S(St)))
                .T("star", "rotation", (1.0, -180.0), (1.4, 0.0))
                .T("diamond", "scale", (1.2, S(0)), (1.5, S(D * 1.3)), (1.65, S(D)))
                .T("heart", "scale", (1.4, S(0)), (1.7, S(H * 1.3)), (1.85, S(H)))
                .Done()
            .State("home_idle", 4.0, loop: true)
                .T("girl", "position", (0, V(-620, -250)), (1.0, V(-620, -232)), (2.0, V(-620, -250)), (3.0, V(-620, -232)), (4.0, V(-620, -250)))
                .T("star", "rotation", (0, 0.0), (1.0, 10.0), (2.0, 0.0), (3.0, -10.0), (4.0, 0.0))
                .T("diamond", "scale", (0, S(D)), (2.0, S(D * 1.08)), (4.0, S(D)))
                .T("heart", "scale", (0, S(H)), (0.3, S(H * 1.12)), (0.6, S(H)), (0.9, S(H * 1.12)), (1.2, S(H)), (4.0, S(H)))
                .T("cloud_0", "position", (0, V(-700, 560)), (2.0, V(-660, 560)), (4.0, V(-700, 560)))
                .T("cloud_1", "position", (0, V(650, 600)), (2.0, V(610, 600)), (4.0, V(650, 600)))
                .Done();
    }

    // ------------------------------------------------------------------ mission map cells

    const string Sparkle = "sparkle_";

    /// <summary>
    /// Call this before the first Done of the controller. The sparkles rest inactive, so they
    /// appear only in states that go through Twinkle; the count of three must be the same in both
    /// methods.
    /// </summary>
    static Ctl SparkleRest(Ctl c)
    {
        for (int i = 0; i < 3; i++) c.R(Sparkle + i, "active", false).R(Sparkle + i, "scale", S(1)).R(Sparkle + i, "alpha", 1.0);
        return c;
    }

    /// <summary>
    /// Adds three sparkles that swell one after another, each a third of the length behind the one
    /// before. Pass the state's own length, which St does not expose; with another value the last
    /// keys would miss the end of the loop.
    /// </summary>
    static St Twinkle(St s, double length)
    {
        for (int i = 0; i < 3; i++)
        {
            double o = length * i / 3;
            s.Tc(Sparkle + i, "active", "step", (0, true));
            // The remainder wraps late keys back into the loop. With length 1.6, sparkle 2 has o =
            // 1.067: its peak falls at 1.467, while its low point at 1.867 wraps to 0.267. The
            // value at 0 and at the end is the same, 1 for sparkle 0 and 0.3 for the others, so
            // the loop closes.
            s.T(Sparkle + i, "scale", (0, S(i == 0 ? 1 : 0.3)), ((o + length * 0.25) % length, S(1.2)), ((o + length * 0.5) % length, S(0.3)), (length, S(i == 0 ? 1 : 0.3)));
            s.T(Sparkle + i, "alpha", (0, 1.0), (length * 0.5, 0.4), (length, 1.0));
        }
        return s;
    }

    /// <summary>
    /// Switches the glow on, since it rests inactive, and pulses it once per length with the peak
    /// in the middle, at 0.8 for a length of 1.6. Equal first and last keys keep the loop smooth.
    /// </summary>
    static St Glow(St s, double length) => s
        .Tc("glow", "active", "step", (0, true))
        .T("glow", "alpha", (0, 0.55), (length / 2, 1.0), (length, 0.55))
        .T("glow", "scale", (0, S(1)), (length / 2, S(1.1)), (length, S(1)));

    /// <summary>
    /// Shakes the lock for 0.4 s, swells it, then shrinks and fades it until t0 + 0.7. It goes
    /// inactive at t0 + 0.72, just after the fade, so the fade is not cut short. The state must
    /// last beyond that; both callers use t0 = 0 and a length of 1.3.
    /// </summary>
    static St LockOff(St s, double t0) => s
        .T("lock", "rotation", (t0, 0.0), (t0 + 0.1, -16.0), (t0 + 0.2, 14.0), (t0 + 0.3, -10.0), (t0 + 0.4, 0.0))
        .T("lock", "scale", (t0 + 0.4, S(1)), (t0 + 0.55, S(1.35)), (t0 + 0.7, S(0.2)))
        .T("lock", "alpha", (t0 + 0.45, 1.0), (t0 + 0.7, 0.0))
        .Tc("lock", "active", "step", (0, true), (t0 + 0.72, false));

    static void MapCells()
    {
        // "disappear" names no next state and ends with the star at scale 0 and alpha 0, which is
        // where "appear" begins; the time between them is left to whoever plays the states.
        // "appear" then leads into "idle".
        New("Animation/map/cell_complete", "finished learning cell: its star leaves for the bar and comes back", "idle")
            .R("star", "scale", S(1)).R("star", "rotation", 0.0).R("star", "alpha", 1.0)
            .State("idle", 2.4, loop: true).T("star", "rotation", (0, 0.0), (0.6, 8.0), (1.2, 0.0), (1.8, -8.0), (2.4, 0.0)).Done()
            .State("disappear", 0.45).T("star", "scale", (0, S(1)), (0.15, S(1.3)), (0.45, S(0))).T("star", "alpha", (0.2, 1.0), (0.45, 0.0)).Done()
            .State("appear", 0.55, next: "idle").T("star", "scale", (0, S(0)), (0.35, S(1.3)), (0.55, S(1))).T("star", "alpha", (0, 0.0), (0.2, 1.0)).Done();

        // Kept in a variable because the helpers wrap a state from outside: State is called first,
        // Glow and Twinkle add their tracks, and the chain goes on to Done. The rest pose is the
        // unlocked look, with a yellow plate and no lock.
        var level = New("Animation/map/cell_level", "learning cell that is next (sparkling) or being unlocked", "star_sparkle01")
            .R("glow", "active", false).R("glow", "alpha", 1.0).R("glow", "scale", S(1))
            .R("plate", "sprite", "Kit/Map/plate_yellow").R("plate", "scale", S(1))
            .R("lock", "active", false).R("lock", "rotation", 0.0).R("lock", "scale", S(1)).R("lock", "alpha", 1.0);
        SparkleRest(level);
        Twinkle(Glow(level.State("star_sparkle01", 1.6, loop: true), 1.6), 1.6)
            .T("plate", "scale", (0, S(1)), (0.8, S(1.05)), (1.6, S(1))).Done();
        // The plate turns from grey to yellow at 0.6, while the lock is fading, and its bounce and
        // the glow start at the same moment. Move these keys together. Sparkles stay off until
        // "star_sparkle01" follows.
        LockOff(level.State("star_unlock", 1.3, next: "star_sparkle01"), 0)
            .Tc("plate", "sprite", "step", (0, "Kit/Map/plate_grey"), (0.6, "Kit/Map/plate_yellow"))
            .T("plate", "scale", (0.6, S(1)), (0.85, S(1.2)), (1.05, S(0.95)), (1.3, S(1)))
            .Tc("glow", "active", "step", (0, false), (0.6, true)).T("glow", "alpha", (0.6, 0.0), (1.0, 0.8))
            .Done();

        // The diamond rests at the centre, as it does when shown alone. States that show it in the
        // open book must therefore give its position themselves, starting 50 higher.
        var dia = New("Animation/map/cell_diamond", "test cell: closed story book, open book with its diamond, the diamond alone", "storybook_idle")
            .R("glow", "active", false).R("glow", "alpha", 1.0).R("glow", "scale", S(1))
            .R("plate", "sprite", "Kit/Map/plate_blue").R("plate", "scale", S(1))
            .R("book_closed", "active", false).R("book_closed", "scale", S(1)).R("book_closed", "rotation", 0.0)
            .R("book_open", "active", false).R("book_open", "scale", S(1)).R("book_open", "alpha", 1.0)
            .R("diamond", "active", false).R("diamond", "position", V(0, 0)).R("diamond", "scale", S(1)).R("diamond", "alpha", 1.0);
        SparkleRest(dia);
        dia.State("diamond", 2.0, loop: true)
            .Tc("diamond", "active", "step", (0, true))
            .T("diamond", "scale", (0, S(1)), (1.0, S(1.07)), (2.0, S(1)))
            .Done();
        Twinkle(Glow(dia.State("storybook_diamond", 1.6, loop: true), 1.6), 1.6)
            .Tc("book_open", "active", "step", (0, true)).Tc("diamond", "active", "step", (0, true))
            .T("diamond", "position", (0, V(0, 50)), (0.8, V(0, 72)), (1.6, V(0, 50)))
            .Done();
        // The rest plate is blue, so the closed book has to set the grey one itself.
        dia.State("storybook_idle", 2.4, loop: true)
            .Tc("plate", "sprite", "step", (0, "Kit/Map/plate_grey"))
            .Tc("book_closed", "active", "step", (0, true))
            .T("book_closed", "rotation", (0, 0.0), (0.6, 3.0), (1.2, 0.0), (1.8, -3.0), (2.4, 0.0))
            .Done();
        // The closed book shakes until 0.4 and is gone at 0.5; the open one appears at 0.45, so
        // the two overlap briefly and the cell is never empty. The plate turns blue at 0.5, and
        // diamond and glow come in at 0.75. The diamond ends at height 50, where
        // "storybook_diamond" starts its bobbing.
        Twinkle(dia.State("storybook_open", 1.3, next: "storybook_diamond"), 1.3)
            .Tc("plate", "sprite", "step", (0, "Kit/Map/plate_grey"), (0.5, "Kit/Map/plate_blue"))
            .Tc("book_closed", "active", "step", (0, true), (0.5, false))
            .T("book_closed", "rotation", (0, 0.0), (0.1, -10.0), (0.2, 10.0), (0.3, -6.0), (0.4, 0.0))
            .T("book_closed", "scale", (0.3, S(1)), (0.5, S(0.3)))
            .Tc("book_open", "active", "step", (0, false), (0.45, true))
            .T("book_open", "scale", (0.45, S(0.3)), (0.7, S(1.12)), (0.85, S(1)))
            .Tc("diamond", "active", "step", (0, false), (0.75, true))
            .T("diamond", "scale", (0.75, S(0)), (1.05, S(1.25)), (1.3, S(1)))
            .T("diamond", "position", (0, V(0, 50)))
            .Tc("glow", "active", "step", (0, false), (0.75, true)).T("glow", "alpha", (0.75, 0.0), (1.3, 0.8))
            .Done();
        // This state, "storybook_disappear" and "diamond_appear" join up in that order. The
        // diamond rises 40, shrinks to nothing and is switched off while the book stays; the book
        // then vanishes with the diamond at its inactive rest value; at last the diamond pops up
        // alone at the centre and passes into "diamond".
        dia.State("diamond_disappear", 0.5)
            .Tc("book_open", "active", "step", (0, true)).Tc("diamond", "active", "step", (0, true), (0.5, false))
            .T("diamond", "position", (0, V(0, 50)), (0.5, V(0, 90)))
            .T("diamond", "scale", (0, S(1)), (0.18, S(1.3)), (0.5, S(0)))
            .Done();
        dia.State("storybook_disappear", 0.6)
            .Tc("book_open", "active", "step", (0, true), (0.6, false))
            .T("book_open", "scale", (0, S(1)), (0.15, S(1.1)), (0.6, S(0)))
            .T("book_open", "alpha", (0.2, 1.0), (0.6, 0.0))
            .Done();
        dia.State("diamond_appear", 0.6, next: "diamond")
            .Tc("diamond", "active", "step", (0, true))
            .T("diamond", "scale", (0, S(0)), (0.38, S(1.3)), (0.6, S(1)))
            .T("diamond", "alpha", (0, 0.0), (0.2, 1.0))
            .Done();

        // The rest pose is the unlocked ball on a purple plate without a lock. The locked state
        // therefore overrides three things: plate, ball picture and lock.
        var ball = New("Animation/map/cell_starball", "quiz cell: locked, waiting, opening and showing the stars earned", "starball_idle_locked")
            .R("glow", "active", false).R("glow", "alpha", 1.0).R("glow", "scale", S(1))
            .R("plate", "sprite", "Kit/Map/plate_purple").R("plate", "scale", S(1))
            .R("ball", "sprite", "Kit/Map/starball").R("ball", "scale", S(1)).R("ball", "alpha", 1.0).R("ball", "rotation", 0.0)
            .R("lock", "active", false).R("lock", "rotation", 0.0).R("lock", "scale", S(1)).R("lock", "alpha", 1.0);
        SparkleRest(ball);
        ball.State("starball_idle_locked", 2.0, loop: true)
            .Tc("plate", "sprite", "step", (0, "Kit/Map/plate_grey")).Tc("ball", "sprite", "step", (0, "Kit/Map/starball_locked"))
            .Tc("lock", "active", "step", (0, true)).Done();
        ball.State("starball_idle_unlocked", 2.4, loop: true)
            .T("ball", "rotation", (0, 0.0), (0.6, 6.0), (1.2, 0.0), (1.8, -6.0), (2.4, 0.0)).Done();
        Twinkle(Glow(ball.State("starball_sparkle", 1.6, loop: true), 1.6), 1.6)
            .T("ball", "scale", (0, S(1)), (0.8, S(1.06)), (1.6, S(1))).Done();
        // Plate and ball both change picture at 0.6, together with the start of the bounce, so the
        // swap is hidden in the movement.
        LockOff(ball.State("starball_unlock", 1.3, next: "starball_sparkle"), 0)
            .Tc("plate", "sprite", "step", (0, "Kit/Map/plate_grey"), (0.6, "Kit/Map/plate_purple"))
            .Tc("ball", "sprite", "step", (0, "Kit/Map/starball_locked"), (0.6, "Kit/Map/starball"))
            .T("ball", "scale", (0.6, S(1)), (0.85, S(1.22)), (1.05, S(0.95)), (1.3, S(1)))
            .Tc("glow", "active", "step", (0, false), (0.6, true)).T("glow", "alpha", (0.6, 0.0), (1.0, 0.8))
            .Done();
        ball.State("starball_disappear", 0.5)
            .T("ball", "scale", (0, S(1)), (0.2, S(1.25)), (0.5, S(0)))
            .T("ball", "alpha", (0.25, 1.0), (0.5, 0.0))
            .Tc("glow", "active", "step", (0, true)).T("glow", "scale", (0, S(0.8)), (0.5, S(1.6))).T("glow", "alpha", (0, 1.0), (0.5, 0.0))
            .Done();
        // One state for each count of stars, 0 to 5. The sprite paths are those that StarBalls in
        // ArtNamed writes, so the two ranges must change together. Other states that set no ball
        // sprite fall back to the plain ball.
        for (int n = 0; n <= 5; n++)
            ball.State($"starball_{n}_appear", 0.7)
                .Tc("ball", "sprite", "step", (0, $"Data/DragBall/starBall_played_{n}"))
                .T("ball", "scale", (0, S(0)), (0.45, S(1.25)), (0.7, S(1)))
                .T("ball", "alpha", (0, 0.0), (0.2, 1.0))
                .Done();
    }

    // ------------------------------------------------------------------ the girl

    static void Player()
    {
        var p = New("Animation/map/player", "the girl on the map: smiling front-on, walking right, walking left", "girl_front_smile")
            .R("body", "sprite", "Kit/Map/girl_front_0").R("body", "scale", S(1));
        // The second front picture shows for 0.15 s near the end of each loop, from 2.55 to 2.7,
        // while the body widens and flattens slightly up to the middle and returns.
        p.State("girl_front_smile", 3.0, loop: true)
            .Tc("body", "sprite", "step", (0, "Kit/Map/girl_front_0"), (2.55, "Kit/Map/girl_front_1"), (2.7, "Kit/Map/girl_front_0"))
            .T("body", "scale", (0, S(1)), (1.5, V(1.02, 0.98)), (3.0, S(1)))
            .Done();
        // Four pictures of 0.15 s fill the 0.6 s loop exactly. The last one, set at 0.45, holds to
        // the end, so a stepped track needs no closing key. A change of length means spacing the
        // keys anew.
        foreach (var dir in new[] { "R", "L" })
            p.State($"girl_to{dir}_walk", 0.6, loop: true)
                .Tc("body", "sprite", "step", (0, $"Kit/Map/girl_walk_{dir}_0"), (0.15, $"Kit/Map/girl_walk_{dir}_1"),
                    (0.3, $"Kit/Map/girl_walk_{dir}_2"), (0.45, $"Kit/Map/girl_walk_{dir}_3"))
                .Done();
    }

    // ------------------------------------------------------------------ rewards

    static void Rewards()
    {
        // "hidden" works through alpha 0, as this controller has no active track. "fly" loops
        // because the length of the flight is not set here; its icon pulse starts and ends at
        // scale 1, the size at which "appear" leaves it and "arrive" takes it up.
        New("Animation/fly/fly_reward", "a flying star, diamond or star-ball star: appears, flies, lands", "hidden")
            .R("icon", "scale", S(1)).R("icon", "alpha", 1.0).R("glow", "scale", S(1)).R("glow", "alpha", 0.8)
            .State("hidden", 0.1).T("icon", "alpha", (0, 0.0)).T("glow", "alpha", (0, 0.0)).Done()
            .State("appear", 0.45)
                .T("icon", "scale", (0, S(0)), (0.3, S(1.35)), (0.45, S(1))).T("icon", "alpha", (0, 0.0), (0.12, 1.0))
                .T("glow", "scale", (0, S(0.4)), (0.45, S(1.2))).T("glow", "alpha", (0, 0.0), (0.3, 0.9))
                .Done()
            .State("fly", 0.5, loop: true)
                .T("icon", "scale", (0, S(1)), (0.25, S(1.1)), (0.5, S(1)))
                .T("glow", "alpha", (0, 0.9), (0.25, 0.55), (0.5, 0.9))
                .Done()
            .State("arrive", 0.35)
                .T("icon", "scale", (0, S(1)), (0.12, S(1.4)), (0.35, S(0.2))).T("icon", "alpha", (0.15, 1.0), (0.35, 0.0))
                .T("glow", "scale", (0, S(1)), (0.35, S(2.0))).T("glow", "alpha", (0, 0.9), (0.35, 0.0))
                .Done();

        // The spin is linear to keep one speed, 200 degrees over 1.4 s, while the star pops and
        // fades. Both states end at scale 0 and alpha 0, so the change to "stop" cannot be seen.
        New("Animation/gameplay/celebration_star", "celebration star: pops, spins and fades, then rests in \"stop\"", "play")
            .R("", "scale", S(1)).R("", "alpha", 1.0)
            .State("play", 1.4, next: "stop")
                .T("", "scale", (0, S(0)), (0.3, S(1.25)), (0.5, S(1)), (1.1, S(1)), (1.4, S(0)))
                .Tl("", "rotation", (0, 0.0), (1.4, 200.0))
                .T("", "alpha", (0, 0.0), (0.15, 1.0), (1.1, 1.0), (1.4, 0.0))
                .Done()
            .State("stop", 0.1).T("", "alpha", (0, 0.0)).T("", "scale", (0, S(0))).Done();
    }

    // ------------------------------------------------------------------ hearts, tiles, idle hints

    static void Gameplay()
    {
        // The heart beats twice in the first 0.8 s and then rests until 1.6. "life_used" names no
        // next state, so the heart ends invisible, 80 higher and tilted; playing "stop" brings it
        // back, because position, alpha and rotation return to their rest values.
        New("Animation/gameplay/heart", "a heart of the test: full, and being used up", "stop")
            .R("full", "position", V(0, 0)).R("full", "alpha", 1.0).R("full", "scale", S(1)).R("full", "rotation", 0.0)
            .State("stop", 1.6, loop: true)
                .T("full", "scale", (0, S(1)), (0.2, S(1.08)), (0.4, S(1)), (0.6, S(1.08)), (0.8, S(1)), (1.6, S(1)))
                .Done()
            .State("life_used", 0.9)
                .T("full", "scale", (0, S(1)), (0.15, S(1.35)), (0.9, S(0.8)))
                .T("full", "position", (0.1, V(0, 0)), (0.9, V(0, 80)))
                .T("full", "rotation", (0.1, 0.0), (0.9, -20.0))
                .T("full", "alpha", (0.25, 1.0), (0.9, 0.0))
                .Done();

        // "stop" has no tracks of its own and is written from the rest values alone. The shake
        // dies down from 12 to 9 to 4 degrees, and both angle and tint are back at rest by 0.6, so
        // the return to "stop" shows no jump.
        New("Animation/gameplay/tile", "character tile: the shake of a wrong drop before it goes back", "stop")
            .R("adjustPanel", "rotation", 0.0).R("adjustPanel/frame", "color", C(1, 1, 1))
            .State("stop", 1.0, loop: true).Done()
            .State("moving_text", 0.6, next: "stop")
                .Tl("adjustPanel", "rotation", (0, 0.0), (0.08, -12.0), (0.18, 12.0), (0.28, -9.0), (0.38, 9.0), (0.48, -4.0), (0.6, 0.0))
                .T("adjustPanel/frame", "color", (0, C(1, 1, 1)), (0.15, C(1, 0.62, 0.66)), (0.45, C(1, 0.62, 0.66)), (0.6, C(1, 1, 1)))
                .Done();

        // The bounce is over at 1.0 and the state lasts until 1.2, which leaves a short pause in
        // the rest pose before "stop" takes over. It plays once per start; repeating the hint is
        // up to the caller.
        New("Animation/gameplay/idle_hint", "idle hint on a button: a bounce that invites a touch", "stop")
            .R("", "scale", S(1)).R("", "rotation", 0.0)
            .State("stop", 1.0, loop: true).Done()
            .State("start", 1.2, next: "stop")
                .T("", "scale", (0, S(1)), (0.2, S(1.16)), (0.4, S(0.96)), (0.6, S(1.12)), (0.8, S(0.98)), (1.0, S(1)))
                .T("", "rotation", (0, 0.0), (0.2, -6.0), (0.4, 6.0), (0.6, -4.0), (0.8, 3.0), (1.0, 0.0))
                .Done();
    }
}
