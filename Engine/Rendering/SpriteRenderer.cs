/*
 * Supplies a sprite's quad, bounds and draw call to the renderer base class. The quad is worked
 * out from the sprite's size and pivot whenever it is needed, so a changed sprite needs no cache
 * cleared.
 */
namespace Engine;

/// <summary>Draws a sprite on the object's xy plane, tinted, optionally flipped, ordered among transparent renderers.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    protected override void OnCreated()
    {
        // Only fills an empty slot, so a material assigned earlier is kept.
        if (SharedMaterial == null) SharedMaterial = Engine.Material.DefaultSprite;
    }

    internal override bool HasContent => Sprite != null;

    /// <summary>The sprite's corners in local space: bottom-left, bottom-right, top-right, top-left.</summary>
    internal void LocalCorners(out Vector3 bl, out Vector3 br, out Vector3 tr, out Vector3 tl)
    {
        // Callers must check that Sprite is set. A 200 by 100 pixel sprite at 100 pixels per unit
        // with a centred pivot runs from (-1, -0.5) to (1, 0.5); flips are not applied here.
        var s = Sprite!;
        var size = s.Size;
        float x0 = -s.Pivot.x * size.x, y0 = -s.Pivot.y * size.y;
        float x1 = x0 + size.x, y1 = y0 + size.y;
        bl = new Vector3(x0, y0, 0); br = new Vector3(x1, y0, 0); tr = new Vector3(x1, y1, 0); tl = new Vector3(x0, y1, 0);
    }

    internal override void UpdateBounds()
    {
        if (Sprite == null)
        {
            // Without a sprite the bounds shrink to a point at the object's position.
            m_WorldBounds = new Bounds(Transform.Position, Vector3.Zero);
            return;
        }
        // Opposite corners are enough, because the quad is axis-aligned in local space.
        LocalCorners(out var bl, out _, out var tr, out _);
        var local = new Bounds();
        local.SetMinMax(bl, tr);
        m_WorldBounds = TransformBounds(local, Transform.LocalToWorldMatrix);
    }

    internal override void Draw(SceneDrawer drawer, int slot, Camera camera) => drawer.DrawSprite(this, MaterialAt(0), PropertyBlock);
}
