using Ashgrove.Demo;
using System.Globalization;
using System.Text;
using Ashgrove.LocalNotifications;
using Ashgrove.MobileToolkit.Common;
using Engine;
using Sdk.Notifications;

namespace Ashgrove.MobileToolkit.Demo;

/// <summary>Demo of the local notifications: the authored schedule, and a reminder that comes due while the game runs.</summary>
public static class NotificationDemos
{
    [DemoSet]
    public static void Register() => Demos.Add("notifications", Build);

    private static void Build(Scene scene)
    {
        var canvas = UIFactory.CreateCanvas("Notifications");
        UIFactory.CreateImage("Background", canvas.Transform, Vector2.Zero, Theme.BACKGROUND).RectTransform.StretchToParent();
        var title = UIFactory.CreateLabel("Title", canvas.Transform, new Vector2(984f, 160f), "<b>Local notifications</b>", 72f);
        title.RectTransform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, 420f);
        var list = UIFactory.CreateLabel("Schedule", canvas.Transform, new Vector2(984f, 520f), string.Empty, 40f, new Color(0.85f, 0.88f, 0.95f, 1f), TextAnchor.UpperLeft);
        list.RectTransform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        list.RectTransform.AnchoredPosition = new Vector2(0f, 40f);

        var demo = canvas.SceneObject.AddComponent<NotificationDemo>();
        demo.List = list;
        var button = UIFactory.CreateButton("Remind", canvas.Transform, new Vector2(720f, 130f), "<b>Remind me in 3 s</b>", 48f);
        var rt = (RectTransform)button.Transform;
        rt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.AnchoredPosition = new Vector2(0f, -420f);
        button.OnClick.AddListener(() => demo.Remind(3));
    }

    /// <summary>
    /// Starts the service as the start-up would, sends a first reminder and lists the schedule twice a
    /// second. A toast stands its own few real seconds, however slow the frames: each time one shows,
    /// the demo schedules the next to come due before it fades, so a toast is always on screen, until
    /// the visitor presses anything and the reminders are theirs.
    /// </summary>
    private sealed class NotificationDemo : Behaviour
    {
        /// <summary>
        /// Real seconds from one of the demo's reminders showing to the next coming due: a schedule
        /// counts whole seconds, so the next comes within a second after that, and a slow machine's
        /// frame may add another before it is seen; still before the toast showing has stood its four.
        /// </summary>
        public const int AGAIN = 1;

        public Label? List;
        private LocalNotificationsManager? m_Manager;
        private float m_NextRefresh;
        private int m_Reminders;
        private int m_Own;
        private int m_ToastsSeen;

        protected override void OnFirstFrame()
        {
            var obj = new SceneObject("LocalNotifications");
            m_Manager = obj.AddComponent<LocalNotificationsManager>();
            StartRoutine(((IInstantiablePlatform)m_Manager).Instantiate(obj));
            m_ToastsSeen = LocalNotificationStore.Toasts.Count;
            RemindOwn(1);
        }

        /// <summary>The visitor's reminder (the button's), under ids of its own.</summary>
        public void Remind(int seconds)
        {
            m_Reminders++;
            Schedule(92 + m_Reminders % 8, seconds);
            m_Reminders %= 8;
        }

        // The demo's own reminders take turns between two ids, so the list keeps one delivered and one scheduled.
        private void RemindOwn(int seconds) => Schedule(90 + m_Own++ % 2, seconds);

        private void Schedule(int id, int seconds)
        {
            if (m_Manager?.Platform is not { } platform) return;
            platform.ScheduleNotification(new LocalNotificationData
            {
                ID = id,
                Title = "Your booster pack is ready",
                Body = "Three new cards are waiting for you.",
                AndroidLargeIcon = LocalNotificationData.NO_ICON,
                DateTriggers = new() { new DateTrigger { Seconds = seconds } },
            });
        }

        protected override void OnFrame()
        {
            bool visitor = DemoVisitor.Arrived;
            int toasts = LocalNotificationStore.Toasts.Count;
            if (toasts != m_ToastsSeen)
            {
                m_ToastsSeen = toasts;
                if (!visitor) RemindOwn(AGAIN);
            }
            if (List == null || Time.RealtimeSinceStartup < m_NextRefresh) return;
            m_NextRefresh = Time.RealtimeSinceStartup + 0.5f;
            var text = new StringBuilder();
            foreach (var n in LocalNotificationStore.Notifications)
            {
                var status = LocalNotificationStore.CheckScheduledNotificationStatus(n.Id);
                string colour = status == NotificationStatus.Delivered ? "#4CD080" : "#E8C44C";
                text.Append("<color=").Append(colour).Append('>').Append(status).Append("</color>  ")
                    .Append(n.Id.ToString(CultureInfo.InvariantCulture)).Append("  ").Append(n.Title)
                    .Append("\n      ").Append(n.FireTimeUtc.ToLocalTime().ToString("ddd HH:mm:ss", CultureInfo.InvariantCulture)).Append('\n');
            }
            List.Text = text.Length == 0 ? "Nothing scheduled" : text.ToString();
        }
    }
}
