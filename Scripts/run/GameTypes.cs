using Ashgrove.Audio;

namespace korvane.RNX;

/// <summary>The game's sound events; each value's name keys its sound in the audio events asset.</summary>
[AudioEnum]
public enum AudioEvents
{
    None, Win, Lose, CurrencySpawn, CurrencyReached, CollectibleStacking, Obstacle, CollectibleCurrency, BGM, Experience,
    BulletShot, SkillBonusTook, NewSkill, TurningCard, LevelUp, SpawnRocket, ExplosionRocket, Shuriken, XpCollect, ShockWaveSpawn,
    MineDetection, IceExplosion, HomeBGM, SpotLight_On, OpenPortal, Home_UpgradeCard, Home_UpgradeHero, OpenBottomMenu, S_CloseUI, S_OpenSettings,
    SliderSettings, OpenCardInfo, PlayButton, ChainLightning, IncreaseSliderValue, DisplayNewBoosterCard, OpenBooster_1, OpenBooster_2, SpeedUp, LureAppear,
    BGM_2, LureExplosion, RepulsiveExplosion, CrateBreak, LandMineExplosion, BoosterPickedUp, GrenadeSpawn, Boomerang, DisplayNextReward, S_ButtonPressed,
    S_Validation_Button, Celebration_Small, Celebration_NewHero,
}

/// <summary>The game's two scenes by build index; the loading scene (3) has no value.</summary>
public enum SceneType
{
    None = 0,
    HomeScene = 1,
    StageScene = 2,
}

/// <summary>The kinds of enemy, key of a stage's enemy templates.</summary>
public enum EnemyType
{
    Default = 0,
    Quick = 1,
    Big = 2,
    Flying = 3,
    PopCorn = 4,
}

/// <summary>What finishing a chapter grants.</summary>
public enum ChapterReward
{
    HERO = 0,
    CARDS = 1,
    PLANET = 2,
}

/// <summary>The kinds of skill-tree node.</summary>
public enum TreeStatType
{
    NONE = 0,
    DAMAGE = 1,
    MOVEMENTSPEED = 2,
    MAXHEALTH = 3,
    CRITICAL_CHANCE = 4,
    CRITICAL_DAMAGE = 5,
    MAIN_WEAPON_DAMAGE = 6,
    HP_REGEN = 7,
    PIERCING_BULLET = 8,
    ATTACK_SPEED = 9,
    INCREASE_RANGE = 10,
    STUNNING_CHAIN_LIGHTNING = 11,
}

/// <summary>The run upgrade a card drives: one identity per card.</summary>
public enum Upgrade
{
    BOOMERANG = 0,
    BULLET = 1,
    ROCKET = 2,
    REPULSIVE_GRENADE = 3,
    SHOCKWAVE = 4,
    SHURIKEN = 5,
    CHAIN_LIGHTNING = 6,
    LURE = 7,
    DAMAGE = 8,
    CRITIC = 9,
    LIFE = 10,
    MOVE_SPEED = 11,
}

/// <summary>The family of a card: a stat card, a gadget or one of the hero weapons.</summary>
public enum UpgradeType
{
    UPGRADE = 0,
    GADGET = 1,
    HERO = 2,
    NONE = 3,
}

/// <summary>The two currencies of the save record.</summary>
public enum CurrencyType
{
    Soft = 0,
    Hard = 1,
}
