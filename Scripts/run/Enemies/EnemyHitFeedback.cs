namespace korvane.RNX;

/// <summary>
/// The enemies' hit flash: the body turns yellow (colour and emission, through a property block so
/// the shared material stays untouched) for a fixed real time, then takes its own colours back.
/// The yellow and each captured pair of colours are frozen blocks shared by every enemy: a flash
/// and its end hand each renderer a block instead of copying one into it (a crowd killed at once
/// flashes two hundred bodies).
/// </summary>
public class EnemyHitFeedback : BaseHitFeedback
{
    public static readonly Color HIT_COLOR = new(1f, 235f / 255f, 4f / 255f, 1f);

    private static readonly MaterialPropertyBlock s_HitBlock = Filled(new MaterialPropertyBlock(), HIT_COLOR, HIT_COLOR).Freeze();
    private static readonly Dictionary<(Color Main, Color Emission), MaterialPropertyBlock> s_ColourBlocks = new();

    protected Color[] m_MainColor = Array.Empty<Color>();
    protected Color[] m_EmissionColor = Array.Empty<Color>();
    // Per renderer, the frozen block of its captured colours.
    private MaterialPropertyBlock[] m_OwnBlocks = Array.Empty<MaterialPropertyBlock>();
    private MaterialPropertyBlock? m_Block;
    private bool m_Flashing;
    // Every renderer holds the hit colours now (set by the flash, undone by any other colour change).
    private bool m_ShowingHit;
    private float m_RestoreAt;

    public bool Flashing => m_Flashing;

    protected override void OnCreated()
    {
        Capture();
        // Called each frame only while a flash waits to end.
        ReceivesFrames = false;
    }

    /// <summary>Takes the renderers' present colours as the ones to restore.</summary>
    public void Capture()
    {
        int n = m_Renderer.Length;
        m_MainColor = new Color[n];
        m_EmissionColor = new Color[n];
        m_OwnBlocks = new MaterialPropertyBlock[n];
        for (int i = 0; i < n; i++)
        {
            var material = m_Renderer[i].IsAlive() ? m_Renderer[i].SharedMaterial : null;
            m_MainColor[i] = material?.GetColor(Material.COLOR_ID) ?? Color.White;
            m_EmissionColor[i] = material?.GetColor(Material.EMISSION_COLOR_ID) ?? Color.Black;
            m_OwnBlocks[i] = ColourBlock(m_MainColor[i], m_EmissionColor[i]);
        }
        m_Block ??= new MaterialPropertyBlock();
        // Each renderer makes its block now, at the spawn, and keeps it cleared: no hit allocates.
        for (int i = 0; i < n; i++)
        {
            ChangeColor(i, m_MainColor[i], m_EmissionColor[i]);
            if (m_Renderer[i].IsAlive()) m_Renderer[i].SetPropertyBlock(null);
        }
    }

    public override void TriggerFeedback(float damageValue)
    {
        if (m_Renderer.Length == 0) return;
        if (m_MainColor.Length != m_Renderer.Length) Capture();
        // A hit during the flash only restarts its time: the renderers already show the hit colours.
        if (!m_ShowingHit)
        {
            for (int i = 0; i < m_Renderer.Length; i++)
                if (m_Renderer[i].IsAlive()) m_Renderer[i].SetPropertyBlock(s_HitBlock);
            m_ShowingHit = true;
        }
        m_Flashing = true;
        ReceivesFrames = true;
        m_RestoreAt = Time.RealtimeSinceStartup + m_Duration;
    }

    // Timed on the real clock (a flash also ends while the game is paused), without a routine per hit.
    protected override void OnFrame()
    {
        if (m_Flashing && Time.RealtimeSinceStartup >= m_RestoreAt) Restore();
    }

    /// <summary>Sets one renderer's colour and emission through its property block.</summary>
    public void ChangeColor(int index, Color mainColor, Color emissiveColor)
    {
        var r = m_Renderer[index];
        if (!r.IsAlive()) return;
        m_ShowingHit = false;
        r.SetPropertyBlock(Filled(m_Block!, mainColor, emissiveColor));
    }

    private static MaterialPropertyBlock Filled(MaterialPropertyBlock block, Color mainColor, Color emissiveColor)
    {
        block.Clear();
        block.SetColor(Material.COLOR_ID, mainColor);
        block.SetColor(Material.EMISSION_COLOR_ID, emissiveColor);
        return block;
    }

    // Made once for each pair of colours a body has (a kind's few materials), shared by every enemy.
    private static MaterialPropertyBlock ColourBlock(Color mainColor, Color emissiveColor)
    {
        if (!s_ColourBlocks.TryGetValue((mainColor, emissiveColor), out var block))
        {
            block = Filled(new MaterialPropertyBlock(), mainColor, emissiveColor).Freeze();
            s_ColourBlocks[(mainColor, emissiveColor)] = block;
        }
        return block;
    }

    /// <summary>Every renderer takes its captured colours back.</summary>
    public void Restore()
    {
        if (m_OwnBlocks.Length != m_Renderer.Length) Capture();
        for (int i = 0; i < m_Renderer.Length; i++)
            if (m_Renderer[i].IsAlive()) m_Renderer[i].SetPropertyBlock(m_OwnBlocks[i]);
        m_ShowingHit = false;
        m_Flashing = false;
        ReceivesFrames = false;
    }
}
