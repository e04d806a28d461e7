using Ashgrove.Templates.Core;

namespace korvane.RNX;

/// <summary>
/// Chooses, each frame of the run, what the hero aims at: among the aimable objects of the
/// registry, the highest priority, then the nearest, within the range of the hero's weapon. The
/// choice holds until the next frame, and in other states the last choice stays.
/// </summary>
public class PlayerTargetFinderBehaviour : Behaviour
{
    public const float DEFAULT_RANGE = 10f;
    public const int LOWEST_PRIORITY = -100;

    [Authored] protected SceneObject? m_Target;
    private Transform? m_Hero;

    public SceneObject? Target { get => m_Target.IsAlive() ? m_Target : null; set => m_Target = value; }

    protected override void OnCreated()
    {
        var controller = GetComponentInParent<PlayerController>();
        m_Hero = controller != null ? controller.Transform : Transform;
    }

    /// <summary>
    /// The targeting range: the detection range of the hero's own weapon (the behaviour of the
    /// selected hero's card in this run) when it is a weapon, or 10.
    /// </summary>
    public static float GetRange()
    {
        var card = HeroManager.Instance?.CurrentHeroScriptable?.HeroCard;
        if (card != null && UpgradeManager.Instance?.Get(card.Upgrade) is BaseUpgradeBehaviourWeapon weapon) return weapon.ShootDetection;
        return DEFAULT_RANGE;
    }

    protected override void OnFrame()
    {
        if (GameManager.Instance?.CurrentState != State.INGAME) return;
        FindTarget();
    }

    /// <summary>Chooses now from the registry.</summary>
    public void FindTarget()
    {
        var list = EnemyManager.Instance?.Targetables;
        var origin = (m_Hero ?? Transform).Position;
        m_Target = list == null ? null : ChooseTarget(list, origin, GetRange());
    }

    /// <summary>
    /// The choice over candidates in list order: a candidate below the best priority is skipped; one
    /// above it brings the distance bound back to the range before its own range test (so a higher
    /// priority out of range resets the bound without being chosen); within the bound it becomes the
    /// choice and its distance the bound. Equal distances go to the later candidate.
    /// </summary>
    public static SceneObject? ChooseTarget(IReadOnlyList<SceneObject> candidates, Vector3 origin, float range)
    {
        SceneObject? best = null;
        int bestPriority = LOWEST_PRIORITY;
        float bound = range;
        for (int i = 0; i < candidates.Count; i++)
        {
            var candidate = candidates[i];
            if (!candidate.IsAlive()) continue;
            var targetable = candidate.GetComponent<ITargetable>();
            if (targetable == null || !targetable.Targetable()) continue;
            int priority = targetable.GetPriority();
            if (priority < bestPriority) continue;
            float distance = Vector3.Distance(candidate.Transform.Position, origin);
            if (priority > bestPriority) bound = range;
            if (distance > bound) continue;
            best = candidate;
            bestPriority = priority;
            bound = distance;
        }
        return best;
    }
}
