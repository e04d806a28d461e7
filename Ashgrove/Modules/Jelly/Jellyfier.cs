namespace Ashgrove.JellyPhysics;

/// <summary>
/// Makes its object's mesh wobble like jelly: every vertex gets a damped spring to its rest
/// position, and hits and presses push vertices away from the point of contact.
/// </summary>
/// <remarks>
/// Life cycle: takes its own mesh instance when created; reads the rest positions at the first
/// frame (refusing negative tuning values, with which displacements grow); steps every vertex each
/// frame and hands the positions back to the mesh without allocating.
/// </remarks>
public class Jellyfier : Behaviour, ICollisionHandler
{
    public float bounceSpeed = -1f;
    public float fallForce = -1f;
    public float stiffness = -1f;
    public float friction = 0.1f;
    [NonCloned] public MeshFilter? meshFilter;
    [NonCloned] public Mesh? mesh;
    [NonCloned] public JellyVertex[] jellyVertices = Array.Empty<JellyVertex>();
    [NonCloned] public Vector3[] currentMeshVertices = Array.Empty<Vector3>();
    private ContactPoint[] m_Contacts = new ContactPoint[8];

    public float GetFallForce() => fallForce;
    public float GetStiffness() => stiffness;
    public float GetBounceSpeed() => bounceSpeed;
    public float GetFriction() => friction;
    public void SetFallForce(float value) => fallForce = value;
    public void SetStiffness(float value) => stiffness = value;
    public void SetBounceSpeed(float value) => bounceSpeed = value;
    public void SetFriction(float value) => friction = value;

    protected override void OnCreated()
    {
        meshFilter = GetComponent<MeshFilter>();
        mesh = meshFilter?.Mesh;
        if (mesh != null) mesh.MarkDynamic();
    }

    protected override void OnFirstFrame()
    {
        if (bounceSpeed < 0f || fallForce < 0f || stiffness < 0f)
        {
            Log.Error($"[Jellyfier] \"{Name}\": bounceSpeed ({bounceSpeed}), fallForce ({fallForce}) and stiffness ({stiffness}) must be 0 or more; " +
                      "negative values make the mesh blow up instead of settling. The jelly is switched off.", this);
            Enabled = false;
            return;
        }
        GetVertices();
    }

    private void GetVertices()
    {
        if (mesh == null)
        {
            Log.Warning($"[Jellyfier] \"{Name}\" has no mesh to wobble.", this);
            return;
        }
        var vertices = mesh.Vertices;
        jellyVertices = new JellyVertex[vertices.Length];
        currentMeshVertices = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            jellyVertices[i] = new JellyVertex(i, vertices[i], vertices[i], Vector3.Zero);
            currentMeshVertices[i] = vertices[i];
        }
    }

    protected override void OnFrame() => UpdateVertices();

    /// <summary>One step of every vertex: spring, damping, move; then the mesh gets the positions.</summary>
    public void UpdateVertices() => UpdateVertices(Time.DeltaTime);

    internal void UpdateVertices(float dt)
    {
        if (mesh == null || jellyVertices.Length == 0) return;
        var vertices = jellyVertices;
        var current = currentMeshVertices;
        float spring = bounceSpeed * dt, damping = 1f - stiffness * dt;
        for (int i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            v.currentVelocity -= (v.currentVertexPosition - v.initialVertexPosition) * spring;
            v.currentVelocity *= damping;
            v.currentVertexPosition += v.currentVelocity * dt;
            current[i] = v.currentVertexPosition;
        }
        mesh.CopyVertices(current);
        mesh.RecalculateNormals();
    }

    /// <summary>Pushes every vertex away from a world point.</summary>
    public void ApplyPressureToPoint(Vector3 point, float pressure)
    {
        var local = Transform.InverseTransformPoint(point);
        float dt = Time.DeltaTime;
        for (int i = 0; i < jellyVertices.Length; i++) jellyVertices[i].ApplyPressureLocal(local, pressure, dt);
    }

    /// <summary>
    /// Each contact presses at its point scaled by (1 + friction) from the world origin, with
    /// fallForce × (squared speed of this object's body + 1).
    /// </summary>
    public void OnCollisionEnter(Collision collision)
    {
        float s = SquaredBodySpeed;
        int n = collision.ContactCount;
        if (n > m_Contacts.Length) m_Contacts = new ContactPoint[n];
        collision.GetContacts(m_Contacts);
        for (int i = 0; i < n; i++) PressAtContact(m_Contacts[i].Point, s);
    }

    /// <summary>The squared speed of this object's own rigid body; 0 without one.</summary>
    internal float SquaredBodySpeed
    {
        get
        {
            var body = GetComponent<Rigidbody>();
            return body != null ? body.Velocity.SqrMagnitude : 0f;
        }
    }

    internal void PressAtContact(Vector3 p, float squaredSpeed) => ApplyPressureToPoint(p + p * friction, fallForce * (squaredSpeed + 1f));
}

/// <summary>Presses jelly objects under the mouse while its left button is held.</summary>
public class JellyToucher : Behaviour
{
    protected override void OnFrame()
    {
        if (!Input.GetMouseButton(0)) return;
        var camera = Camera.Main;
        if (camera == null) return;
        if (!Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit)) return;
        var jelly = hit.Collider.GetComponent<Jellyfier>();
        if (jelly != null) jelly.ApplyPressureToPoint(hit.Point, jelly.GetFallForce());
    }
}
