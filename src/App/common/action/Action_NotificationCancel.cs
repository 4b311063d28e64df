using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"notificationCancel": cancels local notifications by identifier.</summary>
    public class Action_NotificationCancel : ActionBase<Action_NotificationCancel.Param>
    {
        [Serializable]
        public class Param
        {
            public List<Notification> notifications;

            [Serializable]
            public class Notification
            {
                public int id;
            }
        }

        protected override string name => "notificationCancel";

        protected override void Run(Param prm, AppWebViewObject webView)
        {
        }
    }
}
