namespace Engine;

/// <summary>Tweens of materials, renderers and cameras. Each tween's target is the object it changes.</summary>
public static class RenderingTweens
{
    // ----- Materials -----

    /// <summary>Tweens the main colour.</summary>
    public static ColorTweener TweenColor(this Material m, Color end, float duration) => m.TweenColor(end, Material.COLOR_ID, duration);

    /// <summary>Tweens the colour property <paramref name="propertyId"/> (see <see cref="Shader.PropertyToID"/>).</summary>
    public static ColorTweener TweenColor(this Material m, Color end, int propertyId, float duration) =>
        new ColorTweener(() => m.GetColor(propertyId), c => m.SetColor(propertyId, c), end, duration).SetTarget(m);

    public static ColorTweener TweenColor(this Material m, Color end, string property, float duration) =>
        m.TweenColor(end, Shader.PropertyToID(property), duration);

    /// <summary>Tweens the alpha of the main colour (or of the colour property given).</summary>
    public static FloatTweener TweenFade(this Material m, float end, float duration, int propertyId = -1)
    {
        int id = propertyId == -1 ? Material.COLOR_ID : propertyId;
        return Tweens.ToAlpha(() => m.GetColor(id), c => m.SetColor(id, c), end, duration).SetTarget(m);
    }

    public static FloatTweener TweenFloat(this Material m, float end, int propertyId, float duration) =>
        new FloatTweener(() => m.GetFloat(propertyId), v => m.SetFloat(propertyId, v), end, duration).SetTarget(m);

    public static Vector4Tweener TweenVector(this Material m, Vector4 end, int propertyId, float duration) =>
        new Vector4Tweener(() => m.GetVector(propertyId), v => m.SetVector(propertyId, v), end, duration).SetTarget(m);

    public static Vector2Tweener TweenOffset(this Material m, Vector2 end, float duration) =>
        new Vector2Tweener(() => m.MainTextureOffset, v => m.MainTextureOffset = v, end, duration).SetTarget(m);

    /// <summary>
    /// Tweens colour property <paramref name="propertyId"/> of the renderer's own copy of material
    /// <paramref name="materialIndex"/> (made now if it has none). The target is the renderer.
    /// </summary>
    public static ColorTweener TweenColor(this Renderer r, Color end, int propertyId, float duration, int materialIndex = 0)
    {
        var materials = r.Materials;
        if (materialIndex < 0 || materialIndex >= materials.Length)
            throw new ArgumentOutOfRangeException(nameof(materialIndex), materialIndex, $"The renderer has {materials.Length} materials.");
        var m = materials[materialIndex] ?? throw new ArgumentException($"Material {materialIndex} of the renderer is empty.", nameof(materialIndex));
        return m.TweenColor(end, propertyId, duration).SetTarget(r);
    }

    // ----- Sprites and lines -----

    public static ColorTweener TweenColor(this SpriteRenderer s, Color end, float duration) =>
        new ColorTweener(() => s.Color, c => s.Color = c, end, duration).SetTarget(s);

    public static FloatTweener TweenFade(this SpriteRenderer s, float end, float duration) =>
        Tweens.ToAlpha(() => s.Color, c => s.Color = c, end, duration).SetTarget(s);

    /// <summary>Adds only its own change each step, so several colour tweens on one sprite combine.</summary>
    public static ColorTweener TweenBlendableColor(this SpriteRenderer s, Color end, float duration) =>
        s.TweenColor(end, duration).SetBlendable();

    /// <summary>Tweens both end colours of a line.</summary>
    public static FloatTweener TweenColor(this LineRenderer line, Color startEnd, Color endEnd, float duration)
    {
        Color fromStart = default, fromEnd = default;
        var tw = new FloatTweener(() =>
        {
            fromStart = line.StartColor;
            fromEnd = line.EndColor;
            return 0f;
        }, t =>
        {
            line.StartColor = Color.LerpUnclamped(fromStart, startEnd, t);
            line.EndColor = Color.LerpUnclamped(fromEnd, endEnd, t);
        }, 1f, duration);
        return tw.SetTarget(line);
    }

    /// <summary>Tweens the alpha of both end colours of a line.</summary>
    public static FloatTweener TweenFade(this LineRenderer line, float end, float duration)
    {
        float fromStart = 0f, fromEnd = 0f;
        var tw = new FloatTweener(() =>
        {
            fromStart = line.StartColor.a;
            fromEnd = line.EndColor.a;
            return 0f;
        }, t =>
        {
            var s = line.StartColor; s.a = fromStart + (end - fromStart) * t; line.StartColor = s;
            var e = line.EndColor; e.a = fromEnd + (end - fromEnd) * t; line.EndColor = e;
        }, 1f, duration);
        return tw.SetTarget(line);
    }

    // ----- Cameras -----

    public static FloatTweener TweenFieldOfView(this Camera c, float end, float duration) =>
        new FloatTweener(() => c.FieldOfView, v => c.FieldOfView = v, end, duration).SetTarget(c);

    public static FloatTweener TweenOrthographicSize(this Camera c, float end, float duration) =>
        new FloatTweener(() => c.OrthographicSize, v => c.OrthographicSize = v, end, duration).SetTarget(c);

    public static ColorTweener TweenBackgroundColor(this Camera c, Color end, float duration) =>
        new ColorTweener(() => c.BackgroundColor, v => c.BackgroundColor = v, end, duration).SetTarget(c);
}
