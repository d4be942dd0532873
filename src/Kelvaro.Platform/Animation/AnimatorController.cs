/*
 * Holds the data of an animation state machine and reads it from JSON. Parse builds the controller
 * state by state, and ParseTrack turns each track and its keys into typed form. Structural errors
 * make Parse log a warning and return null, while a nameless state or a track with an unknown
 * property is logged and left out. Events and keys are sorted by time here, because Animator
 * depends on key order when it looks up a value.
 */
using System.Numerics;
using System.Text.Json;

namespace Kelvaro.Platform;

/// <summary>
/// Decides which part of a key counts: Sprite uses Text, Active uses Flag, and the others use
/// numbers from Value, blended between two keys.
/// </summary>
public enum TrackProperty { Position, Size, Scale, Rotation, Alpha, GroupAlpha, Color, Sprite, Active }
/// <summary>
/// Linear blends evenly between two keys, Step holds the earlier key until the next one is reached,
/// and Smooth eases in and out.
/// </summary>
public enum TrackCurve { Linear, Step, Smooth }

public sealed class AnimationKey
{
    /// <summary>
    /// Seconds from the start of the state, on the same clock as the state's Length.
    /// </summary>
    public float Time;
    public Vector4 Value;      // numbers in X.., colours as RGBA
    public string? Text;       // sprite references
    public bool Flag;          // active
}

public sealed class AnimationTrack
{
    /// <summary>
    /// Path handed to the owner's Find; empty means the owner itself.
    /// </summary>
    public string Target = "";
    public TrackProperty Property;
    public TrackCurve Curve = TrackCurve.Linear;
    public List<AnimationKey> Keys = new();
}

public sealed class AnimationEvent
{
    public float Time;
    public string Function = "";
    public string? Argument;
}

public sealed class AnimationState
{
    public string Name = "";
    /// <summary>
    /// In seconds. At 0, which is also what a missing length reads as, the state ends on its first
    /// step, even if Loop is set.
    /// </summary>
    public float Length;
    public bool Loop;
    /// <summary>
    /// State to enter at the end. Not used by a looping state that has a length; if the name is
    /// unknown, the last frame is held.
    /// </summary>
    public string? Next;
    public List<AnimationTrack> Tracks = new();
    public List<AnimationEvent> Events = new();
}

/// <summary>A state machine description: named states with their clips (see docs/formats.md).</summary>
public sealed class AnimatorController
{
    public string Name { get; init; } = "";
    /// <summary>
    /// When null, Animator starts with the first entry of StateOrder.
    /// </summary>
    public string? DefaultState { get; init; }
    public Dictionary<string, AnimationState> States { get; } = new();
    public List<string> StateOrder { get; } = new();

    public AnimationState? GetState(string name) => States.TryGetValue(name, out var s) ? s : null;

    /// <summary>Reads a controller; none (with a log line) for text that is not one.</summary>
    public static AnimatorController? Parse(string json, string name = "")
    {
        try
        {
            // The strings and numbers are copied out while reading, so the controller stays usable
            // after the document is disposed. Nesting deeper than 32 raises a JsonException and
            // ends in the catch below.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("states", out var states) || states.ValueKind != JsonValueKind.Array)
            {
                Log.Warn("animation controller without states: " + name);
                return null;
            }
            var c = new AnimatorController
            {
                Name = name,
                DefaultState = root.TryGetProperty("default", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString() : null,
            };
            // An entry that is not an object, or a name that is neither a string nor null, throws
            // InvalidOperationException, which rejects the whole controller and not just that
            // state.
            foreach (var s in states.EnumerateArray())
            {
                var st = new AnimationState
                {
                    Name = s.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "",
                    Length = s.TryGetProperty("length", out var l) && l.ValueKind == JsonValueKind.Number ? l.GetSingle() : 0,
                    Loop = s.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True,
                    Next = s.TryGetProperty("next", out var nx) && nx.ValueKind == JsonValueKind.String ? nx.GetString() : null,
                };
                if (st.Name.Length == 0) { Log.Warn("animation state without a name in " + name); continue; }
                if (s.TryGetProperty("tracks", out var tracks) && tracks.ValueKind == JsonValueKind.Array)
                    foreach (var t in tracks.EnumerateArray())
                    {
                        var tr = ParseTrack(t, name, st.Name);
                        if (tr != null) st.Tracks.Add(tr);
                    }
                // An argument that is not a string is kept as its raw JSON: 3 becomes "3", true
                // becomes "true", and null stays null. An event without a time fires at 0.
                if (s.TryGetProperty("events", out var evs) && evs.ValueKind == JsonValueKind.Array)
                    foreach (var e in evs.EnumerateArray())
                        st.Events.Add(new AnimationEvent
                        {
                            Time = e.TryGetProperty("t", out var et) && et.ValueKind == JsonValueKind.Number ? et.GetSingle() : 0,
                            Function = e.TryGetProperty("fn", out var fn) ? fn.GetString() ?? "" : "",
                            Argument = e.TryGetProperty("arg", out var arg) && arg.ValueKind != JsonValueKind.Null ? (arg.ValueKind == JsonValueKind.String ? arg.GetString() : arg.GetRawText()) : null,
                        });
                // Gives time order to events that fall into the same step. The sort is not stable,
                // so events with equal times have no guaranteed order.
                st.Events.Sort((a, b) => a.Time.CompareTo(b.Time));
                // If a name occurs twice, the later state replaces the earlier one.
                c.States[st.Name] = st;
                c.StateOrder.Add(st.Name);
            }
            return c;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warn($"animation controller {name} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Returns null for an unknown or missing property, which drops this track alone. A property,
    /// target or curve of the wrong JSON type throws instead, and the catch in Parse rejects the
    /// whole controller.
    /// </summary>
    private static AnimationTrack? ParseTrack(JsonElement t, string ctl, string state)
    {
        var prop = t.TryGetProperty("property", out var p) ? p.GetString() : null;
        TrackProperty tp;
        switch (prop)
        {
            case "position": tp = TrackProperty.Position; break;
            case "size": tp = TrackProperty.Size; break;
            case "scale": tp = TrackProperty.Scale; break;
            case "rotation": tp = TrackProperty.Rotation; break;
            case "alpha": tp = TrackProperty.Alpha; break;
            case "groupAlpha": tp = TrackProperty.GroupAlpha; break;
            case "color": tp = TrackProperty.Color; break;
            case "sprite": tp = TrackProperty.Sprite; break;
            case "active": tp = TrackProperty.Active; break;
            default: Log.Warn($"unknown animated property '{prop}' in {ctl}/{state}"); return null;
        }
        var tr = new AnimationTrack
        {
            Target = t.TryGetProperty("target", out var tg) ? tg.GetString() ?? "" : "",
            Property = tp,
            Curve = (t.TryGetProperty("curve", out var cv) ? cv.GetString() : null) switch
            {
                "step" => TrackCurve.Step,
                "smooth" => TrackCurve.Smooth,
                _ => TrackCurve.Linear,
            },
        };
        // There is nothing between two pictures or between on and off, so a curve given for these
        // is overridden.
        if (tp is TrackProperty.Sprite or TrackProperty.Active) tr.Curve = TrackCurve.Step;
        // A track without a key array is still returned, with no keys; Apply skips such tracks.
        if (!t.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array) return tr;
        foreach (var k in keys.EnumerateArray())
        {
            var key = new AnimationKey { Time = k.TryGetProperty("t", out var kt) && kt.ValueKind == JsonValueKind.Number ? kt.GetSingle() : 0 };
            // A key without a value is dropped, while one without a time counts as time 0.
            if (!k.TryGetProperty("v", out var v)) continue;
            switch (v.ValueKind)
            {
                // A single number fills X and leaves the rest 0, which suits rotation and alpha.
                // It does not set Flag, so active keys need true or false.
                case JsonValueKind.Number: key.Value = new Vector4(v.GetSingle(), 0, 0, 0); break;
                case JsonValueKind.True: key.Flag = true; break;
                case JsonValueKind.False: key.Flag = false; break;
                case JsonValueKind.String: key.Text = v.GetString(); break;
                case JsonValueKind.Array:
                {
                    var a = new float[4];
                    var i = 0;
                    // Elements past the fourth are ignored, and one that is not a number leaves 0
                    // in its place but still counts in i.
                    foreach (var e in v.EnumerateArray()) { if (i < 4 && e.ValueKind == JsonValueKind.Number) a[i] = e.GetSingle(); i++; }
                    // A colour given without alpha is opaque: [1, 0.5, 0] becomes (1, 0.5, 0, 1).
                    if (tp == TrackProperty.Color && i < 4) a[3] = 1;
                    key.Value = new Vector4(a[0], a[1], a[2], a[3]);
                    break;
                }
            }
            tr.Keys.Add(key);
        }
        // ApplyTrack scans forward and stops at the first key later than the current time, so it
        // would pick wrong keys from an unsorted list.
        tr.Keys.Sort((a, b) => a.Time.CompareTo(b.Time));
        return tr;
    }
}
