namespace korvane.RNX;

/// <summary>
/// The stage scene's dropped pickups waiting for a new life (experience orbs and coins), one stack
/// per template, so a long fight stops building them once the first have been taken.
/// <para>
/// A dropped pickup lives under the stage like a new one and dies with the stage if the stage ends
/// first. A taken one (or an orb absorbed into the level bar) comes back here hidden; when taken
/// again it is reset to wait where it lands, pops in, and takes its start step at the end of the
/// frame's late steps, as a new pickup would before the frame is drawn; it does nothing before then.
/// The pool also advances the pickups' motions (<see cref="PickupMotion"/>) once a frame.
/// </para>
/// </summary>
public sealed class PickupPool : TemplatePool<PickupPool, BaseBonus>
{
    public const string OBJECT_NAME = "PickupPool";

    /// <summary>The scene's pool, made on first use.</summary>
    public static PickupPool Get() => GetOrMake(OBJECT_NAME);

    /// <summary>A pickup of a template at a position under a parent: a waiting one if there is one, else a new one.</summary>
    public static SceneObject Spawn(TemplateBuilder template, Vector3 position, Transform? parent)
        => Get().Take(template, position, parent);

    public SceneObject Take(TemplateBuilder template, Vector3 position, Transform? parent)
        => TakePickup(template, position, parent, out var made)?.SceneObject ?? made!;

    /// <summary>
    /// As <see cref="Take"/>, handing out the pickup itself (a drop sets it up without looking it up
    /// again); null, with the object made in <paramref name="made"/>, for a template without one.
    /// </summary>
    public BaseBonus? TakePickup(TemplateBuilder template, Vector3 position, Transform? parent, out SceneObject? made)
    {
        made = null;
        if (TryTakeWaiting(template, out var pickup))
        {
            if (pickup.Pool is { } membership) AskNext(membership.Stack);
            Place(pickup, position, Quaternion.Identity, parent);
            if (pickup.Unborn)
            {
                pickup.Unborn = false;
                if (!pickup.MadeWhole)
                {
                    // Made ahead but not made whole yet: its first life starts as a new copy's does.
                    pickup.SceneObject.SetActive(true);
                    return pickup;
                }
            }
            pickup.PrepareNewLife();
            // Off until its start step: a pickup does nothing before it has started.
            pickup.Enabled = false;
            pickup.SceneObject.SetActive(true);
            m_Starting.Add(pickup);
            return pickup;
        }
        made = Instantiate(template, position, Quaternion.Identity, parent);
        if (made.GetComponent<BaseBonus>() is not { } fresh) return null;
        fresh.Pool = MembershipOf(template);
        return fresh;
    }

    // A crowd's drops take copies one after another, each cold in memory. They are asked for in three
    // steps, each reading only what the step before brought: the copy two after the next one, then
    // the list of parts of the copy after the next, and the parts of the next copy themselves.
    private static void AskNext(Stack<BaseBonus> waiting)
    {
        int k = 0;
        foreach (var next in waiting)
        {
            if (k == 0)
            {
                if (next.Parts is { } parts)
                {
                    // Four lines of each: a transform's pose and matrices, and an object's list of
                    // components made with it, lie within them.
                    for (int i = 0; i < parts.Length; i++) CacheHints.Prefetch(parts[i], 4);
                }
                else
                {
                    CacheHints.Prefetch(next.SceneObject, 2);
                    CacheHints.Prefetch(next.Transform, 3);
                }
            }
            else if (k == 1) CacheHints.Prefetch(next.Parts, 2);
            else
            {
                // The whole copy: its reset writes the fields of its own kind too (an orb's amount),
                // which lie past the common ones.
                CacheHints.Prefetch(next, 4);
                break;
            }
            k++;
        }
    }

    /// <summary>
    /// Makes copies of a template wait ahead of play, up to a count, so that a burst of drops builds
    /// none. They are made whole (their parts made, switched on and given their first frame) and
    /// wait hidden; a life starts only when one is taken, as a taken-again copy's does.
    /// </summary>
    public void Prewarm(TemplateBuilder template, int count)
    {
        int before = WaitingCount(template);
        MakeAhead(template, count, (pickup, membership) =>
        {
            pickup.Pool = membership;
            pickup.Unborn = true;
            m_ToMakeWhole.Add(pickup);
            // Its parts and its motion object too, which its first life would otherwise gather and
            // make in the frame of a drop.
            pickup.GatherParts();
        });
        // Every copy made ahead may start and move in one frame (a crowd dying at once): the lists of
        // starting copies and of running motions hold them all without growing in that frame.
        m_Held += WaitingCount(template) - before;
        m_Starting.EnsureCapacity(m_Held);
        PickupMotion.Reserve(m_Held);
    }

    // Copies made ahead so far, over every template.
    private int m_Held;

    /// <summary>One jump of a dropped object: a pickup's own motion (nothing built), a tween for anything else.</summary>
    public static void JumpOut(SceneObject drop, Vector3 end, float power, float duration)
    {
        if (drop.GetComponent<BaseBonus>() is { } pickup) JumpOut(pickup, end, power, duration);
        else drop.Transform.TweenJump(end, power, 1, duration).SetTarget(drop.Transform);
    }

    public static void JumpOut(BaseBonus pickup, Vector3 end, float power, float duration)
        => pickup.Motion.Jump(end, power, 1, duration, false, Tweens.DefaultEase);

    /// <summary>A pickup leaves the field: back to its pool, hidden, or destroyed when it has none.</summary>
    public static void Release(BaseBonus pickup)
    {
        if (!pickup.IsAlive()) return;
        if (pickup.Pool is not { } membership || !membership.Owner.IsAlive())
        {
            Destroy(pickup.SceneObject);
            return;
        }
        if (!pickup.SceneObject.ActiveSelf) return;
        Tweens.Kill(pickup.Transform);
        pickup.Motion.Stop();
        if (pickup is BonusExperience orb) orb.LeaveField();
        pickup.GatherParts();
        membership.Owner.Park(pickup, membership);
    }

    /// <summary>Copies made ahead that are made whole in each late frame, until none is left.</summary>
    internal const int MADE_WHOLE_PER_FRAME = 32;

    // Copies made ahead and not made whole yet, in the order they were made: made whole from the
    // last, which are the first taken (the top of their stacks).
    private readonly List<BaseBonus> m_ToMakeWhole = new();

    /// <summary>
    /// Makes a waiting copy whole: shown, its parts made and given their first frame, and hidden
    /// again, so that its first life costs what a later one does (a crowd's first death would
    /// otherwise make hundreds of copies' parts in its frame). It takes no start step (it is
    /// unborn until taken) and its pop-in is stopped. The scene must be in play for this, so the
    /// pool does it a few copies a frame, from its first frame on.
    /// </summary>
    private static void MakeWhole(BaseBonus pickup)
    {
        if (!pickup.IsAlive() || !pickup.Unborn || pickup.MadeWhole) return;
        var obj = pickup.SceneObject;
        if (obj.ActiveSelf) return;
        obj.SetActive(true);
        if (obj.ActiveInHierarchy)
        {
            obj.StartAhead();
            pickup.MadeWhole = true;
        }
        obj.SetActive(false);
        pickup.Motion.Stop();
    }

    private void MakeSomeWhole()
    {
        int end = Math.Max(0, m_ToMakeWhole.Count - MADE_WHOLE_PER_FRAME);
        for (int i = m_ToMakeWhole.Count - 1; i >= end; i--) MakeWhole(m_ToMakeWhole[i]);
        m_ToMakeWhole.RemoveRange(end, m_ToMakeWhole.Count - end);
    }

    protected override void OnLateFrame()
    {
        if (m_ToMakeWhole.Count > 0) MakeSomeWhole();
        PickupMotion.AdvanceAll(Time.DeltaTime);
        for (int i = 0; i < m_Starting.Count; i++)
        {
            // A crowd's drops start together, scattered over the heap: the pickup four ahead, and the
            // object and transform of the one two ahead, are asked for while this one starts. A start
            // reads the pickup's own kind's fields too (an orb's place on the list of live orbs), which
            // lie past the common ones, so the whole pickup is asked for.
            if (i + 4 < m_Starting.Count) CacheHints.Prefetch(m_Starting[i + 4], 4);
            if (i + 2 < m_Starting.Count)
            {
                var soon = m_Starting[i + 2];
                CacheHints.Prefetch(soon.SceneObject, 2);
                CacheHints.Prefetch(soon.Transform, 4);
            }
            var pickup = m_Starting[i];
            if (!pickup.IsAlive() || !pickup.SceneObject.ActiveInHierarchy || pickup.Enabled) continue;
            pickup.Enabled = true;
            pickup.BeginNewLife();
        }
        m_Starting.Clear();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // The scene's pickups go with it: their motions are not kept.
        PickupMotion.DropAll();
        m_ToMakeWhole.Clear();
    }
}
