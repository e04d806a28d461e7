using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// 5,000 running tweens of mixed kinds, a tenth of them inside sequences, advanced one frame at a
/// time. Every tween loops for ever so the set stays the same; steady frames must not allocate.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private sealed class Holder
    {
        public float Value;
        public Color Tint;
    }

    private HeadlessHost m_Host = null!;

    [Params(5_000)]
    public int Tweens;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        var root = new SceneObject("Root");
        var points = new[] { new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 0f), new Vector3(0f, 1f, 1f) };
        int inSequences = Tweens / 10;
        int plain = Tweens - inSequences;
        for (int i = 0; i < plain; i++)
        {
            var t = new SceneObject("T" + i).Transform;
            t.SetParent(root.Transform, false);
            var h = new Holder();
            Tween tw = (i % 6) switch
            {
                0 => t.TweenPosition(new Vector3(i, 1f, 0f), 1f + i % 7 * 0.1f),
                1 => t.TweenRotation(new Vector3(0f, 180f, 0f), 2f),
                2 => t.TweenScale(2f, 0.5f).SetEase(Ease.OutElastic),
                3 => Engine.Tweens.To(() => h.Value, v => h.Value = v, 10f, 1.5f).SetEase(Ease.InOutBack),
                4 => Engine.Tweens.To(() => h.Tint, c => h.Tint = c, Color.Red, 1f),
                _ => t.TweenPath(points, 2f, PathKind.CatmullRom),
            };
            tw.SetLoops(-1, (LoopType)(i % 3));
        }
        // Sequences of five tweens each.
        for (int i = 0; i < inSequences / 5; i++)
        {
            var t = new SceneObject("S" + i).Transform;
            t.SetParent(root.Transform, false);
            Engine.Tweens.Sequence()
                .Append(t.TweenLocalPositionX(2f, 0.3f))
                .Join(t.TweenScale(1.5f, 0.3f))
                .Append(t.TweenLocalRotation(new Vector3(0f, 90f, 0f), 0.4f))
                .AppendInterval(0.1f)
                .Append(t.TweenLocalPositionY(1f, 0.2f))
                .Append(t.TweenPunchScale(Vector3.One * 0.2f, 0.3f))
                .SetLoops(-1, (LoopType)(i % 3));
        }
        m_Host.Step(240); // past every first start and list growth
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public void Frame() => m_Host.Step(1);
}
