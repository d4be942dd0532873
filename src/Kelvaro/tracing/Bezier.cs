using System.Globalization;
using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.Tracing;

/// <summary>The cubic Bezier formula.</summary>
public static class Bezier
{
    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var u = 1f - t;
        return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }
}

/// <summary>
/// One cubic Bezier curve of four control points, set from a path string
/// "x,y|x,y|x,y|x,y" (p0, first control point, second control point, p3).
/// </summary>
public sealed class BezierCurve : Component
{
    public const int MaxGroups = 4;

    public Vector3[] points = DefaultPoints();
    /// <summary>The points as a path string, refreshed every frame (an aid for authoring curves).</summary>
    public string pointString = "";

    private static Vector3[] DefaultPoints() => new[]
    {
        new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(4, 0, 0),
    };

    public void Reset() => points = DefaultPoints();

    /// <summary>
    /// Sets the curve from a path string. Points without a group keep their default. A string
    /// with more than four groups, a group with fewer than two numbers or a number that does
    /// not parse is rejected: the curve stays as it was and false is returned.
    /// </summary>
    public bool setCurve(string? path)
    {
        if (!TryParse(path, out var parsed, out var reason))
        {
            Log.Warn("setCurve:rejected:" + reason + ":" + path);
            return false;
        }
        Reset();
        for (var i = 0; i < parsed.Count; i++) points[i] = parsed[i];
        return true;
    }

    /// <summary>Reads a path string into up to four points (z = 0).</summary>
    public static bool TryParse(string? path, out List<Vector3> result, out string reason)
    {
        result = new List<Vector3>();
        reason = "";
        if (string.IsNullOrWhiteSpace(path)) { reason = "empty"; return false; }
        var groups = path.Split('|');
        if (groups.Length > MaxGroups) { reason = "more than four groups"; return false; }
        foreach (var group in groups)
        {
            var numbers = group.Split(',');
            if (numbers.Length < 2) { reason = "a group needs x and y"; return false; }
            var values = new float[numbers.Length];
            for (var k = 0; k < numbers.Length; k++)
            {
                if (!float.TryParse(numbers[k].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out values[k]) || !float.IsFinite(values[k]))
                {
                    reason = "not a number '" + numbers[k] + "'";
                    return false;
                }
            }
            result.Add(new Vector3(values[0], values[1], 0));
        }
        return true;
    }

    public Vector3 GetPoint(float t) => Bezier.GetPoint(points[0], points[1], points[2], points[3], t);

    /// <summary>The first derivative mapped through the element's transform (untransformed without an element).</summary>
    public Vector3 GetVelocity(float t)
    {
        var d = Bezier.GetFirstDerivative(points[0], points[1], points[2], points[3], t);
        if (Owner == null) return d;
        var world = Owner.Rect.TransformPoint(new Vector2(d.X, d.Y)) - Owner.Rect.Position;
        return new Vector3(world, d.Z);
    }

    public Vector3 GetDirection(float t)
    {
        var v = GetVelocity(t);
        var len = v.Length();
        return len > 0 ? v / len : Vector3.Zero;
    }

    /// <summary>The four points as whole numbers (truncated), "x,y,z" joined by "|".</summary>
    public string getPointString()
    {
        static string W(float f) => ((long)MathF.Truncate(f)).ToString(CultureInfo.InvariantCulture);
        return string.Join("|", points.Select(p => W(p.X) + "," + W(p.Y) + "," + W(p.Z)));
    }

    protected override void Update() => pointString = getPointString();
}
