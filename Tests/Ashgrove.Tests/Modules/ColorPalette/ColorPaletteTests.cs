/*
 * Tests the palette manager, which holds the live colours by identifier, together with the
 * palettes it can load from or save to and the linkers that paint components. Colours flow from a
 * palette into the manager on loading, and from there to linked sprites, images and materials.
 * Static entry points such as GetTargetPaletteColorWithID and the cheat find the manager in the
 * scene, so a test needs a host before it creates one. The shipped palettes and the demo spawner
 * are checked as well.
 */
using System.Text.RegularExpressions;
using Ashgrove.ColorPalette;
using Ashgrove.ColorPalette.Cheats;
using Ashgrove.ColorPalette.Demo;

namespace Ashgrove.Tests.Modules.ColorPalette;

public class ColorPaletteTests
{
    private static readonly Color RED = new(1f, 0f, 0f, 1f);
    private static readonly Color BLUE = new(0f, 0f, 1f, 1f);

    /// <summary>
    /// The manager starts without colours or palettes. It has to be called after a host exists,
    /// since it creates a scene object.
    /// </summary>
    private static ColorPaletteManager Manager() => new SceneObject("Palette").AddComponent<ColorPaletteManager>();

    /// <summary>
    /// Builds a palette in memory without registering it. A test decides whether it goes through
    /// InitializeNewData, which reconciles it with the manager, or straight into the
    /// ColorPaletteData list, which leaves its entries as given.
    /// </summary>
    private static ColorPaletteData Palette(string name, params (string Id, string Name, Color Color)[] entries)
    {
        var palette = DataAsset.CreateInstance<ColorPaletteData>();
        palette.Name = name;
        foreach (var (id, n, c) in entries) palette.SavedColors.Add(id, new ColorData(n, c));
        return palette;
    }

    [Fact]
    public void AnUnknownOrMissingIdentifierGivesWhite()
    {
        using var host = new HeadlessHost();
        Assert.Equal(Color.White, ColorPaletteBase.GetTargetPaletteColorWithID("anything")); // no manager at all
        var manager = Manager();
        Assert.Equal(Color.White, ColorPaletteBase.GetTargetPaletteColorWithID("anything")); // an empty manager
        string id = manager.AddNewColor("Red", RED);
        Assert.Equal(RED, ColorPaletteBase.GetTargetPaletteColorWithID(id));
        Assert.Equal(Color.White, ColorPaletteBase.GetTargetPaletteColorWithID("unknown"));
        Assert.Equal(Color.White, ColorPaletteBase.GetTargetPaletteColorWithID(null));

        var sprite = new SceneObject("Sprite");
        sprite.AddComponent<SpriteRenderer>().Color = RED;
        // The identifier is assigned after the linker was added, so the test calls UpdateColors to
        // have it applied. The sprite starts red, which proves that white was really written for
        // the unknown identifier.
        sprite.AddComponent<ColorPaletteLinker>().ColorID = "unknown";
        manager.UpdateColors();
        Assert.Equal(Color.White, sprite.GetComponent<SpriteRenderer>()!.Color);
    }

    [Fact]
    public void ANewColourReachesEveryPaletteUnderAFreshLowerCaseIdentifier()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        var a = Palette("A");
        var b = Palette("B");
        manager.InitializeNewData(a);
        manager.InitializeNewData(b);
        string first = manager.AddNewColor("Red", RED);
        string second = manager.AddNewColor("Blue", BLUE);
        Assert.NotEqual(first, second);
        // The pattern is a GUID in its usual 8-4-4-4-12 form. Capital hex digits would fail, which
        // matters because identifiers serve as dictionary keys.
        foreach (var id in new[] { first, second })
            Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), id);
        foreach (var palette in new[] { a, b })
        {
            Assert.Equal(new ColorData("Red", RED), palette.SavedColors[first]);
            Assert.Equal(new ColorData("Blue", BLUE), palette.SavedColors[second]);
        }
        // Removal has to reach the manager and both palettes. An entry left behind would make a
        // palette hold an identifier the manager no longer knows.
        manager.RemoveColor(first);
        Assert.False(manager.ColorsDictionary.ContainsKey(first));
        Assert.False(a.SavedColors.ContainsKey(first));
        Assert.False(b.SavedColors.ContainsKey(first));
    }

    [Fact]
    public void AdoptingAPaletteMakesItMatchTheManager()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        string kept = manager.AddNewColor("Sea", BLUE);
        string missing = manager.AddNewColor("Sand", RED);
        // Covers the three cases of adoption: an identifier known to both sides, one known to the
        // palette alone, which is dropped, and one known to the manager alone, which is added in
        // white.
        var palette = Palette("Other", (kept, "Old name", RED), ("stranger", "Stranger", BLUE));
        manager.InitializeNewData(palette);

        // Adoption also registers the palette, at the end of the manager's list.
        Assert.Same(palette, manager.ColorPaletteData[^1]);
        Assert.False(palette.SavedColors.ContainsKey("stranger"));
        Assert.Equal(new ColorData("Sea", RED), palette.SavedColors[kept]); // the manager's name, the palette's colour
        Assert.Equal(new ColorData("Sand", Color.White), palette.SavedColors[missing]);

        // An empty manager takes any palette as it is.
        using var second = new HeadlessHost();
        var empty = Manager();
        var untouched = Palette("Untouched", ("x", "X", RED));
        empty.InitializeNewData(untouched);
        Assert.Equal(new ColorData("X", RED), untouched.SavedColors["x"]);
    }

    [Fact]
    public void LoadingKeepsTheManagersNamesAndRecoloursLinkersAndMaterials()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        string id = manager.AddNewColor("Hull", RED);
        var night = Palette("Night", (id, "Night hull", BLUE));
        // Day is empty, so adoption gives it Hull in white at index 0. Night is then added to the
        // list directly and keeps its own name for the colour, which lets the later check show
        // that loading ignores that name.
        manager.InitializeNewData(Palette("Day"));
        manager.ColorPaletteData.Add(night);

        var managed = new Material(Shader.Find("Standard")!) { Name = "Managed" };
        manager.ColorPaletteBaseVariables.Add(managed, id, colorIndex: 1); // the emission colour, second colour property

        var canvas = UIFactory.CreateCanvas();
        Image image;
        using (SceneObject.Construct()) // as an authored object: the identifier is set before the linker wakes
        {
            image = UIFactory.CreateImage("Swatch", canvas.Transform, new Vector2(10f, 10f), Color.White);
            image.SceneObject.AddComponent<ColorPaletteLinker>().ColorID = id;
        }
        Assert.Equal(RED, image.Color); // applied when enabled

        var cube = Primitives.Create(PrimitiveType.Cube, "Cube");
        var shared = new Material(Shader.Find("Standard")!);
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = shared;
        // The three lists run in parallel: entry 0 of each describes the renderer's first
        // material, saying whether to recolour it, which colour property to use and which
        // identifier to read. They are filled after the linker was added, so UpdateColors must
        // follow.
        var linker = cube.AddComponent<ColorPaletteLinker>();
        linker.ColorPaletteBaseVariables.ChangeMaterialsColor.Add(true);
        linker.ColorPaletteBaseVariables.ColorsIndexes.Add(0);
        linker.ColorPaletteBaseVariables.ColorIDs.Add(id);
        manager.UpdateColors();
        Assert.Equal(RED, shared.Color);

        ColorPaletteData? raised = null;
        void Heard(ColorPaletteData? d) => raised = d;
        // The event is static and would outlive this test's host, so the handler is removed in a
        // finally block even when loading throws.
        ColorPaletteManager.OnColorsChanged += Heard;
        try { manager.LoadColorPalette(night); }
        finally { ColorPaletteManager.OnColorsChanged -= Heard; }

        Assert.Same(night, raised);
        // The colour comes from Night while the name stays Hull, not Night hull.
        Assert.Equal(new ColorData("Hull", BLUE), manager.ColorsDictionary[id]);
        Assert.Equal(BLUE, image.Color);
        Assert.Equal(BLUE, shared.Color);
        Assert.Equal(BLUE, managed.GetColor("_EmissionColor"));
        // The material was registered for colour index 1, so its main colour must stay untouched
        // while the emission colour changes.
        Assert.Equal(Color.White, managed.Color);

        // A disabled linker stops following.
        linker.Enabled = false;
        image.SceneObject.GetComponent<ColorPaletteLinker>()!.Enabled = false;
        // Palette 0 is Day, whose Hull is white. Had the image's linker still been following, the
        // image would have turned from blue to white.
        manager.LoadColorPalette(0);
        Assert.Equal(BLUE, image.Color);
    }

    [Fact]
    public void LoadingOrSavingAMissingPaletteReportsAndChangesNothing()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        string id = manager.AddNewColor("Hull", RED);
        // Capturing starts after the set-up, so the lists compared below hold messages from the
        // load and save calls alone.
        using var log = Log.Capture();
        manager.LoadColorPalette(0); // no palette known: nothing at all
        Assert.Empty(log.Messages(LogLevel.Error));

        // A null entry takes index 0, so the index is in range but has no palette behind it.
        // Loading and saving each report their own error, and the comparison fixes the order of
        // the two.
        manager.ColorPaletteData.Add(null);
        manager.LoadColorPalette(0);
        manager.SaveColors(0);
        Assert.Equal(new[] { ColorPaletteManager.LOG_NULL_PALETTE_DATA_LOAD, ColorPaletteManager.LOG_NULL_PALETTE_DATA_SAVE }, log.Messages(LogLevel.Error));

        // This palette knows the right identifier but was never put in the manager's list. It is
        // refused with a warning, and the manager's red survives.
        manager.LoadColorPalette(Palette("Stranger", (id, "Hull", BLUE)));
        Assert.Contains("[Color Palette] Trying to load a ColorPaletteData that is not referenced in the ColorPaletteDataManager", log.Messages(LogLevel.Warning));
        Assert.Equal(RED, manager.ColorsDictionary[id].m_Color);

        var partial = Palette("Partial");
        manager.ColorPaletteData.Add(partial);
        partial.SavedColors.Add("other", new ColorData("Other", BLUE));
        manager.LoadColorPalette(partial); // lacks the manager's colour: it keeps its colour instead of failing half way
        Assert.Equal(RED, manager.ColorsDictionary[id].m_Color);
        // The null entry is at 0 and the partial palette at 1. The load therefore counts as done
        // and moves the current index, although no colour was found for Hull.
        Assert.Equal(1, manager.CurrentLoadedPaletteIndex);
    }

    [Fact]
    public void SavingWritesTheLiveColoursIntoThePalette()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        var palette = Palette("Target", ("kept", "Kept", BLUE));
        manager.ColorPaletteData.Add(palette);
        string id = manager.AddNewColor("Hull", RED);
        // Replaces the live entry directly, bypassing the palettes, so the blue found in the
        // palette afterwards must have come from SaveColors.
        manager.ColorsDictionary[id] = new ColorData("Hull", BLUE);
        manager.SaveColors(0);
        Assert.Equal(new ColorData("Hull", BLUE), palette.SavedColors[id]);
        // The manager has no such identifier, and saving leaves the entry in place: it writes the
        // manager's colours without clearing the palette's extra ones.
        Assert.Equal(new ColorData("Kept", BLUE), palette.SavedColors["kept"]);
    }

    [Fact]
    public void RenamingChangesEveryPaletteButNotTheManager()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        string id = manager.AddNewColor("Hull", RED);
        var a = Palette("A", (id, "Hull", BLUE));
        manager.ColorPaletteData.Add(a);
        // This palette lacks the identifier while A has it. The rename must still reach A, keep
        // A's blue, and give exactly one warning in total.
        manager.ColorPaletteData.Add(Palette("Without"));
        using var log = Log.Capture();
        manager.UpdateColorName(id, "Keel");
        Assert.Equal(new ColorData("Keel", BLUE), a.SavedColors[id]);
        // The manager's own entry keeps the old name, so a caller who wants both to agree has to
        // change it separately.
        Assert.Equal("Hull", manager.ColorsDictionary[id].m_Name);
        Assert.Single(log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// While the manager has no colours, even a name of digits passes. Once it has one, a name
    /// needs at least one letter: digits and spaces or an empty text fail, digits followed by a
    /// word pass, and accented letters count.
    /// </summary>
    [Theory]
    [InlineData(false, "123 45", true)]
    [InlineData(true, "123 45", false)]
    [InlineData(true, "", false)]
    [InlineData(true, "4 Sea", true)]
    [InlineData(true, "Été", true)]
    public void ANameIsValidWithALetter(bool withColours, string name, bool valid)
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        if (withColours) manager.AddNewColor("Hull", RED);
        Assert.Equal(valid, manager.ColorNameIsValid(name));
    }

    [Fact]
    public void NameClashesIgnoreTheEntryBeingRenamed()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        Assert.False(manager.ColorNameAlreadyContains("Hull", null));
        manager.AddNewColor("Hull", RED);
        manager.AddNewColor("Sail", BLUE);
        Assert.True(manager.ColorNameAlreadyContains("Hull", null));
        // The second argument is the present name of the entry being renamed, which may keep its
        // name. Another entry's name still clashes, and the comparison is case-sensitive, as the
        // last check shows.
        Assert.False(manager.ColorNameAlreadyContains("Hull", "Hull"));
        Assert.True(manager.ColorNameAlreadyContains("Sail", "Hull"));
        Assert.False(manager.ColorNameAlreadyContains("hull", null));

        // The middle entry uses the manager's first identifier and the outer two use unknown ones.
        // The out parameter returns names rather than identifiers, in the palette's order.
        var foreign = Palette("Foreign", ("a", "Alpha", RED), (manager.ColorsDictionary.Keys.First(), "Hull", RED), ("b", "Beta", RED));
        Assert.True(manager.PaletteDataContainsGUIDNotFoundInColorsDictionary(foreign, out var notFound));
        Assert.Equal(new[] { "Alpha", "Beta" }, notFound);
    }

    [Fact]
    public void MismatchedListsOrMissingPropertiesChangeNoMaterial()
    {
        using var host = new HeadlessHost();
        var manager = Manager();
        string id = manager.AddNewColor("Hull", RED);
        var m = new Material(Shader.Find("Standard")!);
        var materials = new List<Material?> { m };
        // Each call breaks one condition: two flags for one material, no index at all, a flag that
        // is off, a colour property number the shader does not have, and no material list. None
        // may throw, and the material must still be white afterwards.
        ColorPaletteBase.SetMaterialColors(materials, new List<bool> { true, true }, new List<string> { id }, new List<int> { 0 });
        ColorPaletteBase.SetMaterialColors(materials, new List<bool> { true }, new List<string> { id }, new List<int>());
        ColorPaletteBase.SetMaterialColors(materials, new List<bool> { false }, new List<string> { id }, new List<int> { 0 });
        ColorPaletteBase.SetMaterialColors(materials, new List<bool> { true }, new List<string> { id }, new List<int> { 5 });
        ColorPaletteBase.SetMaterialColors(null, new List<bool>(), new List<string>(), new List<int>());
        Assert.Equal(Color.White, m.Color);
        // The identifiers' count is not compared: a missing identifier reads as white.
        ColorPaletteBase.SetMaterialColors(new List<Material?> { null, m }, new List<bool> { true, true }, new List<string> { id, id }, new List<int> { 0, 0 });
        // The null material at position 0 is skipped without shifting the others, so the material
        // at position 1 still takes its own flag, index and identifier.
        Assert.Equal(RED, m.Color);
    }

    [Fact]
    public void TheShippedPalettesShareTheirColourNames()
    {
        using var host = new HeadlessHost();
        var shipped = Resources.LoadAll<ColorPaletteData>("ColorPalettes");
        Assert.Equal(3, shipped.Length);
        // The first palette is the reference. The lists are compared in order, so the same
        // identifiers in another sequence would fail too, and a colour added to one shipped
        // palette must be added to the others.
        var ids = shipped[0].SavedColors.Keys.ToList();
        foreach (var p in shipped)
        {
            Assert.Equal(ids, p.SavedColors.Keys.ToList());
            Assert.Equal(new[] { "Floor", "Body", "Accent" }, p.SavedColors.Values.Select(v => v.m_Name));
        }
    }

    [Fact]
    public void TheCheatNeedsAManagerAndTheSpawnerCopiesAtItsRoot()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // With no manager in the scene the cheat logs a warning and returns instead of throwing.
        ColorPaletteCheats.ChangeColorPalette(Palette("Any"));
        Assert.Contains("[Color Palette] Trying to use Color Palette but no Color Palette Manager is present in the scene", log.Messages(LogLevel.Warning));

        var manager = Manager();
        string id = manager.AddNewColor("Hull", RED);
        var blue = Palette("Blue", (id, "Hull", BLUE));
        manager.ColorPaletteData.Add(blue);
        ColorPaletteCheats.ChangeColorPalette(blue);
        Assert.Equal(BLUE, manager.ColorsDictionary[id].m_Color);

        var template = new SceneObject("Template");
        template.AddComponent<SpriteRenderer>();
        template.AddComponent<ColorPaletteLinker>().ColorID = id;
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(3f, 0f, 0f);
        var spawner = new SceneObject("Spawner").AddComponent<DEMO_ColoredComponentSpawner>();
        spawner.ObjectToSpawn = template;
        // One step lets the spawner start before the key is tapped, and the next step lets it read
        // the tap.
        host.Step();
        host.Input.TapKey(KeyCode.Space);
        host.Step();
        // No spawn root is set yet, so the copy goes to the top level of the scene. The template
        // itself is not counted, as its name lacks the clone suffix.
        Assert.Single(spawner.SceneObject.Scene.GetRootObjects(), o => o.Name == "Template(Clone)");
        spawner.SpawnRoot = root.Transform;
        // Called directly, without a host step, so the copy, its place under the root and its
        // linked colour must be ready when the method returns.
        spawner.SpawnObject();
        var child = root.Transform.GetChild(0);
        Assert.Equal(new Vector3(3f, 0f, 0f), child.Position);
        Assert.Equal(BLUE, child.SceneObject.GetComponent<SpriteRenderer>()!.Color);
    }
}
