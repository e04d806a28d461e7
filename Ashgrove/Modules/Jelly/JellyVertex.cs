namespace Ashgrove.JellyPhysics;

/// <summary>
/// One vertex of a jelly mesh: a spring to its rest position, damped, pushed away from pressure
/// points. Positions are in the mesh's own space; dt is the frame's time step.
/// </summary>
public class JellyVertex
{
    public int verticeIndex = -1;
    public Vector3 initialVertexPosition;
    public Vector3 currentVertexPosition;
    public Vector3 currentVelocity;

    public JellyVertex(int verticeIndex, Vector3 initialVertexPosition, Vector3 currentVertexPos, Vector3 currentVelocity)
    {
        this.verticeIndex = verticeIndex;
        this.initialVertexPosition = initialVertexPosition;
        currentVertexPosition = currentVertexPos;
        this.currentVelocity = currentVelocity;
    }

    public Vector3 GetCurrentDisplacement() => currentVertexPosition - initialVertexPosition;

    public Vector3 GetCurrentVelocity() => currentVelocity;

    public Vector3 GetCurrentVertexPosition() => currentVertexPosition;

    public void SetCurrentVertexPosition(Vector3 newVertexPosition) => currentVertexPosition = newVertexPosition;

    /// <summary>The spring: velocity -= displacement × bounceSpeed × dt.</summary>
    public void UpdateVelocity(float bounceSpeed) => UpdateVelocity(bounceSpeed, Time.DeltaTime);

    /// <summary>Damping: velocity *= 1 - stiffness × dt.</summary>
    public void Settle(float stiffness) => Settle(stiffness, Time.DeltaTime);

    internal void UpdateVelocity(float bounceSpeed, float dt) => currentVelocity -= (currentVertexPosition - initialVertexPosition) * (bounceSpeed * dt);

    internal void Settle(float stiffness, float dt) => currentVelocity *= 1f - stiffness * dt;

    /// <summary>
    /// Pushes the vertex away from a world point: velocity += normalise(d) × pressure / (1 + |d|²) × dt,
    /// d from the point (in the object's space) to the vertex. A point exactly on the vertex has no
    /// direction and pushes nothing.
    /// </summary>
    public void ApplyPressureToVertex(Transform transformObject, Vector3 positionObject, float pressure) =>
        ApplyPressureLocal(transformObject.InverseTransformPoint(positionObject), pressure, Time.DeltaTime);

    internal void ApplyPressureLocal(Vector3 localPoint, float pressure, float dt)
    {
        var d = currentVertexPosition - localPoint;
        float sqr = d.SqrMagnitude;
        if (!(sqr > 0f)) return;
        currentVelocity += d * (pressure / (1f + sqr) * dt / MathF.Sqrt(sqr));
    }
}
