// The browser's own UI that a headless browser does not draw, drawn or handed over from the page
// itself: the list of a <select>, colour and date pickers, title tooltips, the clipboard's hooks, and links that leave the
// game (windows that window.open asks for are judged by the view itself, which knows which
// origins are the game's). Runs in every document before the page's own scripts. It talks to the shell through one
// binding, which it takes off the page's global object first, as JSON messages; the shell answers
// through one function of the window under a name of its own choosing.
(function (config) {
  'use strict';
  // The reference is kept in this closure, so deleting the global name does not affect tell, while
  // scripts that run later no longer find the binding under that name.
  var post = window[config.binding];
  try { delete window[config.binding]; } catch (e) { }
  // Without a binding nothing below is installed: no listeners, no replaced prototype methods, no
  // entry function.
  if (typeof post !== 'function') return;
  // Each message is an object whose t field names its kind. A failing post is swallowed, so an
  // error here cannot break off the event handler or page call that led to it.
  function tell(message) { try { post(JSON.stringify(message)); } catch (e) { } }
  var activation = navigator.userActivation;
  // Activation is short-lived, so this is asked at the moment of acting rather than remembered.
  // Where the browser has no userActivation the answer is false, and everything that needs a
  // gesture is refused or left to the browser.
  function gesture() { return !!(activation && activation.isActive); }
  var isTop = window === window.top;

  // ---- the shell's entry -------------------------------------------------------------------
  var reads = {};
  var nextRead = 0;
  // Holds the close function of whichever list or panel is open. With nothing open it is an empty
  // function, so a close request from the shell needs no check.
  var closePicker = function () { };
  function entry(what, id, text) {
    if (what === 'read' && reads[id]) {
      var pending = reads[id];
      delete reads[id];
      // A string, even an empty one, counts as a granted read. Anything else rejects the promise
      // with the same error that readText gives when there was no gesture.
      if (typeof text === 'string') pending.resolve(text);
      else pending.reject(new DOMException('Read permission denied.', 'NotAllowedError'));
    } else if (what === 'close') {
      closePicker();
    } else if (what === 'pass') {
      // Lets exactly one paste key through: the keydown listener below clears the flag when it
      // meets that key.
      pastePass = true;
    }
  }
  // Fixed as non-writable and non-configurable, so page scripts can neither replace nor delete the
  // entry, and non-enumerable, so it does not show up when the window's keys are listed.
  try { Object.defineProperty(window, config.entry, { value: entry, enumerable: false, configurable: false, writable: false }); } catch (e) { }

  // ---- clipboard -------------------------------------------------------------------------
  // What the page copies or cuts (the selection, or what its handler put on the event and
  // cancelled it for) goes to the desktop's clipboard when the player's gesture caused it.
  var copying = null;
  var setData = DataTransfer.prototype.setData;
  DataTransfer.prototype.setData = function (type, value) {
    // Values are recorded as they are set because the event's transfer can no longer be read once
    // dispatch is over, and onCopy decides after that. Types are lower-cased, so a page's 'Text'
    // is stored as 'text'.
    if (copying && copying.transfer === this) copying.data[String(type).toLowerCase()] = String(value);
    return setData.apply(this, arguments);
  };
  function selectedText() {
    var el = document.activeElement;
    // activeElement stops at a shadow host, so the loop goes down through open shadow roots to the
    // element that really has the focus.
    while (el && el.shadowRoot && el.shadowRoot.activeElement) el = el.shadowRoot.activeElement;
    if (el && (el.tagName === 'TEXTAREA' || (el.tagName === 'INPUT' && /^(text|search|url|tel|email|number)?$/i.test(el.type)))) {
      try { return el.value.substring(el.selectionStart, el.selectionEnd); } catch (e) { return ''; }
    }
    // The remaining input types, passwords among them, yield nothing, so their content is not
    // handed to the desktop.
    if (el && el.tagName === 'INPUT') return '';
    var s = window.getSelection();
    return s ? s.toString() : '';
  }
  function onCopy(event) {
    if (!event.isTrusted || !gesture()) return;
    // The selection is taken now, before the page's handlers and the default action run: a cut
    // would have removed the text by the time the timer fires.
    var state = { transfer: event.clipboardData, data: {}, selection: selectedText() };
    copying = state;
    // The zero timeout runs after dispatch has ended, when defaultPrevented is final and every
    // setData call has been recorded.
    setTimeout(function () {
      // A second copy may have begun before this timer ran; its state must not be cleared by the
      // first one's timer.
      if (copying === state) copying = null;
      // A cancelled event sends what the page set: setData('Text', 'abc') leaves data.text as
      // 'abc', which is used when there is no 'text/plain'. If the page cancelled without setting
      // text, the result is undefined and nothing is sent.
      var text = event.defaultPrevented ? (state.data['text/plain'] !== undefined ? state.data['text/plain'] : state.data['text']) : state.selection;
      if (typeof text === 'string' && text.length > 0) tell({ t: 'copy', text: text });
    }, 0);
  }
  window.addEventListener('copy', onCopy, true);
  window.addEventListener('cut', onCopy, true);

  // The player's paste key: the browser would paste its own clipboard, which holds nothing of the
  // desktop's. The key is held back and the shell told; the shell puts the desktop's text on the
  // browser's clipboard and sends the key again, which goes through (the page sees one key and a
  // paste event with the desktop's text).
  var pastePass = false;
  // Being on window, in the capture phase and registered before the page's scripts run, this sees
  // the key first, so stopImmediatePropagation hides the held-back press from the page and from
  // the keydown listeners further down.
  window.addEventListener('keydown', function (event) {
    if (!event.isTrusted) return;
    var k = event.key;
    // Ctrl or Cmd with V, with or without Shift since both cases are accepted, or Shift+Insert.
    // Alt rules out the V form, which also leaves alone AltGr where it is reported as Ctrl+Alt.
    var paste = ((event.ctrlKey || event.metaKey) && !event.altKey && (k === 'v' || k === 'V')) || (event.shiftKey && k === 'Insert');
    if (!paste) return;
    if (pastePass) { pastePass = false; return; }
    event.preventDefault();
    event.stopImmediatePropagation();
    tell({ t: 'paste' });
  }, true);

  var clipboard = navigator.clipboard;
  if (clipboard) {
    var writeText = clipboard.writeText;
    var write = clipboard.write;
    var Proto = Object.getPrototypeOf(clipboard);
    // With a gesture the text goes to the shell first and the browser's own write follows. Both
    // outcomes of that write become a plain resolve, so a refusal by the browser's clipboard does
    // not reach the page. Without a gesture the browser's method decides alone.
    Proto.writeText = function (text) {
      if (!gesture()) return writeText.apply(this, arguments);
      var value = String(text);
      tell({ t: 'write', text: value });
      return writeText.apply(this, arguments).then(function () { }, function () { });
    };
    if (typeof write === 'function') {
      Proto.write = function (items) {
        // The first item is the one examined, and it must offer text/plain. Writes without it,
        // such as a lone image, go to the browser's method unchanged.
        if (!gesture() || !items || !items.length || typeof items[0].getType !== 'function' || items[0].types.indexOf('text/plain') < 0)
          return write.apply(this, arguments);
        // The callbacks below have their own this and arguments, so the caller's are kept for the
        // delayed call of the original method.
        var self = this, args = arguments;
        return items[0].getType('text/plain').then(function (blob) { return blob.text(); }).then(function (text) {
          tell({ t: 'write', text: text });
          return write.apply(self, args).then(function () { }, function () { });
        });
      };
    }
    // Reads come from the desktop's clipboard, only on the player's gesture, never in the background.
    Proto.readText = function () {
      if (!gesture()) return Promise.reject(new DOMException('Read permission denied.', 'NotAllowedError'));
      // Ids start at 1 and are not reused within this document. The resolvers are stored before
      // the message is sent, so an answer finds them however soon it comes.
      var id = ++nextRead;
      return new Promise(function (resolve, reject) {
        reads[id] = { resolve: resolve, reject: reject };
        tell({ t: 'read', id: id });
      });
    };
  }

  // ---- links that leave the game ---------------------------------------------------------
  var allowed = (config.trusted || []).slice();
  // Resolves relative addresses against the document. Null stands both for schemes other than http
  // and https and for text that does not parse; callers tell the two apart with schemeOf, which
  // gives an empty string for the latter.
  function originOf(url) {
    try { var u = new URL(url, location.href); return u.protocol === 'http:' || u.protocol === 'https:' ? u.origin : null; } catch (e) { return null; }
  }
  function schemeOf(url) {
    // The protocol ends in a colon, which slice removes: 'mailto:' becomes 'mailto'.
    try { return new URL(url, location.href).protocol.slice(0, -1).toLowerCase(); } catch (e) { return ''; }
  }
  function isGame(origin) { return origin === location.origin || allowed.indexOf(origin) >= 0; }

  var nav = window.navigation;
  // Frames skip this; only the top document's navigations are watched, and only where the browser
  // has the Navigation API.
  if (isTop && nav && typeof nav.addEventListener === 'function') {
    nav.addEventListener('navigate', function (event) {
      var url = event.destination && event.destination.url;
      // Moves through the session history and downloads are left to the browser.
      if (typeof url !== 'string' || event.navigationType === 'traverse' || event.downloadRequest) return;
      var origin = originOf(url);
      var moved = gesture() || !!event.userInitiated;
      if (origin === null) {
        // Other schemes are cancelled by the bridge's own listener; a desktop handler may take them.
        if (schemeOf(url) !== config.bridgeScheme) tell({ t: 'scheme', url: url.slice(0, 2048), gesture: moved });
        return;
      }
      // A navigation that cannot be cancelled is not reported either, since the shell would
      // otherwise be told of a leave that the browser carries out itself.
      if (isGame(origin) || !event.cancelable) return;
      event.preventDefault();
      tell({ t: 'leave', url: url.slice(0, 2048), gesture: moved });
    });
  }

  // Returns the clicked link if the click would open another window, otherwise null. The innermost
  // A or AREA with an href decides; links further out are not considered.
  function newWindowLink(event) {
    if (event.defaultPrevented) return null;
    var path = event.composedPath ? event.composedPath() : [event.target];
    for (var i = 0; i < path.length; i++) {
      var el = path[i];
      if (!el || !el.tagName || (el.tagName !== 'A' && el.tagName !== 'AREA') || !el.hasAttribute('href')) continue;
      // The link's own target wins over the one on a base element. With '_blank' the link counts
      // as named; with no target at all it qualifies only through Ctrl, Shift, Meta or the middle
      // button.
      var target = (el.getAttribute('target') || (document.querySelector('base[target]') || {}).target || '').toLowerCase();
      var named = target !== '' && target !== '_self' && target !== '_top' && target !== '_parent';
      var modified = event.ctrlKey || event.shiftKey || event.metaKey || event.button === 1;
      if (!named && !modified) return null;
      return el.hasAttribute('download') ? null : el;
    }
    return null;
  }
  function onLinkClick(event) {
    var link = newWindowLink(event);
    if (!link) return;
    var scheme = schemeOf(link.href);
    if (scheme !== 'http' && scheme !== 'https') return;
    event.preventDefault();
    // A click dispatched by script is still reported, but with gesture false.
    tell({ t: 'link', url: link.href.slice(0, 2048), gesture: event.isTrusted && gesture() });
  }
  // These listen in the bubble phase so that the page's handlers on the link run first and a click
  // they cancelled is left alone. The middle button raises auxclick rather than click, hence the
  // second listener.
  window.addEventListener('click', onLinkClick, false);
  window.addEventListener('auxclick', onLinkClick, false);

  // ---- the layer the lists and tooltips are drawn in ------------------------------------------
  var host = null, root = null;
  // Builds the layer on first use and again if the page has removed the host from the document.
  // The host has no size of its own and so covers nothing, and the closed shadow root keeps page
  // styles and selectors away from its content.
  function layer() {
    if (root && host.isConnected) return root;
    host = document.createElement('tarne-browser-ui');
    host.style.cssText = 'all:initial;position:fixed;left:0;top:0;width:0;height:0;z-index:2147483647';
    root = host.attachShadow({ mode: 'closed' });
    var style = document.createElement('style');
    style.textContent =
      '.pop{position:fixed;margin:0;padding:4px 0;border:0;border-radius:8px;background:#fafafc;color:#1c1b1f;' +
      'box-shadow:0 4px 16px rgba(0,0,0,.28);overflow-y:auto;overscroll-behavior:contain;font:16px system-ui,sans-serif;inset:auto;box-sizing:border-box}' +
      '.opt{padding:6px 14px;white-space:pre;cursor:default;user-select:none;overflow:hidden;text-overflow:ellipsis}' +
      '.opt.sel{font-weight:600}.opt.hot{background:#e8eef6;color:#1a5fb4}.opt.off{color:#9e9aa3}' +
      '.grp{padding:6px 10px 2px;font-weight:700;color:#49454f;user-select:none}' +
      '.tip{position:fixed;margin:0;padding:4px 8px;border:1px solid #79747e;border-radius:4px;background:#fafafc;color:#1c1b1f;' +
      'font:13px system-ui,sans-serif;max-width:min(420px,90vw);white-space:pre-wrap;pointer-events:none;inset:auto;box-shadow:0 2px 6px rgba(0,0,0,.2)}';
    root.appendChild(style);
    (document.documentElement || document).appendChild(host);
    return root;
  }
  // A popover is drawn in the browser's top layer, above the page's stacking order. The manual
  // kind does not close itself on outside presses or Escape, so the code here does that. The
  // element must already be in the document, or showPopover throws.
  function toTop(el) {
    el.setAttribute('popover', 'manual');
    try { el.showPopover(); } catch (e) { }
  }

  // ---- <select> lists --------------------------------------------------------------------
  var list = null;
  // Multiple selects and those with size above 1 show their options in the page already, so they
  // need no list. A null argument gives a false result, which callers rely on.
  function opensList(el) {
    return el && el.tagName === 'SELECT' && !el.multiple && !(el.size > 1) && !el.disabled;
  }
  function selectOf(event) {
    var path = event.composedPath ? event.composedPath() : [event.target];
    for (var i = 0; i < path.length; i++) if (path[i] && path[i].tagName === 'SELECT') return path[i];
    return null;
  }
  function showList(select) {
    hideTip();
    if (list) closeList();
    var r = layer();
    var pop = document.createElement('div');
    pop.className = 'pop';
    pop.setAttribute('role', 'listbox');
    var items = [];
    var font = parseFloat(getComputedStyle(select).fontSize) || 16;
    pop.style.fontSize = Math.max(14, font) + 'px';
    Array.prototype.forEach.call(select.children, function add(child) {
      if (child.tagName === 'OPTGROUP') {
        var g = document.createElement('div');
        g.className = 'grp';
        // Group labels are added to the box but not to items, so keyboard movement and indexes
        // pass over them.
        g.textContent = child.label;
        pop.appendChild(g);
        Array.prototype.forEach.call(child.children, function (o) { add(o, child.disabled); });
      } else if (child.tagName === 'OPTION' && !child.hidden) {
        // At the top level forEach passes the child's index as second argument, and a number is
        // never === true. The nested call for a group passes the group's disabled flag there,
        // which disables all its options.
        var disabled = child.disabled || (arguments[1] === true);
        var d = document.createElement('div');
        d.className = 'opt' + (child.selected ? ' sel' : '') + (disabled ? ' off' : '');
        d.textContent = child.label || child.text;
        d.setAttribute('role', 'option');
        var entry = { option: child, node: d, disabled: disabled };
        items.push(entry);
        d.addEventListener('mousemove', function () { if (!disabled) hot(items.indexOf(entry)); });
        d.addEventListener('click', function (e) { e.preventDefault(); if (!disabled) choose(items.indexOf(entry)); });
        pop.appendChild(d);
      }
    });
    // The box must be attached and shown before the lines below, since scrollHeight and
    // offsetWidth are zero for an element that is not laid out.
    r.appendChild(pop);
    toTop(pop);
    var box = select.getBoundingClientRect();
    var vh = window.innerHeight, vw = window.innerWidth;
    var below = vh - box.bottom, above = box.top;
    var want = Math.min(pop.scrollHeight, vh * 0.6);
    // Opens downwards if the list fits there or there is at least as much room as above. With a
    // window 800 high, a select from 600 to 630 and 400 of content: want is 400, below is 170,
    // above is 600, so it opens upwards at 600 - 400 - 2 = 198.
    var down = below >= want || below >= above;
    var height = Math.min(want, Math.max(down ? below : above, 48) - 4);
    pop.style.maxHeight = height + 'px';
    pop.style.minWidth = Math.max(box.width, 80) + 'px';
    pop.style.maxWidth = vw - 8 + 'px';
    pop.style.left = Math.max(4, Math.min(box.left, vw - Math.max(box.width, pop.offsetWidth) - 4)) + 'px';
    pop.style.top = (down ? box.bottom + 2 : Math.max(4, box.top - height - 2)) + 'px';
    // hot works on this object, so it must be set before the first row is highlighted. With no
    // selected option findIndex gives -1 and the first row is used; with no rows at all hot
    // ignores the call.
    list = { select: select, pop: pop, items: items, at: -1, typed: '', typedAt: 0 };
    hot(Math.max(0, items.findIndex(function (i) { return i.option.selected; })));
    closePicker = closeList;
    tell({ t: 'picker', open: true });
  }
  // Moves the highlight and scrolls just far enough to show the row. With 200 visible, scrollTop 0
  // and a row from 210 to 240, scrollTop becomes 40. Indexes out of range are ignored, which step
  // and the type-ahead depend on.
  function hot(index) {
    if (!list || index < 0 || index >= list.items.length) return;
    if (list.at >= 0) list.items[list.at].node.classList.remove('hot');
    list.at = index;
    var node = list.items[index].node;
    node.classList.add('hot');
    var top = node.offsetTop, bottom = top + node.offsetHeight;
    if (top < list.pop.scrollTop) list.pop.scrollTop = top;
    else if (bottom > list.pop.scrollTop + list.pop.clientHeight) list.pop.scrollTop = bottom - list.pop.clientHeight;
  }
  // Finds the next enabled row in one direction, without wrapping, or returns from if there is
  // none. With row 1 disabled, step(0, 1) gives 2. Home and End start just outside the list, at -1
  // and at its length.
  function step(from, by) {
    var n = list.items.length, i = from;
    for (var k = 0; k < n; k++) {
      i += by;
      if (i < 0 || i >= n) return from;
      if (!list.items[i].disabled) return i;
    }
    return from;
  }
  function choose(index) {
    if (!list) return;
    // closeList sets list to null, so the select and the item are taken out first.
    var select = list.select, item = list.items[index];
    closeList();
    if (!item || item.disabled) return;
    // Setting selectedIndex from script raises no events, so input and change are sent by hand,
    // and only if the choice really changed.
    if (select.selectedIndex !== item.option.index) {
      select.selectedIndex = item.option.index;
      select.dispatchEvent(new Event('input', { bubbles: true, composed: true }));
      select.dispatchEvent(new Event('change', { bubbles: true }));
    }
    try { select.focus({ preventScroll: true }); } catch (e) { }
  }
  function closeList() {
    if (!list) return;
    var pop = list.pop;
    // Cleared before the box is removed, so a repeated or nested call returns at once and the
    // shell gets one closing message for each list.
    list = null;
    closePicker = function () { };
    try { pop.hidePopover(); } catch (e) { }
    pop.remove();
    tell({ t: 'picker', open: false });
  }
  window.addEventListener('mousedown', function (event) {
    // The list lives in a closed shadow tree: from out here a press on it is a press on its host.
    if ((list || panel) && event.composedPath().indexOf(host) >= 0) { event.preventDefault(); return; }
    // A press outside closes the panel but is not used up: it goes on below and may open another
    // field or list.
    if (panel) closePanel();
    var field = pickerFieldOf(event);
    if (field && event.isTrusted && event.button === 0 && wantsPanel(field, event)) {
      event.preventDefault();
      // The click that follows would open the browser's own picker as well.
      swallowClick = field;
      try { field.focus({ preventScroll: true }); } catch (e) { }
      showPanel(field);
      return;
    }
    var select = selectOf(event);
    // Pressing the select whose list is open closes it without opening it again. A press on
    // another select closes this list and carries on to open that one.
    if (list) { var same = select === list.select; closeList(); if (same) { event.preventDefault(); return; } }
    if (!event.isTrusted || event.button !== 0 || !opensList(select)) return;
    // Cancelling the press stops the browser's own popup but also the focus change, so the focus
    // is set by hand.
    event.preventDefault();
    try { select.focus({ preventScroll: true }); } catch (e) { }
    showList(select);
  }, true);
  // While a list or panel is open it takes every key that gets here, and the page sees none of
  // them.
  window.addEventListener('keydown', function (event) {
    if (panel) {
      event.preventDefault();
      event.stopImmediatePropagation();
      panel.key(event);
      return;
    }
    if (!list) {
      var select = event.target;
      if (!event.isTrusted || !opensList(select)) return;
      var opens = event.key === 'F4' || (event.altKey && (event.key === 'ArrowDown' || event.key === 'ArrowUp')) ||
        (!event.ctrlKey && !event.altKey && !event.metaKey && (event.key === ' ' || event.key === 'Enter'));
      if (!opens) return;
      event.preventDefault();
      event.stopImmediatePropagation();
      showList(select);
      return;
    }
    event.preventDefault();
    event.stopImmediatePropagation();
    // Counts rows as 32 pixels high: a box 320 high moves 10 rows per page, and never less than
    // one.
    var page = Math.max(1, Math.floor(list.pop.clientHeight / 32));
    switch (event.key) {
      case 'ArrowDown': hot(step(list.at, 1)); break;
      case 'ArrowUp': hot(step(list.at, -1)); break;
      case 'PageDown': for (var i = 0; i < page; i++) hot(step(list.at, 1)); break;
      case 'PageUp': for (var j = 0; j < page; j++) hot(step(list.at, -1)); break;
      case 'Home': hot(step(-1, 1)); break;
      case 'End': hot(step(list.items.length, -1)); break;
      case 'Enter': case ' ': choose(list.at); break;
      case 'Escape': case 'Tab': closeList(); break;
      default:
        if (event.key.length === 1 && !event.ctrlKey && !event.metaKey) {
          var now = Date.now();
          // Letters typed less than a second apart build one prefix, so 'n' then 'o' looks for
          // 'no'; after a longer pause the prefix starts afresh. Space does not get here, because
          // it chooses the row above.
          list.typed = (now - list.typedAt < 1000 ? list.typed : '') + event.key.toLowerCase();
          list.typedAt = now;
          var found = list.items.findIndex(function (it) { return !it.disabled && it.node.textContent.toLowerCase().indexOf(list.typed) === 0; });
          if (found >= 0) hot(found);
        }
    }
  }, true);
  window.addEventListener('resize', function () { closeList(); closePanel(); hideTip(); });
  window.addEventListener('blur', function () { closeList(); closePanel(); hideTip(); });
  // Scroll events of elements do not bubble, so they are caught in the capture phase. The list has
  // a fixed position and would not follow its select, so a scroll outside it closes it.
  document.addEventListener('scroll', function (event) { if (list && event.composedPath().indexOf(host) < 0) closeList(); hideTip(); }, true);
  var showPicker = HTMLSelectElement.prototype.showPicker;
  if (typeof showPicker === 'function') {
    HTMLSelectElement.prototype.showPicker = function () {
      if (!opensList(this) || !gesture()) return showPicker.apply(this, arguments);
      showList(this);
    };
  }

  // ---- colour and date pickers ------------------------------------------------------------
  // A palette for <input type=color>, a month's calendar for <input type=date> (opened from its
  // calendar button, Alt+Down or showPicker(); its fields still take typed digits). The page
  // gets input and change as from the browser's own pickers.
  var panel = null;
  // Lower-case, because colourPanel looks up the field's lower-cased value with indexOf.
  var Palette = ['#000000', '#434343', '#666666', '#999999', '#b7b7b7', '#cccccc', '#efefef', '#ffffff',
    '#980000', '#ff0000', '#ff9900', '#ffff00', '#00ff00', '#00ffff', '#4a86e8', '#0000ff', '#9900ff', '#ff00ff',
    '#e6b8af', '#f4cccc', '#fce5cd', '#fff2cc', '#d9ead3', '#d0e0e3', '#c9daf8', '#cfe2f3', '#d9d2e9', '#ead1dc',
    '#a61c00', '#cc0000', '#e69138', '#f1c232', '#6aa84f', '#45818e', '#3c78d8', '#3d85c6', '#674ea7', '#a64d79'];
  function pickerFieldOf(event) {
    var path = event.composedPath ? event.composedPath() : [event.target];
    for (var i = 0; i < path.length; i++) {
      var el = path[i];
      if (el && el.tagName === 'INPUT' && (el.type === 'color' || el.type === 'date') && !el.disabled && !el.readOnly) return el;
    }
    return null;
  }
  // For a field 150 wide ending at 300 the button zone is min(32, 50) = 32, so it starts at 268.
  // For one 60 wide it is a third, 20, which leaves room for the typed segments.
  function wantsPanel(field, event) {
    if (field.type === 'color') return true;
    // A date field's own segments take the press; its calendar button (at the end) opens the calendar.
    var box = field.getBoundingClientRect();
    return event.clientX >= box.right - Math.min(32, box.width / 3);
  }
  // Needs the finished content, since it measures it. With a window 600 high, a field from 500 to
  // 530 and a panel of 250, the 70 below are too few, so top is 500 - 250 - 2 = 248. If neither
  // side fits, it goes below and is shifted up into the window.
  function place(pop, field) {
    var box = field.getBoundingClientRect();
    var vh = window.innerHeight, vw = window.innerWidth;
    var h = pop.offsetHeight, w = pop.offsetWidth;
    pop.style.left = Math.max(4, Math.min(box.left, vw - w - 4)) + 'px';
    pop.style.top = (vh - box.bottom >= h + 4 || box.top < h + 4 ? Math.min(box.bottom + 2, vh - h - 4) : box.top - h - 2) + 'px';
  }
  function setValue(field, value) {
    closePanel();
    if (field.value !== value) {
      field.value = value;
      field.dispatchEvent(new Event('input', { bubbles: true, composed: true }));
      field.dispatchEvent(new Event('change', { bubbles: true }));
    }
    try { field.focus({ preventScroll: true }); } catch (e) { }
  }
  function cell(text, css) {
    var d = document.createElement('div');
    d.textContent = text;
    d.style.cssText = css;
    return d;
  }
  // Order matters: closing whatever is open resets closePicker and tells the shell, so both come
  // before the new panel is set. Either builder returns the box and a key handler, which the
  // keydown listener above calls.
  function showPanel(field) {
    hideTip();
    closeList();
    closePanel();
    var pop = document.createElement('div');
    pop.className = 'pop';
    pop.style.padding = '8px';
    layer().appendChild(pop);
    toTop(pop);
    panel = field.type === 'color' ? colourPanel(field, pop) : datePanel(field, pop);
    place(pop, field);
    closePicker = closePanel;
    tell({ t: 'picker', open: true });
  }
  function closePanel() {
    if (!panel) return;
    var pop = panel.pop;
    panel = null;
    closePicker = function () { };
    try { pop.hidePopover(); } catch (e) { }
    pop.remove();
    tell({ t: 'picker', open: false });
  }
  function colourPanel(field, pop) {
    pop.style.display = 'grid';
    pop.style.gridTemplateColumns = 'repeat(10, 24px)';
    pop.style.gap = '4px';
    // A colour that is not in the palette starts the marker on the first swatch.
    var at = Math.max(0, Palette.indexOf(String(field.value).toLowerCase()));
    var swatches = Palette.map(function (c, i) {
      var d = cell('', 'width:24px;height:24px;border-radius:4px;background:' + c + ';box-sizing:border-box;border:1px solid rgba(0,0,0,.2);cursor:default');
      d.setAttribute('role', 'option');
      d.title = c;
      d.addEventListener('click', function () { setValue(field, c); });
      pop.appendChild(d);
      return d;
    });
    function mark() { swatches.forEach(function (d, i) { d.style.outline = i === at ? '2px solid #1a5fb4' : 'none'; d.style.outlineOffset = '1px'; }); }
    mark();
    return {
      pop: pop,
      key: function (e) {
        var step = { ArrowRight: 1, ArrowLeft: -1, ArrowDown: 10, ArrowUp: -10 }[e.key];
        // The grid has ten columns, so up and down move by ten, held within the palette: ArrowUp
        // from 5 gives -5, which becomes 0.
        if (step) { at = Math.max(0, Math.min(Palette.length - 1, at + step)); mark(); }
        else if (e.key === 'Enter' || e.key === ' ') setValue(field, Palette[at]);
        else if (e.key === 'Escape' || e.key === 'Tab') closePanel();
      },
    };
  }
  // Uses the local date fields, matching parseDate, which builds local midnight. toISOString works
  // in UTC and could give the neighbouring day. 5 March 2024 becomes 2024-03-05.
  function isoDate(d) {
    return String(d.getFullYear()).padStart(4, '0') + '-' + String(d.getMonth() + 1).padStart(2, '0') + '-' + String(d.getDate()).padStart(2, '0');
  }
  // Null for an empty or differently shaped value. For min and max that means no limit on that
  // side.
  function parseDate(v) {
    var m = /^(\d{4,})-(\d{2})-(\d{2})$/.exec(v || '');
    return m ? new Date(+m[1], +m[2] - 1, +m[3]) : null;
  }
  function datePanel(field, pop) {
    var lang = document.documentElement.lang || navigator.language;
    var min = parseDate(field.min), max = parseDate(field.max);
    var chosen = parseDate(field.value) || new Date();
    // The time of day is dropped: today at 15:00 would otherwise compare as later than a max of
    // today, which is midnight.
    var at = new Date(chosen.getFullYear(), chosen.getMonth(), chosen.getDate());
    function allowed(d) { return (!min || d >= min) && (!max || d <= max); }
    // Rebuilds the whole month around at, so every change of at is followed by a call. The old
    // cells and their listeners are dropped with the cleared content.
    function draw() {
      pop.textContent = '';
      var head = cell('', 'display:flex;align-items:center;justify-content:space-between;padding:2px 4px 8px;font-weight:600');
      var prev = cell('‹', 'padding:2px 10px;cursor:default;font-size:20px');
      var next = cell('›', 'padding:2px 10px;cursor:default;font-size:20px');
      var title = cell(new Intl.DateTimeFormat(lang, { year: 'numeric', month: 'long' }).format(at), '');
      prev.addEventListener('click', function () { at = new Date(at.getFullYear(), at.getMonth() - 1, 1); draw(); });
      next.addEventListener('click', function () { at = new Date(at.getFullYear(), at.getMonth() + 1, 1); draw(); });
      head.appendChild(prev); head.appendChild(title); head.appendChild(next);
      pop.appendChild(head);
      var grid = cell('', 'display:grid;grid-template-columns:repeat(7, 36px);gap:2px;text-align:center');
      var names = new Intl.DateTimeFormat(lang, { weekday: 'narrow' });
      // 1 January 2023 was a Sunday, so the seven names run from Sunday on. That matches getDay
      // below, where a month starting on a Wednesday gives 3 empty cells.
      for (var w = 0; w < 7; w++) grid.appendChild(cell(names.format(new Date(2023, 0, 1 + w)), 'color:#49454f;font-size:13px;padding:4px 0'));
      var first = new Date(at.getFullYear(), at.getMonth(), 1);
      for (var b = 0; b < first.getDay(); b++) grid.appendChild(cell('', ''));
      // Day 0 of the next month is the last day of this one: for February 2024 it gives 29.
      var days = new Date(at.getFullYear(), at.getMonth() + 1, 0).getDate();
      for (var day = 1; day <= days; day++) {
        // The function gives each day its own d; the loop's var is shared and would have run past
        // the month's end by the time of a click.
        (function (d) {
          var ok = allowed(d);
          var c = cell(String(d.getDate()), 'padding:7px 0;border-radius:18px;cursor:default;' +
            (isoDate(d) === field.value ? 'background:#1a5fb4;color:#fff;font-weight:600;' : '') +
            (isoDate(d) === isoDate(at) ? 'outline:2px solid #1a5fb4;' : '') + (ok ? '' : 'color:#9e9aa3;'));
          c.setAttribute('role', 'option');
          if (ok) c.addEventListener('click', function () { setValue(field, isoDate(d)); });
          grid.appendChild(c);
        })(new Date(at.getFullYear(), at.getMonth(), day));
      }
      pop.appendChild(grid);
    }
    draw();
    return {
      pop: pop,
      key: function (e) {
        var step = { ArrowRight: 1, ArrowLeft: -1, ArrowDown: 7, ArrowUp: -7 }[e.key];
        // Date carries overflow over, so 31 January plus 1 is 1 February and the calendar moves on
        // by itself. Keys may reach days outside min and max, but Enter and Space do nothing
        // there.
        if (step) { at = new Date(at.getFullYear(), at.getMonth(), at.getDate() + step); draw(); }
        else if (e.key === 'PageDown' || e.key === 'PageUp') { at = new Date(at.getFullYear(), at.getMonth() + (e.key === 'PageDown' ? 1 : -1), at.getDate()); draw(); }
        else if ((e.key === 'Enter' || e.key === ' ') && allowed(at)) setValue(field, isoDate(at));
        else if (e.key === 'Escape' || e.key === 'Tab') closePanel();
      },
    };
  }
  var swallowClick = null;
  window.addEventListener('click', function (event) {
    // Used up by the next click wherever it lands, so it cannot linger, but the click is cancelled
    // only if it hit the field that the press opened.
    var field = swallowClick;
    swallowClick = null;
    if (field && event.composedPath().indexOf(field) >= 0) event.preventDefault();
  }, true);
  var inputShowPicker = HTMLInputElement.prototype.showPicker;
  if (typeof inputShowPicker === 'function') {
    HTMLInputElement.prototype.showPicker = function () {
      if ((this.type !== 'color' && this.type !== 'date') || this.disabled || this.readOnly || !gesture()) return inputShowPicker.apply(this, arguments);
      showPanel(this);
    };
  }
  window.addEventListener('keydown', function (event) {
    var field = event.target;
    if (panel || !event.isTrusted || !field || field.tagName !== 'INPUT' || (field.type !== 'color' && field.type !== 'date')) return;
    // Plain Space and Enter open the palette but not the calendar, so a date field keeps them for
    // its own use.
    var opens = (event.altKey && event.key === 'ArrowDown') || event.key === 'F4' || (field.type === 'color' && (event.key === ' ' || event.key === 'Enter'));
    if (!opens || field.disabled || field.readOnly) return;
    event.preventDefault();
    event.stopImmediatePropagation();
    showPanel(field);
  }, true);

  // ---- title tooltips --------------------------------------------------------------------
  var tip = null, tipFor = null, tipTimer = 0, pointer = { x: 0, y: 0 };
  // The innermost element with a non-empty title wins. Reaching the layer's host ends the search,
  // so the lists and panels drawn here get no tooltip.
  function titled(event) {
    var path = event.composedPath ? event.composedPath() : [event.target];
    for (var i = 0; i < path.length; i++) {
      var el = path[i];
      if (el === host) return null;
      if (el && el.getAttribute && el.getAttribute('title')) return el;
    }
    return null;
  }
  function hideTip() {
    // Stopping the timer matters as much as removing the box, or a tooltip still waiting would
    // appear after the press or key that should have dismissed it.
    clearTimeout(tipTimer);
    tipTimer = 0;
    tipFor = null;
    if (tip) {
      try { tip.hidePopover(); } catch (e) { }
      tip.remove();
      tip = null;
    }
  }
  function showTip(el) {
    // Checked when the delay is over, since the element may have left the document or a list may
    // have opened meanwhile. The title is read here too, so the current text is shown.
    if (!el.isConnected || list) return;
    var text = el.getAttribute('title');
    if (!text) return;
    var r = layer();
    tip = document.createElement('div');
    tip.className = 'tip';
    tip.setAttribute('role', 'tooltip');
    tip.textContent = text;
    r.appendChild(tip);
    toTop(tip);
    var x = Math.min(pointer.x, window.innerWidth - tip.offsetWidth - 4);
    var y = pointer.y + 20;
    // Goes above the pointer when there is no room below: at y 580 in a window 600 high, a tip of
    // 30 would end at 630, so it is put at 580 - 30 - 8 = 542.
    if (y + tip.offsetHeight > window.innerHeight - 4) y = pointer.y - tip.offsetHeight - 8;
    tip.style.left = Math.max(4, x) + 'px';
    tip.style.top = Math.max(4, y) + 'px';
  }
  window.addEventListener('mousemove', function (event) {
    pointer = { x: event.clientX, y: event.clientY };
    var el = titled(event);
    // Moving about within the same element neither restarts the delay nor moves a shown tip. The
    // position was stored just before, so the tip appears where the pointer is when the delay
    // ends.
    if (el === tipFor) return;
    hideTip();
    if (!el) return;
    tipFor = el;
    tipTimer = setTimeout(function () { tipTimer = 0; showTip(el); }, config.tooltipDelay || 500);
  }, true);
  ['mousedown', 'keydown', 'wheel', 'mouseleave'].forEach(function (type) {
    window.addEventListener(type, function () { hideTip(); }, true);
  });
  document.addEventListener('mouseleave', hideTip, true);
})
