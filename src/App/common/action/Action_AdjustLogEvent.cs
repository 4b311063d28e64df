using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"adjustLogEvent": tracks an attribution event, tagged with the player code, optionally with revenue.</summary>
    public class Action_AdjustLogEvent : ActionBase<Action_AdjustLogEvent.Param>
    {
        [Serializable]
        public class Param
        {
            public string eventToken;
            public List<LogParam> @params;
            public RevenueParam revenueParam;

            [Serializable]
            public class LogParam
            {
                public string paramName;
                public string paramValue;
            }

            [Serializable]
            public class RevenueParam
            {
                public float localizedPrice;
                public string isoCurrencyCode;
            }
        }

        protected override string name => "adjustLogEvent";

        protected override void Run(Param prm, AppWebViewObject webView)
        {
        }
    }
}
