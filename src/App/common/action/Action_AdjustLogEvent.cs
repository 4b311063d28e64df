using App.Common.User;
using App.Common.WebView;
using Platform.Sdk;

namespace App.Common.Action
{
    /// <summary>
    /// "adjustLogEvent": tracks an attribution event. Its first callback parameter is always
    /// "opensocial_user_id" with the stored player code (empty when none), then the page's
    /// parameters in order; revenue is set only when a currency code is given, the 32-bit price
    /// widened to 64 bits as it is.
    /// </summary>
    public class Action_AdjustLogEvent : ActionBase<Action_AdjustLogEvent.Param>
    {
        [Serializable]
        public class Param
        {
            public string? eventToken;
            public List<LogParam> @params = null!;
            public RevenueParam revenueParam = null!;

            [Serializable]
            public class LogParam
            {
                public string? paramName;
                public string? paramValue;
            }

            [Serializable]
            public class RevenueParam
            {
                public float localizedPrice;
                public string? isoCurrencyCode;
            }
        }

        protected override string name => "adjustLogEvent";

        protected override void Run(Param prm, AppWebViewObject? webView)
        {
            var adjustEvent = new AttributionEvent(prm.eventToken);
            adjustEvent.AddCallbackParameter(AdjustApplicationConfig.OpenSocialUserId, UserConfig.GetPlayerCode());
            if (prm.@params != null)
            {
                foreach (var p in prm.@params)
                    if (p != null) adjustEvent.AddCallbackParameter(p.paramName, p.paramValue);
            }
            if (prm.revenueParam != null && !string.IsNullOrEmpty(prm.revenueParam.isoCurrencyCode))
                adjustEvent.SetRevenue((double)prm.revenueParam.localizedPrice, prm.revenueParam.isoCurrencyCode);
            Attribution.TrackEvent(adjustEvent);
        }
    }
}
