using Ashgrove.Core.Singletons;

namespace Ashgrove.Templates.Core;

/// <summary>How a skin is unlocked; the value is also the identity range of those skins.</summary>
public enum SkinUnlockMethod
{
    ByDefault = 0,
    Shop = 100,
    ChestRoom = 200,
    MysteryBox = 300,
}

/// <summary>A skin: its index within its unlock method, its previews, and what equipping it does.</summary>
public abstract class BaseSkin : DataAsset
{
    [Authored] protected int m_ID = -1;
    [Authored] protected SkinUnlockMethod m_UnlockMethod;
    [Authored] protected Sprite? m_PreviewSprite;
    [Authored] protected SceneObject? m_PreviewObject;

    public SkinUnlockMethod UnlockMethod => m_UnlockMethod;

    public Sprite? PreviewSprite => m_PreviewSprite;

    public SceneObject? PreviewObject => m_PreviewObject;

    /// <summary>Whether the live record holds this skin.</summary>
    public bool IsUnlocked => BaseData.Instance?.HasUnlockedSkin(this) ?? false;

    /// <summary>Sets the authored values (skins made in code, tests).</summary>
    public void Configure(int id, SkinUnlockMethod method, Sprite? previewSprite = null, SceneObject? previewObject = null)
    {
        m_ID = id;
        m_UnlockMethod = method;
        m_PreviewSprite = previewSprite;
        m_PreviewObject = previewObject;
    }

    public abstract void Equip();

    /// <summary>Unlocks the skin in the live record.</summary>
    public virtual void Unlock()
        => (BaseData.Instance ?? throw new InvalidOperationException("[Skin] No record is loaded.")).UnlockSkin(this);

    public virtual int GetDisplayedIndex() => m_ID;

    /// <summary>The index plus the unlock method's value: shop skin 3 is 103.</summary>
    public virtual int GetID() => m_ID + (int)m_UnlockMethod;
}

/// <summary>A skin whose equipping does nothing by itself (the shop records the choice).</summary>
public class Skin : BaseSkin
{
    public override void Equip() { }
}

/// <summary>A reward of the chest room.</summary>
public abstract class BaseChestRoomReward : DataAsset
{
    [Authored] protected Sprite? m_RewardSprite;

    public Sprite? RewardSprite { get => m_RewardSprite; set => m_RewardSprite = value; }

    public abstract void Claim();
}

/// <summary>A chest-room reward that unlocks a skin.</summary>
public class SkinChestRoomReward : BaseChestRoomReward
{
    [Authored] private BaseSkin? m_Skin;

    public BaseSkin? Skin { get => m_Skin; set => m_Skin = value; }

    public override void Claim() => m_Skin?.Unlock();
}

/// <summary>The scene's list of skins and the notifications of skin changes and unlocks.</summary>
public class SkinManager : SceneSingleton<SkinManager>
{
    [Authored] private List<BaseSkin> m_SkinList = new();

    /// <summary>A skin was equipped (raised by the skin shop), with its identity.</summary>
    public event Action<int>? OnSkinChanged;

    /// <summary>A skin was unlocked, with its identity.</summary>
    public event Action<int>? OnSkinUnlocked;

    public List<BaseSkin> SkinList { get => m_SkinList; set => m_SkinList = value ?? new List<BaseSkin>(); }

    internal void RaiseSkinUnlocked(int id) => OnSkinUnlocked?.Invoke(id);

    /// <summary>Raises <see cref="OnSkinChanged"/>; the skin shop calls it when a skin is equipped.</summary>
    public void RaiseSkinChanged(int id) => OnSkinChanged?.Invoke(id);

    public BaseSkin? GetSkin(int id)
    {
        foreach (var skin in m_SkinList)
            if (skin != null && skin.GetID() == id) return skin;
        return null;
    }

    public List<BaseSkin> GetSkins(SkinUnlockMethod method)
    {
        var result = new List<BaseSkin>();
        foreach (var skin in m_SkinList)
            if (skin != null && skin.UnlockMethod == method) result.Add(skin);
        return result;
    }

    public List<BaseSkin> GetLockedSkins()
    {
        var result = new List<BaseSkin>();
        foreach (var skin in m_SkinList)
            if (skin != null && !skin.IsUnlocked) result.Add(skin);
        return result;
    }

    public List<BaseSkin> GetLockedSkins(SkinUnlockMethod method)
    {
        var result = new List<BaseSkin>();
        foreach (var skin in m_SkinList)
            if (skin != null && skin.UnlockMethod == method && !skin.IsUnlocked) result.Add(skin);
        return result;
    }

    /// <summary>One locked skin of the method, picked uniformly with the global random source, or null.</summary>
    public virtual BaseSkin? GetRandomLockedSkin(SkinUnlockMethod method)
    {
        var locked = GetLockedSkins(method);
        return locked.Count == 0 ? null : locked[RandomSource.Range(0, locked.Count)];
    }
}
