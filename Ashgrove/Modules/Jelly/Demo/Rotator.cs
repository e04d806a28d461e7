namespace Ashgrove.JellyPhysics.Demo;

/// <summary>Spins its object about the world up axis at 50 degrees per second.</summary>
public class Rotator : Behaviour
{
    public const float DEGREES_PER_SECOND = 50f;

    protected override void OnFrame() => Transform.Rotate(Vector3.Up, DEGREES_PER_SECOND * Time.DeltaTime, Space.World);
}
