using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"purchase": buys one product.</summary>
    public class Action_Purchase : ActionBase<Action_Purchase.Param>
    {
        public enum PurchaseResult
        {
            Failed = 0,
            Success = 1,
            Deferred = 2,
        }

        [Serializable]
        public class Param
        {
            public string productID;
        }

        protected override string name => "purchase";

        protected override void Run(Param prm, AppWebViewObject webView)
        {
        }
    }
}
