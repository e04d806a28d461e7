/*
 * Sends a value across the screen as a set of flying sprites. Spawn splits the value and calls
 * SpawnSprite for each share, which takes a sprite from the pool and starts Animate as a routine:
 * an optional hidden wait, a burst to a random point, then a bowed flight to the destination. At
 * the end Animate gives the sprite back and raises the arrival events. These steps share
 * m_InFlight and m_RemainingSprites with OnDisabled, which empties both. OnCreated makes the pool,
 * so it has to run before a spawn. A small static helper at the end maintains the handler lists of
 * the two events.
 */
using System.Collections;
using Ashgrove.Audio;
using Ashgrove.Pooling;

namespace Ashgrove.Widgets;

/// <summary>
/// Bursts pooled sprites out of a point and flies them to a destination (coins flying to the coin
/// counter), splitting a value between them; raises an event at each arrival and after the last.
/// <para>
/// Life: when created it adds its pool; each sprite is a routine on this object. When the spawner
/// is disabled or its object deactivated, the sprites still in flight go back to the pool and the
/// burst is dropped (no arrival events for them).
/// </para>
/// </summary>
public class SpriteBurstSpawner : Behaviour
{
    /// <summary>Rises from 0 to 1 at half time and falls back to 0: how far a sprite bows out during its flight.</summary>
    public static readonly FloatCurve SPREAD_CURVE = new(
        new CurveKey(0f, 0f, 2.34f, 2.34f, 0f, 0.23f),
        new CurveKey(0.5f, 1f, 0f, 0f, 0.33f, 0.33f),
        new CurveKey(1f, 0f, -3.82f, -3.82f, 0.11f, 0f));

    private Action<double>? m_OnSpriteReachedDestination;
    private Action? m_OnAllSpritesReachedDestination;

    [Authored] private SceneObject? m_PooledObject;
    [Authored] private int m_InitialCount = 50;
    [Authored] private Transform? m_DestinationTransform;
    /// <summary>
    /// For both sound ids, 0 or less means silence: PlaySound is called for positive ids only.
    /// </summary>
    [Authored] private int m_BurstSoundEvent;
    [Authored] private int m_ReachSoundEvent;
    [Authored] private float m_ScaleMin = 1f;
    [Authored] private float m_ScaleMax = 1.4f;
    /// <summary>
    /// The widest sideways bow of the flight, as a fraction of the sprite's burst radius: 0.5 with
    /// a radius of 80 gives at most 40.
    /// </summary>
    [Authored] private float m_Spread = 0.5f;
    [Authored] private float m_BurstDelay;
    [Authored] private float m_BurstDurationMin = 0.2f;
    [Authored] private float m_BurstDurationMax = 0.2f;
    [Authored] private float m_BurstRadiusMin = 50f;
    [Authored] private float m_BurstRadiusMax = 100f;
    /// <summary>
    /// The four curves are read at elapsed time over duration, from 0 to just under 1. Progress is
    /// clamped to 0..1 after reading; scale is not, so a scale curve may overshoot.
    /// </summary>
    [Authored] private FloatCurve m_BurstProgressCurve = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
    [Authored] private FloatCurve m_BurstScaleCurve = FloatCurve.Constant(0f, 1f, 1f);
    [Authored] private float m_TravelDurationMin = 1f;
    [Authored] private float m_TravelDurationMax = 1.2f;
    [Authored] private FloatCurve m_TravelProgressCurve = FloatCurve.EaseInOut(0f, 0f, 1f, 1f);
    [Authored] private FloatCurve m_TravelScaleCurve = FloatCurve.Constant(0f, 1f, 1f);
    private ObjectPool? m_ObjectPool;
    /// <summary>
    /// Set to the burst size by Spawn and lowered at each arrival; sprites still hidden by the
    /// burst delay count too.
    /// </summary>
    private int m_RemainingSprites;

    // Sprites out of the pool, so that a disabled spawner can take them back.
    private readonly List<SceneObject> m_InFlight = new();

    public event Action<double> OnSpriteReachedDestination
    {
        add => Events.Add(ref m_OnSpriteReachedDestination, value);
        remove => Events.Remove(ref m_OnSpriteReachedDestination, value);
    }

    public event Action OnAllSpritesReachedDestination
    {
        add => Events.Add(ref m_OnAllSpritesReachedDestination, value);
        remove => Events.Remove(ref m_OnAllSpritesReachedDestination, value);
    }

    public SceneObject? PooledObject { get => m_PooledObject; set => m_PooledObject = value; }
    public int InitialCount { get => m_InitialCount; set => m_InitialCount = value; }
    public Transform? DestinationTransform { get => m_DestinationTransform; set => m_DestinationTransform = value; }
    public int BurstSoundEvent { get => m_BurstSoundEvent; set => m_BurstSoundEvent = value; }
    public int ReachSoundEvent { get => m_ReachSoundEvent; set => m_ReachSoundEvent = value; }
    public Vector2 ScaleRange { get => new(m_ScaleMin, m_ScaleMax); set { m_ScaleMin = value.x; m_ScaleMax = value.y; } }
    public float Spread { get => m_Spread; set => m_Spread = value; }
    public float BurstDelay { get => m_BurstDelay; set => m_BurstDelay = value; }
    public Vector2 BurstDurationRange { get => new(m_BurstDurationMin, m_BurstDurationMax); set { m_BurstDurationMin = value.x; m_BurstDurationMax = value.y; } }
    public Vector2 BurstRadiusRange { get => new(m_BurstRadiusMin, m_BurstRadiusMax); set { m_BurstRadiusMin = value.x; m_BurstRadiusMax = value.y; } }
    public Vector2 TravelDurationRange { get => new(m_TravelDurationMin, m_TravelDurationMax); set { m_TravelDurationMin = value.x; m_TravelDurationMax = value.y; } }
    public FloatCurve BurstProgressCurve { get => m_BurstProgressCurve; set => m_BurstProgressCurve = value; }
    public FloatCurve BurstScaleCurve { get => m_BurstScaleCurve; set => m_BurstScaleCurve = value; }
    public FloatCurve TravelProgressCurve { get => m_TravelProgressCurve; set => m_TravelProgressCurve = value; }
    public FloatCurve TravelScaleCurve { get => m_TravelScaleCurve; set => m_TravelScaleCurve = value; }

    public ObjectPool? Pool => m_ObjectPool;

    /// <summary>Sprites of the last burst still in flight.</summary>
    public int RemainingSprites => m_RemainingSprites;

    protected override void OnCreated()
    {
        // The template and the count are handed over here, once. Setting PooledObject or
        // InitialCount later changes the field but does not reach the pool.
        m_ObjectPool = SceneObject.AddComponent<ObjectPool>();
        m_ObjectPool.SetPoolData(m_PooledObject, m_InitialCount, ObjectPool.ExtensionMethod.Add);
    }

    protected override void OnDisabled()
    {
        // The flights are routines of this object: without this they would stop and strand their sprites.
        StopAllRoutines();
        if (m_ObjectPool.IsAlive())
            for (int i = m_InFlight.Count - 1; i >= 0; i--)
                if (m_InFlight[i].IsAlive()) m_ObjectPool!.PoolReturn(m_InFlight[i]);
        m_InFlight.Clear();
        m_RemainingSprites = 0;
    }

    /// <summary>One burst of <paramref name="amount"/> sprites carrying <paramref name="value"/> in all, from the position given or this object's.</summary>
    public void Spawn(int amount, double value, Vector3? position = null)
    {
        if (m_BurstSoundEvent > 0) PlaySound(m_BurstSoundEvent);
        m_RemainingSprites = amount;
        double sum = 0;
        for (int i = 0; i < amount; i++)
        {
            // Each share is the floored running total minus what is already given out, so rounding
            // errors do not add up, and the last sprite takes the rest. For 10 over 4 sprites the
            // totals 2.5, 5 and 7.5 floor to 2, 5 and 7, so the shares are 2, 3, 2 and 3. With an
            // amount of 0 nothing is launched and no arrival event follows.
            double share = i == amount - 1 ? value - sum : System.Math.Floor(value / amount * (i + 1)) - sum;
            sum += share;
            SpawnSprite(position, share);
        }
    }

    /// <summary>
    /// Launches a single sprite. Called directly while no burst is being counted, it raises the
    /// per-sprite event on arrival but not the final one, because the count is already 0.
    /// </summary>
    public void SpawnSprite(Vector3? position, double value)
    {
        if (m_ObjectPool == null) throw new InvalidOperationException("[SpriteBurstSpawner] The spawner on " + Name + " has not been created yet.");
        var sprite = m_ObjectPool.PoolTake();
        m_InFlight.Add(sprite);
        StartRoutine(Animate(sprite, position ?? Transform.Position, value));
    }

    private static void PlaySound(int id)
    {
        var e = AudioManager.IntToMainEnum(id);
        if (e != null) AudioManager.Play(e, false, null, null, 0f, 0f);
    }

    internal IEnumerator Animate(SceneObject o, Vector3 from, double moneyValue)
    {
        float r = RandomSource.Range(m_BurstRadiusMin, m_BurstRadiusMax);
        float burstDuration = RandomSource.Range(m_BurstDurationMin, m_BurstDurationMax);
        float travelDuration = RandomSource.Range(m_TravelDurationMin, m_TravelDurationMax);
        float scale = RandomSource.Range(m_ScaleMin, m_ScaleMax);
        var c = RandomSource.InsideUnitCircle;

        var d = c * r;
        var destination = m_DestinationTransform != null ? m_DestinationTransform.Position : Transform.Position;
        var u = (destination - from).Normalized;
        // The direction to the destination after a quarter turn in the plane: straight up (0, 1)
        // becomes (-1, 0).
        var right = new Vector3(-u.y, u.x, u.z);
        // The bow goes to the side the sprite burst towards. With r at 100 and a spread of 0.5, a
        // burst square to the path bows 50 to that side, and one along the path not at all.
        float w = r * m_Spread * Vector2.Dot(d.Normalized, new Vector2(right.x, right.y));
        var burstPoint = new Vector2(from.x, from.y) + d;

        var t = o.Transform;
        float clock = 0f;
        t.Position = from;

        if (m_BurstDelay > 0f)
        {
            // Hides the sprite alone: the routine belongs to the spawner and goes on waiting.
            o.SetActive(false);
            yield return new WaitForSeconds(RandomSource.Range(0f, m_BurstDelay));
            o.SetActive(true);
        }

        var from2 = new Vector2(from.x, from.y);
        // A duration of 0 skips the loop, so k never divides by zero.
        while (clock < burstDuration)
        {
            float k = clock / burstDuration;
            t.LocalScale = Vector3.One * (scale * m_BurstScaleCurve.Evaluate(k));
            float p = Mathf.Clamp01(m_BurstProgressCurve.Evaluate(k));
            var xy = from2 + (burstPoint - from2) * p;
            t.Position = new Vector3(xy.x, xy.y, from.z * (1f - p));
            clock += Time.DeltaTime;
            yield return null;
        }

        clock = 0f;
        // The flight starts where the last burst frame left the sprite, which can be short of
        // burstPoint, so no jump shows.
        from = t.Position;
        from2 = new Vector2(from.x, from.y);
        var side = new Vector2(right.x, right.y);
        while (clock < travelDuration)
        {
            float k = clock / travelDuration;
            // Read again every frame to follow a moving target; without one, the point found at
            // launch serves.
            var dest = m_DestinationTransform != null ? m_DestinationTransform.Position : destination;
            float p = Mathf.Clamp01(m_TravelProgressCurve.Evaluate(k));
            float s = SPREAD_CURVE.Evaluate(k);
            var xy = from2 + (new Vector2(dest.x, dest.y) - from2) * p + side * (w * s);
            t.Position = new Vector3(xy.x, xy.y, 0f);
            t.LocalScale = Vector3.One * (scale * m_TravelScaleCurve.Evaluate(k));
            clock += Time.DeltaTime;
            yield return null;
        }

        // The sprite leaves the list and returns to the pool before the events are raised. A
        // handler that disables the spawner therefore cannot have it returned twice.
        m_InFlight.Remove(o);
        m_ObjectPool!.PoolReturn(o);
        if (m_ReachSoundEvent > 0) PlaySound(m_ReachSoundEvent);
        m_OnSpriteReachedDestination?.Invoke(moneyValue);
        // The test for more than 0 covers sprites launched outside a burst, and a handler above
        // that disabled the spawner and so reset the count.
        if (m_RemainingSprites > 0 && --m_RemainingSprites == 0) m_OnAllSpritesReachedDestination?.Invoke();
    }
}

/// <summary>Subscription to the widgets' multicast events by compare-and-swap, as the library's static notifications do.</summary>
internal static class Events
{
    /// <summary>
    /// Builds a new handler list and stores it only if the field still holds the list it was built
    /// from. If another thread changed it meanwhile, the loop starts over from the newer list, so
    /// no subscription is lost.
    /// </summary>
    public static void Add<T>(ref T? field, T? handler) where T : Delegate
    {
        T? current, next;
        do
        {
            current = field;
            next = (T?)Delegate.Combine(current, handler);
        }
        while (Interlocked.CompareExchange(ref field, next, current) != current);
    }

    /// <summary>
    /// The same loop for removal. Taking out the last handler leaves null in the field, which is
    /// why the events are raised with a null check.
    /// </summary>
    public static void Remove<T>(ref T? field, T? handler) where T : Delegate
    {
        T? current, next;
        do
        {
            current = field;
            next = (T?)Delegate.Remove(current, handler);
        }
        while (Interlocked.CompareExchange(ref field, next, current) != current);
    }
}
