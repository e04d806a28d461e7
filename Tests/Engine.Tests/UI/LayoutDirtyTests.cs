/*
 * Checks how often root canvases are laid out, by counting the passes that reach a LayoutSpy on
 * each of two of them. Fixture builds canvas A with the parts the changes act on and canvas B with
 * a lone label; a test steps the host until the first layouts are over, zeroes both counters,
 * makes a change and steps again. Changes supplies the names that Apply turns into edits, so the
 * two must be kept in step. One test starts from a canvas with nothing to lay out, and checks
 * sizes instead of counts.
 */
using Engine;

namespace Engine.Tests.UI;

/// <summary>Layouts run only for the root canvases that something changed, once per frame.</summary>
public class LayoutDirtyTests
{
    /// <summary>Counts the layouts of the canvas it sits on.</summary>
    private sealed class LayoutSpy : Behaviour, ILayoutController
    {
        /// <summary>
        /// Only the horizontal pass adds to this, so one layout covering both axes counts as one,
        /// not two.
        /// </summary>
        public int Count;
        public void SetLayoutHorizontal() => Count++;
        public void SetLayoutVertical() { }
    }

    private sealed class Fixture
    {
        public LayoutSpy SpyA = null!, SpyB = null!;
        public Canvas B = null!;
        public RectTransform Panel = null!, Box = null!, Hidden = null!, GridHolder = null!;
        public VerticalLayoutGroup Group = null!;
        public GridLayoutGroup Grid = null!;
        public ContentSizeFitter Fitter = null!;
        public LayoutElement Element = null!;
        public Label Label = null!;
        public Image Image = null!;

        /// <summary>
        /// Needs a running HeadlessHost, which the tests create first. Building causes layouts of
        /// its own, so a caller steps the host and zeroes the spies before it counts.
        /// </summary>
        public Fixture()
        {
            var a = UIFactory.CreateCanvas("A");
            SpyA = a.SceneObject.AddComponent<LayoutSpy>();
            B = UIFactory.CreateCanvas("B", sortingOrder: 1);
            SpyB = B.SceneObject.AddComponent<LayoutSpy>();
            UIFactory.CreateLabel("Other", B.Transform, new Vector2(100f, 40f), "untouched");

            Panel = UIFactory.CreateElement("Panel", a.Transform, new Vector2(400f, 600f));
            Group = Panel.SceneObject.AddComponent<VerticalLayoutGroup>();
            Fitter = Panel.SceneObject.AddComponent<ContentSizeFitter>();
            Fitter.VerticalFit = FitMode.PreferredSize;
            Label = UIFactory.CreateLabel("Label", Panel, new Vector2(200f, 40f), "Hello");
            Image = UIFactory.CreateImage("Image", Panel, new Vector2(50f, 50f), Color.White, ShapeSprites.RoundedRect(8));
            Box = UIFactory.CreateElement("Box", Panel, new Vector2(80f, 80f));
            Element = Box.SceneObject.AddComponent<LayoutElement>();
            // The last test sets this same 90, and the label's same text, again and expects no
            // layout, so the values here and there must match.
            Element.PreferredHeight = 90f;
            Hidden = UIFactory.CreateElement("Hidden", Panel, new Vector2(10f, 10f));
            Hidden.SceneObject.SetActive(false);
            GridHolder = UIFactory.CreateElement("GridHolder", Panel, new Vector2(200f, 200f));
            Grid = GridHolder.SceneObject.AddComponent<GridLayoutGroup>();
            for (int i = 0; i < 3; i++) UIFactory.CreateElement("Cell" + i, GridHolder, Vector2.Zero);
        }
    }

    /// <summary>
    /// Each name needs a case in Apply, which throws on one it does not know. The number is 0
    /// except for the move, where Box leaves A and arrives in B, so both canvases must be laid out.
    /// </summary>
    public static TheoryData<string, int> Changes() => new()
    {
        // name, layouts of canvas B the change causes
        { "rect size", 0 }, { "rect pivot", 0 }, { "rect anchors", 0 },
        { "text", 0 }, { "font size", 0 }, { "sprite", 0 }, { "image type", 0 },
        { "deactivate", 0 }, { "activate", 0 }, { "child order", 0 }, { "new child", 0 }, { "destroy child", 0 },
        { "move to the other canvas", 1 },
        { "layout element size", 0 }, { "layout element ignore", 0 }, { "layout element disabled", 0 },
        { "group spacing", 0 }, { "group padding side", 0 }, { "group padding", 0 }, { "group alignment", 0 },
        { "group disabled", 0 }, { "grid cell size", 0 }, { "grid constraint", 0 },
        { "fitter mode", 0 }, { "fitter disabled", 0 }, { "mark for rebuild", 0 },
    };

    /// <summary>
    /// Makes one edit and does not step the host. The value set must differ from the one in force,
    /// because an equal value marks nothing and the single layout expected would not come.
    /// </summary>
    private static void Apply(Fixture f, string change)
    {
        switch (change)
        {
            case "rect size": f.Box.SizeDelta = new Vector2(81f, 80f); break;
            case "rect pivot": f.Box.Pivot = new Vector2(0f, 1f); break;
            case "rect anchors": f.Box.SetAnchors(Vector2.Zero, Vector2.One); break;
            case "text": f.Label.Text = "Hello, world"; break;
            case "font size": f.Label.FontSize = 50f; break;
            case "sprite": f.Image.Sprite = ShapeSprites.Circle(64); break;
            case "image type": f.Image.Type = ImageType.Sliced; break;
            case "deactivate": f.Box.SceneObject.SetActive(false); break;
            case "activate": f.Hidden.SceneObject.SetActive(true); break;
            case "child order": f.Box.SetAsFirstSibling(); break;
            case "new child": UIFactory.CreateElement("New", f.Panel, new Vector2(10f, 10f)); break;
            case "destroy child": EngineObject.Destroy(f.Box.SceneObject); break;
            case "move to the other canvas": f.Box.SetParent(f.B.Transform, false); break;
            case "layout element size": f.Element.PreferredHeight = 120f; break;
            case "layout element ignore": f.Element.IgnoreLayout = true; break;
            case "layout element disabled": f.Element.Enabled = false; break;
            case "group spacing": f.Group.Spacing = 12f; break;
            // Writes into the existing RectOffset without calling the Padding setter, so a check
            // in that setter alone would miss it. The next case replaces the whole object.
            case "group padding side": f.Group.Padding.Top = 9; break;
            case "group padding": f.Group.Padding = new RectOffset(1, 2, 3, 4); break;
            case "group alignment": f.Group.ChildAlignment = TextAnchor.MiddleCenter; break;
            case "group disabled": f.Group.Enabled = false; break;
            case "grid cell size": f.Grid.CellSize = new Vector2(30f, 30f); break;
            case "grid constraint": f.Grid.Constraint = GridConstraint.FixedColumnCount; break;
            case "fitter mode": f.Fitter.VerticalFit = FitMode.Unconstrained; break;
            case "fitter disabled": f.Fitter.Enabled = false; break;
            case "mark for rebuild": LayoutRebuilder.MarkLayoutForRebuild(f.Label.RectTransform); break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Settles the fixture, proves that idle frames lay nothing out, then makes one change. The
    /// idle phase ensures that the layout counted at the end comes from the change and not from
    /// leftover building work.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void EachChangeThatLayoutsReadLaysOutItsCanvasOnceAndNoOther(string change, int otherLayouts)
    {
        using var host = new HeadlessHost();
        var f = new Fixture();
        host.Step(3);
        f.SpyA.Count = f.SpyB.Count = 0;
        host.Step(3);
        Assert.Equal(0, f.SpyA.Count); // nothing changed, nothing laid out
        Assert.Equal(0, f.SpyB.Count);

        // (A destroy takes effect at the end of the frame, so its layout comes at the next one.)
        Apply(f, change);
        // Three frames, not one, so that a destroy's layout in the second frame is counted and a
        // layout that repeats would give 2 or 3 instead of 1.
        host.Step(3);
        Assert.Equal(1, f.SpyA.Count);
        Assert.Equal(otherLayouts, f.SpyB.Count);
    }

    /// <summary>
    /// Each case adds something that sizes a rect and allows one frame for the size to arrive. This
    /// guards against a canvas being passed over for good because it once had nothing to lay out.
    /// </summary>
    [Theory]
    [InlineData("fitter")]
    [InlineData("child with a fitter")]
    [InlineData("group over a new child")]
    [InlineData("fitter taken away and another added")]
    public void ACanvasWithNothingToLayOutIsLaidOutOnceSomethingComesThatLaysOut(string change)
    {
        using var host = new HeadlessHost();
        // A pooled number: a world canvas and its label, nothing that lays anything out.
        Canvas canvas;
        Label label;
        using (SceneObject.Construct())
        {
            canvas = UIFactory.CreateWorldCanvas("Number", null, new Vector2(8f, 1.5f), 1f);
            label = canvas.SceneObject.AddComponent<Label>();
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            label.FontSize = 0.75f;
            label.Text = "1234";
        }
        host.Step(2);
        var rect = canvas.RectTransform!;
        Assert.Equal(new Vector2(8f, 1.5f), rect.Size);

        RectTransform sized;
        float wanted;
        switch (change)
        {
            case "fitter":
                canvas.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
                (sized, wanted) = (rect, label.PreferredWidth);
                break;
            case "fitter taken away and another added":
                EngineObject.Destroy(canvas.SceneObject.AddComponent<ContentSizeFitter>());
                host.Step();
                label.Text = "12";
                host.Step();
                // Without a fitter the text does not size its canvas.
                Assert.Equal(8f, rect.Size.x);
                canvas.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
                // The text changes after the new fitter is added and before the wanted width is
                // read, so a width kept from "12" would not match.
                label.Text = "123456";
                (sized, wanted) = (rect, label.PreferredWidth);
                break;
            case "child with a fitter":
                var child = UIFactory.CreateLabel("Child", rect, new Vector2(1f, 1f), "a longer line", 0.5f);
                child.HorizontalOverflow = HorizontalWrapMode.Overflow;
                child.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
                (sized, wanted) = (child.RectTransform, child.PreferredWidth);
                break;
            default:
                // The group is there first, before the canvas has anything for it to place.
                canvas.SceneObject.SetActive(false);
                var group = canvas.SceneObject.AddComponent<HorizontalLayoutGroup>();
                group.ChildControlWidth = true;
                group.ChildForceExpandWidth = true;
                canvas.SceneObject.SetActive(true);
                host.Step();
                sized = UIFactory.CreateElement("Cell", rect, new Vector2(1f, 1f));
                // The group controls width and forces expansion, so its only child grows from 1 to
                // the canvas's full 8.
                wanted = 8f;
                break;
        }
        host.Step();
        Assert.Equal(wanted, sized.Size.x);
    }

    /// <summary>Changes the text in every frame's update, twice.</summary>
    private sealed class Typist : Behaviour
    {
        public Label Target = null!;
        /// <summary>
        /// Numbers the frames: the first gives "frame 0" and size 31, the next "frame 1" and size
        /// 30, so text and font size both differ from the frame before.
        /// </summary>
        private int m_N;
        protected override void OnFrame()
        {
            Target.Text = "frame " + m_N++;
            Target.FontSize = 30f + (m_N % 2);
        }
    }

    /// <summary>
    /// First sets values equal to the current ones, one frame each, and expects no layout; then
    /// lets Typist change the label in four frames.
    /// </summary>
    [Fact]
    public void ChangesDuringAFrameAreLaidOutOnceBeforeDrawingAndSetsOfTheSameValueMarkNothing()
    {
        using var host = new HeadlessHost();
        var f = new Fixture();
        host.Step(3);
        f.SpyA.Count = f.SpyB.Count = 0;
        f.Label.Text = "Hello"; // unchanged
        host.Step();
        Assert.Equal(0, f.SpyA.Count);
        f.Element.PreferredHeight = 90f;
        host.Step();
        Assert.Equal(0, f.SpyA.Count);
        // The fixture never sets Spacing, so this relies on 0 being the group's default.
        f.Group.Spacing = 0f;
        host.Step();
        Assert.Equal(0, f.SpyA.Count);
        f.Box.SizeDelta = f.Box.SizeDelta;
        host.Step();
        Assert.Equal(0, f.SpyA.Count);

        var typist = new SceneObject("Typist").AddComponent<Typist>();
        typist.Target = f.Label;
        // Two changes in each of four frames make eight, and the count must still be 4.
        host.Step(4);
        Assert.Equal(4, f.SpyA.Count);
        Assert.Equal(0, f.SpyB.Count);
        // The fitter already holds the frame's text when the frame ends.
        float height = f.Panel.Size.y;
        // A rebuild from the current text must leave the height as it was. After four frames the
        // font size is 30 and was 31 in the frame before, so a layout running one frame behind
        // would have measured the wrong size.
        LayoutRebuilder.ForceRebuildLayoutImmediate(f.Panel);
        Assert.Equal(height, f.Panel.Size.y);
    }
}
