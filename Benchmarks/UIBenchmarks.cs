using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// A canvas of 500 elements (images and texts) in a grid, laid out every frame and ray cast at
/// ten points per frame; steady frames must not allocate.
/// </summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    private sealed class Prober : Behaviour
    {
        private static readonly Vector2[] s_Points = new Vector2[10];
        private readonly List<RaycastResult> m_Results = new();
        private PointerEventData? m_Data;
        public int Hits;

        protected override void OnCreated()
        {
            for (int i = 0; i < s_Points.Length; i++) s_Points[i] = new Vector2(30f + 48f * i, 90f + 80f * i);
        }

        protected override void OnFrame()
        {
            var es = EventSystem.Current!;
            m_Data ??= new PointerEventData(es);
            for (int i = 0; i < s_Points.Length; i++)
            {
                m_Data.Position = s_Points[i];
                es.RaycastAll(m_Data, m_Results);
                Hits += m_Results.Count;
            }
        }
    }

    private HeadlessHost m_Host = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        SceneManager.Register(0, "UIBench", _ =>
        {
            var canvas = UIFactory.CreateCanvas();
            var grid = UIFactory.CreateElement("Grid", canvas.Transform, Vector2.Zero);
            grid.StretchToParent();
            var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
            layout.CellSize = new Vector2(40f, 40f);
            layout.Spacing = new Vector2(4f, 4f);
            layout.Constraint = GridConstraint.FixedColumnCount;
            layout.ConstraintCount = 20;
            for (int i = 0; i < 500; i++)
            {
                if (i % 2 == 0) UIFactory.CreateImage("Image" + i, grid, Vector2.Zero, Color.White, ShapeSprites.RoundedRect(8), ImageType.Sliced);
                else
                {
                    var label = UIFactory.CreateLabel("Text" + i, grid, Vector2.Zero, "<b>" + i + "</b>", 20f);
                    label.RaycastTarget = true;
                }
            }
            new SceneObject("Prober").AddComponent<Prober>();
        });
        m_Host.LoadFirstScene(0);
        m_Host.Step(120); // past the first frames, glyph rasterising and every list's growth
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public void LayoutAndRaycastFrame() => m_Host.Step(1);
}
