// Page side of the game shell's bridge.
//
// Importing this module installs `window.nativeBridge`, the object the shell calls into, and
// returns one `bridge` object for the page:
//
//   import bridge from './bridge/native-bridge.js';
//   bridge.on('onAndroidBack', () => ...);
//   const best = await bridge.getPlayerPrefs('best');
//   bridge.ready();                       // sends "onInitialized" once the page is set up
//
// Requests leave in the order they were made and none is dropped. Inside the shell they go
// through its direct function `window.__nativeBridgePost(url)` at once; where that function is
// missing but the page runs in a shell (its user agent) they are sent by navigating to the bridge
// address, spaced so that the browser's navigation limit (200 per 10 s) is never reached. In a
// plain browser requests are written to the console, and the few requests that have an answer
// are answered by a small stand-in (player prefs in localStorage, no store), so the game runs.
//
// The module touches no browser object while it loads: under Node (unit tests of a game) it
// installs `globalThis.nativeBridge`, uses the stand-in (player prefs in memory) and dispatches
// no DOM events.

/** Every request is this address followed by its percent-encoded JSON. */
export const BRIDGE_PREFIX = 'uniwebview://action?json=';
const POST_FUNCTION = '__nativeBridgePost';
const SHELL_AGENT = /^Google\//;
const INSTANCE_KEY = Symbol.for('nativeBridge.instance');
const STAND_IN_PREFIX = 'nativeBridge.prefs.';

/** Methods the shell calls on `window.nativeBridge`; each becomes an event of the same name. */
const CALLBACKS = Object.freeze([
  'log',
  'onPurchaseInit',
  'onPurchase',
  'setAppVersion',
  'onIOSATT',
  'setIOSATTStatus',
  'onWindowFocus',
  'onWindowBlur',
  'onAndroidBack',
  'setAdjustID',
  'onGetPlayerPrefs',
]);

/**
 * Events of neutral names, sent beside the contract's: `backButton` with "onAndroidBack",
 * `appStateChange` ({ isActive }) with "onWindowFocus" (true) and "onWindowBlur" (false).
 */
const NEUTRAL_EVENTS = Object.freeze(['backButton', 'appStateChange']);

/** Deep-link hosts arrive as method names made of these characters only. */
const HOST_NAME = /^[A-Za-z0-9_]+$/;

/** Names that callers probe on any object; they never count as deep links. */
const NOT_A_HOST = new Set(['then', 'toJSON']);

/** Numbers of `result` in "onPurchaseInit". */
export const InitResult = Object.freeze({ None: -2, Wait: -1, Failed: 0, Success: 1 });

/** Numbers of `result` in "onPurchase". */
export const PurchaseResult = Object.freeze({ Failed: 0, Success: 1, Deferred: 2 });

const DEFAULTS = Object.freeze({
  transport: 'auto', // 'auto' | 'post' | 'navigate' | 'console'
  debug: false, // write every request and callback to the console
  standIn: true, // answer requests in a plain browser (console transport)
  navigateGapMs: 20, // at least this long between two navigations
  navigateWindowMs: 10000, // at most navigateMax navigations in any window of this length
  navigateMax: 180,
  timeout: 0, // default time-out in ms of the requests that wait for an answer (0: none)
});

function createBridge(win) {
  const options = { ...DEFAULTS };
  const listeners = new Map(); // event name -> array of functions
  const lastPayload = new Map(); // event name -> last payload
  const heldDeepLinks = []; // deep links that came before any 'deeplink' listener
  const pendingPrefs = new Map(); // key -> FIFO of waiters
  const pendingInit = []; // FIFO of waiters
  const pendingPurchases = []; // waiters with productID, oldest first
  let offeredProducts = null; // productIDList of the last successful "purchaseInit"

  const outbox = []; // request addresses not yet sent
  const navigationTimes = []; // when the recent navigations were sent
  let pumpTimer = 0;
  let postFailed = false;

  // ---- events -------------------------------------------------------------------------------

  function report(error) {
    if (typeof win.reportError === 'function') win.reportError(error);
    else console.error(error);
  }

  function on(name, fn) {
    if (typeof fn !== 'function') throw new TypeError('nativeBridge.on: listener must be a function');
    let list = listeners.get(name);
    if (!list) listeners.set(name, (list = []));
    list.push(fn);
    if (name === 'deeplink' && heldDeepLinks.length) {
      const held = heldDeepLinks.splice(0);
      queueMicrotask(() => held.forEach((link) => callListeners('deeplink', link)));
    }
    return () => off(name, fn);
  }

  function off(name, fn) {
    const list = listeners.get(name);
    if (!list) return;
    const i = list.indexOf(fn);
    if (i >= 0) list.splice(i, 1);
  }

  function once(name, fn) {
    const remove = on(name, (payload) => {
      remove();
      fn(payload);
    });
    return remove;
  }

  function emit(name, payload) {
    lastPayload.set(name, payload);
    if (options.debug) console.debug('[nativeBridge] <-', name, payload);
    callListeners(name, payload);
    // Under Node (unit tests) there is no window to dispatch on.
    if (typeof win.dispatchEvent !== 'function' || typeof CustomEvent !== 'function') return;
    try {
      win.dispatchEvent(new CustomEvent('nativebridge:' + name, { detail: payload }));
    } catch (error) {
      report(error);
    }
  }

  function callListeners(name, payload) {
    const list = listeners.get(name);
    if (list) {
      for (const fn of list.slice()) {
        try {
          fn(payload);
        } catch (error) {
          report(error);
        }
      }
    }
  }

  // ---- the object the shell calls -----------------------------------------------------------

  function asObject(arg) {
    return arg !== null && typeof arg === 'object' ? arg : {};
  }

  const handlers = {
    log(arg) {
      emit('log', asObject(arg));
    },
    onPurchaseInit(arg) {
      const payload = asObject(arg);
      if (payload.result === InitResult.Success) offeredProducts = payload.productIDList || [];
      else if (payload.result === InitResult.Failed) offeredProducts = null;
      emit('onPurchaseInit', payload);
      settle(pendingInit.shift(), payload);
    },
    onPurchase(arg) {
      const payload = asObject(arg);
      emit('onPurchase', payload);
      settle(takePurchaseWaiter(payload.productID), payload);
    },
    setAppVersion(arg) {
      emit('setAppVersion', asObject(arg));
    },
    onIOSATT(arg) {
      emit('onIOSATT', asObject(arg));
    },
    setIOSATTStatus(arg) {
      emit('setIOSATTStatus', asObject(arg));
    },
    onWindowFocus(arg) {
      emit('onWindowFocus', asObject(arg));
      emit('appStateChange', { isActive: true });
    },
    onWindowBlur(arg) {
      emit('onWindowBlur', asObject(arg));
      emit('appStateChange', { isActive: false });
    },
    onAndroidBack(arg) {
      const payload = asObject(arg);
      emit('onAndroidBack', payload);
      emit('backButton', payload);
    },
    setAdjustID(arg) {
      emit('setAdjustID', asObject(arg));
    },
    onGetPlayerPrefs(arg) {
      const payload = asObject(arg);
      const key = payload.key == null ? '' : String(payload.key);
      const value = payload.value == null ? '' : String(payload.value);
      emit('onGetPlayerPrefs', { key, value });
      const queue = pendingPrefs.get(key);
      if (queue) {
        const waiter = queue.shift();
        if (!queue.length) pendingPrefs.delete(key);
        settle(waiter, value);
      }
    },
  };

  const deepLinkFunctions = new Map();
  function deepLinkFunction(method) {
    let fn = deepLinkFunctions.get(method);
    if (!fn) {
      fn = function (arg) {
        const params = {};
        for (const [k, v] of Object.entries(asObject(arg))) params[k] = v == null ? '' : String(v);
        const link = { method, params };
        const list = listeners.get('deeplink');
        if (!list || !list.length) heldDeepLinks.push(link);
        emit('deeplink', link);
      };
      deepLinkFunctions.set(method, fn);
    }
    return fn;
  }

  const target = {};
  for (const name of CALLBACKS) {
    Object.defineProperty(target, name, { value: handlers[name], enumerable: true, writable: false, configurable: false });
  }

  const nativeObject = new Proxy(target, {
    get(t, prop, receiver) {
      if (prop in t) return Reflect.get(t, prop, receiver);
      if (typeof prop !== 'string' || NOT_A_HOST.has(prop) || !HOST_NAME.test(prop)) return undefined;
      return deepLinkFunction(prop);
    },
    set(t, prop, value, receiver) {
      if (CALLBACKS.includes(prop)) {
        throw new TypeError(`window.nativeBridge.${prop} is handled by native-bridge.js; listen with bridge.on('${prop}', fn)`);
      }
      return Reflect.set(t, prop, value, receiver);
    },
  });

  // ---- waiting for answers ------------------------------------------------------------------

  /** The time-out of one request: its own (a number or `{ timeout }`), else the configured default. */
  function timeoutOf(opts) {
    const own = typeof opts === 'number' ? opts : opts != null && typeof opts === 'object' ? opts.timeout : undefined;
    const ms = Number(own ?? options.timeout);
    return Number.isFinite(ms) && ms > 0 ? ms : 0;
  }

  function waiter(opts, what) {
    const timeoutMs = timeoutOf(opts);
    let resolve;
    let reject;
    const promise = new Promise((res, rej) => {
      resolve = res;
      reject = rej;
    });
    const w = { promise, resolve, reject, settled: false, timer: 0 };
    if (timeoutMs > 0) {
      w.timer = setTimeout(() => {
        if (w.settled) return;
        // The slot stays in its queue, so that a late answer is taken by it and not by the next
        // request of the same kind.
        w.settled = true;
        const error = new Error(`nativeBridge: no answer to ${what} within ${timeoutMs} ms`);
        error.name = 'TimeoutError';
        reject(error);
      }, timeoutMs);
    }
    return w;
  }

  function settle(w, value) {
    if (!w) return;
    if (w.timer) clearTimeout(w.timer);
    if (w.settled) return;
    w.settled = true;
    w.resolve(value);
  }

  function takePurchaseWaiter(productID) {
    if (!pendingPurchases.length) return undefined;
    let index = -1;
    if (productID) {
      index = pendingPurchases.findIndex((w) => w.productID === productID);
    } else {
      // An answer without a product identifier is the store refusing a request outright: give it
      // to the oldest request for a product the store did not offer, or else to the oldest.
      index = pendingPurchases.findIndex((w) => !offeredProducts || !offeredProducts.includes(w.productID));
      if (index < 0) index = 0;
    }
    if (index < 0) return undefined;
    return pendingPurchases.splice(index, 1)[0];
  }

  // ---- sending ------------------------------------------------------------------------------

  function postFunction() {
    const fn = win[POST_FUNCTION];
    return !postFailed && typeof fn === 'function' ? fn : null;
  }

  function runsInShell() {
    try {
      return SHELL_AGENT.test(win.navigator.userAgent);
    } catch {
      return false;
    }
  }

  /** How the next request leaves: 'post', 'navigate' or 'console'. */
  function transport() {
    switch (options.transport) {
      case 'post':
        return postFunction() ? 'post' : 'navigate';
      case 'navigate':
      case 'console':
        return options.transport;
      default:
        if (postFunction()) return 'post';
        return runsInShell() ? 'navigate' : 'console';
    }
  }

  function address(name, params) {
    const request = params === undefined ? { name } : { name, params };
    // The shell reads every apostrophe as a double quote, so none may stay in the text; as a
    // JSON escape it is still an apostrophe once parsed. The URL-component encoding keeps "+"
    // and "%" intact through the shell's unescaping.
    const json = JSON.stringify(request).replace(/'/g, '\\u0027');
    return BRIDGE_PREFIX + encodeURIComponent(json);
  }

  function send(name, params) {
    if (typeof name !== 'string' || !name) throw new TypeError('nativeBridge.send: action name must be a non-empty string');
    const url = address(name, params);
    if (options.debug) console.debug('[nativeBridge] ->', name, params);
    outbox.push({ name, params, url });
    pump();
  }

  function navigationDelay(now) {
    const windowStart = now - options.navigateWindowMs;
    while (navigationTimes.length && navigationTimes[0] <= windowStart) navigationTimes.shift();
    let wait = 0;
    if (navigationTimes.length >= options.navigateMax) {
      wait = navigationTimes[navigationTimes.length - options.navigateMax] + options.navigateWindowMs - now + 1;
    }
    if (navigationTimes.length) {
      wait = Math.max(wait, navigationTimes[navigationTimes.length - 1] + options.navigateGapMs - now);
    }
    return Math.max(0, Math.ceil(wait));
  }

  function schedulePump(ms) {
    if (pumpTimer) return;
    pumpTimer = setTimeout(() => {
      pumpTimer = 0;
      pump();
    }, ms);
  }

  function pump() {
    while (outbox.length) {
      const way = transport();
      if (way === 'post') {
        const message = outbox[0];
        try {
          postFunction().call(win, message.url);
          outbox.shift();
        } catch (error) {
          // Keep the message and send it, and all later ones, by navigation.
          postFailed = true;
          report(error);
        }
        continue;
      }
      if (way === 'console') {
        const message = outbox.shift();
        console.info('[nativeBridge] (no shell)', message.name, message.params === undefined ? '' : message.params);
        if (options.standIn) standIn(message.name, message.params);
        continue;
      }
      if (pumpTimer) return;
      const now = performance.now();
      const wait = navigationDelay(now);
      if (wait > 0) {
        schedulePump(wait);
        return;
      }
      const message = outbox.shift();
      navigationTimes.push(now);
      win.location.href = message.url;
      if (outbox.length) schedulePump(options.navigateGapMs);
      return;
    }
  }

  // ---- stand-in answers outside the shell ---------------------------------------------------

  // Where the page has no localStorage (Node, a sandboxed frame) player prefs live in memory.
  const memoryStorage = {
    items: new Map(),
    getItem(key) {
      return this.items.has(key) ? this.items.get(key) : null;
    },
    setItem(key, value) {
      this.items.set(key, String(value));
    },
  };

  function storage() {
    try {
      return win.localStorage || memoryStorage;
    } catch {
      return memoryStorage;
    }
  }

  function standIn(name, params) {
    const p = params || {};
    let answer = null;
    switch (name) {
      case 'log':
        answer = () => nativeObject.log({ msg: p.msg == null ? null : p.msg });
        break;
      case 'setPlayerPrefs': {
        const store = storage();
        store.setItem(STAND_IN_PREFIX + p.key, p.value == null ? '' : String(p.value));
        break;
      }
      case 'getPlayerPrefs': {
        const value = storage().getItem(STAND_IN_PREFIX + p.key);
        answer = () => nativeObject.onGetPlayerPrefs({ key: p.key, value: value == null ? '' : value });
        break;
      }
      case 'purchaseInit':
        answer = () => nativeObject.onPurchaseInit({ result: InitResult.Failed, productIDList: [], error: 'PurchasingUnavailable' });
        break;
      case 'purchase':
        answer = () =>
          nativeObject.onPurchase({
            result: PurchaseResult.Failed,
            productID: '',
            receipt: '{}',
            localizedPrice: 0,
            isoCurrencyCode: '',
            error: 'PurchasingUnavailable',
          });
        break;
      case 'iOSATT':
        answer = () => nativeObject.setIOSATTStatus({ status: -1 });
        break;
      default:
        break;
    }
    if (answer) setTimeout(answer, 0);
  }

  // ---- requests -----------------------------------------------------------------------------

  function text(value) {
    return value == null ? '' : String(value);
  }

  function listOf(value) {
    if (value == null) return [];
    return Array.isArray(value) ? value : [value];
  }

  function getPlayerPrefs(key, opts) {
    const k = text(key);
    const w = waiter(opts, `getPlayerPrefs("${k}")`);
    let queue = pendingPrefs.get(k);
    if (!queue) pendingPrefs.set(k, (queue = []));
    queue.push(w);
    send('getPlayerPrefs', { key: k });
    return w.promise;
  }

  function purchaseInit(productIDs, opts) {
    const w = waiter(opts, 'purchaseInit');
    pendingInit.push(w);
    send('purchaseInit', { consumableProductIDList: listOf(productIDs).map(text) });
    return w.promise;
  }

  function purchase(productID, opts) {
    const id = text(productID);
    const w = waiter(opts, `purchase("${id}")`);
    w.productID = id;
    pendingPurchases.push(w);
    send('purchase', { productID: id });
    return w.promise;
  }

  function notificationEntry(entry) {
    const e = entry || {};
    return {
      id: Math.trunc(Number(e.id) || 0),
      title: text(e.title),
      text: text(e.text),
      seconds: Number(e.seconds) || 0,
      now: Boolean(e.now),
      timeAdjust: Boolean(e.timeAdjust),
    };
  }

  function idEntry(entry) {
    const id = entry !== null && typeof entry === 'object' ? entry.id : entry;
    return { id: Math.trunc(Number(id) || 0) };
  }

  function firebaseParam(paramName, value) {
    if (typeof value === 'bigint') return { paramType: 'long', paramName, paramValue: value.toString() };
    if (typeof value === 'number' && Number.isFinite(value)) {
      return { paramType: Number.isSafeInteger(value) ? 'long' : 'double', paramName, paramValue: String(value) };
    }
    return { paramType: 'string', paramName, paramValue: text(value) };
  }

  function firebaseParams(params) {
    if (params == null) return [];
    if (Array.isArray(params)) {
      return params.map((p) => ({ paramType: text(p.paramType), paramName: text(p.paramName), paramValue: text(p.paramValue) }));
    }
    return Object.entries(params).map(([k, v]) => firebaseParam(k, v));
  }

  function adjustParams(params) {
    if (params == null) return [];
    if (Array.isArray(params)) return params.map((p) => ({ paramName: text(p.paramName), paramValue: text(p.paramValue) }));
    return Object.entries(params).map(([k, v]) => ({ paramName: k, paramValue: text(v) }));
  }

  /**
   * Where the page runs: 'android' or 'ios' inside a phone shell, 'desktop' inside the desktop
   * shell (both told by the shell's user agent "Google/<version> (<system>/<model>/<cpu>)", or
   * by its direct function), 'web' elsewhere (a plain browser, Node).
   */
  function getPlatform() {
    let agent = '';
    try {
      agent = String(win.navigator.userAgent || '');
    } catch {
      agent = '';
    }
    if (SHELL_AGENT.test(agent)) {
      const system = (/\(([^/)]*)/.exec(agent) || [])[1] || '';
      if (/android/i.test(system)) return 'android';
      if (/ios|iphone|ipad/i.test(system)) return 'ios';
      return 'desktop';
    }
    return typeof win[POST_FUNCTION] === 'function' ? 'desktop' : 'web';
  }

  function readSafeArea() {
    if (!win.document || typeof win.getComputedStyle !== 'function') return { sat: '', sar: '', sab: '', sal: '' };
    const style = win.getComputedStyle(win.document.documentElement);
    const read = (name) => style.getPropertyValue(name).trim();
    return { sat: read('--sat'), sar: read('--sar'), sab: read('--sab'), sal: read('--sal') };
  }

  const bridge = {
    // events
    on,
    off,
    once,
    last: (name) => lastPayload.get(name),
    getPlatform,

    // requests with an answer
    getPlayerPrefs,
    purchaseInit,
    purchase,

    // requests without an answer
    ready: () => send('onInitialized'),
    log: (msg) => send('log', { msg: text(msg) }),
    setPlayerPrefs: (key, value) => send('setPlayerPrefs', { key: text(key), value: text(value) }),
    purchaseConfirm: (productID) => send('purchaseConfirm', { productID: text(productID) }),
    purchaseDispose: () => send('purchaseDispose'),
    notification: (list) => send('notification', { notifications: listOf(list).map(notificationEntry) }),
    notificationCancel: (ids) => send('notificationCancel', { notifications: listOf(ids).map(idEntry) }),
    iOSATT: () => send('iOSATT'),
    debugServerName: (serverName) => send('debugServerName', { serverName: text(serverName) }),
    openUrl: (url) => send('openUrl', { url: text(url) }),
    playerCode: (code) => send('playerCode', { code: text(code) }),
    applicationQuit: () => send('applicationQuit'),
    firebaseLogEvent: (name, params) => send('firebaseLogEvent', { name: text(name), params: firebaseParams(params) }),
    adjustLogEvent(eventToken, params, revenue) {
      const request = { eventToken: text(eventToken), params: adjustParams(params) };
      if (revenue != null) {
        request.revenueParam = {
          localizedPrice: Number(revenue.localizedPrice ?? revenue.price) || 0,
          isoCurrencyCode: text(revenue.isoCurrencyCode ?? revenue.currency),
        };
      }
      send('adjustLogEvent', request);
    },
    clearCache: () => send('clearCache'),
    clearCookie: () => send('clearCookie'),
    setSafeArea(values) {
      const v = values || readSafeArea();
      send('setSafeArea', { sat: text(v.sat), sar: text(v.sar), sab: text(v.sab), sal: text(v.sal) });
    },
    androidNotificationPermission: () => send('androidNotificationPermission'),
    requestStoreReview: () => send('requestStoreReview'),
    screenSleep: (isNeverSleep) => send('screenSleep', { isNeverSleep: Boolean(isNeverSleep) }),

    // any action by name
    send,

    // state and settings
    configure(changes) {
      for (const [k, v] of Object.entries(changes || {})) {
        if (!(k in DEFAULTS)) throw new TypeError(`nativeBridge.configure: unknown option "${k}"`);
        options[k] = v;
      }
      if (changes && 'transport' in changes) postFailed = false;
      pump();
      return { ...options };
    },
    get transport() {
      return transport();
    },
    get inShell() {
      return transport() !== 'console';
    },
    get queued() {
      return outbox.length;
    },
    get native() {
      return nativeObject;
    },
    address,
    CALLBACKS,
    NEUTRAL_EVENTS,
    InitResult,
    PurchaseResult,
  };

  Object.defineProperty(win, 'nativeBridge', { value: nativeObject, writable: false, enumerable: true, configurable: true });
  Object.defineProperty(win, INSTANCE_KEY, { value: bridge, writable: false, enumerable: false, configurable: true });
  return Object.freeze(bridge);
}

const bridge = globalThis[INSTANCE_KEY] || createBridge(globalThis);

export { bridge };
export default bridge;
