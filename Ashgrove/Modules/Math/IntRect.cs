/*
 * Describes a block of grid cells by its lowest corner and its size, and derives corners,
 * containment, overlap and bounds from these four numbers. The maxima are inclusive, so a size is
 * recovered as max - min + 1. Translate changes the value in place, whereas Intersect and Union
 * return new rectangles.
 */
namespace Ashgrove.Math;

/// <summary>An integer rectangle of grid cells x … x + width − 1 by y … y + height − 1.</summary>
[Serializable]
public struct IntRect
{
    public static IntRect EmptyRect = new(0, 0, 0, 0);

    public int x;
    public int y;
    public int width;
    public int height;

    public IntRect(int x, int y, int width, int height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>
    /// The last cell inside, not the one after it: x = 2 with width 3 covers 2, 3, 4 and gives 4.
    /// </summary>
    public readonly int xMax => x + width - 1;

    public readonly int yMax => y + height - 1;

    public readonly Vector2Int BottomLeftCorner => new(x, y);

    public readonly Vector2Int BottomRightCorner => new(xMax, y);

    public readonly Vector2Int TopLeftCorner => new(x, yMax);

    public readonly Vector2Int TopRightCorner => new(xMax, yMax);

    /// <summary>
    /// Integer division drops the half: cells 0 to 3 give 1.
    /// </summary>
    public readonly Vector2Int Center => new((x + xMax) / 2, (y + yMax) / 2);

    public readonly int Area => width * height;

    public readonly bool Contains(Vector2Int point) => Contains(point.x, point.y);

    public readonly bool Contains(int px, int py) => x <= px && px < x + width && y <= py && py < y + height;

    public void Translate(Vector2Int offset)
    {
        x += offset.x;
        y += offset.y;
    }

    public readonly IntRect Intersect(IntRect other)
    {
        // System.Math is written out because plain Math here means the enclosing namespace. Cells
        // 0…3 and 2…5 share 2…3, width 2; 0…3 and 4…7 give left 4, right 3, hence EmptyRect.
        int left = System.Math.Max(x, other.x), right = System.Math.Min(xMax, other.xMax);
        int bottom = System.Math.Max(y, other.y), top = System.Math.Min(yMax, other.yMax);
        if (right < left || top < bottom) return EmptyRect;
        return new IntRect(left, bottom, right - left + 1, top - bottom + 1);
    }

    /// <summary>
    /// The smallest rectangle around both, including cells in neither.
    /// </summary>
    public readonly IntRect Union(IntRect other)
    {
        int left = System.Math.Min(x, other.x), right = System.Math.Max(xMax, other.xMax);
        int bottom = System.Math.Min(y, other.y), top = System.Math.Max(yMax, other.yMax);
        return new IntRect(left, bottom, right - left + 1, top - bottom + 1);
    }

    public override readonly string ToString()
        => "Rect: " + x.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + y.ToString(System.Globalization.CultureInfo.InvariantCulture)
           + " | " + width.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + height.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
