/*
 * Checks materials, the property blocks that override them per renderer, and the registry that
 * finds materials by name. A renderer can show a shared material, an instance of its own made on
 * first request, or either of these with a block on top, and the tests follow which object is
 * handed out and which one a change reaches. Each test runs inside a HeadlessHost, whose start
 * also resets the default material and the registry, so no test sees another's changes.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// A block that repeats the material's own emission changes nothing visible, so instancing
    /// stays possible; the value is compared, not just the presence of the property.
    /// </summary>
    [Theory]
    [InlineData("none", true)]
    [InlineData("colour", true)]
    [InlineData("colour and the material's own emission", true)]
    [InlineData("another emission", false)]
    [InlineData("texture", false)]
    public void OnlyABlockThatChangesMoreThanTheColourKeepsARendererOutOfInstancedDraws(string overrides, bool instanced)
    {
        using var host = new HeadlessHost();
        var m = new Material(Shader.Find("Standard")!) { Color = Color.Green };
        m.SetColor(Material.EMISSION_COLOR_ID, new Color(0.1f, 0.2f, 0.3f, 1f));
        var block = new MaterialPropertyBlock();
        if (overrides != "none") block.SetColor(Material.COLOR_ID, Color.Red);
        if (overrides == "colour and the material's own emission") block.SetColor(Material.EMISSION_COLOR_ID, m.GetColor(Material.EMISSION_COLOR_ID));
        if (overrides == "another emission") block.SetColor(Material.EMISSION_COLOR_ID, Color.Yellow);
        if (overrides == "texture") block.SetTexture(Material.MAIN_TEX_ID, new Texture2D(2, 2));
        // "none" passes null rather than an empty block, so this row covers a renderer without any
        // block.
        Assert.Equal(instanced, SceneDrawer.CanInstance(m, overrides == "none" ? null : block));
    }

    [Fact]
    public void PropertiesByNameAndByIdentifierAreTheSame()
    {
        using var host = new HeadlessHost();
        var m = new Material(Shader.Find("Standard")!);
        // The same name has to give the same identifier each time, because the constants such as
        // COLOR_ID and the string overloads must reach one and the same value.
        int id = Shader.PropertyToID("_EmissionColor");
        Assert.Equal(id, Shader.PropertyToID("_EmissionColor"));
        Assert.NotEqual(id, Shader.PropertyToID("_Color"));

        Assert.Equal(Color.Black, m.GetColor(id)); // the shader's default
        m.SetColor("_EmissionColor", Color.Red);
        Assert.Equal(Color.Red, m.GetColor(id));
        m.SetFloat(Shader.PropertyToID("_Glossiness"), 0.25f);
        Assert.Equal(0.25f, m.GetFloat("_Glossiness"));
        m.Color = Color.Green;
        Assert.Equal(Color.Green, m.GetColor("_Color"));

        var tex = new Texture2D(2, 2);
        m.MainTexture = tex;
        m.MainTextureScale = new Vector2(2, 3);
        // Scale and offset are each written one way and read the other, through the property, the
        // name and the identifier, to show that the three share one store.
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0.25f));
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(2, 3), m.GetTextureScale(Material.MAIN_TEX_ID));
        Assert.Equal(new Vector2(0.5f, 0.25f), m.MainTextureOffset);

        Assert.True(m.HasProperty("_EmissionColor"));
        Assert.False(m.HasProperty("_NotThere"));
        // Lists only colours, so the _MainTex and _Glossiness used above are missing, and the
        // order is part of the check.
        Assert.Equal(new[] { "_Color", "_EmissionColor" }, m.GetColorPropertyNames());
        Assert.Equal(new[] { "_SkyColor", "_HorizonColor", "_GroundColor" }, Shader.Find("Skybox/Gradient")!.ColorPropertyNames);
    }

    [Fact]
    public void ARenderersOwnMaterialIsMadeOnceAndLeavesTheSharedOneAlone()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Shader.Find("Unlit/Color")!) { Name = "Paint" };
        var a = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // The first read makes the copy and puts it into the renderer, so SharedMaterial returns
        // the copy from then on. Later reads return the same object; a new copy for each read
        // would lose the colour set below.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal("Paint (Instance)", own.Name);
        own.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // The same material in two slots still gives two separate copies, so changing one slot
        // does not change the other.
        b.SharedMaterials = new[] { shared, shared };
        var mats = b.Materials;
        Assert.Equal(2, mats.Length);
        Assert.NotSame(mats[0], mats[1]);
        Assert.All(mats, m => Assert.NotSame(shared, m));
    }

    [Fact]
    public void PropertyBlocksAreCopiedInAndOut()
    {
        using var host = new HeadlessHost();
        var r = Primitives.Create(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Blue);
        r.SetPropertyBlock(block);
        block.SetColor("_Color", Color.Red); // the renderer keeps its copy
        Assert.True(r.HasPropertyBlock);

        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(Color.Blue, read.GetColor(Material.COLOR_ID));
        Assert.Same(Material.DefaultLit, r.SharedMaterial); // no material copy was made

        r.SetPropertyBlock(null);
        // Reading overwrites the target block completely: the blue from the earlier read has to be
        // gone once the renderer has no overrides.
        r.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
    }

    [Fact]
    public void AFrozenBlockIsShownUntilAnotherBlockReplacesItAndCannotChange()
    {
        using var host = new HeadlessHost();
        var renderers = new[] { Primitives.Create(PrimitiveType.Sphere), Primitives.Create(PrimitiveType.Cube) }.Select(o => o.GetComponent<MeshRenderer>()!).ToArray();
        var frozen = new MaterialPropertyBlock();
        frozen.SetColor(Material.COLOR_ID, Color.Yellow);
        // Freeze returns the block itself, not a frozen copy, so calls can be chained.
        Assert.Same(frozen, frozen.Freeze());
        Assert.True(frozen.IsFrozen);
        var own = new MaterialPropertyBlock();
        own.SetColor(Material.COLOR_ID, Color.Blue);
        // The first renderer already has overrides of its own and the second has none, so the
        // frozen block has to win in both situations.
        renderers[0].SetPropertyBlock(own);
        foreach (var r in renderers) r.SetPropertyBlock(frozen);

        var read = new MaterialPropertyBlock();
        foreach (var r in renderers)
        {
            Assert.True(r.HasPropertyBlock);
            r.GetPropertyBlock(read);
            Assert.Equal(Color.Yellow, read.GetColor(Material.COLOR_ID));
        }
        Assert.Throws<InvalidOperationException>(() => frozen.SetColor(Material.COLOR_ID, Color.Red));
        Assert.Throws<InvalidOperationException>(() => frozen.Clear());

        // A block that is not frozen is copied again; an empty one takes the overrides away.
        own.SetColor(Material.COLOR_ID, Color.Green);
        renderers[0].SetPropertyBlock(own);
        renderers[0].GetPropertyBlock(read);
        Assert.Equal(Color.Green, read.GetColor(Material.COLOR_ID));
        // Reading a renderer's overrides writes into the block passed in, so a frozen one is
        // refused as a target just as with SetColor and Clear.
        Assert.Throws<InvalidOperationException>(() => renderers[0].GetPropertyBlock(frozen));
        renderers[1].SetPropertyBlock(new MaterialPropertyBlock());
        Assert.False(renderers[1].HasPropertyBlock);
        renderers[1].GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
        // Neither the refused calls nor the blocks set on the renderers afterwards have touched
        // the frozen colour.
        Assert.Equal(Color.Yellow, frozen.GetColor(Material.COLOR_ID));
    }

    [Fact]
    public void LoadedMaterialsAreFoundByName()
    {
        using var host = new HeadlessHost();
        var m = new Material(Shader.Find("Standard")!) { Name = "Hero" };
        Materials.Register(m);
        Assert.Same(m, Materials.Find("Hero"));
        // The default material is found by name although the test never registers it.
        Assert.Same(Material.DefaultLit, Materials.Find("Default-Material"));
        Assert.Null(Materials.Find("Villain"));
        // Resources.Load reaches registered materials too, and returns the same instance, not a
        // copy.
        Assert.Same(m, Resources.Load<Material>("Hero"));

        using (var log = Log.Capture())
        {
            // A material with an empty name could not be looked up, so registering it logs a
            // warning instead of throwing.
            Materials.Register(new Material(Shader.Find("Standard")!) { Name = "" });
            Assert.True(log.Contains(LogLevel.Warning, "[Materials]"));
        }
    }

    [Fact]
    public void EveryHostStartsWithFreshDefaultsAndAnEmptyRegistry()
    {
        // Declared outside both hosts so that the old default can still be compared after its host
        // is disposed.
        Material first;
        using (var host = new HeadlessHost())
        {
            first = Material.DefaultLit;
            // Changes the default on purpose: the second host has to replace the object, since
            // keeping it would carry the red over.
            first.Color = Color.Red;
            Materials.Register(new Material(first) { Name = "Temp" });
        }
        using (var host = new HeadlessHost())
        {
            Assert.NotSame(first, Material.DefaultLit);
            Assert.Equal(Color.White, Material.DefaultLit.Color);
            Assert.Null(Materials.Find("Temp"));
        }
    }
}
