using Ashgrove.Core.Singletons;
using Ashgrove.Templates.Core;
using UpgradeId = korvane.RNX.Upgrade;

namespace korvane.RNX;

/// <summary>
/// The balance tally of the eight weapon kinds: projectiles that touched at least one enemy (uses),
/// the damage of the last projectile created, and the enemies touched. A run's play from the menu
/// starts it afresh; a won or ended stage counts every unused kind once.
/// </summary>
public class BalanceManager : SceneSingleton<BalanceManager>
{
    public const int KINDS = 8;

    private readonly float[] m_Uses = new float[KINDS];
    private readonly float[] m_Damages = new float[KINDS];
    private readonly int[] m_Counts = new int[KINDS];
    private BaseGameManager? m_Game;

    public float Rocket => m_Uses[(int)UpgradeId.ROCKET];
    public float Boomerang => m_Uses[(int)UpgradeId.BOOMERANG];
    public float Bullet => m_Uses[(int)UpgradeId.BULLET];
    public float Grenade => m_Uses[(int)UpgradeId.REPULSIVE_GRENADE];
    public float Lure => m_Uses[(int)UpgradeId.LURE];
    public float Shuriken => m_Uses[(int)UpgradeId.SHURIKEN];
    public float ChainLightning => m_Uses[(int)UpgradeId.CHAIN_LIGHTNING];
    public float Shockwave => m_Uses[(int)UpgradeId.SHOCKWAVE];

    public float RocketDamage => m_Damages[(int)UpgradeId.ROCKET];
    public float BoomerangDamage => m_Damages[(int)UpgradeId.BOOMERANG];
    public float BulletDamage => m_Damages[(int)UpgradeId.BULLET];
    public float GrenadeDamage => m_Damages[(int)UpgradeId.REPULSIVE_GRENADE];
    public float LureDamage => m_Damages[(int)UpgradeId.LURE];
    public float ShurikenDamage => m_Damages[(int)UpgradeId.SHURIKEN];
    public float ChainLightningDamage => m_Damages[(int)UpgradeId.CHAIN_LIGHTNING];
    public float ShockwaveDamage => m_Damages[(int)UpgradeId.SHOCKWAVE];

    public int RocketCount => m_Counts[(int)UpgradeId.ROCKET];
    public int BoomerangCount => m_Counts[(int)UpgradeId.BOOMERANG];
    public int BulletCount => m_Counts[(int)UpgradeId.BULLET];
    public int GrenadeCount => m_Counts[(int)UpgradeId.REPULSIVE_GRENADE];
    public int LureCount => m_Counts[(int)UpgradeId.LURE];
    public int ShurikenCount => m_Counts[(int)UpgradeId.SHURIKEN];
    public int ChainLightningCount => m_Counts[(int)UpgradeId.CHAIN_LIGHTNING];
    public int ShockwaveCount => m_Counts[(int)UpgradeId.SHOCKWAVE];

    protected override void OnFirstFrame()
    {
        m_Game = BaseGameManager.Instance;
        if (m_Game != null) m_Game.OnStateChanged += OnStateChanged;
    }

    protected override void OnDestroyed()
    {
        if (m_Game.IsAlive()) m_Game!.OnStateChanged -= OnStateChanged;
    }

    private static bool IsWeapon(UpgradeId kind) => (int)kind >= 0 && (int)kind < KINDS;

    /// <summary>A projectile of a kind was initialised with this damage.</summary>
    public void RecordDamage(UpgradeId kind, float damage)
    {
        if (IsWeapon(kind)) m_Damages[(int)kind] = damage;
    }

    /// <summary>A projectile damaged an enemy: one more enemy touched, and one more use on its first.</summary>
    public void RecordHit(UpgradeId kind, BaseWeapon projectile)
    {
        if (!IsWeapon(kind)) return;
        m_Counts[(int)kind] += 1;
        if (projectile.BalanceEventSent) return;
        projectile.BalanceEventSent = true;
        m_Uses[(int)kind] += 1f;
    }

    /// <summary>Zeroes the use and enemy figures; the damage figures stay.</summary>
    public void Reset()
    {
        Array.Clear(m_Uses);
        Array.Clear(m_Counts);
    }

    private void OnStateChanged(State state)
    {
        if (!this.IsAlive()) return;
        if (state == State.INGAME && m_Game?.PreviousState == State.MENU) Reset();
        else if (state == State.WIN || state == State.END_LEVEL)
            for (int i = 0; i < KINDS; i++)
                if (m_Uses[i] == 0f) m_Uses[i] = 1f;
    }
}
