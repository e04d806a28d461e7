using Ashgrove.LevelBuilder;
using Ashgrove.SeededRandom;

namespace Ashgrove.Tests.Modules.LevelBuilder;

/// <summary>Bricks made in code: a root with a <see cref="LevelBrick"/> and an end marker child.</summary>
internal static class BrickFixture
{
    public static LevelBrick Brick(string name, int type, Vector3 end, float endYaw = 0f, Transform? parent = null)
    {
        var root = new SceneObject(name);
        if (parent != null) root.Transform.SetParent(parent, false);
        var marker = new SceneObject("End");
        marker.Transform.SetParent(root.Transform, false);
        marker.Transform.LocalPosition = end;
        marker.Transform.LocalRotation = Quaternion.Euler(0f, endYaw, 0f);
        var brick = root.AddComponent<LevelBrick>();
        brick.LevelBrickTypeIndex = type;
        brick.EndBrickTransform = marker.Transform;
        return brick;
    }

    public static SceneObject Part(string name, Transform parent, Vector3 localPosition)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(parent, false);
        part.Transform.LocalPosition = localPosition;
        return part;
    }

    /// <summary>A generator whose next raw value is <paramref name="raw"/> (below the Lehmer modulus).</summary>
    public static LehmerRandom GeneratorGiving(uint raw)
    {
        var random = new LehmerRandom(1);
        random.SetCurrent(Preimage(raw));
        return random;
    }

    /// <summary>The state whose step gives <paramref name="raw"/>: current × NP1 ≡ raw (mod 2^32); the multiplier is odd, so it has an inverse.</summary>
    public static uint Preimage(uint raw)
    {
        uint inverse = 1;
        for (int i = 0; i < 5; i++) inverse *= 2 - LehmerRandom.RNG_NP1 * inverse;
        return unchecked(raw * inverse);
    }

    /// <summary>A raw value that converts to exactly 1.0 (the top of the unit range).</summary>
    public const uint RAW_ONE = uint.MaxValue - 100;

    /// <summary>The generator's state after <paramref name="steps"/> draws from the seed.</summary>
    public static uint StateAfter(uint seed, int steps)
    {
        var random = new LehmerRandom(seed);
        for (int i = 0; i < steps; i++) _ = random.Value;
        return random.Current;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True((expected - actual).Magnitude < 1e-3f, $"expected {expected}, got {actual}");
}
