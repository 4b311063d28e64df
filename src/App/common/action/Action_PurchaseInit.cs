using App.Common.WebView;

namespace App.Common.Action
{
    /// <summary>"purchaseInit": prepares the store with the named consumable products.</summary>
    public class Action_PurchaseInit : ActionBase<Action_PurchaseInit.Param>
    {
        [Serializable]
        public class Param
        {
            public List<string> consumableProductIDList;
        }

        protected override string name => "purchaseInit";

        protected override void Run(Param prm, AppWebViewObject webView)
        {
        }
    }
}
