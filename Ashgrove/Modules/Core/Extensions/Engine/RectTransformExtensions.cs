/// <summary>Edge insets, pivot moves and copies of UI rectangles.</summary>
public static partial class TransformExtensions
{
    /// <summary>Lower-left offset's x = <paramref name="left"/>.</summary>
    public static RectTransform SetLeft(this RectTransform rect, float left)
    {
        rect.OffsetMin = new Vector2(left, rect.OffsetMin.y);
        return rect;
    }

    /// <summary>Upper-right offset's x = −<paramref name="right"/>.</summary>
    public static RectTransform SetRight(this RectTransform rect, float right)
    {
        rect.OffsetMax = new Vector2(-right, rect.OffsetMax.y);
        return rect;
    }

    /// <summary>Upper-right offset's y = −<paramref name="top"/>.</summary>
    public static RectTransform SetTop(this RectTransform rect, float top)
    {
        rect.OffsetMax = new Vector2(rect.OffsetMax.x, -top);
        return rect;
    }

    /// <summary>Lower-left offset's y = <paramref name="bottom"/>.</summary>
    public static RectTransform SetBottom(this RectTransform rect, float bottom)
    {
        rect.OffsetMin = new Vector2(rect.OffsetMin.x, bottom);
        return rect;
    }

    /// <summary>Moves the pivot without moving the drawn rectangle.</summary>
    public static RectTransform SetPivot(this RectTransform rect, Vector2 pivot)
    {
        var p0 = rect.Pivot;
        var size = rect.Rect.Size;
        var k = rect.LocalScale;
        var d = rect.Rotation * new Vector3(k.x * (p0.x - pivot.x) * size.x, k.y * (p0.y - pivot.y) * size.y, 0f);
        rect.Pivot = pivot;
        rect.LocalPosition -= d;
        return rect;
    }

    /// <summary>Copies pivot, minimum anchor, maximum anchor, world position and size delta, in that order.</summary>
    public static void CopyFrom(this RectTransform rect, RectTransform source)
    {
        rect.Pivot = source.Pivot;
        rect.AnchorMin = source.AnchorMin;
        rect.AnchorMax = source.AnchorMax;
        rect.Position = source.Position;
        rect.SizeDelta = source.SizeDelta;
    }
}
