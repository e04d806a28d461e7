/*
 * Keeps one 3D preview per skin category and redraws it when the skin changes. SkinPreviewManager
 * indexes the previews beneath it by category as it is created, and GetPreview serves them from
 * that index. BaseSkinPreview decides whether the equipped skin belongs to its category, and
 * DefaultSkinPreview does the drawing, either through Show or in answer to the manager's
 * OnSkinChanged event.
 */
using Ashgrove.Core.Singletons;
using Ashgrove.SerializableDictionaries.V2;
using Ashgrove.Templates.Core;

namespace Ashgrove.Shop;

/// <summary>The scene's previews, one per skin category (the first one found for a category wins).</summary>
public class SkinPreviewManager : SceneSingleton<SkinPreviewManager>
{
    private SerializableDictionary<SkinUnlockMethod, BaseSkinPreview> m_SkinUnlockMethodBaseSkinPreviews = new();

    protected override void OnCreated() => FillUnlockMethodSkinPreviews();

    /// <summary>
    /// Rebuilds the index from scratch. Previews whose object, or a parent up to this one, is
    /// switched off are left out, so a preview added or activated later needs another call to be
    /// found.
    /// </summary>
    public void FillUnlockMethodSkinPreviews()
    {
        m_SkinUnlockMethodBaseSkinPreviews = new SerializableDictionary<SkinUnlockMethod, BaseSkinPreview>();
        foreach (var preview in ShopHierarchy.ActiveInChildren<BaseSkinPreview>(this))
            if (!m_SkinUnlockMethodBaseSkinPreviews.ContainsKey(preview.SkinUnlockMethod))
                m_SkinUnlockMethodBaseSkinPreviews.Add(preview.SkinUnlockMethod, preview);
    }

    /// <summary>
    /// Null when no preview was indexed for the category.
    /// </summary>
    public BaseSkinPreview? GetPreview(SkinUnlockMethod method)
        => m_SkinUnlockMethodBaseSkinPreviews.ContainsKey(method) ? m_SkinUnlockMethodBaseSkinPreviews[method] : null;
}

/// <summary>The preview of one skin category: a copy of the skin's preview template, filmed by its camera.</summary>
public abstract class BaseSkinPreview : Behaviour
{
    [Authored] protected SkinUnlockMethod m_SkinUnlockMethod;
    [Authored] protected Camera? m_Camera;
    [Authored] protected Material? m_HiddenPreviewMaterial;
    [Authored] protected Transform? m_PlaceToSpawnSkinPreview;

    public SkinUnlockMethod SkinUnlockMethod { get => m_SkinUnlockMethod; set => m_SkinUnlockMethod = value; }
    public Camera? Camera { get => m_Camera; set => m_Camera = value; }
    public Material? HiddenPreviewMaterial { get => m_HiddenPreviewMaterial; set => m_HiddenPreviewMaterial = value; }
    public Transform? PlaceToSpawnSkinPreview { get => m_PlaceToSpawnSkinPreview; set => m_PlaceToSpawnSkinPreview = value; }

    /// <summary>Shows the equipped skin when it belongs to this category.</summary>
    public virtual void Show()
    {
        if (BaseData.Instance is not { } data) return;
        // The skin is non-null whenever NeedUpdateVisual returns true, which is what makes the
        // forced dereference valid.
        if (NeedUpdateVisual(data.CurrentSkinId, out var skin)) UpdateVisual(skin!);
    }

    /// <summary>The skin of that id, and whether it belongs to this preview's category.</summary>
    public virtual bool NeedUpdateVisual(int skinId, out BaseSkin? skin)
    {
        // The out value can be a skin even when the result is false: it was found but belongs to
        // another category.
        skin = SkinManager.Instance?.GetSkin(skinId);
        return skin != null && skin.UnlockMethod == m_SkinUnlockMethod;
    }

    public abstract void UpdateVisual(BaseSkin skin);

    public abstract void HideVisual();
}

/// <summary>The plain preview: a fresh copy of the skin's template, a silhouette while the skin is locked.</summary>
public class DefaultSkinPreview : BaseSkinPreview
{
    /// <summary>
    /// The manager subscribed to, kept so that OnDestroyed unsubscribes from that same instance.
    /// </summary>
    private SkinManager? m_Skins;

    protected override void OnFirstFrame()
    {
        m_Skins = SkinManager.Instance;
        if (m_Skins != null) m_Skins.OnSkinChanged += SkinManager_OnSkinChanged;
    }

    protected override void OnDestroyed()
    {
        // The manager may be destroyed before this preview, so it is checked before its event is
        // touched.
        if (m_Skins.IsAlive()) m_Skins!.OnSkinChanged -= SkinManager_OnSkinChanged;
    }

    public override void Show() => base.Show();

    private void SkinManager_OnSkinChanged(int skinId)
    {
        if (SkinManager.Instance?.GetSkin(skinId) is { } skin) UpdateVisual(skin);
    }

    public override void UpdateVisual(BaseSkin skin)
    {
        var place = m_PlaceToSpawnSkinPreview;
        if (place == null) return;
        // The previous copy goes first; otherwise copies would pile up in the same spot.
        place.ClearChildren(true);
        if (skin.PreviewObject != null)
        {
            var copy = Instantiate(skin.PreviewObject, place.Position, place.Rotation, place);
            // The template may be kept inactive, and a copy would then start inactive too.
            copy.SetActive(true);
        }
        // Must follow the copying, because HideVisual works on the renderers now under the place.
        if (!skin.IsUnlocked) HideVisual();
    }

    public override void HideVisual()
    {
        if (m_PlaceToSpawnSkinPreview == null || m_HiddenPreviewMaterial == null) return;
        // Inactive children are included, so a part switched on later is already a silhouette.
        foreach (var renderer in m_PlaceToSpawnSkinPreview.GetComponentsInChildren<Renderer>(true))
        {
            // One entry per existing material slot: a renderer with three materials gets the
            // hidden one three times, so no slot keeps its real look. Replacing the array leaves
            // the material assets themselves unedited.
            var materials = new Material?[renderer.SharedMaterials.Length];
            Array.Fill(materials, m_HiddenPreviewMaterial);
            renderer.SharedMaterials = materials;
        }
    }
}
