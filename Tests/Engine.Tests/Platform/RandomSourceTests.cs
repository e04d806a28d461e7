using Engine;

namespace Engine.Tests.Platform;

public class RandomSourceTests
{
    // The quick sine and cosine fold every turn onto a quarter around a multiple of 90 degrees:
    // a wrong swap or sign shows in one quadrant, a short series at the quarters' edges.
    [Fact]
    public void TheQuickSineAndCosineOfATurnMatchTheMathsLibraryInEveryQuadrant()
    {
        const int STEPS = 1 << 14;
        var turns = new List<float>();
        for (int i = -STEPS; i <= 2 * STEPS; i++) turns.Add(i / (float)STEPS);
        for (int q = 0; q < 8; q++)
        {
            float edge = 0.125f + q * 0.25f;
            turns.AddRange(new[] { MathF.BitDecrement(edge), edge, MathF.BitIncrement(edge) });
        }
        float worst = 0f;
        foreach (float turn in turns)
        {
            RandomSource.SinCosOfTurn(turn, out float sin, out float cos);
            double angle = turn * 2.0 * System.Math.PI;
            worst = MathF.Max(worst, MathF.Abs(sin - (float)System.Math.Sin(angle)));
            worst = MathF.Max(worst, MathF.Abs(cos - (float)System.Math.Cos(angle)));
        }
        Assert.True(worst <= 2.5e-7f, $"worst difference {worst:R}");
    }
}
