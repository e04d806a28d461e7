/*
 * Checks what LevelBrickRandomizer does to its parts and how many values it draws from the
 * generator. Setup builds one brick with a randomizer and a row of parts; a test then sets the
 * options, calls Randomize and reads the parts back. Where the draw itself matters, BrickFixture
 * prepares a generator with a known next value. The draw counts matter as much as the effects,
 * because the randomizers of a brick share one generator and an extra draw would shift what
 * follows.
 */
using Ashgrove.LevelBuilder;
using Ashgrove.SeededRandom;
using static Ashgrove.Tests.Modules.LevelBuilder.BrickFixture;
using Randomization = Ashgrove.LevelBuilder.LevelBrickRandomizer.Randomization;

namespace Ashgrove.Tests.Modules.LevelBuilder;

public class LevelBrickRandomizerTests
{
    /// <summary>
    /// Part i stands at (i+1, 10(i+1), 100(i+1)), so part 0 is at (1, 10, 100) and part 1 at (2,
    /// 20, 200). No coordinate occurs twice, which shows exactly which axes an exchange touched.
    /// The default of 100 percent lets any chance draw pass.
    /// </summary>
    private static (LevelBrick Brick, LevelBrickRandomizer Randomizer, List<SceneObject> Parts) Setup(Randomization kind, int parts, float percentage = 100f)
    {
        var brick = Brick("Brick", 3, new Vector3(0f, 0f, 10f));
        var randomizer = brick.AddComponent<LevelBrickRandomizer>();
        randomizer.GetRandomization = kind;
        randomizer.RandomizationPercentage = percentage;
        var list = new List<SceneObject>();
        for (int i = 0; i < parts; i++)
        {
            var part = Part("Part" + i, brick.Transform, new Vector3(i + 1f, 10f * (i + 1), 100f * (i + 1)));
            list.Add(part);
            randomizer.ObjectsToRandomize.Add(part);
        }
        return (brick, randomizer, list);
    }

    // 2^31 gives a chance draw of exactly 50.
    private const uint HALF = 2147483648u;

    [Theory]
    [InlineData(50f, true)]    // a draw equal to the percentage acts
    [InlineData(49.99f, false)]
    [InlineData(100f, true)]
    [InlineData(0f, false)]
    public void TheChanceTestActsWhenTheDrawIsAtMostThePercentage(float percentage, bool acts)
    {
        using var host = new HeadlessHost();
        var (_, randomizer, parts) = Setup(Randomization.SetActive, 1, percentage);
        // The draw is 50, so 50 and 100 percent act while 49.99 and 0 do not. With a single part,
        // acting switches it off, hence the negated expectation below.
        randomizer.Randomize(GeneratorGiving(HALF));
        Assert.Equal(!acts, parts[0].ActiveSelf);
    }

    [Fact]
    public void WithoutAGeneratorItAlwaysActs()
    {
        using var host = new HeadlessHost();
        var (_, randomizer, parts) = Setup(Randomization.Rotate, 1, 0f);
        randomizer.Rotation = new Vector3(0f, 90f, 0f);
        // The percentage is 0, so only the missing generator can explain that the part turns. A
        // yaw of 90 degrees takes forward to right.
        randomizer.Randomize(null);
        AssertNear(Vector3.Right, parts[0].Transform.Forward);
    }

    [Fact]
    public void InverseExchangesOnlyTheChosenComponents()
    {
        using var host = new HeadlessHost();
        var (_, randomizer, parts) = Setup(Randomization.Inverse, 2);
        randomizer.UsePositions[2] = false; // keep y
        randomizer.UseRotations[0] = false;
        parts[0].Transform.LocalRotation = Quaternion.Euler(0f, 30f, 0f);

        randomizer.Randomize(new LehmerRandom(7));

        // Only x and z change places: (1, 10, 100) and (2, 20, 200) become (2, 10, 200) and (1,
        // 20, 100).
        AssertNear(new Vector3(2f, 10f, 200f), parts[0].Transform.LocalPosition);
        AssertNear(new Vector3(1f, 20f, 100f), parts[1].Transform.LocalPosition);
        AssertNear(new Vector3(0f, 30f, 0f), parts[0].Transform.LocalEulerAngles); // rotations stay
    }

    [Fact]
    public void SetActiveOnTwoPartsExchangesTheirStates()
    {
        using var host = new HeadlessHost();
        var (_, randomizer, parts) = Setup(Randomization.SetActive, 2);
        parts[1].SetActive(false);
        randomizer.Randomize(new LehmerRandom(3));
        Assert.Equal((false, true), (parts[0].ActiveSelf, parts[1].ActiveSelf));
        // The same seed gives the same draws, yet the result flips back, so it depends on the
        // states found and not on a pick.
        randomizer.Randomize(new LehmerRandom(3));
        Assert.Equal((true, false), (parts[0].ActiveSelf, parts[1].ActiveSelf));

        // Both alike: the first on, the second off.
        parts[1].SetActive(true);
        randomizer.Randomize(new LehmerRandom(3));
        Assert.Equal((true, false), (parts[0].ActiveSelf, parts[1].ActiveSelf));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void SetActiveOnManyPartsSwitchesOneAgainstTheRest(bool inverse, int expectedOn)
    {
        using var host = new HeadlessHost();
        var (_, randomizer, parts) = Setup(Randomization.SetActive, 4);
        randomizer.InverseSetActive = inverse;
        randomizer.Randomize(new LehmerRandom(11));
        // Which part is picked depends on the seed, so only the number is checked: one of four is
        // on, or three when inverted.
        Assert.Equal(expectedOn, parts.Count(p => p.ActiveSelf));
    }

    [Fact]
    public void ASetActiveDrawOfTheFullRangeIsClampedAndAnEmptyListDoesNothing()
    {
        using var host = new HeadlessHost();
        var (_, randomizer, parts) = Setup(Randomization.SetActive, 3, 100f);
        // Any chance draw passes at 100 %; the pick that follows has the value 1, the range's maximum.
        var random = GeneratorGiving(Preimage(RAW_ONE));
        // Two inverse steps are stacked: the chance draw yields Preimage(RAW_ONE), and stepping
        // from there yields RAW_ONE for the pick. The state checked next also shows that no third
        // value was drawn.
        randomizer.Randomize(random);
        Assert.Equal(RAW_ONE, random.Current);
        // A pick of 1.0 over three parts points at 3, one past the last index; clamped to 2, it
        // leaves the last part on.
        Assert.Equal(new[] { false, false, true }, parts.Select(p => p.ActiveSelf));

        var (_, empty, _) = Setup(Randomization.SetActive, 0);
        var generator = new LehmerRandom(5);
        empty.Randomize(generator);
        // Two draws are used up even without parts, so emptying a list does not shift the values
        // that later randomizers get.
        Assert.Equal(StateAfter(5, 2), generator.Current); // the chance draw and the pick, as the draw order says
    }

    [Fact]
    public void NegativeScaleMirrorsPartsAndKeepsDescendantsAndBoxesPositive()
    {
        using var host = new HeadlessHost();
        var (brick, randomizer, parts) = Setup(Randomization.NegativeScale, 1);
        var child = Part("Child", parts[0].Transform, Vector3.Zero);
        var box = Part("Box", parts[0].Transform, Vector3.Zero).AddComponent<BoxCollider>();
        randomizer.UseScale[1] = true; // x; element 0 is not read
        randomizer.Randomize(new LehmerRandom(1));

        Assert.Equal(-1f, parts[0].Transform.LocalScale.x);
        // The parent's x scale of -1 would carry over to the world scale of whatever hangs below
        // it, so child and box need a mirroring of their own to come out positive.
        Assert.True(child.Transform.LossyScale.x > 0f);
        Assert.True(box.Transform.LossyScale.x > 0f);
    }

    [Fact]
    public void DrawsFollowTheFixedOrderSoASeedReproducesTheVariation()
    {
        using var host = new HeadlessHost();
        var brick = Brick("Brick", 3, Vector3.Forward);
        LevelBrickRandomizer Add(Randomization kind, int parts)
        {
            var holder = Part(kind + "Holder", brick.Transform, Vector3.Zero);
            var r = holder.AddComponent<LevelBrickRandomizer>();
            r.GetRandomization = kind;
            r.RandomizationPercentage = 100f;
            for (int i = 0; i < parts; i++) r.ObjectsToRandomize.Add(Part("P" + i, holder.Transform, new Vector3(i, 0f, 0f)));
            return r;
        }
        // The three parts cost two picks after the chance draw, and the chance draw passes because
        // every holder is set to 100 percent.
        Add(Randomization.Inverse, 3);   // chance + 2
        Add(Randomization.SetActive, 4); // chance + 1
        Add(Randomization.Rotate, 2);    // chance
        Add(Randomization.SetActive, 2); // chance
        brick.FindLevelBrickRandomizers();
        Assert.Equal(4, brick.LevelBrickRandomizer!.Length);

        var random = new LehmerRandom(99);
        brick.Randomize(random);
        // The sum over the four randomizers is 3 + 2 + 1 + 1 = 7 draws.
        Assert.Equal(StateAfter(99, 7), random.Current);
    }
}
