namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the coming step (mass matters).</summary>
    Force = 0,
    /// <summary>An acceleration, applied over the coming step (mass ignored).</summary>
    Acceleration = 5,
    /// <summary>An instant change of momentum (mass matters).</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange = 2,
}

/// <summary>Axes of a body that the simulation may not move or turn, in world space.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>The result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform Transform => Collider.Transform;
    public readonly SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>One point of a contact between two colliders, seen from the receiving side.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points away from the other collider, toward the receiver.</summary>
    public Vector3 Normal;
    /// <summary>The receiver's own collider.</summary>
    public Collider ThisCollider;
    public Collider OtherCollider;
    public float Separation;
}

/// <summary>
/// A contact handed to <see cref="ICollisionHandler"/>. The engine reuses the object for the next
/// delivery, so keep the values, not the object.
/// </summary>
public sealed class Collision
{
    internal const int MAX_CONTACTS = 8;
    internal readonly ContactPoint[] m_Contacts = new ContactPoint[MAX_CONTACTS];
    internal int m_ContactCount;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;

    /// <summary>The receiver's velocity relative to the other body at the time of the step.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public int ContactCount => m_ContactCount;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)m_ContactCount) throw new ArgumentOutOfRangeException(nameof(index), index, "No contact has that index.");
        return m_Contacts[index];
    }

    /// <summary>Copies the contacts into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetContacts(ContactPoint[] into)
    {
        int n = Math.Min(into.Length, m_ContactCount);
        Array.Copy(m_Contacts, into, n);
        return n;
    }
}

/// <summary>
/// Implemented by behaviours that want trigger notices. The physics world calls every enabled
/// behaviour on both objects (and on the object of each side's body) after the physics step.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    /// <summary>Also sent when the other collider was disabled or destroyed; then <paramref name="other"/> may be dead.</summary>
    void OnTriggerExit(Collider other) { }
}

/// <summary>Implemented by behaviours that want contact notices between solid colliders.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}
