using System.Globalization;

namespace Sdk;

/// <summary>
/// Shows the latest calls of the stand-in services on the debug overlay (debug builds install it):
/// as many as the overlay has note rows, set oldest first so that the overlay draws the newest on
/// top. Lines are rebuilt only when a journal changed.
/// </summary>
public sealed class JournalOverlay : IEngineSystem
{
    public const int MAX_LINES = DebugOverlay.NOTE_ROWS;
    public const int MAX_DETAIL = 64;
    public const string KEY_PREFIX = "journal:";

    private readonly Dictionary<ServiceJournal, int> m_Seen = new();
    private readonly List<string> m_Keys = new();
    private readonly List<(int Order, JournalEntry Entry)> m_Latest = new();

    /// <summary>Adds the overlay to the running host; it goes when the host stops.</summary>
    public static JournalOverlay Install()
    {
        var overlay = EngineSystems.Get<JournalOverlay>() ?? new JournalOverlay();
        EngineSystems.Add(overlay);
        return overlay;
    }

    private static bool s_Hidden;

    /// <summary>
    /// While set, the calls are not shown: a full-screen tool of its own (the cheat menu) would be
    /// unreadable under them. The frame figures stay.
    /// </summary>
    public static bool Hidden
    {
        get => s_Hidden;
        set
        {
            if (s_Hidden == value) return;
            s_Hidden = value;
            if (EngineSystems.Get<JournalOverlay>() is { } overlay) overlay.Rebuild();
        }
    }

    public void OnFrameEnd() => Refresh();

    private void Rebuild()
    {
        m_Seen.Clear();
        Refresh();
    }

    /// <summary>Rewrites the overlay lines when any journal has new entries.</summary>
    public void Refresh()
    {
        if (s_Hidden)
        {
            RemoveLines();
            return;
        }
        bool changed = false;
        for (int i = 0; i < ServiceJournal.Count && !changed; i++)
        {
            var journal = ServiceJournal.At(i);
            if (!m_Seen.TryGetValue(journal, out int version) || version != journal.Version) changed = true;
        }
        if (!changed) return;

        // The last few calls of each service, then the latest of them all by time, frame and service order.
        m_Latest.Clear();
        var journals = ServiceJournal.All;
        for (int j = 0; j < journals.Count; j++)
        {
            var journal = journals[j];
            m_Seen[journal] = journal.Version;
            var entries = journal.Entries;
            for (int i = Math.Max(0, entries.Count - MAX_LINES); i < entries.Count; i++) m_Latest.Add((j * ServiceJournal.MEMORY_CAPACITY + i, entries[i]));
        }
        m_Latest.Sort(static (a, b) =>
        {
            int c = a.Entry.Realtime.CompareTo(b.Entry.Realtime);
            if (c == 0) c = a.Entry.Frame.CompareTo(b.Entry.Frame);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
        RemoveLines();
        for (int i = Math.Max(0, m_Latest.Count - MAX_LINES); i < m_Latest.Count; i++)
        {
            var e = m_Latest[i].Entry;
            string detail = e.Detail.Length > MAX_DETAIL ? e.Detail.Substring(0, MAX_DETAIL - 1) + "…" : e.Detail;
            string key = KEY_PREFIX + m_Keys.Count.ToString(CultureInfo.InvariantCulture);
            DebugOverlay.SetLine(key, string.Create(CultureInfo.InvariantCulture, $"[{e.Service}] f{e.Frame} {e.Operation} {detail}"));
            m_Keys.Add(key);
        }
        m_Latest.Clear();
    }

    private void RemoveLines()
    {
        foreach (var key in m_Keys) DebugOverlay.RemoveLine(key);
        m_Keys.Clear();
    }

    public void OnShutdown()
    {
        RemoveLines();
        s_Hidden = false;
    }
}
