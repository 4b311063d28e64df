using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"firebaseLogEvent": logs an analytics event with typed parameters.</summary>
    public class Action_FirebaseLogEvent : ActionBase<Action_FirebaseLogEvent.Param>
    {
        [Serializable]
        public class Param
        {
            public string name;
            public List<LogParam> @params;

            [Serializable]
            public class LogParam
            {
                public string paramType;
                public string paramName;
                public string paramValue;
            }
        }

        protected override string name => "firebaseLogEvent";

        protected override void Run(Param prm, AppWebViewObject webView)
        {
        }
    }
}
