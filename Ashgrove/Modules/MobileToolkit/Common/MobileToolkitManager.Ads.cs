using System.Collections;
using Ashgrove.MobileToolkit.Ads;

namespace Ashgrove.MobileToolkit
{
    public partial class MobileToolkitManager
    {
        // Before consent: the ad manager on its "Ads" object and the mediation service's own
        // initialisation, run to its end. The units are created only by AdManager.Initialize.
        private IEnumerator PreinitializeAds()
        {
            if (!AdManager.HasPlatform()) yield break;
            AdManager.Install(Transform);
            yield return AdManager.Preinitialize();
        }

        private void InitializeAds()
        {
            if (AdManager.Instance != null) AdManager.Initialize();
        }
    }
}
