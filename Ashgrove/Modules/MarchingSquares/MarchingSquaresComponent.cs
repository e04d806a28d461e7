namespace Ashgrove.MarchingSquares;

/// <summary>
/// Base of the add-ons that sit on a <see cref="MarchingSquaresGrid"/>'s object: the grid hands them
/// itself when it initialises and calls <see cref="UpdateGrid"/> before every mesh rebuild.
/// </summary>
public abstract class MarchingSquaresComponent : Behaviour
{
    protected MarchingSquaresGrid m_Grid = null!;
    protected Vector2Int m_MapDimensions;

    public MarchingSquaresGrid Grid => m_Grid;

    public abstract void Initialize();

    public abstract void UpdateGrid();

    /// <summary>A short text about point (x, y) for debug displays.</summary>
    public abstract string GetDebugString(int x, int y);

    public void _Initialize(MarchingSquaresGrid grid)
    {
        m_Grid = grid;
        m_MapDimensions = grid.MapDimensions;
        Initialize();
    }
}

/// <summary>
/// Extrudes a marching-squares shape along <see cref="DepthVector"/>: the chunks read these settings
/// and add side walls (a second sub-mesh with <see cref="DepthMaterial"/>) and, optionally, back faces.
/// </summary>
public class MarchingSquaresDepth : MarchingSquaresComponent
{
    [Authored] private Vector3 m_DepthVector = new(0f, 0f, 1f);
    [Authored] private bool m_BackFaces;
    [Authored] private Material? m_DepthMaterial;

    public Vector3 DepthVector { get => m_DepthVector; set => m_DepthVector = value; }
    public bool BackFaces { get => m_BackFaces; set => m_BackFaces = value; }
    public Material? DepthMaterial { get => m_DepthMaterial; set => m_DepthMaterial = value; }

    public override void Initialize() { }

    public override void UpdateGrid() { }

    public override string GetDebugString(int x, int y) => string.Empty;
}
