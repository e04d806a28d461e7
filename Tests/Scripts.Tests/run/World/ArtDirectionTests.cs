/*
 * Pins how a chapter number picks an art direction and what the rest of the game reads through
 * that pick. The index rule is checked alone first, then through the switchers, which look their
 * materials up in a DAManager already filled when they run. The music tests go from the table to
 * the chosen track. The last two read the shipped resources and an opened stage, so a change to
 * the data can fail them as well as a change to the code.
 */
namespace korvane.RNX.Tests.Run.World;

/// <summary>The art-direction index, the switchers' material lists, and the music choice.</summary>
public class ArtDirectionTests
{
    /// <summary>
    /// Rows give the count first, while IndexFor takes the chapter first. With three looks the
    /// index wraps: chapter 4 gives 4 mod 3 = 1 and chapter 6 gives 0. A count of 0 hands the
    /// chapter back unchanged, and a count of -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 1)]
    [InlineData(0, 4, 4)]
    [InlineData(-1, 4, 0)]
    [InlineData(3, 6, 0)]
    [InlineData(3, 2, 2)]
    public void TheArtDirectionIndexOfAChapter(int count, int chapter, int expected)
        => Assert.Equal(expected, DAManager.IndexFor(chapter, count));

    [Fact]
    public void SwitchersComposeTheirMaterialListsFromTheGroundAndBorderEntries()
    {
        using var host = new HeadlessHost();
        var dam = new SceneObject("DA").AddComponent<DAManager>();
        // Chapter 4 has to resolve to index 1, where the entries below are put, so the test also
        // covers the wrapped index.
        dam.ChapterOverride = 4;
        Material M(string name) => new(Material.DefaultLit) { Name = name };
        dam.GroundDAs[1] = new MeshMaterial(M("g0"), M("g1"), M("g2"));
        dam.BorderDAs[1] = new MeshMaterial(M("b0"), M("b1"));
        MeshRenderer Switched<T>() where T : BaseDASwitcher, new()
        {
            var obj = Primitives.Create(PrimitiveType.Cube);
            obj.AddComponent<T>();
            return obj.GetComponent<MeshRenderer>()!;
        }
        var groundBorder = Switched<GroundBorderDASwitcher>();
        var all = Switched<MeshRendererDASwitcher>();
        var ground = Switched<GroundDASwitcher>();
        var border = Switched<BorderDASwitcher>();
        host.Step();
        // This switcher takes the first ground material only, then both border ones. The full
        // switcher takes them all, 3 + 2 = 5.
        Assert.Equal(new[] { "g0", "b0", "b1" }, Array.ConvertAll(groundBorder.SharedMaterials, m => m!.Name));
        Assert.Equal(5, all.SharedMaterials.Length);
        Assert.Equal(3, ground.SharedMaterials.Length);
        Assert.Equal("b1", border.SharedMaterials[1]!.Name);
    }

    [Fact]
    public void TheMusicKeepsPlayingOnlyWhenTheHomeSceneOpensInChapterZero()
    {
        Assert.True(BGMHelper.KeepsPlaying(0, (int)SceneType.HomeScene));
        Assert.False(BGMHelper.KeepsPlaying(1, (int)SceneType.HomeScene));
        Assert.False(BGMHelper.KeepsPlaying(0, (int)SceneType.StageScene));
    }

    [Fact]
    public void AChapterPastTheMusicTableGetsItsLastTrackInsteadOfFailing()
    {
        using var host = new HeadlessHost();
        var chooser = new SceneObject("Music").AddComponent<BGMDAChooser>();
        foreach (var pair in ChapterWorlds.Load().MusicTable()) chooser.AudioDependingOnDA[pair.Key] = pair.Value;
        Assert.Equal(AudioEvents.BGM, chooser.TrackFor(0));
        Assert.Equal(AudioEvents.BGM_2, chooser.TrackFor(1));
        // Chapter 9 must share chapter 2's track, and a negative chapter gets the same track as
        // chapter 0.
        Assert.Equal(chooser.TrackFor(2), chooser.TrackFor(9));
        Assert.Equal(AudioEvents.BGM, chooser.TrackFor(-1));
    }

    [Fact]
    public void EveryChapterHasALookAWorldAndAMusicLoopOfSeveralVoices()
    {
        using var host = new HeadlessHost();
        var looks = Resources.Load<ArtDirections>(ArtDirections.RESOURCE)!.Looks;
        var worlds = ChapterWorlds.Load();
        var catalogue = Resources.LoadAll<ChapterData>("Chapters");
        Assert.NotEmpty(catalogue);
        Assert.Equal(worlds.DACount, looks.Length);
        Assert.Equal(looks.Length, worlds.Worlds.Length);
        Assert.True(worlds.ChapterMusic.Length >= catalogue.Length);
        var grounds = new HashSet<string>();
        foreach (var look in looks)
        {
            // Add returns false for a value already in the set, so two looks with the same ground
            // colour fail here.
            Assert.True(grounds.Add(look.Ground));
            Assert.True(look.FogStart < look.FogEnd);
        }
        foreach (var world in worlds.Worlds)
        {
            // One resource name must yield both a recipe and a playable clip, which is why
            // world.Music is loaded twice as different types.
            var recipe = Resources.Load<AudioRecipeAsset>(world.Music);
            Assert.NotNull(recipe);
            var waves = new HashSet<SynthWave>();
            foreach (var layer in recipe!.Recipe.Layers) waves.Add(layer.Wave);
            Assert.True(recipe.Recipe.Layers.Count > 20);
            Assert.True(waves.Count >= 2);
            var clip = Resources.Load<AudioClip>(world.Music);
            Assert.NotNull(clip);
            Assert.InRange(clip!.Length, 6f, 12f);
        }
    }

    [Fact]
    public void TheStageScenesFogSkyAndMusicComeFromTheChaptersLook()
    {
        using var game = new GameFixture().OpenStageAt(2);
        game.Host.Step(2);
        var look = Resources.Load<ArtDirections>(ArtDirections.RESOURCE)!.Looks[2];
        Assert.True(RenderSettings.Fog);
        Assert.Equal(FogMode.Linear, RenderSettings.FogMode);
        Assert.Equal(look.FogEnd, RenderSettings.FogEndDistance);
        Assert.Equal(ArtDirections.ParseColour(look.SkyTop), RenderSettings.Skybox!.GetColor("_SkyColor"));
        Assert.Equal(2, DAManager.Instance!.CurrentDA);
        Assert.NotNull(SceneObject.FindFirst<BGMHelper>());
    }
}
