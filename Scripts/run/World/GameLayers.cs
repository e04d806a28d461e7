namespace korvane.RNX;

/// <summary>
/// The stage scene's physics layers, looked up by name everywhere else, and the fixed masks of the
/// floor, the entities and the decal surfaces.
/// </summary>
public static class GameLayers
{
    public const string GROUND = "Ground";
    public const string ADDITIVE_FORCE = "AdditiveForce";
    public const string ENEMY = "Enemy";
    public const string ENEMY_IN_ROAD = "EnemyInRoad";
    public const string FLYING = "Flying";
    public const string FLYING_IN_ROAD = "FlyingInRoad";
    public const string ENTITY = "Entity";
    public const string DECAL = "Decal";

    public const int ADDITIVE_FORCE_LAYER = 9;
    public const int ADDITIVE_FORCE_MASK = 1 << ADDITIVE_FORCE_LAYER;
    public const int GROUND_LAYER = 11;
    public const int FLOOR_MASK = 2048;
    public const int DECAL_MASK = 8192;
    public const int ENTITY_MASK = 16384;

    public const string PLAYER_TAG = "Player";
    public const string ENEMY_TAG = "Enemy";
    public const string BOX_TAG = "Box";

    /// <summary>Names the layers; idempotent, run by every scene that holds a stage.</summary>
    public static void Define()
    {
        Layers.Define(ADDITIVE_FORCE_LAYER, ADDITIVE_FORCE);
        Layers.Define(10, ENEMY);
        Layers.Define(GROUND_LAYER, GROUND);
        Layers.Define(12, ENEMY_IN_ROAD);
        Layers.Define(13, DECAL);
        Layers.Define(14, ENTITY);
        Layers.Define(15, FLYING);
        Layers.Define(16, FLYING_IN_ROAD);
        // Enemies run straight at their target and have no way round an obstacle: a crate, chest or
        // TNT barrel on that line would hold one for good, and a stage is cleared only when every
        // enemy is dead. They pass through those props (the hero still bumps into them).
        foreach (int enemy in new[] { 10, 12, 15, 16 }) Physics.IgnoreLayerCollision(14, enemy, true);
    }
}
