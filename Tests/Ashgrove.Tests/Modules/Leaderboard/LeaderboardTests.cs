/*
 * Checks the leaderboard from its layout to the climb after a win, on the demo board with a player
 * whose numbers the test sets. Board builds and opens it; a test then sets NextScore, has the
 * controller compute the score and launches the climb, stepping frames until it settles. Climb
 * does this whole run and counts ticks, haptics, finish events and rank changes. The last class
 * covers the menu button that opens the board, and needs the full app fixture for its levels and
 * game states.
 */
using Ashgrove.Leaderboard;
using Ashgrove.Leaderboard.Demo;
using Sdk.Haptics;

namespace Ashgrove.Tests.Modules.Leaderboard;

/// <summary>A player whose rank and next score the test sets.</summary>
public class TestPlayer : Behaviour, ILeaderboard
{
    public int Rank = 50;
    public int Score = 100;
    /// <summary>
    /// ComputeScore copies this into Score, so a test sets it before asking the controller to
    /// compute.
    /// </summary>
    public int NextScore = 100;
    /// <summary>
    /// Holds what the controller saves, with -1 meaning nothing yet. GetRank keeps returning Rank,
    /// so a saved rank does not feed back into the test.
    /// </summary>
    public int StoredRank = -1;
    public int RankUps;

    public int GetScore() => Score;
    public int ComputeScore() => Score = NextScore;
    public int GetRank() => Rank;
    public void SetRank(int rank) => StoredRank = rank;
    public int GetLastRankUpSession() => RankUps;
    public void SetLastRankUpSession(int rankUp) => RankUps = rankUp;
    public void OnConnectLoseRank() { }
}

public class LeaderboardTests
{
    /// <summary>
    /// The first line is a heading, not a name: with this table the first pseudonym is Name1.
    /// </summary>
    private static string Names(int count)
        => "Pseudonym\n" + string.Join("\n", Enumerable.Range(1, count).Select(i => "Name" + i));

    /// <summary>
    /// The player gets its rank and score while the board is being built, as the entries are
    /// generated around them. The seed makes those scores repeatable, and the board is shown
    /// without a climb. The caller disposes the host.
    /// </summary>
    private static (LeaderboardDemoParts Parts, HeadlessHost Host) Board(int rank, int score, int names = 40)
    {
        var host = new HeadlessHost();
        RandomSource.InitState(7);
        var parts = LeaderboardDemo.Build(o =>
        {
            var p = o.AddComponent<TestPlayer>();
            p.Rank = rank;
            p.Score = score;
        }, new TextAsset(Names(names), "TestNames"));
        parts.Popup.Show(true, false);
        host.Step(3);
        return (parts, host);
    }

    private static TestPlayer Player(LeaderboardController c) => (TestPlayer)c.LeaderboardInterface!;

    /// <summary>Runs a climb to its end and what it did on the way.</summary>
    private static (int Ticks, int Lights, int Mediums, int Finished, List<int> Ranks, int TargetAtStart) Climb(LeaderboardDemoParts parts, HeadlessHost host, int newScore)
    {
        var c = parts.Controller;
        Player(c).NextScore = newScore;
        int ticks = 0, finished = 0;
        var ranks = new List<int>();
        int targetAtStart;
        parts.Sounds.Played += e => { if (e == LeaderboardDemo.TICK_SOUND) ticks++; };
        void Finished() => finished++;
        // The event is static and outlives the board, so the handler is removed in the finally
        // block; otherwise it would go on counting climbs of later tests.
        LeaderboardController.OnTransitionFinished += Finished;
        HapticsLibrary.ClearJournal();
        try
        {
            // The score comes first, because the launch looks for the target among entries that
            // beat it.
            c.ComputePlayerScore();
            c.LaunchRankUp();
            // Read before any frame runs, when the target is -1 if no entry in the pool scores
            // higher yet.
            targetAtStart = c.TargetRank;
            // At least 20 frames run even if no climb is flagged yet, and the cap of 2000 ends the
            // loop if one does not finish.
            for (int i = 0; i < 2000 && (c.IsClimbing || i < 20); i++)
            {
                host.Step();
                // A rank is stored only when it changes, so the list shows the steps of the climb
                // and not its frames.
                if (ranks.Count == 0 || ranks[^1] != c.PlayerRank) ranks.Add(c.PlayerRank);
            }
            host.StepSeconds(1.2f);
        }
        finally
        {
            LeaderboardController.OnTransitionFinished -= Finished;
        }
        int Count(string kind) => HapticsLibrary.Journal.Count(j => j.Operation == "PlayPreset" && j.Detail.StartsWith(kind, StringComparison.Ordinal));
        return (ticks, Count("LightImpact"), Count("MediumImpact"), finished, ranks, targetAtStart);
    }

    [Fact]
    public void TheBoardHugsThePlayersScoreAndRank()
    {
        var (parts, host) = Board(50, 100);
        using var _ = host;
        var c = parts.Controller;
        Assert.Equal(50, c.PlayerRank);
        Assert.Equal(LeaderboardController.PLAYER_NAME, c.TilePlayer!.Pseudonym!.Text);
        Assert.Equal("#50", c.TilePlayer.RankText!.Text);
        // The pool holds 19 entries, 14 above the player and 5 below, with the player's own tile
        // kept apart. It runs from the best rank to the worst.
        Assert.Equal(Enumerable.Range(36, 14).Concat(Enumerable.Range(51, 5)), c.TilePool.Select(t => t.RankPosition));
        Assert.Same(c.TilePool[0], c.LastTile);
        foreach (var t in c.TilePool)
        {
            // Scores on both sides differ from the player's 100 by at least 1, so there are no
            // ties.
            if (t.RankPosition > 50) Assert.True(t.Score <= 99, $"#{t.RankPosition} scores {t.Score}");
            else Assert.True(t.Score >= 101, $"#{t.RankPosition} scores {t.Score}");
        }
        for (int i = 1; i < c.TilePool.Count; i++) Assert.True(c.TilePool[i - 1].Score > c.TilePool[i].Score);
        // The player's tile is the sixth from the end among the entries.
        var tiles = c.TilesParent!;
        Assert.Same(c.TilePlayer.Transform, tiles.GetChild(tiles.ChildCount - 6));
    }

    [Fact]
    public void ALeaderAtRankOneHasHiddenEntriesAboveAndNoClimb()
    {
        var (parts, host) = Board(1, 3);
        using var _ = host;
        var c = parts.Controller;
        // The pool still holds 19 entries at rank 1: twelve with ranks -11 to 0, which are hidden,
        // and seven with ranks 2 to 8.
        Assert.Equal(Enumerable.Range(-11, 12).Concat(Enumerable.Range(2, 7)), c.TilePool.Select(t => t.RankPosition));
        Assert.All(c.TilePool.Where(t => t.RankPosition <= 0), t => Assert.False(t.IsActive || t.Visual!.ActiveSelf));
        Assert.All(c.TilePool.Where(t => t.RankPosition > 0), t => Assert.True(t.IsActive));
        Assert.All(c.TilePool, t => Assert.True(t.Score >= 0)); // scores below 0 show as 0

        var y = c.TilePlayer!.Transform.LocalPosition.y;
        c.ComputePlayerScore();
        c.LaunchRankUp();
        host.Step(30);
        Assert.False(c.IsClimbing);
        Assert.Equal(y, c.TilePlayer.Transform.LocalPosition.y);
        Assert.Same(c.TilesParent, c.TilePlayer.Transform.Parent);
    }

    [Fact]
    public void PseudonymsComeInTurnAndWrapAround()
    {
        var (parts, host) = Board(50, 100, names: 20);
        using var _ = host;
        var generator = parts.Pseudonyms;
        Assert.Equal("Name1", generator.GetPseudonym(0));
        Assert.Equal("Name20", generator.GetPseudonym(19));
        Assert.Equal("Name1", generator.GetPseudonym(20)); // the 21st entry
        Assert.Equal(Enumerable.Range(1, 19).Select(i => "Name" + i), parts.Controller.TilePool.Select(t => t.Pseudonym!.Text));
        // The 19 entries used indexes 0 to 18, so the next name to hand out is 19.
        Assert.Equal(19, parts.Controller.PseudonymId);
    }

    /// <summary>
    /// The three tables hold a heading without names, nothing at all, and the same name twice.
    /// </summary>
    [Theory]
    [InlineData("Pseudonym\n")]
    [InlineData("")]
    [InlineData("Pseudonym\nTwin\nTwin")]
    public void AnUnusableNameTableIsRefusedWhenRead(string text)
    {
        using var host = new HeadlessHost();
        var error = Assert.Throws<FormatException>(() => PseudonymGenerator.Read(new TextAsset(text, "Names")));
        Assert.Contains("\"Names\"", error.Message);
        Assert.StartsWith("[PseudonymGenerator]", error.Message);
    }

    [Fact]
    public void AScoreThatPassesNobodyCancelsAtOnce()
    {
        var (parts, host) = Board(50, 100);
        using var _ = host;
        var c = parts.Controller;
        int above = c.TilePool.Single(t => t.RankPosition == 49).Score;
        // One point less than rank 49 passes nobody. The finish event must still come once, and
        // the player's tile must be back in the list at normal size, or whatever waits for the
        // climb would hang.
        var result = Climb(parts, host, above - 1); // still below the entry above
        Assert.True(c.IsCancelled);
        Assert.Equal(1, result.Finished);
        Assert.Equal(0, result.Ticks);
        Assert.Equal(50, c.PlayerRank);
        Assert.Same(c.TilesParent, c.TilePlayer!.Transform.Parent);
        Assert.Equal(Vector3.One, c.TilePlayer.Transform.LocalScale);
        Assert.Equal(parts.Manager.GetComponent<LeaderboardArrow>()!.NullArrow, c.TilePlayer.ClimbArrow!.Sprite);
    }

    [Theory]
    [InlineData(3, true)]   // the target 4 ranks up
    [InlineData(8, false)]  // 9 ranks up
    public void AShortClimbScrollsAtHalfSpeed(int passed, bool half)
    {
        var (parts, host) = Board(50, 100);
        using var _ = host;
        var c = parts.Controller;
        // The new score equals that of the last entry passed, and a tie counts as passed. With 3
        // passed the score matches rank 47, so the target is rank 46.
        Player(c).NextScore = c.TilePool.Single(t => t.RankPosition == 50 - passed).Score;
        c.ComputePlayerScore();
        c.LaunchRankUp();
        Assert.Equal(50 - passed - 1, c.TargetRank);
        Assert.Equal(half ? 1500f : 3000f, c.TileClimbSpeed);
    }

    [Fact]
    public void AClimbTicksOncePerRankAndLandsBelowTheFirstHigherScore()
    {
        var (parts, host) = Board(100, 100);
        using var _ = host;
        var c = parts.Controller;
        int top = c.TilePool.Max(t => t.Score);
        var result = Climb(parts, host, top + 30); // past the whole pool: the target appears among recycled entries
        Assert.Equal(-1, result.TargetAtStart);
        Assert.False(c.IsClimbing);
        Assert.Equal(1, result.Finished);
        int rank = c.PlayerRank;
        Assert.Equal(c.TargetRank + 1, rank);
        Assert.Equal(rank, Player(c).StoredRank);
        // The stored gain is the number of ranks climbed, counted from the starting rank of 100.
        Assert.Equal(100 - rank, Player(c).RankUps);
        Assert.Equal(rank, c.PreviousRank);
        var target = c.TilePool.Single(t => t.RankPosition == rank - 1);
        var next = c.TilePool.Single(t => t.RankPosition == rank + 1);
        Assert.True(target.Score > top + 30);
        Assert.True(next.Score < top + 30);
        // The player's tile sits one slot under its target, every entry one slot apart.
        Assert.Equal(target.Transform.LocalPosition.y - c.TileHeight, c.TilePlayer!.Transform.LocalPosition.y, 2);
        Assert.Equal(c.TilePlayer.Transform.LocalPosition.y - c.TileHeight, next.Transform.LocalPosition.y, 2);
        // The demo board snaps the settled list onto whole slots.
        foreach (var t in c.TilePool.Append(c.TilePlayer))
        {
            // Whole slots stand at 50 plus a multiple of 100. The double remainder also works for
            // negative heights, and both ends are accepted because a tiny error below a slot gives
            // nearly 100 instead of 0.
            float off = ((t.Transform.LocalPosition.y - 50f) % 100f + 100f) % 100f;
            Assert.True(off < 0.01f || off > 99.99f, $"#{t.RankPosition} stands at {t.Transform.LocalPosition.y}");
        }

        Assert.True(result.Ticks > 10);
        Assert.Equal(result.Ticks, result.Lights);
        Assert.Equal(1, result.Mediums);
        // After the first step (the gap closing passes one entry at once), each tick is one rank.
        var steps = result.Ranks.Zip(result.Ranks.Skip(1), (a, b) => a - b).ToList();
        Assert.All(steps.Skip(1).SkipLast(1), s => Assert.Equal(1, s));
    }

    [Fact]
    public void PassingEveryoneReinsertsAtTheTop()
    {
        var (parts, host) = Board(10, 100);
        using var _ = host;
        var c = parts.Controller;
        var result = Climb(parts, host, 100000);
        // With no higher score the target stays -1, and the tile is placed from the hidden rank 0
        // entry instead.
        Assert.Equal(-1, c.TargetRank); // nobody scored more
        Assert.Equal(1, c.PlayerRank);
        Assert.Equal(1, Player(c).StoredRank);
        Assert.Equal(1, result.Finished);
        Assert.Equal(result.Ticks, result.Lights);
        var second = c.TilePool.Single(t => t.RankPosition == 2);
        var reference = c.TilePool.Single(t => t.RankPosition == 0);
        Assert.False(reference.IsActive);
        // Dropped in one slot under the hidden rank 0 entry, raised by the lead offset of three slots.
        Assert.Equal(reference.Transform.LocalPosition.y - c.TileHeight + 3 * c.TileHeight, c.TilePlayer!.Transform.LocalPosition.y, 2);
        Assert.Equal(c.TilePlayer.Transform.LocalPosition.y - c.TileHeight, second.Transform.LocalPosition.y, 2);

        // A second win at rank 1 climbs no more.
        c.ComputePlayerScore();
        c.LaunchRankUp();
        host.Step(10);
        Assert.False(c.IsClimbing);
        Assert.Equal(1, c.PlayerRank);
    }

    [Fact]
    public void ThePopupClimbsAfterItsDelayAndShowsNextWhenDone()
    {
        var (parts, host) = Board(100, 100);
        using var _ = host;
        host.StepSeconds(0.5f); // the opening pops are over
        parts.Popup.Hide();
        Assert.False(parts.Popup.Container!.ActiveSelf);
        var c = parts.Controller;
        Player(c).NextScore = 200;
        // The score is computed before the popup opens, because Show with its second flag set
        // launches the climb itself after a delay.
        c.ComputePlayerScore();
        parts.Popup.Show(false, true);
        Assert.True(parts.Popup.Container.ActiveSelf);
        host.StepSeconds(0.3f);
        Assert.Equal(100, c.PlayerRank); // still waiting for the climb delay
        Assert.Equal(0f, parts.NextButton.Transform.LocalScale.x);
        // The climb is not flagged during the delay, so at least 60 frames run before the flag may
        // end the loop.
        for (int i = 0; i < 1000 && (c.IsClimbing || i < 60); i++) host.Step();
        host.StepSeconds(0.5f);
        Assert.True(c.PlayerRank < 100);
        Assert.Equal(1f, parts.NextButton.Transform.LocalScale.x, 2);

        int clicks = 0;
        parts.Sounds.Played += e => { if (e == LeaderboardDemo.CLICK_SOUND) clicks++; };
        parts.Popup.Next();
        Assert.Equal(1, clicks);
        Assert.False(parts.Popup.Container.ActiveSelf);
        Assert.Equal(0f, parts.Popup.Background!.Color.a);
    }
}

/// <summary>
/// Covers the menu button that opens the board, on the app fixture, which supplies the record's
/// level and the game's state changes.
/// </summary>
public class LeaderboardButtonTests
{
    [Fact]
    public void TheButtonShowsFromItsLevelOnAndOpensTheBoardWithoutAClimb()
    {
        using var fixture = new Ashgrove.Tests.Templates.App.TemplateFixture();
        // A single name is enough for the whole board, as names are reused in turn.
        var parts = LeaderboardDemo.Build(o => o.AddComponent<TestPlayer>(), new TextAsset("Pseudonym\nSolo", "Names"));
        var button = parts.LeaderboardButton;
        fixture.Host.Step(2);
        Assert.True(parts.OpenButton.SceneObject.ActiveSelf); // level 0, from level 0 on

        button.LevelBeforeToShow = 2;
        // The record is at level 0, below the required 2, so entering the menu hides the button.
        fixture.Game.Change(Ashgrove.Templates.Core.State.MENU);
        Assert.False(parts.OpenButton.SceneObject.ActiveSelf);
        fixture.Record.Level = 2;
        fixture.Game.Change(Ashgrove.Templates.Core.State.INGAME);
        Assert.False(parts.OpenButton.SceneObject.ActiveSelf); // only a return to the menu looks again
        fixture.Game.Change(Ashgrove.Templates.Core.State.MENU);
        Assert.True(parts.OpenButton.SceneObject.ActiveSelf);

        int clicks = 0;
        parts.Sounds.Played += e => { if (e == LeaderboardDemo.CLICK_SOUND) clicks++; };
        HapticsLibrary.ClearJournal();
        button.OpenLeaderboard();
        Assert.Equal(1, clicks);
        Assert.Contains(HapticsLibrary.Journal, j => j.Operation == "PlayPreset" && j.Detail.StartsWith("LightImpact", StringComparison.Ordinal));
        Assert.True(parts.Popup.Container!.ActiveSelf);
        fixture.Host.StepSeconds(2f);
        Assert.False(parts.Controller.IsClimbing);
        // The rank is still the test player's default of 50, because opening from the button
        // starts no climb.
        Assert.Equal(50, parts.Controller.PlayerRank);
        Assert.Equal(1f, parts.NextButton.Transform.LocalScale.x, 2); // the next button shows at once

        // Once destroyed, state changes no longer reach it.
        EngineObject.Destroy(button);
        fixture.Host.Step();
        // Level 0 is below the required 2, so a button still listening would hide itself on the
        // next menu change. Staying visible proves that it no longer reacts.
        fixture.Record.Level = 0;
        fixture.Game.Change(Ashgrove.Templates.Core.State.MENU);
        Assert.True(parts.OpenButton.SceneObject.ActiveSelf);
    }
}
