using System.Text.Json;

namespace WebView.Chromium;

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
    /// Binding through which the script below reports what it refused. The script takes it off
    /// the page's global object, so the page's own code does not reach it.
    /// </summary>
    public const string ReportBinding = "__nativeBridgeReport";

    /// <summary>Report of a message that was too long: followed by its length in characters.</summary>
    public const string OversizeReport = "oversize ";

    /// <summary>Report of a cancelled navigation: followed by its address (at most 2048 characters).</summary>
    public const string BlockedReport = "blocked ";

    /// <summary>The longest report taken.</summary>
    public const int MaxReportLength = 4096;

    /// <summary>Schemes the view loads itself. A navigation to any other would be handed to the system.</summary>
    public static readonly string[] ServedSchemes = ["http", "https", "about", "data", "blob", "javascript", "file", "filesystem"];

    /// <summary>
    /// Listens to the Navigation API's navigate event, cancels every navigation to the bridge
    /// scheme and hands its address to the navigate binding (so the page stays and no navigation
    /// reaches the browser). A navigation it cannot cancel goes on and is reported by the
    /// browser instead. Navigations to schemes the view does not serve (tel:, mailto:, an app's
    /// scheme) are cancelled and reported: the browser would hand them to the system, which a
    /// headless browser cannot do without wedging the page's input. Messages of more characters
    /// than the view's <see cref="ViewOptions.MaxMessageBytes"/> are refused before they leave the page.
    /// window.open gives null without the user's gesture, as with a pop-up blocker.
    /// Also gives the document the feel that <paramref name="feel"/> asks for (by default a mobile
    /// web view's: no pinch or double-tap zoom, no long-press menu, no dragging of images and links).
    /// </summary>
    public static string Build(ViewOptions feel)
    {
        var css = (feel.ZoomEnabled ? "" : "html{touch-action:pan-x pan-y}") +
                  (feel.CalloutEnabled ? "" : "html{-webkit-touch-callout:none}") +
                  "html{-webkit-tap-highlight-color:transparent}" +
                  (feel.BouncesEnabled ? "" : "html,body{overscroll-behavior:none}") +
                  (feel.DragEnabled ? "" : "img,a{-webkit-user-drag:none}");
        var prefix = JsonSerializer.Serialize(feel.BridgeScheme.ToLowerInvariant() + ":");
        var binding = JsonSerializer.Serialize(NavigateBinding);
        var post = JsonSerializer.Serialize(PostBinding);
        var reportName = JsonSerializer.Serialize(ReportBinding);
        var served = JsonSerializer.Serialize(ServedSchemes.Select(s => s + ":").ToArray());
        return $$"""
            (function () {
              'use strict';
              var prefix = {{prefix}};
              var bindingName = {{binding}};
              var max = {{feel.MaxMessageBytes}};
              var served = {{served}};
              var report = window[{{reportName}}];
              try { delete window[{{reportName}}]; } catch (e) { }
              function tell(text) { if (typeof report === 'function') report(text); }
              function capped(name) {
                var raw = window[name];
                if (typeof raw !== 'function') return raw;
                var send = function (url) {
                  if (typeof url === 'string' && url.length > max) { tell({{JsonSerializer.Serialize(OversizeReport)}} + url.length); return; }
                  return raw(url);
                };
                try { window[name] = send; } catch (e) { return raw; }
                return send;
              }
              capped({{post}});
              var bound = capped(bindingName);
              function isServed(url) {
                var colon = url.indexOf(':');
                if (colon <= 0) return true;
                return served.indexOf(url.slice(0, colon + 1).toLowerCase()) >= 0;
              }
              var nav = window.navigation;
              if (nav && typeof nav.addEventListener === 'function') {
                nav.addEventListener('navigate', function (event) {
                  var url = event.destination && event.destination.url;
                  if (typeof url !== 'string') return;
                  if (url.slice(0, prefix.length).toLowerCase() !== prefix) {
                    if (isServed(url) || !event.cancelable) return;
                    event.preventDefault();
                    tell({{JsonSerializer.Serialize(BlockedReport)}} + url.slice(0, 2048));
                    return;
                  }
                  var send = typeof bound === 'function' ? bound : window[bindingName];
                  if (!event.cancelable || typeof send !== 'function') return;
                  event.preventDefault();
                  send(url);
                });
              }
              // A window opens only on the user's gesture, as with a browser's pop-up blocker, and only
              // where the view allows windows: otherwise window.open gives null (the view closes any
              // window opened another way).
              var open = window.open;
              var activation = navigator.userActivation;
              var windows = {{(feel.WindowsAllowed ? "true" : "false")}};
              if (typeof open === 'function' && activation && typeof activation.isActive === 'boolean') {
                try {
                  window.open = function () { return windows && activation.isActive ? open.apply(window, arguments) : null; };
                } catch (e) { }
              }
              try {
                var sheet = new CSSStyleSheet();
                sheet.replaceSync({{JsonSerializer.Serialize(css)}});
                document.adoptedStyleSheets = document.adoptedStyleSheets.concat([sheet]);
              } catch (e) { }
              {{(feel.CalloutEnabled ? "" : "window.addEventListener('contextmenu', function (e) { e.preventDefault(); }, true);")}}
              {{(feel.DragEnabled ? "" : "window.addEventListener('dragstart', function (e) { e.preventDefault(); }, true);")}}
            })();
            """;
    }
}
