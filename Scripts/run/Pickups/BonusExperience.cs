namespace korvane.RNX;

/// <summary>
/// An experience orb: it never glides to the hero; inside its radius it is picked up once and
/// jumps into the level bar, which grants its experience. Behind the bottom edge or over a hole it
/// is picked up at once. The orbs on the field are listed in <see cref="LiveOrbs"/> (the experience
/// manager's list of live orbs) from their start to their removal.
/// </summary>
public class BonusExperience : BaseBonus
{
    [Authored] protected float m_ExperienceToEarn = 10f;
    protected bool m_PickedUp;
    private static readonly List<BonusExperience> s_LiveOrbs = new();
    private bool m_Listed; // in s_LiveOrbs: a crowd's death drops a thousand orbs, so no list search for that

    static BonusExperience() => EngineRuntime.Resetting += () =>
    {
        foreach (var orb in s_LiveOrbs) orb.m_Listed = false;
        s_LiveOrbs.Clear();
    };

    /// <summary>The orbs on the field, in the order they started.</summary>
    public static IReadOnlyList<BonusExperience> LiveOrbs => s_LiveOrbs;

    public float ExperienceToEarn { get => m_ExperienceToEarn; set => m_ExperienceToEarn = value; }
    public bool IsPickedUp => m_PickedUp;
    public bool StopFollowing => m_StopFollowing;

    private float m_MadeExperience;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_MadeExperience = m_ExperienceToEarn;
        m_Landing ??= Land;
    }

    protected override void StartStep()
    {
        if (!m_Listed)
        {
            m_Listed = true;
            s_LiveOrbs.Add(this);
        }
        base.StartStep();
    }

    protected override void OnDestroyed() => LeaveField();

    /// <summary>Off the list of live orbs: when destroyed, or when it goes back to its pool.</summary>
    internal void LeaveField()
    {
        if (!m_Listed) return;
        m_Listed = false;
        for (int i = 0; i < s_LiveOrbs.Count; i++)
        {
            if (!ReferenceEquals(s_LiveOrbs[i], this)) continue;
            s_LiveOrbs.RemoveAt(i);
            return;
        }
    }

    protected override void ResetForReuse()
    {
        m_PickedUp = false;
        m_ExperienceToEarn = m_MadeExperience;
    }

    /// <summary>The collector that sent the orb on its flight into the level bar.</summary>
    internal XPCollector? LandingCollector { get; set; }

    // The end of that flight: made with the orb (a pooled orb's making comes ahead of play), so
    // that no flight of its lives builds it.
    private Action? m_Landing;

    internal Action Landing => m_Landing ??= Land;

    private void Land() => LandingCollector?.Absorb(SceneObject);

    public override void FrameStep(float deltaTime)
    {
        if (m_PickedUp) return;
        var hero = RunPickups.Hero();
        if (hero == null || Vector3.Distance(Transform.Position, hero.Position) > m_Radius)
        {
            BottomEdgeCheck();
            return;
        }
        TakeExp();
    }

    /// <summary>Picks the orb up once and sends it into the level bar.</summary>
    public virtual void TakeExp()
    {
        if (m_PickedUp) return;
        m_PickedUp = true;
        if (RunPickups.CollectOrb(this)) return;
        // Without a collector the orb's experience is granted on the spot.
        TriggerBonus();
        ExperienceOrbs.Release(SceneObject);
    }

    /// <summary>Stops the bottom-edge check and carries the orb under <paramref name="newParent"/>.</summary>
    public void PickedUp(Transform? newParent)
    {
        m_CheckBottomPosition = false;
        if (newParent.IsAlive()) Transform.SetParent(newParent, true);
    }

    public void PullByMagnet() => m_PulledByMagnet = true;

    public override void OnOutOfBounds()
    {
        if (m_PickedUp) return;
        Tweens.Kill(Transform);
        Motion.Stop();
        Transform.LocalScale = Vector3.One;
        TakeExp();
    }

    public override void TakeBonus() => TriggerBonus();

    /// <summary>Grants the orb's experience, once.</summary>
    public override void TriggerBonus()
    {
        if (m_StopFollowing) return;
        m_StopFollowing = true;
        RunPickups.GrantExperience(m_ExperienceToEarn);
    }
}
