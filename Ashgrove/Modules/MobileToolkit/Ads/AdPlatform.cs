using System.Collections;

namespace Ashgrove.MobileToolkit.Ads;

/// <summary>
/// An ad platform: starts its ad service and creates the three units for the manager. The ad
/// settings asset names the platform class; the manager creates it with its parameterless
/// constructor during pre-initialisation.
/// </summary>
public abstract class AdPlatform
{
    protected AdPlatform() { }

    /// <summary>Passes the player's ads consent to the ad service.</summary>
    public abstract void SetConsent(bool consent);

    /// <summary>Synchronous initialisation.</summary>
    public abstract void _Initialize();

    /// <summary>Asynchronous initialisation as a routine (null for none).</summary>
    public abstract IEnumerator? _InitializeRoutine();

    public abstract bool _HasPreinitialization { get; }

    public abstract bool _AsynchronousInitialization { get; }

    /// <summary>Called after the units exist.</summary>
    public abstract void PostInitialization();

    public abstract BaseBannerAd CreateBanner(AdManager manager);

    public abstract BaseInterstitialAd CreateInterstitial(AdManager manager);

    public abstract BaseRewardedAd CreateRewardedVideo(AdManager manager);

    /// <summary>
    /// False when the platform's service could not be started (it never answered): the manager
    /// then creates no units and every request is refused for the rest of the run.
    /// </summary>
    public virtual bool IsAvailable => true;

    /// <summary>
    /// Injects the settings; a platform that needs a pre-initialisation overrides this routine
    /// (the base only warns, since waiting for nothing would hang the start-up).
    /// </summary>
    public virtual IEnumerator Preinitialize()
    {
        AdSettings.LoadSettingsIntoObject(this);
        if (_HasPreinitialization)
        {
            Debug.LogWarning("[AdPlatform] Your platform requires a preinitialization but the Preinitialize method hasn't been defined. This will lead to a hanging application.");
            yield return null;
        }
    }

    public bool HasPreinitialization => _HasPreinitialization;

    /// <summary>Runs the asynchronous initialisation to its end, or the synchronous one at once.</summary>
    public IEnumerator Initialize()
    {
        if (_AsynchronousInitialization)
        {
            var routine = _InitializeRoutine();
            if (routine != null) yield return routine;
        }
        else
        {
            _Initialize();
        }
    }
}

/// <summary>
/// The ad platforms a settings asset may name. The class name in data is looked up here only, so
/// authored text can never make the program create an arbitrary type.
/// </summary>
public static class AdPlatforms
{
    private static readonly List<Type> s_Known = new();

    static AdPlatforms()
    {
        Register<EditorFakeAds.EditorFakeAdsPlatform>();
        Register<Mediation.MediationAdPlatform>();
    }

    /// <summary>The known platform types, in registration order.</summary>
    public static IReadOnlyList<Type> Known => s_Known;

    /// <summary>Adds a platform type to the known ones (a game's own platform, or a test's).</summary>
    public static void Register<T>() where T : AdPlatform, new()
    {
        lock (s_Known)
            if (!s_Known.Contains(typeof(T))) s_Known.Add(typeof(T));
    }

    /// <summary>
    /// The known platform whose full name, "full name, assembly" or assembly-qualified name is
    /// <paramref name="className"/>; null for an empty name or one that names no known platform.
    /// </summary>
    public static Type? Resolve(string? className)
    {
        if (string.IsNullOrWhiteSpace(className)) return null;
        string name = className.Trim();
        lock (s_Known)
            foreach (var type in s_Known)
                if (name == type.FullName || name == type.AssemblyQualifiedName || name == type.FullName + ", " + type.Assembly.GetName().Name)
                    return type;
        return null;
    }

    internal static AdPlatform Create(Type type) => (AdPlatform)Activator.CreateInstance(type)!;
}
