/*
 * Paints the shop demo's sprites pixel by pixel and assembles the matching 3D heroes from engine
 * primitives, so no image or model has to be loaded. The 2D side describes each picture as a
 * function from a pixel position to a colour, which Draw runs over a square texture. Character and
 * CharacterModel take the same colour and variant and must keep their accessory cases in step, or
 * a skin's picture and model stop matching. The coin sprite is the one shared result: it is cached
 * and used for the inline text sprite, the counter's icon and the flying coins.
 */
using Ashgrove.Widgets;
using Ashgrove.Demo;

namespace Ashgrove.Shop.Demo;

/// <summary>The demo's art, drawn in code: coins, the skins' sprites and their 3D models.</summary>
public static class ShopDemoArt
{
    public const string COIN_SPRITE = "Coins";

    /// <summary>
    /// Built on the first call of Coin and kept until the engine resets.
    /// </summary>
    private static Sprite? s_Coin;

    /// <summary>
    /// Drops the cached coin on an engine reset, so the next Coin call draws a new one instead of
    /// returning a sprite made before it.
    /// </summary>
    static ShopDemoArt() => EngineRuntime.Resetting += () => s_Coin = null;

    /// <summary>Makes the coin available to rich text as the inline sprite "Coins".</summary>
    public static void RegisterCoinSprite()
    {
        var atlas = SpriteAtlas.Default;
        // An existing default atlas is extended rather than replaced, so the sprites it already
        // holds stay available.
        if (atlas == null)
        {
            atlas = new SpriteAtlas("ShopDemo");
            SpriteAtlas.Register(atlas);
        }
        atlas.Add(COIN_SPRITE, Coin());
    }

    /// <summary>A gold coin with a rim and a shine.</summary>
    public static Sprite Coin()
    {
        if (s_Coin != null) return s_Coin;
        const int size = 96;
        var gold = new Color(0.91f, 0.77f, 0.3f, 1f);
        var rim = new Color(0.76f, 0.55f, 0.16f, 1f);
        var shine = new Color(1f, 0.93f, 0.62f, 1f);
        var tex = Draw(size, (x, y) =>
        {
            float d = Dist(x, y, size / 2f, size / 2f);
            float r = size / 2f - 1f;
            // The tests run from the outside in, with r = 47: beyond 47 is transparent, 38 to 47
            // is rim, and the rest is shine or gold. The pixel centre (1.5, 48.5) lies 46.5 from
            // the middle and becomes rim.
            if (d > r) return Clear(d - r);
            if (d > r - 9f) return rim;
            float inner = Dist(x, y, size / 2f, size / 2f);
            if (inner < r - 22f && MathF.Abs(x - size / 2f) < 7f && MathF.Abs(y - size / 2f) < 22f) return shine;
            return gold;
        });
        return s_Coin = Sprite.Create(tex, "Coin");
    }

    /// <summary>A round hero in the skin's colour, with eyes, and an accessory that differs by <paramref name="variant"/>.</summary>
    public static Sprite Character(Color color, int variant)
    {
        const int size = 160;
        var dark = new Color(color.r * 0.6f, color.g * 0.6f, color.b * 0.6f, 1f);
        var tex = Draw(size, (x, y) =>
        {
            float cx = size / 2f;
            // Body: a rounded capsule; head on top.
            float body = Dist(x, y, cx, Mathf.Clamp(y, 40f, 66f));
            float head = Dist(x, y, cx, 108f);
            bool eye = Dist(x, y, cx - 16f, 112f) < 7f || Dist(x, y, cx + 16f, 112f) < 7f;
            if (eye) return new Color(0.1f, 0.12f, 0.18f, 1f);
            // The first match wins, so the accessory paints over head and body but not over the
            // eyes. Variant 5 gives 5 % 4 = 1, the cap; a remainder of 0 adds nothing. A pixel
            // that fails the brim's condition still goes on to the cap's.
            switch (variant % 4)
            {
                case 1 when y > 138f && y < 150f && MathF.Abs(x - cx) < 40f: return dark;          // a cap's brim
                case 1 when y >= 132f && Dist(x, y, cx, 132f) < 28f: return dark;                  // the cap
                // The half-width shrinks as y rises, from about 16 at y = 136 to 6 at y = 156.
                case 2 when y > 136f && MathF.Abs(x - cx) < 6f + (156f - y) * 0.5f && y < 156f: return DemoLook.SECONDARY; // a crown spike
                case 3 when Dist(x, y, cx + 30f, 140f) < 12f: return DemoLook.DANGER;               // a pompom
            }
            if (head < 34f) return color;
            // The band from y = 52 to 60 is a darker belt, the counterpart of the flat cylinder in
            // CharacterModel.
            if (body < 38f) return y > 52f && y < 60f ? dark : color;
            return Clear(MathF.Min(head - 34f, body - 38f));
        });
        return Sprite.Create(tex, "Skin");
    }

    /// <summary>The skin's 3D model as an inactive template: a body, a head, eyes and the accessory of <see cref="Character"/>.</summary>
    public static SceneObject CharacterModel(Transform parent, Color color, int variant)
    {
        var root = new SceneObject("Hero" + variant);
        root.Transform.SetParent(parent, false);
        // Body and head share this one material, so changing its colour later recolours both. Each
        // call makes its own materials, which keeps skins independent of one another.
        var lit = new Material(Shader.Find("Standard")!) { Color = color };
        var dark = new Material(Shader.Find("Standard")!) { Color = new Color(color.r * 0.6f, color.g * 0.6f, color.b * 0.6f, 1f) };
        var eyes = new Material(Shader.Find("Standard")!) { Color = new Color(0.1f, 0.12f, 0.18f, 1f) };
        Part(root, PrimitiveType.Capsule, lit, new Vector3(0f, 0.75f, 0f), new Vector3(0.9f, 0.6f, 0.9f));
        Part(root, PrimitiveType.Sphere, lit, new Vector3(0f, 1.55f, 0f), Vector3.One * 0.85f);
        // The eyes sit at negative z, as does the cap's brim, so the model faces that way and a
        // preview camera has to look from there.
        Part(root, PrimitiveType.Sphere, eyes, new Vector3(-0.17f, 1.62f, -0.36f), Vector3.One * 0.14f);
        Part(root, PrimitiveType.Sphere, eyes, new Vector3(0.17f, 1.62f, -0.36f), Vector3.One * 0.14f);
        // The belt is slightly wider than the body's 0.9, otherwise it would be hidden inside the
        // capsule.
        Part(root, PrimitiveType.Cylinder, dark, new Vector3(0f, 0.62f, 0f), new Vector3(0.93f, 0.05f, 0.93f));
        switch (variant % 4)
        {
            case 1:
                Part(root, PrimitiveType.Cylinder, dark, new Vector3(0f, 1.95f, 0f), new Vector3(0.62f, 0.12f, 0.62f));
                Part(root, PrimitiveType.Cube, dark, new Vector3(0f, 1.9f, -0.3f), new Vector3(0.6f, 0.04f, 0.35f));
                break;
            case 2:
                Part(root, PrimitiveType.Cylinder, new Material(Shader.Find("Standard")!) { Color = DemoLook.SECONDARY }, new Vector3(0f, 2.02f, 0f), new Vector3(0.45f, 0.1f, 0.45f));
                break;
            case 3:
                Part(root, PrimitiveType.Sphere, new Material(Shader.Find("Standard")!) { Color = DemoLook.DANGER }, new Vector3(0.25f, 2.02f, 0f), Vector3.One * 0.25f);
                break;
        }
        return root;
    }

    /// <summary>
    /// Adds one primitive under root, with position and scale relative to it. The material is
    /// assigned as shared, so parts given the same instance keep using it together.
    /// </summary>
    private static void Part(SceneObject root, PrimitiveType type, Material material, Vector3 position, Vector3 scale)
    {
        var part = Primitives.Create(type, type.ToString());
        part.Transform.SetParent(root.Transform, false);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        // Preview parts need no physics.
        foreach (var collider in part.GetComponents<Collider>()) EngineObject.DestroyImmediate(collider);
    }

    /// <summary>
    /// Calls pixel once for each texel, at its centre: column 2 of row 1 is sampled at (2.5, 1.5)
    /// and stored at index size + 2. Larger y is higher in the picture. Apply has to follow the
    /// loop, since it hands the finished pixels to the texture.
    /// </summary>
    private static Texture2D Draw(int size, Func<float, float, Color> pixel)
    {
        var tex = new Texture2D(size, size) { Name = "ShopDemoArt", WrapMode = TextureWrapMode.Clamp };
        var pixels = tex.RawPixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = (Color32)pixel(x + 0.5f, y + 0.5f);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Keeps the colour channels white at zero alpha, so filtering along an edge does not blend in
    /// black.
    /// </summary>
    private static Color Clear(float outside) => new(1f, 1f, 1f, 0f);

    private static float Dist(float x, float y, float cx, float cy)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// The coin icon and counting label inside a coin pill, and the burst of coins that flies to the
    /// icon from a full-screen layer under <paramref name="burstParent"/>.
    /// </summary>
    public static (Image Icon, CountingText Counter, SpriteBurstSpawner Spawner) CoinCounter(Transform pill, Transform burstParent, float maxBurstRadius)
    {
        var icon = UIFactory.CreateImage("CoinIcon", pill, new Vector2(84f, 84f), Color.White, Coin());
        DemoLook.At(icon, new Vector2(0f, 0.5f), new Vector2(18f, 0f));
        icon.RaycastTarget = false;
        var label = DemoLook.At(DemoLook.Label("Coins", pill, new Vector2(240f, 52f * 1.6f), "0", 52f), new Vector2(1f, 0.5f), new Vector2(-28f, 0f));
        label.Alignment = TextAnchor.MiddleRight;
        var counter = label.SceneObject.AddComponent<CountingText>();

        var template = SceneObject.CreateWith<RectTransform>("Coin");
        // The template is switched off before it gets its image, so it is not drawn itself and
        // only serves the spawner as the object to pool.
        template.SetActive(false);
        ((RectTransform)template.Transform).SizeDelta = new Vector2(72f, 72f);
        var img = template.AddComponent<Image>();
        img.Sprite = Coin();
        img.RaycastTarget = false;
        var layer = UIFactory.CreateElement("Burst", burstParent, Vector2.Zero);
        layer.StretchToParent();
        var spawner = layer.SceneObject.AddComponent<SpriteBurstSpawner>();
        spawner.PooledObject = template;
        spawner.InitialCount = 20;
        // Coins fly to the same icon that is returned, so a caller that bumps the icon on landing
        // does so where they arrive.
        spawner.DestinationTransform = icon.Transform;
        // The lower bound is fixed at 60, so maxBurstRadius should not be below that.
        spawner.BurstRadiusRange = new Vector2(60f, maxBurstRadius);
        spawner.BurstDurationRange = new Vector2(0.25f, 0.35f);
        spawner.TravelDurationRange = new Vector2(0.6f, 0.9f);
        spawner.BurstDelay = 0.12f;
        return (icon, counter, spawner);
    }
}
