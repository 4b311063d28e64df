using App.Common.Util;
using Engine;

namespace App.Common.WebView
{
    /// <summary>
    /// Receives links of the app's URL scheme: the launch link is kept in <see cref="absoluteURL"/>;
    /// links that arrive while the app runs go to every registered listener, in order.
    /// </summary>
    public class DeepLinkManager : SingletonMonoBehaviour<DeepLinkManager>
    {
        private sealed class Launch { public string AbsoluteUrl = ""; }

        private static readonly HostLocal<Launch> S = new(() => new Launch());

        /// <summary>The launch link as the manager took it from the engine at its start ("" when none); the running host's.</summary>
        public static string absoluteURL
        {
            get => S.ValueOrNull?.AbsoluteUrl ?? "";
            set => S.Value.AbsoluteUrl = value ?? "";
        }

        private readonly List<Action<string>> _onDeepLinkActivatedList = new();

        public static void AddDeepLinkActivated(Action<string> onDeepLinkActivated)
        {
            var manager = Instance;
            if (manager == null) return;
            manager._onDeepLinkActivatedList.Add(onDeepLinkActivated);
        }

        private bool _subscribed;

        protected override void Awake_()
        {
            absoluteURL = Application.absoluteURL;
            Application.deepLinkActivated += OnDeepLinkActivated;
            _subscribed = true;
        }

        protected override void OnDestroy()
        {
            if (_subscribed) Application.deepLinkActivated -= OnDeepLinkActivated;
        }

        private void OnDeepLinkActivated(string url)
        {
            var delivered = 0;
            foreach (var listener in _onDeepLinkActivatedList.ToArray())
            {
                // A listener of a main scene that is gone would speak to a page that no longer exists: skip it.
                if (listener.Target is Component owner && !owner.IsAlive) continue;
                delivered++;
                listener(url);
            }
            // Only the launch link is kept: a link that comes while no main scene listens (the rest of
            // boot, a reload of "Main") reaches no page, and the log says so.
            if (delivered == 0)
                Log.Error("The link " + url + " arrived while the game was not shown; only the launch link is kept, so it is not delivered.");
        }

        public static Template<DeepLinkManager> Template() => new(parent =>
        {
            var obj = new GameObject("DeepLinkManager", parent);
            obj.AddComponent<DeepLinkManager>();
            return obj;
        });
    }
}
