/*
 * Turns readability into measurable limits on colours, positions and scene contents. The private
 * helpers supply the measures: Contrast, built on Luminance, compares brightness, Distance
 * compares the colours themselves, and Deep finds a named part anywhere in a tree. Several tests
 * loop over the shipped looks, heroes and enemies, so new data has to meet the same limits. The
 * others open a stage or a loading scene and measure what was really placed there.
 */
using Ashgrove.Templates.Core;
using korvane.RNX.Scenes;

namespace korvane.RNX.Tests.Run.World;

/// <summary>What keeps the stage readable: the land past the road's end, the graded skies, the hero against every ground, the limit line clear of the texts; and the one loading look.</summary>
public class StageLookTests
{
    private static ArtDirectionLook[] Looks => Resources.Load<ArtDirections>(ArtDirections.RESOURCE)!.Looks;

    /// <summary>
    /// Relative luminance as the web contrast rules define it: each channel is turned from sRGB
    /// into linear light, then weighted by how bright it looks. The weights add up to 1, so black
    /// gives 0 and white 1. Alpha is ignored.
    /// </summary>
    private static float Luminance(Color c)
    {
        static float Channel(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Channel(c.r) + 0.7152f * Channel(c.g) + 0.0722f * Channel(c.b);
    }

    /// <summary>
    /// Runs from 1 for equal brightness to 1.05 / 0.05 = 21 for black on white, whichever colour
    /// comes first. Two hues of the same brightness also score 1, which is why some checks ask for
    /// Distance as well.
    /// </summary>
    private static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// Searches depth first and starts with the transform itself, so of several parts with the same
    /// name the first in child order wins. Gives null when there is none.
    /// </summary>
    private static Transform? Deep(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Deep(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Straight-line distance in RGB, from 0 to about 1.73 between black and white. Alpha plays no
    /// part.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void PastTheRoadsEndLiesTheLooksLandAndDistantSetWithNothingToRunInto(int chapter)
    {
        using var game = new GameFixture().OpenStageAt(chapter, 1);
        game.Host.Step(2);
        var backdrop = SceneObject.Find("Backdrop")!;
        Assert.NotNull(backdrop);
        var land = backdrop.Transform.Find("FarLand")!.GetComponent<MeshRenderer>()!;
        // Same instance, not just an equal colour: the far land must share the first border
        // material of the chapter's look.
        Assert.Same(DAManager.Instance!.BorderDAs[chapter].Materials[0], land.SharedMaterial);
        // The look's own set, and only it, under the backdrop.
        var set = backdrop.Transform.Find("FarSet")!;
        var kind = ChapterWorlds.Load().Worlds[chapter].Environment;
        Assert.Equal(1, set.ChildCount);
        Assert.Equal(StageBackdrop.PREFIX + kind, set.GetChild(0).SceneObject.Name);
        Assert.True(set.GetChild(0).ChildCount > 10);
        // Passing true takes in inactive children too, so a collider that is merely switched off
        // also fails.
        Assert.Empty(backdrop.GetComponentsInChildren<Collider>(true));
        // It begins where the road ends: beyond the end brick's finish.
        var end = backdrop.Transform.Parent!;
        Assert.Equal(LevelBrickTypes.End, (LevelBrickTypes)end.GetComponent<Ashgrove.LevelBuilder.LevelBrick>()!.LevelBrickTypeIndex);
    }

    [Fact]
    public void EachLooksSkyIsGradedAndMeetsItsFogAtTheHorizon()
    {
        foreach (var look in Looks)
        {
            var sky = StageWorld.Sky(look);
            Color top = sky.GetColor("_SkyColor"), horizon = sky.GetColor("_HorizonColor"), below = sky.GetColor("_GroundColor");
            Assert.True(Distance(top, horizon) > 0.15f && Distance(horizon, below) > 0.15f, look.Name + "'s sky is nearly flat");
            // The horizon has to equal the fog exactly. Far things fade into the fog colour, and
            // any difference would draw an edge where they meet the sky.
            Assert.Equal(ArtDirections.ParseColour(look.Fog), horizon);
        }
    }

    [Fact]
    public void TheHeroesWearColoursNoEnemyWearsAndADarkOutlineThatStandsOutOnEveryGround()
    {
        using var host = new HeadlessHost();
        var enemies = Resources.LoadAll<EnemyKindData>("Enemies");
        Assert.NotEmpty(enemies);
        foreach (var look in HeroTemplates.LOOKS)
        {
            // Each suit is held against all the loaded enemy colours, so adding either a hero or
            // an enemy can break this.
            foreach (var enemy in enemies)
                Assert.True(Distance(look.Suit, ArtDirections.ParseColour(enemy.Colour)) > 0.3f, $"{look.Name} looks like the {enemy.Type} enemy");
            var hero = HeroTemplates.Build(look);
            var rims = new List<MeshRenderer>();
            foreach (var r in hero.GetComponentsInChildren<MeshRenderer>(true))
                if (r.SceneObject.Name.EndsWith("Outline", StringComparison.Ordinal) && r.SceneObject.Name != "Outline") rims.Add(r);
            Assert.True(rims.Count >= 6, $"{look.Name} has {rims.Count} outlined parts");
            foreach (var rim in rims) Assert.Equal(GameTheme.DarkText, rim.SharedMaterial!.Color);
            foreach (var ground in Looks)
            {
                var g = ArtDirections.ParseColour(ground.Ground);
                // The outline must differ in brightness while the suit needs only a different
                // colour, so a suit may be as bright as the ground it runs on.
                Assert.True(Contrast(GameTheme.DarkText, g) >= 4.5f, $"the outline is faint on {ground.Name}");
                Assert.True(Distance(look.Suit, g) > 0.3f, $"{look.Name}'s suit is close to the {ground.Name} ground");
            }
        }
    }

    [Fact]
    public void EachLooksLimitLineStandsApartFromItsGround()
    {
        foreach (var look in Looks)
        {
            Color line = ArtDirections.ParseColour(look.LineColor), ground = ArtDirections.ParseColour(look.Ground);
            // Both limits must hold: a line of another hue but equal brightness fails the first,
            // and a slightly darker shade of the ground's own colour can fail the second.
            Assert.True(Contrast(line, ground) >= 1.8f && Distance(line, ground) > 0.35f, look.Name + "'s limit line fades into its ground");
        }
    }

    /// <summary>The height of the rear limit line on the screen as the stage's camera draws it, from the bottom as the canvases' corners are.</summary>
    private static float RearLineRow()
    {
        // Both objects are found by name, so a stage must be open when this is called.
        var camera = SceneObject.Find("StageCamera")!.GetComponent<Camera>()!;
        var marker = SceneObject.Find("DownLimit")!.Transform;
        return camera.WorldToScreenPoint(marker.Position).y;
    }

    private static void AssertClearOfTheLine(string screen, string text, float row)
    {
        var label = Deep(SceneObject.Find(screen)!.Transform, text)!;
        var corners = new Vector3[4];
        ((RectTransform)label).GetWorldCorners(corners);
        // Corners 0 and 2 are diagonally opposite, and taking the smaller and larger y gives the
        // text's extent whichever of them is higher.
        float low = MathF.Min(corners[0].y, corners[2].y), high = MathF.Max(corners[0].y, corners[2].y);
        // The line needs more than 8 units of room on either side. For a text from 100 to 140, a
        // line at 91 or 149 passes, while 92 and 148 are too close.
        Assert.True(row < low - 8f || row > high + 8f, $"the rear limit line at {row} runs through \"{text}\" ({low} to {high})");
    }

    [Fact]
    public void TheRearLimitLineRunsClearOfTheTutorialsAndTheMenusTexts()
    {
        using (var game = new GameFixture().OpenStageAt(0))
        {
            // Waits for the tutorial for at most 1200 steps. The check of the state after the loop
            // turns running out of steps into a clear failure.
            for (int i = 0; i < 60 * 20 && game.Game.CurrentState != State.TUTORIAL; i++) game.Host.Step();
            Assert.Equal(State.TUTORIAL, game.Game.CurrentState);
            game.Host.StepSeconds(0.5f);
            float row = RearLineRow();
            // A line off the screen would miss the texts without proving anything, so it must
            // first be shown to be visible.
            Assert.InRange(row, 0f, Screen.Height);
            foreach (var text in new[] { "Hint", "PromptText" }) AssertClearOfTheLine(RunScreens.TUTORIAL, text, row);
        }
        // The first game is disposed of before this one opens, so the searches by name can only
        // meet this stage's objects. This stage is checked in its menu, without waiting for a
        // tutorial.
        using (var game = new GameFixture().OpenStageAt(1))
        {
            game.Host.StepSeconds(0.5f);
            Assert.Equal(State.MENU, game.Game.CurrentState);
            AssertClearOfTheLine(RunScreens.MENU, "PromptText", RearLineRow());
        }
    }

    [Fact]
    public void TheSplashAndTheLoadingSceneDrawOneLook()
    {
        using var game = new GameFixture();
        // Built before the loading scene opens and kept by reference, because both trees use the
        // same part names and each must be searched from its own root.
        var splash = BootScene.BuildSplash().Transform;
        game.Open(GameScenes.LOADING);
        var loading = SceneObject.Find("LoadingCanvas")!.Transform;
        foreach (var name in new[] { "Emblem", "Ring", "Core", "Title", "LoadingBar", "Fill", "Caption" })
        {
            var a = (RectTransform)Deep(splash, name)!;
            var b = (RectTransform)Deep(loading, name)!;
            // Tuples compare exactly, so anchor, offset and size must match to the last digit; a
            // change to one look has to be made in the other too.
            Assert.Equal((a.AnchorMin, a.AnchoredPosition, a.SizeDelta), (b.AnchorMin, b.AnchoredPosition, b.SizeDelta));
            var ga = a.GetComponent<Graphic>();
            // Parts without a Graphic on the splash are compared by layout only. Where the splash
            // has one, the loading scene must have one as well, in the same colour.
            if (ga != null) Assert.Equal(ga.Color, b.GetComponent<Graphic>()!.Color);
        }
    }
}
