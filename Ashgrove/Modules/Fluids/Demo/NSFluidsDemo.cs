namespace Ashgrove.NavierStokesFluids.Demo;

/// <summary>
/// Keeps the fluid demo alive: the dye colour drifts through the hues, and while nobody presses the
/// mouse a slow stirrer circles the middle so the dye keeps swirling.
/// </summary>
public class NSFluidsDemo : Behaviour
{
    [Authored] private NSFluids? m_Fluids;
    [Authored] private float m_HueSpeed = 0.08f;
    [Authored] private float m_StirRadius = 0.22f;

    public NSFluids? Fluids { get => m_Fluids; set => m_Fluids = value; }

    protected override void OnFrame()
    {
        if (!m_Fluids.IsAlive()) return;
        float t = Time.GameTime;
        m_Fluids!.DyeColor = Color.HSVToRGB(t * m_HueSpeed % 1f, 0.85f, 1f);
        if (Input.GetMouseButton(0)) return;
        // Stir in bursts so the swirls have time to curl up between them.
        if (t % 3f > 1.6f) return;
        float a = t * 1.3f;
        m_Fluids.InjectDyeAt(new Vector2(MathF.Cos(a), MathF.Sin(a * 0.7f)) * m_StirRadius);
    }
}
