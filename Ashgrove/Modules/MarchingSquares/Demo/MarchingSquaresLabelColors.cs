namespace Ashgrove.MarchingSquares.Demo;

/// <summary>
/// Demo view of the region labels: tints every chunk vertex with the colour of the label of the
/// nearest solid grid point, so separate regions of the dug shape show in separate colours.
/// Call <see cref="Refresh"/> after the grid updated.
/// </summary>
public class MarchingSquaresLabelColors : Behaviour
{
    private static readonly Color[] PALETTE =
    {
        new(0.25f, 0.55f, 0.95f), new(0.91f, 0.77f, 0.30f), new(0.30f, 0.82f, 0.50f),
        new(0.95f, 0.45f, 0.35f), new(0.85f, 0.20f, 0.35f), new(0.65f, 0.45f, 0.90f),
    };

    [Authored] private MarchingSquaresGrid? m_Grid;
    private Color[] m_Colors = Array.Empty<Color>();

    public MarchingSquaresGrid? Grid { get => m_Grid; set => m_Grid = value; }

    /// <summary>The colour of a region label (white for 0, the empty label).</summary>
    public static Color ColorOf(int label) => label <= 0 ? Color.White : PALETTE[(label - 1) % PALETTE.Length];

    public void Refresh()
    {
        if (m_Grid == null) return;
        var labeling = m_Grid.GetComponent<MarchingSquaresLabeling>();
        if (labeling == null) return;
        var dims = m_Grid.MapDimensions;
        float res = m_Grid.Resolution;
        var half = m_Grid.WorldSize * 0.5f;
        for (int cy = 0; cy < m_Grid.ChunkArraySize.y; cy++)
            for (int cx = 0; cx < m_Grid.ChunkArraySize.x; cx++)
            {
                var chunk = m_Grid.GetChunk(cx, cy);
                var mesh = chunk.Mesh;
                var vertices = chunk.Buffers.Vertices;
                if (m_Colors.Length < vertices.Length) m_Colors = new Color[vertices.Length * 2];
                var local = chunk.Transform.LocalPosition;
                for (int i = 0; i < vertices.Length; i++)
                {
                    float gx = (vertices[i].x + local.x + half.x) * res, gy = (vertices[i].y + local.y + half.y) * res;
                    m_Colors[i] = ColorOf(NearestLabel(labeling, gx, gy, dims));
                }
                mesh.Colors = m_Colors.AsSpan(0, vertices.Length).ToArray();
            }
    }

    // The label of the nearest solid point among the cell corners around (gx, gy).
    private static int NearestLabel(MarchingSquaresLabeling labeling, float gx, float gy, Vector2Int dims)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        int x0 = (int)MathF.Floor(gx), y0 = (int)MathF.Floor(gy);
        for (int y = y0 - 1; y <= y0 + 1; y++)
            for (int x = x0 - 1; x <= x0 + 1; x++)
            {
                if ((uint)x >= (uint)dims.x || (uint)y >= (uint)dims.y) continue;
                int label = labeling.GetLabel(x, y);
                if (label <= 0) continue;
                float d = (x - gx) * (x - gx) + (y - gy) * (y - gy);
                if (d < bestDistance) { bestDistance = d; best = label; }
            }
        return best;
    }
}
