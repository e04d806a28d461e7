namespace Sdk;

/// <summary>Sets up the stand-in services for a run of the executable.</summary>
public static class StandIns
{
    /// <summary>
    /// The window build journals to "&lt;data dir&gt;/journal" and probes the real network; a
    /// headless run keeps the journal in memory and stays offline (no ping leaves the machine).
    /// Debug builds show the latest calls on the overlay.
    /// </summary>
    public static void Install(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!options.Headless) ServiceJournal.Folder = Path.Combine(Application.PersistentDataPath, "journal");
        Browser.UrlOpener.UseSystemBrowser = !options.Headless;
        // A recorded run stays offline too: a ping's answer comes on another thread, at a time no replay repeats.
        bool offline = options.Headless || options.Record != null || options.Replay != null;
        NetworkProbe.Prober = new Network.JournaledProber(offline ? OfflineProber.Instance : new SystemNetworkProber());
        Notifications.LocalNotificationStore.OpenedNotificationID = options.OpenedNotification;
        Notifications.LocalNotificationStore.StartWatching();
        if (options.Debug) JournalOverlay.Install();
    }
}
