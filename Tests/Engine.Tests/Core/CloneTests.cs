/*
 * Checks what EngineObject.Instantiate yields for component trees, single components and named
 * templates. BuildEnemy makes one small tree whose fields hold the kinds of reference a clone must
 * treat differently, and the first two tests copy it, whole or in part, and compare copy with
 * source. The OnCreated overrides record what they saw at that moment, so the tests can tell
 * whether values were in place before the callback ran. That only works because objects are built
 * inside a SceneObject.Construct scope, which holds OnCreated back until the scope closes.
 */
using Engine;

namespace Engine.Tests.Core;

public class CloneTests
{
    /// <summary>
    /// The fields cover the cases a clone has to tell apart: a reference to itself, to a component
    /// on a child, to a Transform, to an object outside the tree, and references held in a list, an
    /// array and a serializable record.
    /// </summary>
    private sealed class Brain : Behaviour
    {
        public Brain? Self;
        public Part? Arm;
        public Transform? LegTransform;
        public SceneObject? Outside;
        public List<Part> Parts = new();
        public Part?[] PartArray = Array.Empty<Part?>();
        public int Hp;
        public Loadout Gear = new();
        /// <summary>
        /// Private, so the attribute is what makes the copy carry it: the clone reads "boss" here,
        /// while the unmarked m_Hits falls back to 0.
        /// </summary>
        [Authored] private string m_Label = "";
        private int m_Hits; // runtime state: a copy starts without it

        public int Hits { get => m_Hits; set => m_Hits = value; }

        public string Label { get => m_Label; set => m_Label = value; }

        // What OnCreated saw; not copied, so a clone shows what its own OnCreated saw.
        [NonCloned] public int HpAtCreated = -1;
        /// <summary>
        /// Starts at -1 because 0 is a count OnCreated could really see, so -1 can only mean that
        /// it has not run.
        /// </summary>
        [NonCloned] public int PartsAtCreated = -1;

        protected override void OnCreated()
        {
            HpAtCreated = Hp;
            PartsAtCreated = Parts.Count;
        }
    }

    [Serializable]
    private sealed class Loadout
    {
        public Part? Favourite;
        public int Ammo;
    }

    private sealed class Part : Behaviour
    {
        public Brain? Owner;
        /// <summary>
        /// Kept out of the copy so that a correct value on a clone proves the clone's own OnCreated
        /// ran with Owner already remapped.
        /// </summary>
        [NonCloned] public Brain? OwnerAtCreated;

        protected override void OnCreated() => OwnerAtCreated = Owner;
    }

    private static Brain BuildEnemy(SceneObject outside)
    {
        // AddComponent comes before the field assignments, so without this scope OnCreated would
        // see Hp 0 and an empty Parts list. The scope closes on return, before the caller gets the
        // brain.
        using (SceneObject.Construct())
        {
            var root = new SceneObject("Enemy");
            var brain = root.AddComponent<Brain>();
            var arm = new SceneObject("Arm");
            arm.Transform.SetParent(root.Transform, false);
            var leg = new SceneObject("Leg");
            leg.Transform.SetParent(root.Transform, false);
            leg.Transform.LocalPosition = new Vector3(0, -1, 0);
            var armPart = arm.AddComponent<Part>();
            var legPart = leg.AddComponent<Part>();
            armPart.Owner = brain;
            legPart.Owner = brain;
            legPart.Enabled = false;
            brain.Self = brain;
            brain.Arm = armPart;
            brain.LegTransform = leg.Transform;
            brain.Outside = outside;
            brain.Parts = new List<Part> { armPart, legPart };
            // The null in the middle and the order, reversed against Parts, show that a copied
            // array keeps its positions and its gaps.
            brain.PartArray = new Part?[] { legPart, null, armPart };
            brain.Hp = 12;
            brain.Gear = new Loadout { Favourite = armPart, Ammo = 30 };
            brain.Label = "boss";
            brain.Hits = 4;
            return brain;
        }
    }

    [Fact]
    public void CloneRemapsReferencesInsideTheTreeAndKeepsOutsideOnes()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var outside = new SceneObject("World");
        var source = BuildEnemy(outside);
        // Moved off the origin so that the position check on the copy cannot pass by default.
        source.Transform.Position = new Vector3(3, 0, 0);

        // Given a component, Instantiate copies the whole object under it and returns the matching
        // component of the copy, which is why the new root is reached through copy.SceneObject.
        var copy = EngineObject.Instantiate(source);

        var root = copy.SceneObject;
        Assert.NotSame(source, copy);
        Assert.Equal("Enemy(Clone)", root.Name);
        Assert.Equal("Enemy", source.SceneObject.Name);
        // The expected parts are looked up by name in the copied tree, independently of the fields
        // under test.
        var arm = root.Transform.Find("Arm")!.SceneObject.GetComponent<Part>()!;
        var leg = root.Transform.Find("Leg")!.SceneObject.GetComponent<Part>()!;
        Assert.Same(copy, copy.Self);
        Assert.Same(arm, copy.Arm);
        Assert.Same(leg.Transform, copy.LegTransform);
        Assert.Same(outside, copy.Outside);
        Assert.Same(copy, arm.Owner);
        Assert.Same(copy, leg.Owner);
        Assert.False(leg.Enabled);
        Assert.Equal(12, copy.Hp);
        Assert.Equal("boss", copy.Label);
        // The source holds 4, so 0 shows that the field was left at its initial value rather than
        // copied.
        Assert.Equal(0, copy.Hits);
        CoreAssert.Near(new Vector3(3, 0, 0), root.Transform.Position);
        CoreAssert.Near(new Vector3(0, -1, 0), leg.Transform.LocalPosition);

        Assert.NotSame(source.Parts, copy.Parts);
        Assert.Equal(new[] { arm, leg }, copy.Parts);
        Assert.NotSame(source.PartArray, copy.PartArray);
        Assert.Equal(new[] { leg, null, arm }, copy.PartArray);
        // Serializable records are copied, with their references remapped.
        Assert.NotSame(source.Gear, copy.Gear);
        Assert.Same(arm, copy.Gear.Favourite);
        Assert.Equal(30, copy.Gear.Ammo);

        // The source is untouched.
        Assert.Same(source, source.Self);
        // Remapping must write only to the copy: the source's list still starts with the source's
        // own arm.
        Assert.Equal(new[] { source.Arm! }, source.Parts.Take(1));

        // OnCreated of the clones ran once every field was in place.
        Assert.Equal(12, copy.HpAtCreated);
        Assert.Equal(2, copy.PartsAtCreated);
        Assert.Same(copy, arm.OwnerAtCreated);
        CoreAssert.NoExceptions(log);
    }

    [Fact]
    public void InstantiatingAComponentClonesItsObjectAndPlacesIt()
    {
        using var host = new HeadlessHost();
        var brain = BuildEnemy(new SceneObject("World"));
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var arm = brain.Arm!;
        // Only the arm's subtree is copied here, so the brain, its former parent's component, now
        // counts as an outside reference.
        var armCopy = EngineObject.Instantiate(arm, parent.Transform);
        Assert.Equal("Arm(Clone)", armCopy.SceneObject.Name);
        Assert.Same(parent.Transform, armCopy.Transform.Parent);
        Assert.Same(brain, armCopy.Owner); // outside the cloned tree now
        Assert.True(armCopy.SceneObject.ActiveInHierarchy);

        var placed = EngineObject.Instantiate(brain.SceneObject, new Vector3(0, 5, 0), Quaternion.Euler(0, 90, 0));
        CoreAssert.Near(new Vector3(0, 5, 0), placed.Transform.Position);
        CoreAssert.SameRotation(Quaternion.Euler(0, 90, 0), placed.Transform.Rotation);
        // Instantiating the root object brings both children, Arm and Leg.
        Assert.Equal(2, placed.Transform.ChildCount);

        // Without a parent, a copy of a child stands where the original stands in the world.
        var root = new SceneObject("Root");
        root.Transform.Position = new Vector3(10, 0, 0);
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The child is at local x 1 under a root at x 10, so the parentless copy must get position
        // 11 and not 1.
        var loose = EngineObject.Instantiate(child);
        Assert.Null(loose.Transform.Parent);
        CoreAssert.Near(new Vector3(11, 0, 0), loose.Transform.Position);
    }

    private sealed class Crate : Behaviour
    {
        public int Hp;
        public int HpAtCreated = -1;
        public bool ChildAtCreated;

        /// <summary>
        /// Records whether the builder had finished: Hp is set and the lid is attached only after
        /// AddComponent has returned.
        /// </summary>
        protected override void OnCreated()
        {
            HpAtCreated = Hp;
            ChildAtCreated = Transform.ChildCount == 1;
        }
    }

    [Fact]
    public void TemplateBuilderByNameRunsInsideAConstructionScope()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // The builder opens no construction scope itself. HpAtCreated being 7 and not 0 therefore
        // shows that Instantiate wraps the call in one.
        TemplateBuilder.Register("Crate", () =>
        {
            var obj = new SceneObject("Crate");
            var crate = obj.AddComponent<Crate>();
            crate.Hp = 7;
            new SceneObject("Lid").Transform.SetParent(obj.Transform, false);
            return obj;
        });
        var parent = new SceneObject("Shelf");

        var made = EngineObject.Instantiate("Crate", parent.Transform);

        Assert.NotNull(made);
        var c = made!.GetComponent<Crate>()!;
        Assert.Equal(7, c.HpAtCreated);
        Assert.True(c.ChildAtCreated);
        Assert.Same(parent.Transform, made.Transform.Parent);
        Assert.True(made.ActiveInHierarchy);

        // The same template goes through the overload that takes a template object with a position
        // and rotation, instead of a name with a parent.
        var second = EngineObject.Instantiate(TemplateBuilder.Find("Crate")!, new Vector3(1, 2, 3), Quaternion.Identity);
        CoreAssert.Near(new Vector3(1, 2, 3), second.Transform.Position);
        Assert.Equal(7, second.GetComponent<Crate>()!.HpAtCreated);

        // An unknown name gives null and an error entry naming the template, not an exception.
        Assert.Null(EngineObject.Instantiate("NoSuchTemplate"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("NoSuchTemplate", StringComparison.Ordinal));
    }
}
