namespace korvane.RNX;

/// <summary>
/// The stage scene's enemies waiting for a new life, one stack per template, so that portals
/// releasing enemies all through a run stop building new ones once the first have died.
/// <para>
/// A released enemy lives under the stage like a new one and dies with the stage if the stage ends
/// first; so does an enemy the stage placed, which belongs to its template's pool from the start. A dead one comes back here after its delay: out of the registry and hidden; when taken
/// again it gets back every value it was made with, is shown, registers again and takes its start
/// step at the end of the frame's late steps, as a new enemy would before the frame is drawn.
/// </para>
/// </summary>
public sealed class EnemyPool : TemplatePool<EnemyPool, BaseEnemy>
{
    public const string OBJECT_NAME = "EnemyPool";

    private struct Leaving
    {
        public BaseEnemy Enemy;
        public double Due;
    }

    // Room for a whole crowd dying at once (the registry holds as many), so that its death grows nothing.
    private readonly List<Leaving> m_Leaving = new(256);

    /// <summary>The scene's pool, made on first use.</summary>
    public static EnemyPool Get() => GetOrMake(OBJECT_NAME);

    /// <summary>Dead enemies still on the field, waiting for their delay to come back.</summary>
    public int LeavingCount => m_Leaving.Count;

    /// <summary>An enemy of a template at a pose under a parent: a waiting one if there is one, else a new one.</summary>
    public static SceneObject Spawn(TemplateBuilder template, Vector3 position, Quaternion rotation, Transform? parent)
        => Get().Take(template, position, rotation, parent);

    public SceneObject Take(TemplateBuilder template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        if (TryTakeWaiting(template, out var enemy))
        {
            Place(enemy, position, rotation, parent);
            if (enemy.Unborn)
            {
                // Made ahead and not made whole yet: its first life starts as a new enemy's does.
                enemy.Unborn = false;
                enemy.SceneObject.SetActive(true);
                return enemy.SceneObject;
            }
            enemy.PrepareNewLife();
            enemy.SceneObject.SetActive(true);
            enemy.BeginNewLife();
            m_Starting.Add(enemy);
            return enemy.SceneObject;
        }
        return MakeMember(template, position, rotation, parent);
    }

    /// <summary>
    /// A new enemy of a template at a pose under a parent, of the template's pool from the start: a
    /// stage's placed enemies are made so, and once dead they wait here for a portal like released ones.
    /// </summary>
    public static SceneObject Make(TemplateBuilder template, Vector3 position, Quaternion rotation, Transform? parent)
        => Get().MakeMember(template, position, rotation, parent);

    /// <summary>Enemies this pool has made (rather than taken again) so far.</summary>
    public int MadeCount { get; private set; }

    private SceneObject MakeMember(TemplateBuilder template, Vector3 position, Quaternion rotation, Transform? parent)
    {
        MadeCount++;
        var made = Instantiate(template, position, rotation, parent);
        // Its name as made: a stage names what it places, a new life takes the template's name back.
        if (made.GetComponent<BaseEnemy>() is { } fresh) fresh.JoinPool(MembershipOf(template), made.Name);
        return made;
    }

    /// <summary>
    /// Makes enemies of a template wait ahead of play, up to a count, so that portals and refills
    /// during a fight make none. They are made whole (shown once, which makes their parts, and taken
    /// off the field again) a few a frame from the pool's first frame on, and wait hidden; a life
    /// starts only when one is taken, as a taken-again enemy's does.
    /// </summary>
    public void Prewarm(TemplateBuilder template, int count)
    {
        int before = WaitingCount(template);
        MakeAhead(template, count, (enemy, membership) =>
        {
            enemy.JoinPool(membership, enemy.SceneObject.Name);
            enemy.Unborn = true;
            m_ToMakeWhole.Add(enemy);
        });
        // A whole ring of them may come back in one frame.
        m_Held += WaitingCount(template) - before;
        m_Starting.EnsureCapacity(m_Held);
    }

    private int m_Held;

    /// <summary>Enemies made ahead that are made whole in each late frame, until none is left.</summary>
    internal const int MADE_WHOLE_PER_FRAME = 16;

    private readonly List<BaseEnemy> m_ToMakeWhole = new();

    // Shown once and taken off the field again, so that its first life costs what a later one does.
    private void MakeWhole(BaseEnemy enemy)
    {
        if (!enemy.IsAlive() || !enemy.Unborn) return;
        var obj = enemy.SceneObject;
        if (obj.ActiveSelf) return;
        obj.SetActive(true);
        if (!obj.ActiveInHierarchy)
        {
            obj.SetActive(false);
            return;
        }
        enemy.Retire();
        obj.SetActive(false);
        enemy.Unborn = false;
    }

    /// <summary>Takes an enemy off the field after a delay of game time: back to its pool, or destroyed when it has none.</summary>
    public static void Despawn(BaseEnemy enemy, float delay)
    {
        if (!enemy.IsAlive()) return;
        var pool = enemy.Pool?.Owner;
        if (!pool.IsAlive())
        {
            Destroy(enemy.SceneObject, delay);
            return;
        }
        if (delay <= 0f)
        {
            pool!.Return(enemy);
            return;
        }
        // Once: a crowd dying together lists hundreds, so the enemy knows it is listed.
        if (enemy.Leaving) return;
        enemy.Leaving = true;
        pool!.m_Leaving.Add(new Leaving { Enemy = enemy, Due = Time.GameTimeAsDouble + delay });
    }

    /// <summary>A dead enemy of this pool leaves the field now and waits, hidden, for a new life.</summary>
    public void Return(BaseEnemy enemy)
    {
        if (!enemy.IsAlive() || enemy.Pool is not { } membership || membership.Owner != this || !enemy.SceneObject.ActiveSelf) return;
        enemy.Retire();
        Park(enemy, membership);
    }

    protected override void OnFrame()
    {
        if (m_Leaving.Count == 0) return;
        double now = Time.GameTimeAsDouble;
        // The due ones leave in the order they were listed; the others keep theirs.
        int write = 0, count = m_Leaving.Count;
        for (int read = 0; read < count; read++)
        {
            var leaving = m_Leaving[read];
            if (leaving.Enemy.IsAlive() && leaving.Due > now)
            {
                m_Leaving[write++] = leaving;
                continue;
            }
            leaving.Enemy.Leaving = false;
            Return(leaving.Enemy);
        }
        // Enemies listed by a return above wait behind the ones kept.
        for (int read = count; read < m_Leaving.Count; read++) m_Leaving[write++] = m_Leaving[read];
        m_Leaving.RemoveRange(write, m_Leaving.Count - write);
    }

    protected override void OnLateFrame()
    {
        if (m_ToMakeWhole.Count > 0)
        {
            int end = Math.Max(0, m_ToMakeWhole.Count - MADE_WHOLE_PER_FRAME);
            for (int i = m_ToMakeWhole.Count - 1; i >= end; i--) MakeWhole(m_ToMakeWhole[i]);
            m_ToMakeWhole.RemoveRange(end, m_ToMakeWhole.Count - end);
        }
        for (int i = 0; i < m_Starting.Count; i++)
        {
            var enemy = m_Starting[i];
            if (enemy.IsAlive() && enemy.SceneObject.ActiveInHierarchy) enemy.StartEnemy();
        }
        m_Starting.Clear();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        foreach (var leaving in m_Leaving) if (leaving.Enemy != null) leaving.Enemy.Leaving = false;
        m_Leaving.Clear();
        m_ToMakeWhole.Clear();
    }
}
