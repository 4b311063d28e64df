using System.Text.Json;

namespace Platform.Chromium;

/// <summary>The script every document of a view runs before its own scripts.</summary>
internal static class PageScripts
{
    /// <summary>
    /// Binding the page-side helper calls directly, <c>window.__nativeBridgePost(url)</c>:
    /// one call, one message, never rate-limited.
    /// </summary>
    public const string PostBinding = "__nativeBridgePost";

    /// <summary>Binding used only by the navigate listener below, so its messages can be told apart.</summary>
    public const string NavigateBinding = "__nativeBridgeNavigate";

    /// <summary>
    /// Listens to the Navigation API's navigate event, cancels every navigation to the bridge
    /// scheme and hands its address to the navigate binding (so the page stays and no navigation
    /// reaches the browser). A navigation it cannot cancel goes on and is reported by the
    /// browser instead. Also gives the document the feel of a mobile web view: no pinch or
    /// double-tap zoom, no long-press menu, no dragging of images and links.
    /// </summary>
    public static string Build(string bridgeScheme)
    {
        var prefix = JsonSerializer.Serialize(bridgeScheme.ToLowerInvariant() + ":");
        var binding = JsonSerializer.Serialize(NavigateBinding);
        return $$"""
            (function () {
              'use strict';
              var prefix = {{prefix}};
              var bindingName = {{binding}};
              var bound = window[bindingName];
              var nav = window.navigation;
              if (nav && typeof nav.addEventListener === 'function') {
                nav.addEventListener('navigate', function (event) {
                  var url = event.destination && event.destination.url;
                  if (typeof url !== 'string' || url.slice(0, prefix.length).toLowerCase() !== prefix) return;
                  var send = typeof bound === 'function' ? bound : window[bindingName];
                  if (!event.cancelable || typeof send !== 'function') return;
                  event.preventDefault();
                  send(url);
                });
              }
              try {
                var sheet = new CSSStyleSheet();
                sheet.replaceSync('html{touch-action:pan-x pan-y;-webkit-touch-callout:none;-webkit-tap-highlight-color:transparent}img,a{-webkit-user-drag:none}');
                document.adoptedStyleSheets = document.adoptedStyleSheets.concat([sheet]);
              } catch (e) { }
              window.addEventListener('contextmenu', function (e) { e.preventDefault(); }, true);
              window.addEventListener('dragstart', function (e) { e.preventDefault(); }, true);
            })();
            """;
    }
}
