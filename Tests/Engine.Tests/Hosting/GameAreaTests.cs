namespace Engine.Tests.Hosting;

public class GameAreaTests
{
    [Theory]
    // The phone's own shape fills the window.
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    // Wider than the phone: bars at the sides.
    [InlineData(900, 900, 197, 0, 506, 900)]
    [InlineData(1280, 720, 437, 0, 405, 720)]
    [InlineData(541, 960, 0, 0, 540, 960)]
    // Taller: bars above and below.
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(300, 960, 0, 213, 300, 533)]
    // A window shrunk to a sliver still has a screen of a pixel or more.
    [InlineData(1, 1, 0, 0, 1, 1)]
    [InlineData(4000, 2, 1999, 0, 1, 2)]
    public void TheScreenIsTheLargestCentredRectangleOfThePhonesShape(int width, int height, int x, int y, int w, int h)
    {
        Assert.Equal(new Rect(x, y, w, h), GameArea.Fit(width, height, 540, 960));
    }

    [Fact]
    public void WindowPositionsBecomePositionsOnTheGamesScreen()
    {
        try
        {
            GameArea.Place(900, 900, 540, 960, 900, 900);
            Screen.SetSize(506, 900);
            // The window's top-left pixel row is the screen's top; y counts up from the screen's bottom.
            Assert.Equal(new Vector2(0f, 900f), GameArea.FromWindow(197f, 0f));
            Assert.Equal(new Vector2(253f, 450f), GameArea.FromWindow(450f, 450f));
            // A press on a bar lies off the screen, where nothing of the game is hit.
            Assert.True(GameArea.FromWindow(100f, 450f).x < 0f);
            Assert.True(GameArea.FromWindow(800f, 450f).x > Screen.Width);
            // A replay's screen of its own size is mapped onto the window's part.
            Screen.SetSize(1012, 1800);
            Assert.Equal(new Vector2(506f, 900f), GameArea.FromWindow(450f, 450f));
        }
        finally
        {
            EngineRuntime.Reset();
        }
    }
}
