using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"notification": schedules local notifications at once, or keeps them for the next departure to the background.</summary>
    public class Action_Notification : ActionBase<Action_Notification.Param>
    {
        [Serializable]
        public class Param
        {
            public List<Notification> notifications;

            [Serializable]
            public class Notification
            {
                public int id;
                public string title;
                public string text;
                public double seconds;
                public bool now;
                public bool timeAdjust;
                [NonSerialized] public DateTime dateTime;
            }
        }

        protected override string name => "notification";

        protected override void Run(Param prm, AppWebViewObject webView)
        {
        }

        /// <summary>Schedules every stored reminder (the app went to the background).</summary>
        public static void ScheduleNotification()
        {
        }

        /// <summary>Cancels the scheduled notifications of every stored reminder (the app came back).</summary>
        public static void CancelNotification()
        {
        }

        /// <summary>Forgets the stored reminder with this identifier.</summary>
        public static void CancelNotification(int id)
        {
        }
    }
}
