namespace korvane.RNX;

/// <summary>What the experience needs of an orb: the experience it grants.</summary>
public interface IExperienceOrb
{
    float ExperienceToEarn { get; set; }
}

/// <summary>
/// The pool of experience orbs, by template: a dropped orb is taken from its pool (or made), an
/// absorbed one goes back hidden. Orbs lying in the stage are listed in
/// <see cref="ExperienceManager.ExperienceList"/> while they are out of the pool.
/// </summary>
public static class ExperienceOrbs
{
    private static readonly Dictionary<TemplateBuilder, Stack<SceneObject>> s_Pools = new();
    private static readonly Dictionary<SceneObject, TemplateBuilder> s_Origin = new();

    static ExperienceOrbs() => EngineRuntime.Resetting += () =>
    {
        s_Pools.Clear();
        s_Origin.Clear();
    };

    /// <summary>An orb of a template at a position under a parent, out of its pool when one waits there.</summary>
    public static SceneObject Take(TemplateBuilder template, Vector3 position, Transform? parent)
    {
        SceneObject? orb = null;
        if (s_Pools.TryGetValue(template, out var pool))
            while (pool.Count > 0 && orb == null)
            {
                var candidate = pool.Pop();
                if (candidate.IsAlive()) orb = candidate;
            }
        if (orb == null)
        {
            orb = EngineObject.Instantiate(template, position, Quaternion.Identity, parent);
            s_Origin[orb] = template;
            if (GetOrb(orb) is { } fresh) Defaults[orb] = fresh.ExperienceToEarn;
        }
        else
        {
            orb.Transform.SetParent(parent, false);
            orb.Transform.SetPositionAndRotation(position, Quaternion.Identity);
            orb.Transform.LocalScale = Vector3.One;
            if (GetOrb(orb) is { } reused && Defaults.TryGetValue(orb, out var amount)) reused.ExperienceToEarn = amount;
            orb.SetActive(true);
        }
        var list = ExperienceManager.Instance?.ExperienceList;
        if (list != null && !list.Contains(orb)) list.Add(orb);
        return orb;
    }

    private static readonly Dictionary<SceneObject, float> Defaults = new();

    /// <summary>Takes an absorbed orb back: hidden, out of the stage's list, ready for the next drop; orbs of no pool are destroyed.</summary>
    public static void Release(SceneObject orb)
    {
        if (!orb.IsAlive()) return;
        ExperienceManager.Instance?.ExperienceList.Remove(orb);
        Tweens.Kill(orb.Transform);
        if (!s_Origin.TryGetValue(orb, out var template))
        {
            EngineObject.Destroy(orb);
            return;
        }
        orb.SetActive(false);
        if (!s_Pools.TryGetValue(template, out var pool)) s_Pools[template] = pool = new Stack<SceneObject>(64);
        pool.Push(orb);
    }

    public static int Available(TemplateBuilder template) => s_Pools.TryGetValue(template, out var pool) ? pool.Count : 0;

    private static IExperienceOrb? GetOrb(SceneObject orb) => orb.GetComponent<IExperienceOrb>();

    public static float GetAmount(SceneObject orb) => GetOrb(orb)?.ExperienceToEarn ?? 0f;

    public static void SetAmount(SceneObject orb, float amount)
    {
        if (GetOrb(orb) is { } o) o.ExperienceToEarn = amount;
    }
}
