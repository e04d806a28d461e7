using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// A canvas of 500 elements (images and texts) in a grid, ray cast at ten points per frame; with
/// <see cref="ChangeEachFrame"/> one label's text changes every frame, so the canvas is laid out
/// once per frame, otherwise nothing changes and nothing is laid out. Steady frames must not allocate.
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
        public Label? Changing;
        private bool m_Flip;

        protected override void OnCreated()
        {
            for (int i = 0; i < s_Points.Length; i++) s_Points[i] = new Vector2(30f + 48f * i, 90f + 80f * i);
        }

        protected override void OnFrame()
        {
            if (Changing != null)
            {
                m_Flip = !m_Flip;
                Changing.Text = m_Flip ? "<b>changed</b>" : "<b>again</b>";
            }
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

    [Params(false, true)]
    public bool ChangeEachFrame { get; set; }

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
            Label? changing = null;
            for (int i = 0; i < 500; i++)
            {
                if (i % 2 == 0) UIFactory.CreateImage("Image" + i, grid, Vector2.Zero, Color.White, ShapeSprites.RoundedRect(8), ImageType.Sliced);
                else
                {
                    var label = UIFactory.CreateLabel("Text" + i, grid, Vector2.Zero, "<b>" + i + "</b>", 20f);
                    label.RaycastTarget = true;
                    changing ??= label;
                }
            }
            var prober = new SceneObject("Prober").AddComponent<Prober>();
            if (ChangeEachFrame) prober.Changing = changing;
        });
        m_Host.LoadFirstScene(0);
        m_Host.Step(120); // past the first frames, glyph rasterising and every list's growth
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public void LayoutAndRaycastFrame() => m_Host.Step(1);
}
