using System.Collections;

namespace Ashgrove.MobileToolkit.Common
{
    /// <summary>
    /// A service the boot scene's start-up creates: it registers its class by kind from its static
    /// initialiser, the start-up gives it a scene object named after <see cref="GetName"/> and runs
    /// <see cref="Instantiate"/> to its end before it creates the next service.
    /// </summary>
    public interface IInstantiablePlatform
    {
        /// <summary>The kinds of start-up service, in their order of creation.</summary>
        public enum PlatformType
        {
            Analytics = 0,
            Attribution = 1,
            ExtraAds = 2,
            Notification = 3,
            Other = 4,
        }

        IEnumerator Instantiate(SceneObject platformObject);

        string GetName();
    }
}

namespace Ashgrove.MobileToolkit
{
    using Ashgrove.MobileToolkit.Common;

    /// <summary>The start-up's register of services to create, by kind.</summary>
    public partial class MobileToolkitManager
    {
        private static readonly Dictionary<IInstantiablePlatform.PlatformType, List<Type>> s_InstantiablePlatforms = new();

        /// <summary>Appends a service class to the list of its kind (duplicates kept). Called from static initialisers.</summary>
        public static void AddInstantiablePlatform(IInstantiablePlatform.PlatformType platformType, Type systemType)
        {
            ArgumentNullException.ThrowIfNull(systemType);
            lock (s_InstantiablePlatforms)
            {
                if (!s_InstantiablePlatforms.TryGetValue(platformType, out var list))
                    s_InstantiablePlatforms[platformType] = list = new List<Type>();
                list.Add(systemType);
            }
        }

        /// <summary>The service classes registered under a kind, in registration order.</summary>
        public static IReadOnlyList<Type> GetInstantiablePlatforms(IInstantiablePlatform.PlatformType platformType)
        {
            lock (s_InstantiablePlatforms)
                return s_InstantiablePlatforms.TryGetValue(platformType, out var list) ? list.ToArray() : Array.Empty<Type>();
        }
    }
}
