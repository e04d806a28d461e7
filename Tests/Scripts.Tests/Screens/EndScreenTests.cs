/*
 * Wins a stage in a headless game, with or without hard currency earned first, then measures the
 * loot rows from their world corners to check their number, their spacing and their centring.
 */
using korvane.RNX.Tests.Run;

namespace korvane.RNX.Tests.Screens;

/// <summary>The end-of-level screen's loot list as it is drawn.</summary>
public class EndScreenTests
{
    /// <summary>The rows stand one gap apart, with as much room above the stack as below it.</summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(5, 3)]
    public void TheLootRowsOfAWinStandOneGapApartInTheMiddleOfTheList(int gems, int rows)
    {
        using var game = new GameFixture().OpenStageAt(1);
        game.Host.StepSeconds(0.6f);
        game.Game.InGame();
        game.Host.StepSeconds(0.3f);
        var end = InterfaceManager.Instance!.EndLevelCanvas!;
        if (gems > 0) end.Displayer!.EarnCurrency(CurrencyType.Hard, gems);
        game.Game.Win(null, null);
        // The wait lets the win screen finish building and moving its rows; measured earlier they
        // could still be on their way.
        game.Host.StepSeconds(3f);
        var list = (RectTransform)end.Displayer!.LayoutGroup!;
        Assert.Equal(rows, list.ChildCount);
        var corners = new Vector3[4];
        list.GetWorldCorners(corners);
        float top = corners[1].y, bottom = corners[0].y;
        var edges = new List<(float Top, float Bottom)>();
        for (int i = 0; i < list.ChildCount; i++)
        {
            ((RectTransform)list.GetChild(i)).GetWorldCorners(corners);
            edges.Add((corners[1].y, corners[0].y));
        }
        // Spacing is in the list's own units and the corners are in world units, so the gap is
        // scaled by world height over local height before the two are compared.
        float scale = (top - bottom) / list.SizeDelta.y;
        float gap = list.GetComponent<VerticalLayoutGroup>()!.Spacing * scale;
        for (int i = 1; i < edges.Count; i++) Assert.Equal(gap, edges[i - 1].Bottom - edges[i].Top, 2);
        Assert.Equal(top - edges[0].Top, edges[^1].Bottom - bottom, 2);
        Assert.True(top - edges[0].Top > 0f);
    }
}
