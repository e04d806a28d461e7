namespace Engine;

public enum ForceMode2D { Force = 0, Impulse = 1 }

public enum RigidbodyType2D { Dynamic = 0, Kinematic = 1 }

/// <summary>Implemented by behaviours that want 2D trigger notices; delivered after each fixed step.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other) { }
    /// <summary>Also sent when the other collider was disabled or destroyed.</summary>
    void OnTriggerExit2D(Collider2D other) { }
}

/// <summary>
/// Implemented by behaviours that want contact notices between two solid 2D colliders; delivered
/// after each fixed step, once per touching pair and step.
/// </summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision) { }
    void OnCollisionStay2D(Collision2D collision) { }
    /// <summary>Also sent when the other collider was disabled or destroyed; the record then holds no contacts.</summary>
    void OnCollisionExit2D(Collision2D collision) { }
}

/// <summary>One point of a 2D contact, seen from the receiving side.</summary>
public struct ContactPoint2D
{
    public Vector2 Point;
    /// <summary>Points away from the other collider, toward the receiver.</summary>
    public Vector2 Normal;
    /// <summary>The receiver's own collider.</summary>
    public Collider2D ThisCollider;
    public Collider2D OtherCollider;
}

/// <summary>
/// A 2D contact handed to <see cref="ICollisionHandler2D"/>. The module reuses the object for the
/// next delivery, so keep the values, not the object.
/// </summary>
public sealed class Collision2D
{
    internal const int MAX_CONTACTS = 8;
    internal readonly ContactPoint2D[] m_Contacts = new ContactPoint2D[MAX_CONTACTS];
    internal int m_ContactCount;

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; internal set; } = null!;

    /// <summary>The receiver's own collider.</summary>
    public Collider2D OtherCollider { get; internal set; } = null!;

    /// <summary>The other collider's body, or null for a collider standing on its own.</summary>
    public Rigidbody2D? Rigidbody => Collider.IsAlive() ? Collider.AttachedRigidbody : null;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;

    /// <summary>The receiver's velocity relative to the other body before the step.</summary>
    public Vector2 RelativeVelocity { get; internal set; }

    /// <summary>The normal of the first contact point (toward the receiver), or zero without contacts.</summary>
    public Vector2 Normal => m_ContactCount > 0 ? m_Contacts[0].Normal : Vector2.Zero;

    public int ContactCount => m_ContactCount;

    public ContactPoint2D GetContact(int index)
    {
        if ((uint)index >= (uint)m_ContactCount) throw new ArgumentOutOfRangeException(nameof(index), index, "No contact has that index.");
        return m_Contacts[index];
    }

    /// <summary>Copies the contacts into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetContacts(ContactPoint2D[] into)
    {
        int n = Math.Min(into.Length, m_ContactCount);
        Array.Copy(m_Contacts, into, n);
        return n;
    }
}

/// <summary>
/// The 2D module: shapes in the XY plane (circle, box, edge chain), bodies that take forces and
/// gravity and push back on solid shapes, trigger notices (enter and exit) and contact notices
/// (enter, stay and exit). The solver underneath is a library; colliders, layers, triggers and
/// queries are the module's own.
/// </summary>
public static class Physics2D
{
    internal static Vector2 s_Gravity = new(0f, -9.81f);

    static Physics2D() => EngineRuntime.Resetting += () => s_Gravity = new Vector2(0f, -9.81f);

    public static Vector2 Gravity { get => s_Gravity; set => s_Gravity = value; }

    /// <summary>The first enabled collider touching the circle on the masked layers, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = Physics.DEFAULT_RAYCAST_LAYERS)
    {
        var world = Physics2DWorld.Current;
        if (world == null) return null;
        var probe = Shape2D.Circle(point, MathF.Max(0f, radius));
        foreach (var c in world.Colliders)
        {
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (Shape2D.Overlap(probe, c.WorldShape())) return c;
        }
        return null;
    }
}
