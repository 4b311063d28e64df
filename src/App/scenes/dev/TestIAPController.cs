using App.Common.Action;
using App.Common.Util;
using Engine;

namespace App.Scenes.TestIAP
{
    /// <summary>
    /// Controller of the purchase development scene: drives the purchase actions without a page.
    /// It shows every page callback as text, initializes the store with the eight development
    /// products, and once the store is ready adds one button per product that buys it. If the
    /// initialization fails the scene stays where it is, showing the failure's callback.
    /// </summary>
    public class TestIAPController : Component
    {
        /// <summary>The products offered in the scene: the store prefix followed by 001 to 008.</summary>
        public static readonly List<string> productIDList = Enumerable.Range(1, 8)
            .Select(i => ConstSetting.ProductPrefix + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture))
            .ToList();

        private Button _buttonBase = null!;
        private Label _actionCallbackText = null!;

        /// <summary>Sets the scene's content: the template of the product buttons and the callback text.</summary>
        public void Bind(Button buttonBase, Label actionCallbackText)
        {
            _buttonBase = buttonBase;
            _actionCallbackText = actionCallbackText;
        }

        /// <summary>The product buttons made so far (tests).</summary>
        public IReadOnlyList<Button> ProductButtons => _productButtons;

        private readonly List<Button> _productButtons = new();

        protected override void Start() => Run().Forget();

        private async Task Run()
        {
            ActionCallback.onCallback = OnCallback;

            var init = new Action_PurchaseInit.Param { consumableProductIDList = productIDList };
            ActionRunner.Run(ActionRunner.GetActionRequestJson(init), null);

            await Frames.WaitUntil(Action_Purchase.IsInitPurchase);
            if (!IsAlive || !_buttonBase.IsAlive) return;

            var template = _buttonBase.GameObject;
            for (var i = 0; i < productIDList.Count; i++)
            {
                var productID = productIDList[i];
                var copy = GameObject.Instantiate(template, template.Parent);
                copy.SetActive(true);
                PlaceButton(copy, i);
                var label = copy.GetComponentInChildren<Label>(includeInactive: true);
                if (label != null) label.Text = productID;
                var button = copy.GetComponent<Button>()!; // a copy of the template, which has one
                button.AddListener(() =>
                {
                    var purchase = new Action_Purchase.Param { productID = productID };
                    ActionRunner.Run(ActionRunner.GetActionRequestJson(purchase), null);
                });
                _productButtons.Add(button);
            }
            template.SetActive(false);
        }

        /// <summary>Stacks the copies downwards from the top of their parent, one row each.</summary>
        private static void PlaceButton(GameObject button, int index)
        {
            const float rowHeight = 64, gap = 10;
            var top = index * (rowHeight + gap);
            button.Rect.Set(0, 1, 1, 1, 0, -(top + rowHeight), 0, top);
        }

        private void OnCallback(string line)
        {
            // The hook outlives the scene; a label that is gone is simply not written.
            if (_actionCallbackText != null && _actionCallbackText.IsAlive) _actionCallbackText.Text = line;
        }
    }
}
