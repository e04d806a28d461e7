namespace korvane.RNX;

/// <summary>The enemies' view of the run's combat stats: the critical roll.</summary>
internal static class CombatStats
{
    /// <summary>The critical multiplier of one hit; 1 while the run has no combat stats.</summary>
    public static float Critic() => StatsManager.Instance?.Critic() ?? 1f;
}
