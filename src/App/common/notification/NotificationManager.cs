using App.Common.Util;
using Engine;
using Platform.Notifications;

namespace App.Common.Notification
{
    /// <summary>
    /// Puts local notifications on the notification service: owns the app's single channel,
    /// schedules a notification under the caller's identifier to fire a number of seconds from
    /// now, cancels a scheduled one, and clears the displayed ones whenever the app's focus changes.
    /// Errors of the notification service reach the caller unchanged. Main thread only.
    /// </summary>
    public class NotificationManager : SingletonMonoBehaviour<NotificationManager>
    {
        /// <summary>The channel's importance on the service's scale: high.</summary>
        private const int CHANNEL_IMPORTANCE = NotificationChannel.ImportanceHigh;

        /// <summary>Prepares the notification service and registers the app's channel.</summary>
        public void Init()
        {
            LocalNotificationCenter.Initialize();
            LocalNotificationCenter.RegisterChannel(new NotificationChannel(
                ConstSetting.Notification.ChannelId,
                ConstSetting.Notification.ChannelName,
                ConstSetting.Notification.ChannelDescription,
                CHANNEL_IMPORTANCE));
        }

        /// <summary>Schedules a notification <paramref name="seconds"/> from now, replacing any scheduled one with the same <paramref name="id"/>.</summary>
        public void ScheduleNotification(int id, string? title, string? text, double seconds)
        {
            CancelNotification(id);
            var notification = new LocalNotification
            {
                // A notification without a title or text shows none: the service cleans a missing one to "".
                Title = title ?? "",
                Text = text ?? "",
                FireTime = GetFireTime(seconds),
                SmallIcon = ConstSetting.Notification.SmallIcon,
                LargeIcon = ConstSetting.Notification.LargeIcon,
                Number = 1,
            };
            LocalNotificationCenter.SendNotificationWithExplicitId(notification, ConstSetting.Notification.ChannelId, id);
        }

        /// <summary>Cancels the scheduled notification with this identifier, if any; one already shown stays.</summary>
        public void CancelNotification(int id) => LocalNotificationCenter.CancelScheduledNotification(id);

        /// <summary>
        /// The current local date and time plus <paramref name="seconds"/>, the delay rounded to
        /// the nearest millisecond (halves away from zero). No bound applies: 0 is now, a negative
        /// delay a time already past. The time keeps its offset from UTC, so it names one instant
        /// also across a daylight-saving change. A delay past either end of the calendar stops at
        /// that end (a notification that never comes due, or one due at once).
        /// </summary>
        private DateTimeOffset GetFireTime(double seconds)
        {
            if (double.IsNaN(seconds))
                throw new ArgumentException("The delay of a notification is not a number.", nameof(seconds));
            var clock = LocalNotificationCenter.Clock;
            var now = clock.GetUtcNow();
            var earliest = new DateTimeOffset(DateTime.MinValue.AddDays(1), TimeSpan.Zero);
            var latest = new DateTimeOffset(DateTime.MaxValue.AddDays(-1), TimeSpan.Zero);
            var milliseconds = Math.Round(seconds * 1000, MidpointRounding.AwayFromZero);
            milliseconds = Math.Clamp(milliseconds, (earliest - now).TotalMilliseconds, (latest - now).TotalMilliseconds);
            return TimeZoneInfo.ConvertTime(now.AddMilliseconds(milliseconds), clock.LocalTimeZone);
        }

        /// <summary>Gaining or losing focus alike clears the app's displayed notifications.</summary>
        protected override void OnApplicationFocus(bool focus)
        {
            LocalNotificationCenter.CancelAllDisplayedNotifications();
        }

        public static Template<NotificationManager> Template() => new(parent =>
        {
            var obj = new GameObject("NotificationManager", parent);
            obj.AddComponent<NotificationManager>();
            return obj;
        });
    }
}
