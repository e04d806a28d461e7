using Ashgrove.TextureUtility;

namespace Ashgrove.Heatmap;

/// <summary>
/// Paints a top-down texture in which every given world position adds heat around it, coloured
/// along a ramp, optionally over a camera's top-down render. The square it maps covers the
/// positions' actual extent (with a margin); the texture lives only during one
/// <see cref="GenerateHeatmap"/> call, and a copy of the finished map is kept in
/// <see cref="LastHeatmap"/> for showing on screen. Nothing is written to disk.
/// </summary>
public class HeatmapGenerator : Behaviour
{
    public enum ExportType
    {
        JPG = 0,
        PNG = 1,
    }

    /// <summary>One stop of the colour ramp: the ramp reaches <see cref="Color"/> at heat <see cref="Count"/>.</summary>
    [Serializable]
    public sealed class HeatColor
    {
        public Color Color;
        public int Count;

        public HeatColor() { }

        public HeatColor(Color color, int count)
        {
            Color = color;
            Count = count;
        }
    }

    [Authored] public Vector2Int m_Resolution = new(1024, 1024);
    [Authored] public ExportType m_ExportType = ExportType.JPG;
    [Authored] public Camera? m_Camera;
    [Authored] public float m_SizeBonusPercentage = 10f;
    [Authored] public float m_HeatRadius = 20f;
    [Authored] public Vector2 m_HeatInfluence = new(0f, 1f);
    [Authored] public Color m_BackgroundColor = Color.White;
    [Authored] public HeatColor[] m_HeatColors = Array.Empty<HeatColor>();

    protected Texture2D? m_Texture2D;
    // The mapped square: its lower corner (x, z) and its upper corner, widened by the margin.
    protected Vector2 m_MinHeatWorldPosition;
    protected Vector2 m_MaxHeatWorldPosition;

    private Texture2D? m_LastHeatmap;

    /// <summary>Raised with the map's name and a copy of the finished texture.</summary>
    public event Action<string, Texture2D>? OnHeatmapGenerated;

    public bool UseCamera => m_Camera != null;

    /// <summary>A copy of the last finished map (the painted texture itself is released).</summary>
    public Texture2D? LastHeatmap => m_LastHeatmap;

    public Vector2 MinHeatWorldPosition => m_MinHeatWorldPosition;

    public Vector2 MaxHeatWorldPosition => m_MaxHeatWorldPosition;

    public Texture2D? Texture => m_Texture2D;

    public virtual void GenerateHeatmap(string heatmapName, List<Vector3> heatPositions, List<Vector3>? otherPositions, bool refreshCreatedAsset)
    {
        ArgumentNullException.ThrowIfNull(heatPositions);
        SetExtent(heatPositions, otherPositions);
        CreateTexture();
        SetBackgroundColor();
        if (UseCamera)
        {
            SetCameraVariables();
            AddCameraRender();
        }
        AddHeatPointsInTexture(heatPositions);
        m_Texture2D!.Apply();
        m_LastHeatmap = Copy(m_Texture2D);
        SaveTexture(heatmapName, refreshCreatedAsset);
        OnHeatmapGenerated?.Invoke(heatmapName, m_LastHeatmap);
        ClearVariables();
    }

    /// <summary>
    /// The square that holds every position (heat and other), centred on their bounds and as wide as
    /// their larger side, plus the margin; at least the heat's reach around a lone position. With no
    /// position at all it is empty at the origin.
    /// </summary>
    public void SetExtent(List<Vector3> heatPositions, List<Vector3>? otherPositions)
    {
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        float minZ = float.PositiveInfinity, maxZ = float.NegativeInfinity;
        void Add(List<Vector3>? list)
        {
            if (list == null) return;
            foreach (var p in list)
            {
                if (p.x < minX) minX = p.x;
                if (p.x > maxX) maxX = p.x;
                if (p.z < minZ) minZ = p.z;
                if (p.z > maxZ) maxZ = p.z;
            }
        }
        Add(heatPositions);
        Add(otherPositions);
        if (minX > maxX)
        {
            m_MinHeatWorldPosition = m_MaxHeatWorldPosition = Vector2.Zero;
            return;
        }
        float half = MathF.Max(maxX - minX, maxZ - minZ) / 2f * (m_SizeBonusPercentage + 100f) / 100f;
        half = MathF.Max(half, m_HeatRadius / 2f);
        var centre = new Vector2((minX + maxX) / 2f, (minZ + maxZ) / 2f);
        m_MinHeatWorldPosition = centre - new Vector2(half, half);
        m_MaxHeatWorldPosition = centre + new Vector2(half, half);
    }

    public virtual void CreateTexture() => m_Texture2D = new Texture2D(m_Resolution.x, m_Resolution.y, TextureFormat.RGBA32) { Name = "Heatmap" };

    public virtual void SetBackgroundColor() =>
        TextureUtils.FillTextureWithColor(ref m_Texture2D!, m_ExportType == ExportType.PNG ? TextureUtils.ColorWhiteAlpha0 : m_BackgroundColor, false);

    /// <summary>The camera looks down on the centre of the mapped square and sees exactly its depth.</summary>
    public virtual void SetCameraVariables()
    {
        var (x0, x1, z0, z1) = WholeBounds(m_MinHeatWorldPosition, m_MaxHeatWorldPosition);
        m_Camera!.Transform.Position = new Vector3((x0 + x1) / 2f, 10f, (z0 + z1) / 2f);
        m_Camera.Orthographic = true;
        m_Camera.OrthographicSize = (z1 - z0) / 2f;
        m_Camera.BackgroundColor = m_ExportType == ExportType.PNG ? TextureUtils.ColorWhiteAlpha0 : m_BackgroundColor;
        m_Camera.SceneObject.SetActive(true);
    }

    public virtual void AddCameraRender()
    {
        var camera = m_Camera!;
        var target = new RenderTexture(m_Resolution.x, m_Resolution.y, 0);
        var previous = camera.TargetTexture;
        camera.TargetTexture = target;
        camera.Render();
        RenderTexture.Active = target;
        if (m_Texture2D!.ReadPixels(new Rect(0f, 0f, m_Resolution.x, m_Resolution.y), 0, 0)) m_Texture2D.Apply();
        camera.TargetTexture = previous;
        RenderTexture.Active = null;
        target.Release();
    }

    /// <summary>
    /// Paints every pixel that some heat position reaches. Each position only visits the pixels
    /// within its reach; the sums are those of <see cref="GetHeatValue"/>, added in position order.
    /// </summary>
    public virtual void AddHeatPointsInTexture(List<Vector3> heatPositions)
    {
        int width = m_Texture2D!.Width, height = m_Texture2D.Height;
        var columns = new float[width];
        var rows = new float[height];
        for (int i = 0; i < width; i++) columns[i] = GetWorldPositionFromTexturePosition(new Vector2Int(i, 0), m_MinHeatWorldPosition, m_MaxHeatWorldPosition).x;
        for (int j = 0; j < height; j++) rows[j] = GetWorldPositionFromTexturePosition(new Vector2Int(0, j), m_MinHeatWorldPosition, m_MaxHeatWorldPosition).z;
        var heat = new float[width * height];
        float reach = m_HeatRadius / 2f;
        foreach (var p in heatPositions)
        {
            for (int j = 0; j < height; j++)
            {
                float dz = rows[j] - p.z;
                if (MathF.Abs(dz) > reach) continue;
                for (int i = 0; i < width; i++)
                {
                    float dx = columns[i] - p.x;
                    if (MathF.Abs(dx) > reach) continue;
                    float distance = MathF.Sqrt(dx * dx + p.y * p.y + dz * dz);
                    if (distance <= reach) heat[i + j * width] += AddHeatValue(distance, reach);
                }
            }
        }
        for (int j = 0; j < height; j++)
            for (int i = 0; i < width; i++)
            {
                float value = heat[i + j * width];
                if (value > 0f) DrawPixel(GetHeatColor(value), i, j);
            }
    }

    /// <summary>The heat at one pixel: the sum over the positions within half the heat radius.</summary>
    public virtual float GetHeatValue(Vector2Int texturePosition, List<Vector3> heatPositions)
    {
        var world = GetWorldPositionFromTexturePosition(texturePosition, m_MinHeatWorldPosition, m_MaxHeatWorldPosition);
        float reach = m_HeatRadius / 2f;
        float sum = 0f;
        foreach (var p in heatPositions)
        {
            float distance = Vector3.Distance(world, p);
            if (distance <= reach) sum += AddHeatValue(distance, reach);
        }
        return sum;
    }

    /// <summary>The centre's influence at distance 0, falling linearly to the edge's at the reach.</summary>
    public virtual float AddHeatValue(float distance, float reach) =>
        Mathf.Lerp(m_HeatInfluence.y, m_HeatInfluence.x, reach > 0f ? distance / reach : 0f);

    public virtual Color GetHeatColor(float heat)
    {
        if (heat == 0f) return Color.Black;
        if (m_HeatColors.Length == 0) throw new InvalidOperationException("[HeatmapGenerator] The heat colour ramp is empty: a heated pixel has no colour.");
        for (int k = 0; k < m_HeatColors.Length; k++)
        {
            if (m_HeatColors[k].Count <= heat) continue;
            var lower = m_HeatColors[k > 0 ? k - 1 : k];
            return GetRemapColor(heat, lower.Count, m_HeatColors[k].Count, lower.Color, m_HeatColors[k].Color);
        }
        return m_HeatColors[^1].Color;
    }

    public virtual Color GetRemapColor(float heat, float fromCount, float toCount, Color fromColor, Color toColor) =>
        Color.Lerp(fromColor, toColor, Mathf.InverseLerp(fromCount, toCount, heat));

    /// <summary>The pixel moves towards <paramref name="color"/> by its alpha, on all four channels.</summary>
    public virtual void DrawPixel(Color color, int x, int y) =>
        m_Texture2D!.SetPixel(x, y, Color.Lerp(m_Texture2D.GetPixel(x, y), color, color.a));

    /// <summary>The game stores no heatmap: the map is shown from <see cref="LastHeatmap"/> only.</summary>
    public virtual void SaveTexture(string heatmapName, bool refreshCreatedAsset) { }

    public virtual void ClearVariables()
    {
        m_Texture2D = null;
        m_MinHeatWorldPosition = m_MaxHeatWorldPosition = Vector2.Zero;
        if (UseCamera) m_Camera!.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The world point of a pixel: x and z remapped from the texture to the square between the two
    /// corners and rounded to whole units (halves to even); y is 0. An empty square maps everything to the origin.
    /// </summary>
    public Vector3 GetWorldPositionFromTexturePosition(Vector2Int position, Vector2 minWorldPositions, Vector2 maxWorldPositions)
    {
        var (x0, x1, z0, z1) = WholeBounds(minWorldPositions, maxWorldPositions);
        return new Vector3(
            NumberExtensions.Remap(position.x, 0, m_Resolution.x, x0, x1),
            0f,
            NumberExtensions.Remap(position.y, 0, m_Resolution.y, z0, z1));
    }

    /// <summary>The inverse: the pixel of a world point (its x and z truncated to whole units).</summary>
    public Vector2Int GetTexturePositionFromWorldPosition(Vector3 position, Vector2 minWorldPositions, Vector2 maxWorldPositions)
    {
        var (x0, x1, z0, z1) = WholeBounds(minWorldPositions, maxWorldPositions);
        if (x0 == x1 || z0 == z1) return Vector2Int.Zero;
        return new Vector2Int(
            NumberExtensions.Remap((int)position.x, x0, x1, 0, m_Resolution.x),
            NumberExtensions.Remap((int)position.z, z0, z1, 0, m_Resolution.y));
    }

    // The corners on whole units, widened outwards so no position falls off the square.
    private static (int X0, int X1, int Z0, int Z1) WholeBounds(Vector2 min, Vector2 max) =>
        ((int)MathF.Floor(min.x), (int)MathF.Ceiling(max.x), (int)MathF.Floor(min.y), (int)MathF.Ceiling(max.y));

    private static Texture2D Copy(Texture2D source)
    {
        var copy = new Texture2D(source.Width, source.Height, TextureFormat.RGBA32) { Name = source.Name };
        copy.SetPixels32(source.GetPixels32());
        copy.Apply();
        return copy;
    }
}
