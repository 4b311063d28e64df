using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>
    /// "notificationCancel": for each identifier, cancels what is scheduled under it (also a
    /// notification sent at once, which no reminder holds) and forgets the stored reminder. The
    /// page gets no answer.
    /// </summary>
    public class Action_NotificationCancel : ActionBase<Action_NotificationCancel.Param>
    {
        [Serializable]
        public class Param
        {
            public List<Notification> notifications = null!;

            [Serializable]
            public class Notification
            {
                public int id;
            }
        }

        protected override string name => "notificationCancel";

        protected override void Run(Param prm, AppWebViewObject? webView)
        {
            if (prm?.notifications == null) return;
            foreach (var notification in prm.notifications)
            {
                Action_Notification.Manager().CancelNotification(notification.id);
                Action_Notification.CancelNotification(notification.id);
            }
        }
    }
}
