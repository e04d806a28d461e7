using System.Globalization;

namespace Sdk;

/// <summary>
/// Shows the latest calls of every stand-in service on the debug overlay (debug builds install
/// it). Lines are rebuilt only when a journal changed.
/// </summary>
public sealed class JournalOverlay : IEngineSystem
{
    public const int CALLS_PER_SERVICE = 3;
    public const int MAX_DETAIL = 64;
    public const string KEY_PREFIX = "journal:";

    private readonly Dictionary<ServiceJournal, int> m_Seen = new();
    private readonly List<string> m_Keys = new();

    /// <summary>Adds the overlay to the running host; it goes when the host stops.</summary>
    public static JournalOverlay Install()
    {
        var overlay = EngineSystems.Get<JournalOverlay>() ?? new JournalOverlay();
        EngineSystems.Add(overlay);
        return overlay;
    }

    public void OnFrameEnd() => Refresh();

    /// <summary>Rewrites the overlay lines when any journal has new entries.</summary>
    public void Refresh()
    {
        bool changed = false;
        for (int i = 0; i < ServiceJournal.Count && !changed; i++)
        {
            var journal = ServiceJournal.At(i);
            if (!m_Seen.TryGetValue(journal, out int version) || version != journal.Version) changed = true;
        }
        if (!changed) return;

        var journals = ServiceJournal.All;
        foreach (var key in m_Keys) DebugOverlay.RemoveLine(key);
        m_Keys.Clear();
        foreach (var journal in journals)
        {
            m_Seen[journal] = journal.Version;
            var entries = journal.Entries;
            if (entries.Count == 0) continue;
            for (int i = Math.Max(0, entries.Count - CALLS_PER_SERVICE); i < entries.Count; i++)
            {
                var e = entries[i];
                string detail = e.Detail.Length > MAX_DETAIL ? e.Detail.Substring(0, MAX_DETAIL - 1) + "…" : e.Detail;
                string key = KEY_PREFIX + journal.Service + ":" + (i - entries.Count + CALLS_PER_SERVICE).ToString(CultureInfo.InvariantCulture);
                DebugOverlay.SetLine(key, string.Create(CultureInfo.InvariantCulture, $"[{journal.Service}] f{e.Frame} {e.Operation} {detail}"));
                m_Keys.Add(key);
            }
        }
    }

    public void OnShutdown()
    {
        foreach (var key in m_Keys) DebugOverlay.RemoveLine(key);
        m_Keys.Clear();
    }
}
