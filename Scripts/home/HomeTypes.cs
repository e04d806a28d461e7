namespace korvane.RNX;

/// <summary>The home scene's states: the five tabs, then the screens opened over them.</summary>
public enum HomeState
{
    HOME = 0,
    UPGRADES = 1,
    SHOP = 2,
    SKILL_TREE = 3,
    EVENTS = 4,
    CARD_INFO = 5,
    UNLOCK_REWARD = 6,
    SETTINGS = 7,
    OPEN_BOOSTERS = 8,
}

/// <summary>What a home tutorial step waits for.</summary>
public enum StepEvent
{
    OPEN_SKILL_TREE = 0,
    UPGRADE_LEFT_SKILL_TREE = 1,
    OPEN_UPGRADE = 2,
    OPEN_CARDMENU = 3,
    UPGRADE_CARDUPGRADE = 4,
    OPEN_WORLD_MENU = 5,
    PLAY = 6,
    CLOSE_UPGRADE = 7,
}

/// <summary>The three phases of the pack-opening screen.</summary>
public enum OpenBoosterStep
{
    OPEN_BOOSTERS = 0,
    DISPLAY_CARD_INFO = 1,
    RECAP_CARDS = 2,
}

/// <summary>The look of one segment of the world progress row.</summary>
public enum ProgressionBarState
{
    LOCKED = 0,
    CURRENT = 1,
    UNLOCKED = 2,
}

/// <summary>A skill-tree node's state.</summary>
public enum NodeState
{
    LOCKED = 0,
    UNLOCKED = 1,
}

/// <summary>A skin slot's state on the skill-tree screen.</summary>
public enum SelectionSkinState
{
    SELECTED = 0,
    UNLOCKED = 1,
    LOCKED = 2,
}
