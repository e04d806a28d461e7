/*
 * Checks the state report against a stage running in a GameFixture. One test ends the run both
 * ways, parses the JSON and compares its fields with the live objects; the other moves one body
 * and expects PositionHash to change. Both read the report between steps, while the game stands
 * still.
 */
using System.Text.Json;
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Replay;

public class StateReportTests
{
    [Theory]
    [InlineData(true, "win")]
    [InlineData(false, "lose")]
    public void TheOutcomeIsTheRunsFirstWinOrLossAndTheReportHoldsTheStageAndHero(bool winFirst, string expected)
    {
        // Watch is called before any win or loss, and "none" is checked first, so the later
        // outcome must come from the calls below.
        using var game = new GameFixture();
        game.OpenStageAt(1);
        StateReport.Watch();
        game.Host.Step(30);
        Assert.Equal("none", JsonDocument.Parse(StateReport.ToJson()).RootElement.GetProperty("outcome").GetString());

        game.Game.InGame();
        game.Host.Step();
        if (winFirst) game.Game.Win(); else game.Game.Lose();
        game.Host.Step();
        // The opposite result follows a step later and must not replace the first.
        if (winFirst) game.Game.Lose(); else game.Game.Win();
        game.Host.Step();

        var root = JsonDocument.Parse(StateReport.ToJson()).RootElement;
        Assert.Equal(expected, root.GetProperty("outcome").GetString());
        Assert.Equal(2, root.GetProperty("scene").GetInt32());
        Assert.Equal((1, 0, 0), (root.GetProperty("chapter").GetInt32(), root.GetProperty("level").GetInt32(), root.GetProperty("stage").GetInt32()));
        // No step runs between the report and these checks, so frame, position and life must match
        // exactly.
        Assert.Equal(Time.FrameCount, root.GetProperty("frame").GetInt32());
        var hero = PlayerController.Instance!.PlayerBehaviour!;
        var p = root.GetProperty("heroPosition");
        // Compares floats without tolerance, so rounding the position in the JSON would fail here.
        Assert.Equal(hero.Transform.Position, new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()));
        Assert.Equal(hero.LifePoints, root.GetProperty("heroLife").GetSingle());
        Assert.Equal(1, root.GetProperty("runLevel").GetInt32());
        foreach (var field in new[] { "experience", "kills", "coins", "packs" }) Assert.Equal(JsonValueKind.Number, root.GetProperty(field).ValueKind);
        Assert.Equal(16, root.GetProperty("hash").GetString()!.Length);
    }

    [Fact]
    public void TheHashFollowsEveryDynamicBodysExactPosition()
    {
        using var game = new GameFixture();
        game.OpenStageAt(1);
        game.Host.Step(10);
        ulong before = StateReport.PositionHash();
        // Hashing twice without a step must give the same value.
        Assert.Equal(before, StateReport.PositionHash());
        var bodies = new List<Rigidbody>();
        Physics.GetDynamicBodies(bodies);
        Assert.NotEmpty(bodies);
        // The smallest step a float can take still changes the hash.
        var t = bodies[^1].Transform;
        // BitIncrement gives the next larger float, for example 1 becomes about 1.0000001. A hash
        // of rounded positions would miss it.
        t.Position = new Vector3(MathF.BitIncrement(t.Position.x), t.Position.y, t.Position.z);
        Assert.NotEqual(before, StateReport.PositionHash());
    }
}
