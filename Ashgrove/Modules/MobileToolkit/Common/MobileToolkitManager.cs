using System.Collections;
using Ashgrove.Core.Singletons;
using Ashgrove.MobileToolkit.Analytics;
using Ashgrove.MobileToolkit.BuildSystem;
using Ashgrove.MobileToolkit.Common;
using Ashgrove.MobileToolkit.Native;
using ConsentScreens;

namespace Ashgrove.MobileToolkit
{
    /// <summary>Which variant of the consent panels the project shows.</summary>
    public enum ProjectType
    {
        Production = 0,
        VZero = 1,
    }

    /// <summary>Something whose loading the boot scene's progress waits for.</summary>
    public interface ILoadable
    {
        /// <summary>From 0 to 1.</summary>
        float GetLoadingProgress();
    }

    /// <summary>
    /// The boot scene's start-up. Two cooperative routines: pre-initialisation (native platform,
    /// connectivity checker, ad pre-initialisation, the consent flow) and initialisation (every
    /// registered start-up service, then ads, remote settings and analytics, then the first scene
    /// loaded in the background while <see cref="LoadingProgress"/> climbs to 1).
    /// </summary>
    /// <remarks>
    /// Life cycle: on creation a second manager destroys its own object; the first becomes the
    /// instance, is kept across scene loads and, with <see cref="m_AutoInitialize"/>, calls
    /// <see cref="Initialize"/>. With a scene to load of 1 or more the services start only after
    /// pre-initialisation, so after the player's consent answer; 0 starts them at once, in parallel
    /// with the consent screens, and loads nothing; a negative value never starts them.
    /// </remarks>
    public partial class MobileToolkitManager : SceneSingleton<MobileToolkitManager>
    {
        private const string TAG = "[MobileToolkitManager] ";
        private const float ACTIVATION_DELAY = 0.5f;
        private const float ACTIVATION_RETRY = 0.1f;
        private const float HELD_LOAD_PROGRESS = 0.9f;

        [Authored] public bool m_AutoInitialize = true;
        [Authored] public bool m_EnableInternetChecks = true;
        [Authored] public int m_SceneToLoad;
        [Authored] public List<Component> m_Loadables = new();
        [Authored] public float m_MinSceneLoadingTime = 3f;
        [Authored] public ProjectType m_ProjectType = ProjectType.Production;
        [Authored] public ContextScreenManager? m_ContextManager;

        private bool m_PreInitialized;
        private bool m_Initialized;
        private SceneLoadOperation? m_SceneLoadingOperation;
        private float m_LoadingProgress;
        private bool m_InitializeStarted;

        public int SceneToLoad
        {
            get => m_SceneToLoad;
            set => m_SceneToLoad = value;
        }

        public bool ReadyToInitialize => m_PreInitialized;

        public bool Initialized => m_Initialized;

        /// <summary>Progress of the boot, 0 to 1 (see <see cref="ProgressOf"/>).</summary>
        public float LoadingProgress => m_LoadingProgress;

        public ProjectType ProjectType
        {
            get => m_ProjectType;
            set => m_ProjectType = value;
        }

        /// <summary>The project type of the running start-up; <see cref="ProjectType.Production"/> without one.</summary>
        public static ProjectType CurrentProjectType => Instance is { } manager ? manager.m_ProjectType : ProjectType.Production;

        /// <summary>The services the initialisation created, in order of creation (their objects are named after them).</summary>
        public IReadOnlyList<IInstantiablePlatform> StartedServices => m_StartedServices;

        private readonly List<IInstantiablePlatform> m_StartedServices = new();

        protected override void OnCreated()
        {
            if (IsCreated() && Instance != this)
            {
                Debug.LogWarning(TAG + "A start-up manager is already running; this copy removes itself.");
                Destroy(SceneObject);
                return;
            }
            Instance = this;
            KeepAcrossLoads(SceneObject);
            if (m_AutoInitialize) Initialize();
        }

        /// <summary>Starts pre-initialisation; with a scene to load of exactly 0 also initialisation, in parallel.</summary>
        public void Initialize()
        {
            StartRoutine(_PreInitialize());
            if (m_SceneToLoad == 0) StartInitialize();
        }

        private void StartInitialize()
        {
            StartRoutine(_Initialize());
        }

        private IEnumerator _PreInitialize()
        {
            if (m_PreInitialized)
            {
                if (m_SceneToLoad >= 1) StartInitialize();
                yield break;
            }
            var settings = BuildSettings.GetSettings()
                ?? throw new InvalidOperationException(TAG + "The build settings \"" + BuildSettings.RESOURCES_PATH + "\" are missing: the start-up cannot go on.");

            QSXNative.InstallDesktop(Transform);
            if (m_EnableInternetChecks) AddFeature("InternetChecker", typeof(InternetChecker));
            yield return PreinitializeAds();

            if (MobileToolkitProfile.AskConsent != MobileToolkitProfile.AskConsentBehaviour.HasAsked)
            {
                if (!m_ContextManager.IsAlive())
                    throw new InvalidOperationException(TAG + "Consent has not been answered yet and no consent-flow manager is set (m_ContextManager).");
                m_ContextManager!.StartRoutine(m_ContextManager.ShowConsentFlow());
                while (MobileToolkitProfile.AskConsent != MobileToolkitProfile.AskConsentBehaviour.HasAsked) yield return null;
            }

            if (settings.IsPlaytestBuild) MobileToolkitProfile.SetConsent(true, true);

            yield return WaitForEndOfFrame.Instance;
            yield return WaitForEndOfFrame.Instance;

            if (m_EnableInternetChecks)
                while (!InternetChecker.HasTestedConnection) yield return null;

            m_PreInitialized = true;
            if (m_SceneToLoad >= 1) StartInitialize();
        }

        private IEnumerator _Initialize()
        {
            if (m_Initialized || m_InitializeStarted) yield break;
            m_InitializeStarted = true;
            if (m_SceneToLoad >= 1)
            {
                m_SceneLoadingOperation = SceneManager.LoadSceneAsync(m_SceneToLoad);
                m_SceneLoadingOperation.AllowSceneActivation = false;
            }

            typeof(IInstantiablePlatform).CallStaticConstructorOfInheritedTypes();
            foreach (IInstantiablePlatform.PlatformType kind in Enum.GetValues<IInstantiablePlatform.PlatformType>())
            {
                foreach (var type in GetInstantiablePlatforms(kind))
                {
                    var service = CreateService(type, out var platformObject);
                    m_StartedServices.Add(service);
                    yield return service.Instantiate(platformObject);
                }
            }

            InitializeAds();
            RemoteSettings.Initialize();
            AGAnalytics.Initialize();
            if (m_EnableInternetChecks && AnalyticsSettings.GetSettings() is { SendConnectionEvents: true })
                InternetChecker.SendAnalytics();

            m_Initialized = true;
            float t0 = Time.GameTime;
            if (m_SceneToLoad <= 0 || m_SceneLoadingOperation == null) yield break;

            while (m_LoadingProgress < 1f)
            {
                m_LoadingProgress = ProgressOf(Time.GameTime - t0, m_MinSceneLoadingTime, m_SceneLoadingOperation.Progress, MeanLoadableProgress());
                yield return null;
            }

            yield return new WaitForSeconds(ACTIVATION_DELAY);
            RemoteSettings.Timeout();
            var operation = m_SceneLoadingOperation;
            operation.AllowSceneActivation = true;
            var retry = new WaitForSeconds(ACTIVATION_RETRY);
            while (!operation.IsDone)
            {
                yield return retry;
                if (operation.IsDone) break;
                operation.AllowSceneActivation = false;
                yield return retry;
                operation.AllowSceneActivation = true;
            }
        }

        /// <summary>
        /// The boot's progress: the smallest of the elapsed share of the minimum loading time, the
        /// scene load's share of its held 0.9 and the loadables' mean. Not clamped: a bar showing
        /// it clamps its own fill.
        /// </summary>
        public static float ProgressOf(float elapsed, float minLoadingTime, float sceneProgress, float loadablesProgress)
        {
            float time = minLoadingTime > 0f ? elapsed / minLoadingTime : float.PositiveInfinity;
            return MathF.Min(time, MathF.Min(sceneProgress / HELD_LOAD_PROGRESS, loadablesProgress));
        }

        private float MeanLoadableProgress()
        {
            if (m_Loadables.Count == 0) return 1f;
            float sum = 0f;
            for (int i = 0; i < m_Loadables.Count; i++)
            {
                if (m_Loadables[i] is not ILoadable loadable)
                    throw new InvalidCastException(TAG + "The loadable at position " + i + " (" + (m_Loadables[i]?.GetType().Name ?? "null") + ") does not implement ILoadable.");
                sum += loadable.GetLoadingProgress();
            }
            return sum / m_Loadables.Count;
        }

        private IInstantiablePlatform CreateService(Type type, out SceneObject platformObject)
        {
            if (!typeof(IInstantiablePlatform).IsAssignableFrom(type))
                throw new InvalidOperationException(TAG + "The start-up service " + type.FullName + " does not implement IInstantiablePlatform.");
            bool isComponent = typeof(Component).IsAssignableFrom(type);
            if (!isComponent && (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null))
                throw new InvalidOperationException(TAG + "The start-up service " + type.FullName + " is no component and has no public constructor without parameters.");
            platformObject = new SceneObject("Service");
            platformObject.Transform.SetParent(Transform, false);
            var service = isComponent
                ? (IInstantiablePlatform)platformObject.AddComponent(type)
                : (IInstantiablePlatform)Activator.CreateInstance(type)!;
            platformObject.Name = service.GetName();
            return service;
        }

        private SceneObject AddFeature(string featureName, Type componentToAdd)
        {
            var feature = new SceneObject(featureName);
            feature.Transform.SetParent(Transform, false);
            feature.AddComponent(componentToAdd);
            return feature;
        }
    }
}

namespace Ashgrove.MobileToolkit
{
    public partial class MobileToolkitManager
    {
        /// <summary>Takes one registration back out (tests that register a service of their own).</summary>
        internal static bool RemoveInstantiablePlatform(Common.IInstantiablePlatform.PlatformType platformType, Type systemType)
        {
            lock (s_InstantiablePlatforms)
                return s_InstantiablePlatforms.TryGetValue(platformType, out var list) && list.Remove(systemType);
        }
    }
}
