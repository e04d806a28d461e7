/*
 * Checks the debug drawing helpers by reading back the lines they record in DebugDraw, and the
 * helpers that list a type's methods as text. Line counts and order matter, because the tests tell
 * shapes apart by their position in the recorded list.
 */
namespace Ashgrove.Tests.Modules.Core;

public class DebugExtensionsTests
{
    [Fact]
    public void DebugCircle_DrawsNinetyClosedSegmentsAcrossTheUpAxis()
    {
        using var host = new HeadlessHost();
        Application.IsDebugBuild = true;
        var center = new Vector3(1f, 2f, 3f);
        // A tilted axis is used so that a circle built for one fixed plane would fail the distance
        // or the right-angle check.
        var up = new Vector3(1f, 1f, 0f).Normalized;

        DebugExtensions.DebugCircle(center, up, Color.White, 2f, 5f);

        var lines = DebugDraw.Lines;
        Assert.Equal(90, lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            Assert.Equal(2f, Vector3.Distance(center, lines[i].Start), 3);
            Assert.Equal(0f, Vector3.Dot(lines[i].Start - center, up), 3);
            // The remainder wraps the last index, 89, back to 0, so the final segment must end
            // where the first begins.
            Assert.Equal(lines[(i + 1) % lines.Count].Start, lines[i].End);
            Assert.False(lines[i].OneFrame);
        }
    }

    [Fact]
    public void DrawFamily_UsesTheGivenColour_AndRestoresTheGizmoColour()
    {
        using var host = new HeadlessHost();
        Application.IsDebugBuild = true;
        var before = new Color(0.1f, 0.2f, 0.3f, 1f);
        DebugDraw.GizmoColor = before;
        var red = new Color(1f, 0f, 0f, 1f);

        DebugExtensions.DrawCircle(Vector3.Zero, red);
        DebugExtensions.DrawBounds(new Bounds(Vector3.Zero, Vector3.One));

        // The circle's 90 segments come first, then the 12 edges of the box, which is white
        // because no colour was passed.
        Assert.Equal(90 + 12, DebugDraw.Lines.Count);
        Assert.All(DebugDraw.Lines.Take(90), l => Assert.Equal(red, l.Color));
        Assert.All(DebugDraw.Lines.Skip(90), l => Assert.Equal(Color.White, l.Color));
        Assert.Equal(before, DebugDraw.GizmoColor);
    }

    private sealed class Listed
    {
        public void Jump(int height) { }
    }

    [Fact]
    public void MethodsOfType_ListsPublicMethodsOnePerLine()
    {
        var names = DebugExtensions.MethodsOfObject(new Listed());
        Assert.StartsWith("Jump\n", names);
        Assert.EndsWith("\n", names);
        Assert.Contains("Void Jump(Int32)\n", DebugExtensions.MethodsOfType(typeof(Listed), true));
    }
}
