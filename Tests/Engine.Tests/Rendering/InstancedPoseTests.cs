using Engine;

namespace Engine.Tests.Rendering;

public class InstancedPoseTests
{
    /// <summary>Only poses whose rotation part turns normals correctly may skip the normal matrix.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, true)]
    [InlineData(30f, 45f, 10f, 2.5f, 2.5f, 2.5f, true)]
    [InlineData(30f, 45f, 10f, -0.4f, 0.4f, 0.4f, true)]
    [InlineData(0f, 0f, 0f, 0.6f, 0.75f, 0.7f, false)]
    [InlineData(20f, 0f, 70f, 1f, 1f, 1.01f, false)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, false)]
    public void APoseIsRigidOnlyWithOneScaleOnEveryAxis(float x, float y, float z, float sx, float sy, float sz, bool rigid)
    {
        var pose = Matrix4x4.TRS(new Vector3(3f, -2f, 7f), Quaternion.Euler(x, y, z), new Vector3(sx, sy, sz));
        Assert.Equal(rigid, SceneDrawer.IsRigid(pose));
    }

    [Fact]
    public void AShearedPoseIsNotRigid()
    {
        // A scaled child under a rotated parent: its axes are no longer at right angles.
        var parent = Matrix4x4.TRS(Vector3.Zero, Quaternion.Euler(0f, 0f, 45f), new Vector3(1f, 2f, 1f));
        var child = Matrix4x4.TRS(Vector3.Zero, Quaternion.Euler(0f, 0f, 30f), Vector3.One);
        Assert.False(SceneDrawer.IsRigid(parent * child));
    }
}
