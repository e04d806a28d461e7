namespace Ashgrove.MobileToolkit.GDPR
{
    /// <summary>A class that can erase the player's data at its service.</summary>
    public interface IGDPRForgettable
    {
        void GDPRForgetUser();
    }

    /// <summary>
    /// The consent service. Services that must wait for the player's first answer register a
    /// one-time callback; every later change is announced by <see cref="OnConsentChanged"/>.
    /// The answer itself is stored by the toolkit profile.
    /// </summary>
    public static partial class GDPR
    {
        private static readonly List<Action> _ConsentCallbacks = new();

        /// <summary>Raised after the player changed an answer. Subscriptions swap the whole list atomically.</summary>
        public static event Action? OnConsentChanged;

        static GDPR() => EngineRuntime.Resetting += () =>
        {
            _ConsentCallbacks.Clear();
            OnConsentChanged = null;
        };

        /// <summary>The callbacks waiting for the first answer, in order.</summary>
        internal static IReadOnlyList<Action> ConsentCallbacks => _ConsentCallbacks;

        /// <summary>Adds a callback for the first answer, unless it is already waiting.</summary>
        public static void AddConsentCallback(Action callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            if (!_ConsentCallbacks.Contains(callback)) _ConsentCallbacks.Add(callback);
        }

        /// <summary>
        /// Calls the waiting callbacks in order, then empties the list. A callback that throws
        /// stops the rest and leaves the list as it was.
        /// </summary>
        internal static void InvokeConsentCallbacks()
        {
            for (int i = 0; i < _ConsentCallbacks.Count; i++) _ConsentCallbacks[i]();
            _ConsentCallbacks.Clear();
        }

        /// <summary>Announces a changed answer.</summary>
        internal static void InvokeChangeSettingsCallbacks() => OnConsentChanged?.Invoke();
    }
}
