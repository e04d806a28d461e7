namespace korvane.RNX;

/// <summary>
/// An experience orb: it never glides to the hero; inside its radius it is picked up once and
/// jumps into the level bar, which grants its experience. Behind the bottom edge or over a hole it
/// is picked up at once. Orbs are listed in the experience manager's live-orb list while on the
/// field; a pooled orb taken out again starts afresh.
/// </summary>
public class BonusExperience : BaseBonus, IExperienceOrb
{
    [Authored] protected float m_ExperienceToEarn = 10f;
    protected bool m_PickedUp;
    private bool m_Started;
    private ExperienceManager? m_Manager;

    public float ExperienceToEarn { get => m_ExperienceToEarn; set => m_ExperienceToEarn = value; }
    public bool IsPickedUp => m_PickedUp;
    public bool StopFollowing => m_StopFollowing;

    protected override void StartStep()
    {
        m_Started = true;
        m_Manager = ExperienceManager.Instance;
        var list = m_Manager?.ExperienceList;
        if (list != null && !list.Contains(SceneObject)) list.Add(SceneObject);
        base.StartStep();
    }

    // Taken out of the orb pool: the orb is new on the field again.
    protected override void OnEnabled()
    {
        if (!m_Started) return;
        ResetForReuse();
        m_PickedUp = false;
        StartStep();
    }

    protected override void OnDestroyed()
    {
        if (m_Manager.IsAlive() && !SceneInfoManager.LeavingForHome) m_Manager!.ExperienceList.Remove(SceneObject);
    }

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
