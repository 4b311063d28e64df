using App.Common.Util;
using Engine;
using Platform.Notifications;

namespace App.Common.Notification
{
    /// <summary>Owns the app's notification channel and schedules local notifications by identifier.</summary>
    public class NotificationManager : SingletonMonoBehaviour<NotificationManager>
    {
        public void Init()
        {
            LocalNotificationCenter.Initialize();
            LocalNotificationCenter.RegisterChannel(new NotificationChannel(
                ConstSetting.Notification.ChannelId,
                ConstSetting.Notification.ChannelName,
                ConstSetting.Notification.ChannelDescription,
                4));
        }

        public static Template<NotificationManager> Template() => new(parent =>
        {
            var obj = new GameObject("NotificationManager", parent);
            obj.AddComponent<NotificationManager>();
            return obj;
        });
    }
}
