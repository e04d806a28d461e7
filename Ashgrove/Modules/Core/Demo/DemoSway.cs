using Engine;

namespace Ashgrove.Demo;

/// <summary>
/// Hands its setter a value that swings smoothly between -1 and 1 and back over a period, on game
/// time: a demo's scroll view, gauge or walker kept in motion for as long as it runs.
/// </summary>
public sealed class DemoSway : Behaviour
{
    public Action<float>? Apply;
    public float Period = 6f;

    /// <summary>Seconds the value holds at 0 before it starts to swing.</summary>
    public float After;

    /// <summary>A sway on an object of its own.</summary>
    public static DemoSway Create(string name, float period, Action<float> apply)
    {
        if (!(period > 0f)) throw new ArgumentOutOfRangeException(nameof(period), period, "A sway takes a positive number of seconds.");
        var sway = new SceneObject(name).AddComponent<DemoSway>();
        sway.Period = period;
        sway.Apply = apply;
        return sway;
    }

    protected override void OnFrame() => Apply?.Invoke(MathF.Sin(MathF.Max(0f, Time.GameTime - After) * 2f * MathF.PI / Period));
}
