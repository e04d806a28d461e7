namespace korvane.RNX;

/// <summary>
/// Where dead enemies go. For now every enemy is destroyed after its delay; pooled enemies come
/// back here instead.
/// </summary>
public static class EnemyPool
{
    /// <summary>Takes an enemy off the field after a delay of game time.</summary>
    public static void Despawn(BaseEnemy enemy, float delay)
    {
        if (!enemy.IsAlive()) return;
        EngineObject.Destroy(enemy.SceneObject, delay);
    }
}
