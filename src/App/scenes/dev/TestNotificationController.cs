using App.Common.Action;
using Engine;

namespace App.Scenes.TestNotification
{
    /// <summary>
    /// Controller of the notification development scene: "send" runs the "notification" request
    /// that the page would send for the sample notification (identifier 1, 10 seconds, at once),
    /// "cancel" runs "notificationCancel" for identifier 1. Both go through the action dispatcher
    /// with no web view.
    /// </summary>
    public class TestNotificationController : Component
    {
        private Button _buttonSend = null!;
        private Button _buttonCancel = null!;

        /// <summary>Sets the two buttons of the scene.</summary>
        public void Bind(Button buttonSend, Button buttonCancel)
        {
            _buttonSend = buttonSend;
            _buttonCancel = buttonCancel;
        }

        protected override void Start()
        {
            _buttonSend.AddListener(OnSend);
            _buttonCancel.AddListener(OnCancel);
        }

        private void OnSend()
        {
            var prm = new Action_Notification.Param
            {
                notifications = new List<Action_Notification.Param.Notification>
                {
                    new()
                    {
                        id = 1,
                        title = "Test",
                        text = "テストです",
                        seconds = 10,
                        now = true,
                        timeAdjust = false,
                    },
                },
            };
            ActionRunner.Run(ActionRunner.GetActionRequestJson(prm), null);
        }

        private void OnCancel()
        {
            var prm = new Action_NotificationCancel.Param
            {
                notifications = new List<Action_NotificationCancel.Param.Notification>
                {
                    new() { id = 1 },
                },
            };
            ActionRunner.Run(ActionRunner.GetActionRequestJson(prm), null);
        }
    }
}
