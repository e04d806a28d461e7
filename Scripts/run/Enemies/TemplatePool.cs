using Ashgrove.Core.Singletons;

namespace korvane.RNX;

/// <summary>
/// The common part of the stage scene's pools of copies made from templates (enemies, pickups):
/// one stack of waiting copies per template, each copy knowing its pool, made on first use as an
/// object of the scene so that it goes with the scene and nothing outlives a visit. Waiting copies
/// are hidden children of the pool; one destroyed while it waits is skipped when taken.
/// </summary>
public abstract class TemplatePool<TSelf, T> : SceneSingleton<TSelf>
    where TSelf : TemplatePool<TSelf, T>, new()
    where T : Behaviour
{
    /// <summary>Which pool a copy belongs to, and the stack it waits in.</summary>
    public sealed class Membership
    {
        internal Membership(TSelf owner, Stack<T> stack)
        {
            Owner = owner;
            Stack = stack;
        }

        public TSelf Owner { get; }

        internal Stack<T> Stack { get; }
    }

    private readonly Dictionary<TemplateBuilder, Membership> m_Memberships = new();

    /// <summary>Copies taken again this frame, whose start step is still to come.</summary>
    protected readonly List<T> m_Starting = new(32);

    /// <summary>The scene's pool, made on first use under the object name given.</summary>
    protected static TSelf GetOrMake(string objectName)
    {
        var pool = Instance;
        if (pool != null) return pool;
        pool = new SceneObject(objectName).AddComponent<TSelf>();
        Instance = pool;
        return pool;
    }

    /// <summary>Copies of a template waiting now.</summary>
    public int WaitingCount(TemplateBuilder template) => m_Memberships.TryGetValue(template, out var m) ? m.Stack.Count : 0;

    /// <summary>The membership new copies of a template get.</summary>
    protected Membership MembershipOf(TemplateBuilder template)
    {
        if (!m_Memberships.TryGetValue(template, out var membership))
            m_Memberships[template] = membership = new Membership((TSelf)this, new Stack<T>());
        return membership;
    }

    /// <summary>
    /// Makes copies of a template wait hidden ahead of play, up to a count, each handed to
    /// <paramref name="made"/> before it is stacked; a template without the pool's kind of component
    /// makes none.
    /// </summary>
    protected void MakeAhead(TemplateBuilder template, int count, Action<T, Membership> made)
    {
        var membership = MembershipOf(template);
        if (membership.Stack.Count >= count) return;
        // Each template's copies wait under a holder of their own, so the one on top of the stack is
        // its holder's last child. A copy leaves its parent's children by a search from the end, and
        // under the pool itself the first copies of one template would be searched for past all the
        // copies made after them (a crowd's first death took 400 orbs out from under 300 coins and orbs).
        var holder = new SceneObject(template.Name).Transform;
        holder.SetParent(Transform, false);
        for (int i = membership.Stack.Count; i < count; i++)
        {
            SceneObject obj;
            using (SceneObject.Construct())
            {
                obj = Instantiate(template, Vector3.Zero, Quaternion.Identity, holder);
                obj.SetActive(false);
            }
            if (obj.GetComponent<T>() is not { } copy)
            {
                Destroy(obj);
                return;
            }
            made(copy, membership);
            membership.Stack.Push(copy);
        }
    }

    /// <summary>A live waiting copy of the template, if there is one.</summary>
    protected bool TryTakeWaiting(TemplateBuilder template, out T copy)
    {
        if (m_Memberships.TryGetValue(template, out var membership))
        {
            var stack = membership.Stack;
            while (stack.Count > 0)
            {
                copy = stack.Pop();
                if (copy.IsAlive()) return true;
            }
        }
        copy = null!;
        return false;
    }

    /// <summary>A copy comes back: hidden, under the pool, on top of its stack.</summary>
    protected void Park(T copy, Membership membership)
    {
        var obj = copy.SceneObject;
        obj.SetActive(false);
        obj.Transform.SetParent(Transform, false);
        membership.Stack.Push(copy);
    }

    /// <summary>A waiting copy is placed for its new life, still hidden.</summary>
    protected static void Place(T copy, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var t = copy.SceneObject.Transform;
        t.SetParent(parent, false);
        t.SetPositionAndRotation(position, rotation);
    }

    protected override void OnDestroyed()
    {
        // The waiting copies go with this object; nothing of the visit is kept past it.
        foreach (var membership in m_Memberships.Values) membership.Stack.Clear();
        m_Memberships.Clear();
        m_Starting.Clear();
    }
}
