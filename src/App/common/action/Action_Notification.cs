using App.Common.Notification;
using App.Common.WebView;
using Platform.Notifications;

namespace App.Common.Action
{
    /// <summary>
    /// "notification": each entry is either scheduled at once ("now"), or stored as a reminder
    /// that is scheduled only while the app is in the background: the web view host calls
    /// <see cref="ScheduleNotification()"/> at every departure and <see cref="CancelNotification()"/>
    /// at every return. The page gets no answer. A failure of the notification service ends the
    /// request; the entries after the failing one are not handled.
    /// </summary>
    public class Action_Notification : ActionBase<Action_Notification.Param>
    {
        [Serializable]
        public class Param
        {
            public List<Notification> notifications = null!;

            [Serializable]
            public class Notification
            {
                public int id;
                public string? title;
                public string? text;
                public double seconds;
                public bool now;
                public bool timeAdjust;

                /// <summary>Local date and time at which the entry was stored; not taken from the request.</summary>
                [NonSerialized] public DateTime dateTime;

                /// <summary>
                /// The same moment in universal time. Elapsed time is measured from this, not from
                /// <see cref="dateTime"/>: a difference of two local times is an hour off across a
                /// daylight-saving change.
                /// </summary>
                [NonSerialized] public DateTime dateTimeUtc;
            }
        }

        /// <summary>
        /// The stored reminders, at most one per identifier, in the order they were added (a
        /// replacement keeps the position of the entry it replaces). In memory only, for the running host.
        /// </summary>
        public static List<Param.Notification> notificationList => Stored.Value;

        private static readonly Engine.HostLocal<List<Param.Notification>> Stored = new(() => new List<Param.Notification>());

        protected override string name => "notification";

        protected override void Run(Param prm, AppWebViewObject? webView)
        {
            if (prm?.notifications == null) return;
            // No more entries are taken from one request than may wait at once, and no more
            // reminders are stored: a request costs the main thread a bounded amount of work.
            int most = LocalNotificationCenter.MaxScheduled;
            if (prm.notifications.Count > most)
                LocalNotificationCenter.ReportRefused(prm.notifications[most].id,
                    $"one request holds {prm.notifications.Count} notifications; the first {most} are taken");
            foreach (var notification in prm.notifications.Take(most))
            {
                if (notification.now)
                {
                    Manager().ScheduleNotification(notification.id, notification.title, notification.text, notification.seconds);
                    continue;
                }

                Manager().CancelNotification(notification.id);
                var clock = LocalNotificationCenter.Clock;
                var utcNow = clock.GetUtcNow();
                notification.dateTimeUtc = utcNow.UtcDateTime;
                notification.dateTime = TimeZoneInfo.ConvertTime(utcNow, clock.LocalTimeZone).DateTime;

                var index = notificationList.FindIndex(n => n.id == notification.id);
                if (index >= 0) notificationList[index] = notification;
                else if (notificationList.Count < most) notificationList.Add(notification);
                else LocalNotificationCenter.ReportRefused(notification.id, $"{most} reminders are already stored, the most allowed");
            }
        }

        /// <summary>
        /// Schedules every stored reminder (the app went to the background). A "timeAdjust" entry
        /// keeps its moment, stored time + seconds, and is skipped once that moment has passed;
        /// any other entry counts its seconds from now. Every entry stays stored.
        /// </summary>
        public static void ScheduleNotification()
        {
            foreach (var notification in notificationList.ToArray())
            {
                if (notification.timeAdjust)
                {
                    var elapsed = (LocalNotificationCenter.Clock.GetUtcNow().UtcDateTime - notification.dateTimeUtc).TotalSeconds;
                    var remaining = notification.seconds - elapsed;
                    if (remaining > 0)
                        Manager().ScheduleNotification(notification.id, notification.title, notification.text, remaining);
                }
                else
                {
                    Manager().ScheduleNotification(notification.id, notification.title, notification.text, notification.seconds);
                }
            }
        }

        /// <summary>Cancels the scheduled notifications of every stored reminder (the app came back); they stay stored.</summary>
        public static void CancelNotification()
        {
            foreach (var notification in notificationList.ToArray())
                Manager().CancelNotification(notification.id);
        }

        /// <summary>Forgets the stored reminder with this identifier; nothing when there is none.</summary>
        public static void CancelNotification(int id)
        {
            var index = notificationList.FindIndex(n => n.id == id);
            if (index >= 0) notificationList.RemoveAt(index);
        }

        internal static NotificationManager Manager() =>
            NotificationManager.Instance ?? throw new InvalidOperationException("There is no notification manager: it is created at boot.");
    }
}
