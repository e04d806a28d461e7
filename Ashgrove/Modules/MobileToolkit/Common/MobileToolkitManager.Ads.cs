using System.Collections;

namespace Ashgrove.MobileToolkit
{
    public partial class MobileToolkitManager
    {
        // The ad service joins the start-up here: its pre-initialisation before consent, its
        // initialisation after the start-up services.
        private IEnumerator PreinitializeAds()
        {
            yield break;
        }

        private void InitializeAds()
        {
        }
    }
}
