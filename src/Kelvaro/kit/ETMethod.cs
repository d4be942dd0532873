using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.ScreenKit;

/// <summary>Helpers for buttons, pictures and element sizes.</summary>
public static class ETMethod
{
    /// <summary>Sets the text of the first label in the button or its children; that label, or none.</summary>
    public static Text? setButtonText(Button? b, string s)
    {
        var label = b?.Owner.GetComponentInChildren<Text>(false);
        if (label != null) label.Content = s ?? "";
        return label;
    }

    /// <summary>Sets only the alpha of the button's label.</summary>
    public static Text? setButtonTextAlpha(Button? b, float alpha)
    {
        var label = b?.Owner.GetComponentInChildren<Text>(false);
        if (label != null) label.Alpha = alpha;
        return label;
    }

    /// <summary>Sets the picture of the button's own picture element; that element, or none.</summary>
    public static Image? setButtonImage(Button? b, Sprite? image)
    {
        var picture = b?.Owner.GetComponent<Image>();
        if (picture != null) picture.Sprite = image;
        return picture;
    }

    /// <summary>The built-in picture at <paramref name="path"/>, or none.</summary>
    public static Sprite? loadImageFromResource(string path) =>
        string.IsNullOrEmpty(path) ? null : Engine.Current.Resources.LoadSprite(path);

    /// <summary>
    /// The element's size worked out from its own fields: on an axis where it stretches between two
    /// anchors, the stretched share of its parent's natural size is added.
    /// </summary>
    public static Vector2 getNatSize(RectTransform rect)
    {
        var parent = rect.Parent;
        if (parent == null) return rect.Size;
        var size = rect.SizeDelta;
        var stretchX = rect.AnchorMax.X - rect.AnchorMin.X;
        var stretchY = rect.AnchorMax.Y - rect.AnchorMin.Y;
        if (stretchX == 0 && stretchY == 0) return size;
        var p = getNatSize(parent);
        if (stretchX != 0) size.X += stretchX * p.X;
        if (stretchY != 0) size.Y += stretchY * p.Y;
        return size;
    }
}

/// <summary>Anchor and pivot changes that keep an element in place.</summary>
public static class ETPositionConverter
{
    public enum PositionType
    {
        TopLeft = 0, Top = 1, TopRight = 2,
        CenterLeft = 3, Center = 4, CenterRight = 5,
        BottomLeft = 6, Bottom = 7, BottomRight = 8,
        None = 9,
    }

    /// <summary>The point a position type names, or none for <see cref="PositionType.None"/>.</summary>
    public static Vector2? pointOf(PositionType type) => type switch
    {
        PositionType.TopLeft => new Vector2(0, 1),
        PositionType.Top => new Vector2(0.5f, 1),
        PositionType.TopRight => new Vector2(1, 1),
        PositionType.CenterLeft => new Vector2(0, 0.5f),
        PositionType.Center => new Vector2(0.5f, 0.5f),
        PositionType.CenterRight => new Vector2(1, 0.5f),
        PositionType.BottomLeft => new Vector2(0, 0),
        PositionType.Bottom => new Vector2(0.5f, 0),
        PositionType.BottomRight => new Vector2(1, 0),
        _ => null,
    };

    /// <summary>The anchored position that keeps the element in place with anchors and pivot at the named points.</summary>
    public static Vector2 convertPosition(RectTransform rect, PositionType anchorsType, PositionType pivotType)
    {
        var a = pointOf(anchorsType) ?? rect.AnchorMin;
        var p = pointOf(pivotType) ?? rect.Pivot;
        return convertPosition(rect, a.X, a.Y, a.X, a.Y, p.X, p.Y);
    }

    public static Vector2 convertPosition(RectTransform rect, float newAnchorMin_x, float newAnchorMin_y,
        float newAnchorMax_x, float newAnchorMax_y, float newPivot_x, float newPivot_y)
    {
        var size = rect.Size;
        var x = rect.AnchoredPosition.X + (newPivot_x - rect.Pivot.X) * size.X;
        var y = rect.AnchoredPosition.Y + (newPivot_y - rect.Pivot.Y) * size.Y;
        if (rect.Parent is { } parent)
        {
            x -= (newAnchorMin_x - rect.AnchorMin.X) * parent.Width;
            y -= (newAnchorMin_y - rect.AnchorMin.Y) * parent.Height;
        }
        return new Vector2(x, y);
    }
}

/// <summary>Conversions of values read from a parsed JSON reply.</summary>
public static class ExtensionMethods
{
    public static string AsString(this JsonTreeNode? node) => node switch
    {
        null or JsonNull => "",
        JsonMap or JsonList => JsonTree.ToJson(node),
        _ => node.ScalarText ?? "",
    };

    /// <summary>The node as a bool; false for anything that is not one.</summary>
    public static bool AsBool(this JsonTreeNode? node) => node switch
    {
        JsonBool b => b.Value,
        JsonText t => bool.TryParse(t.Value, out var v) && v,
        _ => false,
    };

    public static int AsInt(this JsonTreeNode? node) =>
        int.TryParse(node.AsString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static float AsFloat(this JsonTreeNode? node) =>
        float.TryParse(node.AsString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : 0f;

    public static double AsDouble(this JsonTreeNode? node) =>
        double.TryParse(node.AsString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : 0d;

    /// <summary>The node's elements; empty when it is not a list.</summary>
    public static List<JsonTreeNode> AsList(this JsonTreeNode? node) => node is JsonList l ? l.ToList() : new List<JsonTreeNode>();

    /// <summary>The node's members; empty when it is not a map.</summary>
    public static Dictionary<string, JsonTreeNode> AsDictionary(this JsonTreeNode? node) =>
        node is JsonMap m ? m.ToDictionary(kv => kv.Key, kv => kv.Value) : new Dictionary<string, JsonTreeNode>();

    public static List<int> AsIntList(this JsonTreeNode? node) => node.AsList().Select(n => n.AsInt()).ToList();
    public static List<float> AsFloatList(this JsonTreeNode? node) => node.AsList().Select(n => n.AsFloat()).ToList();
    public static List<bool> AsBoolList(this JsonTreeNode? node) => node.AsList().Select(n => n.AsBool()).ToList();
    public static List<string> AsStringList(this JsonTreeNode? node) => node.AsList().Select(n => n.AsString()).ToList();
}
