using System.Security.Cryptography;
using System.Text.Json;

namespace WebView.Chromium;

/// <summary>
/// The script a desktop page's every frame runs before its own (beside <see cref="PageScripts"/>):
/// it reports the cursor the page shows under the pointer (the CSS cursor keyword, with the
/// browser's <c>auto</c> resolved: the I-beam over editable fields and text, the arrow elsewhere)
/// and, in the main frame, whether the page is fullscreen; it refuses pointer lock as a browser
/// refuses it (a rejected promise with NotSupportedError and <c>pointerlockerror</c>): the
/// headless browser would grant it and then report no movement; it answers
/// <c>Notification.permission</c> "default" where the headless browser, which has no notification
/// service, says "denied"; and it blurs and focuses the page's window when the shell's window loses
/// and regains the keyboard focus, which the headless browser never does. It reports through
/// <see cref="Binding"/>, which it takes off the page's global object, and hears the shell through
/// an event whose name is made anew for each view (<see cref="FocusScript"/>).
/// </summary>
internal sealed class DesktopPage
{
    /// <summary>The binding the script reports through.</summary>
    public const string Binding = "__nativeBridgeDesktop";

    /// <summary>The longest report taken.</summary>
    public const int MaxReportLength = 256;

    private readonly string _event = "tarne-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();

    /// <summary>What a report says: the cursor's keyword, or the page's fullscreen state.</summary>
    public readonly record struct Report(string? Cursor, bool? Fullscreen);

    /// <summary>Reads one report of the script; null for anything else.</summary>
    public static Report? Parse(string payload)
    {
        if (payload.Length > MaxReportLength) return null;
        if (payload.StartsWith("cursor ", StringComparison.Ordinal))
        {
            var keyword = payload["cursor ".Length..];
            return keyword.Length > 0 && keyword.All(c => c is (>= 'a' and <= 'z') or '-') ? new Report(keyword, null) : null;
        }
        return payload switch
        {
            "fullscreen on" => new Report(null, true),
            "fullscreen off" => new Report(null, false),
            _ => null,
        };
    }

    /// <summary>The script to install on every new document.</summary>
    public string Build()
    {
        var binding = JsonSerializer.Serialize(Binding);
        var hear = JsonSerializer.Serialize(_event);
        return $$"""
            // The desktop page's side of the shell, in every frame of the view: tells the shell the cursor
            // the page shows under the pointer and whether the page is fullscreen, refuses pointer lock
            // honestly, gives Notification.permission a desktop browser's answer, and tells the page when
            // the shell's window lost or regained the keyboard focus. It talks to the shell through a
            // binding it takes off the page's global object, and hears the shell through an event whose
            // name only the shell knows.
            (function () {
              'use strict';
              var bindingName = {{binding}};
              var hear = {{hear}};
              var send = window[bindingName];
              try { delete window[bindingName]; } catch (e) { }
              if (typeof send !== 'function') return;
              var top = window === window.top;

              // ---- the cursor under the pointer ----
              var shown = '';
              var x = -1, y = -1, inside = false, pending = false, again = 0;
              var textual = { text: 1, search: 1, url: 1, tel: 1, email: 1, password: 1, number: 1, '': 1 };
              function editable(el) {
                if (el.isContentEditable) return true;
                var tag = el.tagName;
                if (tag === 'TEXTAREA') return !el.disabled;
                if (tag === 'INPUT') return !el.disabled && textual.hasOwnProperty((el.getAttribute('type') || '').toLowerCase());
                return false;
              }
              function overText(el) {
                if (typeof document.caretPositionFromPoint !== 'function') return false;
                var at = document.caretPositionFromPoint(x, y);
                var node = at && at.offsetNode;
                if (!node || node.nodeType !== 3 || !node.data.trim()) return false;
                var range = document.createRange();
                range.selectNodeContents(node);
                var rects = range.getClientRects();
                for (var i = 0; i < rects.length; i++) {
                  var r = rects[i];
                  if (x >= r.left && x < r.right && y >= r.top && y < r.bottom) {
                    var parent = node.parentElement;
                    return !parent || getComputedStyle(parent).userSelect !== 'none';
                  }
                }
                return false;
              }
              function cursorHere() {
                var el = document.elementFromPoint(x, y);
                if (!el) return 'default';
                if (el.tagName === 'IFRAME' || el.tagName === 'FRAME') return null;
                var value = getComputedStyle(el).cursor || 'auto';
                var m = /([a-z-]+)\s*$/.exec(value);
                var keyword = m ? m[1] : 'auto';
                if (keyword !== 'auto') return keyword;
                return editable(el) || overText(el) ? 'text' : 'default';
              }
              function check() {
                pending = false;
                if (!inside) return;
                var c;
                try { c = cursorHere(); } catch (e) { c = 'default'; }
                if (c !== null && c !== shown) {
                  shown = c;
                  send('cursor ' + c);
                }
                // A page may change its cursor without the pointer moving (a game hides it once play starts).
                clearTimeout(again);
                again = setTimeout(schedule, 250);
              }
              function schedule() {
                if (pending || document.visibilityState !== 'visible') return;
                pending = true;
                requestAnimationFrame(check);
              }
              function moved(e) {
                x = e.clientX; y = e.clientY; inside = true;
                schedule();
              }
              addEventListener('pointermove', moved, { capture: true, passive: true });
              addEventListener('pointerdown', moved, { capture: true, passive: true });
              addEventListener('pointerup', moved, { capture: true, passive: true });
              document.addEventListener('pointerleave', function () { inside = false; shown = ''; }, { capture: true, passive: true });

              // ---- the browser's own first move ----
              // The headless browser moves the pointer to (0, 0) before the first mouse event of each
              // document (entering what is there); a browser's window never does. Those events are
              // not the page's, nor is the leaving of what they entered that the first real move makes.
              var early = true, entered = [];
              var pointerTypes = ['pointerover', 'pointerenter', 'pointerout', 'pointerleave', 'pointermove', 'pointerdown',
                'mouseover', 'mouseenter', 'mouseout', 'mouseleave', 'mousemove', 'mousedown'];
              function firstMove(e) {
                if (!early) return;
                if (e.clientX === 0 && e.clientY === 0 && e.screenX === 0 && e.screenY === 0) {
                  if (/over|enter/.test(e.type)) entered.push(e.target);
                  e.stopImmediatePropagation();
                  return;
                }
                if (/out|leave/.test(e.type)) {
                  if (entered.indexOf(e.target) >= 0) e.stopImmediatePropagation();
                  return;
                }
                if (/move|down/.test(e.type)) {
                  early = false;
                  entered = [];
                  pointerTypes.forEach(function (t) { removeEventListener(t, firstMove, true); });
                }
              }
              pointerTypes.forEach(function (t) { addEventListener(t, firstMove, true); });

              // ---- fullscreen ----
              if (top) {
                document.addEventListener('fullscreenchange', function () {
                  send('fullscreen ' + (document.fullscreenElement ? 'on' : 'off'));
                }, true);
              }

              // ---- pointer lock: refused as a browser refuses it, with pointerlockerror and a rejected promise ----
              var proto = window.Element && Element.prototype;
              if (proto && typeof proto.requestPointerLock === 'function') {
                try {
                  Object.defineProperty(proto, 'requestPointerLock', {
                    configurable: true, writable: true,
                    value: function requestPointerLock() {
                      var doc = this.ownerDocument || document;
                      setTimeout(function () { doc.dispatchEvent(new Event('pointerlockerror')); }, 0);
                      return Promise.reject(new DOMException('Pointer lock is not available in this window.', 'NotSupportedError'));
                    },
                  });
                } catch (e) { }
              }

              // ---- Notification.permission: not yet asked, as in a desktop browser ----
              if (typeof Notification === 'function') {
                var d = Object.getOwnPropertyDescriptor(Notification, 'permission');
                if (d && d.get && d.configurable) {
                  var real = d.get;
                  try {
                    Object.defineProperty(Notification, 'permission', {
                      configurable: true, enumerable: d.enumerable,
                      get: function () { var p = real.call(this); return p === 'denied' ? 'default' : p; },
                    });
                  } catch (e) { }
                }
              }

              // ---- the window's keyboard focus, which the headless browser never takes from its page ----
              var blurred = false;
              var hasFocus = Document.prototype.hasFocus;
              try {
                Object.defineProperty(Document.prototype, 'hasFocus', {
                  configurable: true, writable: true,
                  value: function () { return !blurred && hasFocus.call(this); },
                });
              } catch (e) { }
              document.addEventListener(hear, function (e) {
                var focused = e.detail === 'focus';
                if (focused === !blurred) return;
                blurred = !focused;
                window.dispatchEvent(new FocusEvent(focused ? 'focus' : 'blur'));
              });
            })();
            """;
    }

    /// <summary>The script that tells the page its window gained or lost the keyboard focus.</summary>
    public string FocusScript(bool focused) =>
        "document.dispatchEvent(new CustomEvent(" + JsonSerializer.Serialize(_event) + ", { detail: '" + (focused ? "focus" : "blur") + "' }))";
}
