using Ashgrove.Core.Commons;
using Ashgrove.JSONAssets;

namespace Ashgrove.MobileToolkit;

/// <summary>
/// Reads and writes the toolkit's feature manifest: which ad platforms and which analytics,
/// attribution and platform features a project uses. The running app does not use it; the
/// operations serve the project's tools.
/// </summary>
public static class ToolkitConfig
{
    /// <summary>Where the manifest lives in the project.</summary>
    public static readonly ShortPath CONFIG_PATH = "AshgroveConfig/Resources/Ashgrove_LocalConfig.json";

    private static Manifest? m_LoadedManifest;

    static ToolkitConfig() => EngineRuntime.Resetting += () => m_LoadedManifest = null;

    /// <summary>The resource name of the manifest: the file name after "Resources/", without extension.</summary>
    public static string ResourceName => CONFIG_PATH.ResourcePath;

    /// <summary>The manifest from the resources, loaded on first use or when asked; null when there is none.</summary>
    public static Manifest? Get(bool forceReload = false)
    {
        if (m_LoadedManifest != null && !forceReload) return m_LoadedManifest;
        m_LoadedManifest = JSONUtils.ParseAsset<Manifest>(ResourceName, true);
        return m_LoadedManifest;
    }

    /// <summary>The manifest file under the application's data folder.</summary>
    public static FullPath AbsolutePath => CONFIG_PATH.ToFullPath();

    /// <summary>Reads the manifest file; a missing file fails with the file error.</summary>
    public static Manifest Reload() => m_LoadedManifest = JSONUtils.ParseText<Manifest>(File.ReadAllText(AbsolutePath));

    /// <summary>Writes the manifest in memory, pretty-printed, creating the folder when missing.</summary>
    public static void Save()
    {
        if (m_LoadedManifest == null) throw new InvalidOperationException("[ToolkitConfig] No manifest is loaded: Get or Reload one first.");
        JSONUtils.Serialize(m_LoadedManifest, AbsolutePath, true);
    }

    /// <summary>The manifest: one ad group and four feature groups.</summary>
    [Serializable]
    public class Manifest
    {
        public AdsFeatureGroup Ads = new();
        public FeatureGroup SpecialAds = new();
        public FeatureGroup Analytics = new();
        public FeatureGroup Attribution = new();
        public FeatureGroup PlatformFeatures = new();

        [NonSerialized] private HashSet<string> m_EnabledFeatures = new();

        public HashSet<string> GetEnabledFeatures()
        {
            var set = new HashSet<string>(StringComparer.Ordinal);
            set.UnionWith(Ads.UpdateEnabledFeatures());
            set.UnionWith(SpecialAds.UpdateEnabledFeatures());
            set.UnionWith(Analytics.UpdateEnabledFeatures());
            set.UnionWith(Attribution.UpdateEnabledFeatures());
            set.UnionWith(PlatformFeatures.UpdateEnabledFeatures());
            m_EnabledFeatures = set;
            return set;
        }

        public bool IsFeatureEnabled(string featureID) => GetEnabledFeatures().Contains(featureID);
    }

    [Serializable]
    public abstract class BaseFeatureGroup
    {
        [NonSerialized] protected bool m_Dirty = true;

        public abstract IReadOnlyList<string> GetEnabledFeatures();

        public abstract IReadOnlyList<string> UpdateEnabledFeatures();

        public bool IsEnabled => GetEnabledFeatures().Count > 0;
    }

    [Serializable]
    public class FeatureGroup : BaseFeatureGroup
    {
        public List<string> EnabledFeatures = new();

        public override IReadOnlyList<string> GetEnabledFeatures() => EnabledFeatures;

        public override IReadOnlyList<string> UpdateEnabledFeatures()
        {
            m_Dirty = false;
            return EnabledFeatures;
        }

        public void AddFeature(string feature) => EnabledFeatures.Add(feature);

        public void RemoveFeature(string feature) => EnabledFeatures.Remove(feature);
    }

    /// <summary>The ad group: a main platform and mediation platforms; its derived list is rebuilt on every update.</summary>
    [Serializable]
    public class AdsFeatureGroup : BaseFeatureGroup
    {
        public string MainPlatform = string.Empty;
        public List<string> MediationPlatforms = new();

        [NonSerialized] private List<string> m_EnabledFeatures = new();

        public string GetMainPlatform() => MainPlatform;

        public IReadOnlyList<string> GetMediationPlatforms() => MediationPlatforms;

        public void SetMainPlatform(string platform)
        {
            MainPlatform = platform ?? string.Empty;
            Changed();
        }

        public void AddMediationPlatform(string platform)
        {
            MediationPlatforms.Add(platform);
            Changed();
        }

        public void RemoveMediationPlatform(string platform)
        {
            MediationPlatforms.Remove(platform);
            Changed();
        }

        public void ClearAllMediation()
        {
            MediationPlatforms = new List<string>();
            m_Dirty = true;
        }

        private void Changed()
        {
            m_Dirty = true;
            UpdateEnabledFeatures();
        }

        public override IReadOnlyList<string> GetEnabledFeatures() => m_Dirty ? UpdateEnabledFeatures() : m_EnabledFeatures;

        // The dirty mark is never cleared here, so every update rebuilds.
        public override IReadOnlyList<string> UpdateEnabledFeatures()
        {
            if (!m_Dirty) return m_EnabledFeatures;
            var list = new List<string>();
            if (!string.IsNullOrEmpty(MainPlatform)) list.Add(MainPlatform);
            list.AddRange(MediationPlatforms);
            m_EnabledFeatures = list;
            return m_EnabledFeatures;
        }
    }
}
