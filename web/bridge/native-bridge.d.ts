// Declarations of ./native-bridge.js, the page side of the game shell's bridge.

/** Every request is this address followed by its percent-encoded JSON. */
export declare const BRIDGE_PREFIX: string;

/** `result` of "onPurchaseInit". */
export declare const InitResult: Readonly<{ None: -2; Wait: -1; Failed: 0; Success: 1 }>;
/** One of the values of `InitResult`. */
export type InitResultValue = -2 | -1 | 0 | 1;

/** `result` of "onPurchase". */
export declare const PurchaseResult: Readonly<{ Failed: 0; Success: 1; Deferred: 2 }>;
/** One of the values of `PurchaseResult`. */
export type PurchaseResultValue = 0 | 1 | 2;

/** Payload of "log": the text the page sent with `log(msg)`. */
export interface LogPayload {
  msg: string | null;
}

/** Payload of "onPurchaseInit". `error` is the failure reason's name when `result` is 0, else "". */
export interface PurchaseInitPayload {
  result: InitResultValue;
  productIDList: string[] | null;
  error: string;
}

/** Payload of "onPurchase". */
export interface PurchasePayload {
  result: PurchaseResultValue;
  productID: string;
  /** The store's receipt text ("{}" when the store refused outright, "" for a failed purchase). */
  receipt: string;
  localizedPrice: number;
  isoCurrencyCode: string;
  /** Failure reason's name ("UserCancelled", "PurchasingUnavailable", ...), "" otherwise. */
  error: string;
}

/** Payload of "setAppVersion": version name, version code and build revision, all texts. */
export interface AppVersionPayload {
  version: string | null;
  buildNo: string | null;
  deployGateBuildNo: string;
}

/** Payload of "setIOSATTStatus" (-1 on Android and desktop). */
export interface ATTStatusPayload {
  status: number;
}

/** Payload of "setAdjustID": attribution device id (null while unknown) and advertising id. */
export interface AdjustIDPayload {
  adjustID: string | null;
  advertisingID: string;
}

/** Payload of "onGetPlayerPrefs": the stored text, "" when none. */
export interface PlayerPrefsPayload {
  key: string;
  value: string;
}

/** A deep link `scheme://method?a=1&b=2`: `{ method: "method", params: { a: "1", b: "2" } }`. */
export interface DeepLink {
  method: string;
  params: Record<string, string>;
}

/** Callbacks without arguments arrive as an empty object. */
export type EmptyPayload = Record<string, never>;

/** Payload of the neutral `appStateChange` event: true on "onWindowFocus", false on "onWindowBlur". */
export interface AppStatePayload {
  isActive: boolean;
}

/** Where the page runs: a phone shell, the desktop shell, or anywhere else (a plain browser, Node). */
export type Platform = 'android' | 'ios' | 'desktop' | 'web';

/** Every callback of the shell (and the helper's neutral names for two of them), with its payload. */
export interface NativeBridgeEventMap {
  log: LogPayload;
  onPurchaseInit: PurchaseInitPayload;
  onPurchase: PurchasePayload;
  setAppVersion: AppVersionPayload;
  onIOSATT: EmptyPayload;
  setIOSATTStatus: ATTStatusPayload;
  onWindowFocus: EmptyPayload;
  onWindowBlur: EmptyPayload;
  onAndroidBack: EmptyPayload;
  setAdjustID: AdjustIDPayload;
  onGetPlayerPrefs: PlayerPrefsPayload;
  deeplink: DeepLink;
  /** Neutral name of the back key, sent with "onAndroidBack" (Escape on desktop). */
  backButton: EmptyPayload;
  /** Neutral name of focus and blur, sent with "onWindowFocus" and "onWindowBlur". */
  appStateChange: AppStatePayload;
}

/** The name of an event a listener can be added for. */
export type NativeBridgeEventName = keyof NativeBridgeEventMap;

/**
 * Every action the shell runs, with the `params` object of its request (`undefined` for the
 * actions that take none). `send` checks the name and the parameters against this map.
 */
export interface NativeBridgeActionMap {
  log: { msg: string };
  onInitialized: undefined;
  purchase: { productID: string };
  purchaseConfirm: { productID: string };
  purchaseInit: { consumableProductIDList: string[] };
  purchaseDispose: undefined;
  notification: { notifications: Array<Omit<NotificationEntry, 'now' | 'timeAdjust'> & { now: boolean; timeAdjust: boolean }> };
  notificationCancel: { notifications: Array<{ id: number }> };
  iOSATT: undefined;
  debugServerName: { serverName: string };
  openUrl: { url: string };
  playerCode: { code: string };
  applicationQuit: undefined;
  firebaseLogEvent: { name: string; params: FirebaseParam[] };
  adjustLogEvent: { eventToken: string; params: AdjustParam[]; revenueParam?: { localizedPrice: number; isoCurrencyCode: string } };
  clearCache: undefined;
  clearCookie: undefined;
  setSafeArea: SafeAreaValues;
  androidNotificationPermission: undefined;
  setPlayerPrefs: { key: string; value: string };
  getPlayerPrefs: { key: string };
  requestStoreReview: undefined;
  screenSleep: { isNeverSleep: boolean };
}

/** The name of one of the shell's actions. */
export type NativeBridgeActionName = keyof NativeBridgeActionMap;

/** Options of the calls that wait for an answer. */
export interface AnswerOptions {
  /** Reject with a TimeoutError after this many milliseconds (default: the configured `timeout`, else wait for ever). */
  timeout?: number;
}

/** A time-out in milliseconds, or the options object. */
export type AnswerTimeout = number | AnswerOptions;

/** The rejection of a request whose answer did not come in time (`name` is "TimeoutError"). */
export interface TimeoutError extends Error {
  name: 'TimeoutError';
}

/** One local notification. */
export interface NotificationEntry {
  id: number;
  title: string;
  text: string;
  /** Delay in seconds (fractions allowed). */
  seconds: number;
  /** true: schedule at once; false (default): keep as a reminder scheduled whenever the app is in the background. */
  now?: boolean;
  /** For a reminder: count the delay from now (true) or from each departure to the background (false, default). */
  timeAdjust?: boolean;
}

/** A typed analytics parameter, as the shell receives it. */
export interface FirebaseParam {
  /** "long", "double" or anything else for a string. */
  paramType: string;
  paramName: string;
  paramValue: string;
}

/** An attribution event's parameter. */
export interface AdjustParam {
  paramName: string;
  paramValue: string;
}

/** An attribution event's revenue: `localizedPrice` (or `price`) in `isoCurrencyCode` (or `currency`). */
export interface Revenue {
  localizedPrice?: number;
  price?: number;
  isoCurrencyCode?: string;
  currency?: string;
}

/** The page's safe-area insets as CSS lengths (top, right, bottom, left), for example "47px". */
export interface SafeAreaValues {
  sat: string;
  sar: string;
  sab: string;
  sal: string;
}

/** How requests leave: the shell's direct function, a bridge navigation, or the console outside a shell. */
export type Transport = 'post' | 'navigate' | 'console';

/** The helper's settings; change them with `configure`. */
export interface BridgeOptions {
  /** 'auto' (default): the shell's direct function when present, navigation in a shell without it, the console elsewhere. */
  transport: 'auto' | Transport;
  /** Write every request and callback to the console. */
  debug: boolean;
  /** In the console transport, answer getPlayerPrefs (from localStorage), purchaseInit and purchase (no store), log and iOSATT. */
  standIn: boolean;
  /** Navigation transport: least time between two navigations. */
  navigateGapMs: number;
  /** Navigation transport: at most navigateMax navigations in any navigateWindowMs. */
  navigateWindowMs: number;
  navigateMax: number;
  /** Default time-out in ms of getPlayerPrefs, purchaseInit and purchase; 0 (default): wait for ever. */
  timeout: number;
}

/** The object the shell calls: one method per callback; any other plain name is a deep-link host. */
export type NativeObject = {
  readonly [K in Exclude<NativeBridgeEventName, 'deeplink' | 'backButton' | 'appStateChange'>]: (payload?: object) => void;
} & { [host: string]: ((params?: Record<string, string>) => void) | undefined };

/** The page side of the bridge: requests to the shell, and the shell's callbacks as events. */
export interface NativeBridge {
  /** Adds a listener; returns a function that removes it. The first 'deeplink' listener also gets the links that came before it. */
  on<K extends NativeBridgeEventName>(name: K, listener: (payload: NativeBridgeEventMap[K]) => void): () => void;
  /** Removes a listener added with `on`. */
  off<K extends NativeBridgeEventName>(name: K, listener: (payload: NativeBridgeEventMap[K]) => void): void;
  /** Like on, for one event only; remove it early with the returned function. */
  once<K extends NativeBridgeEventName>(name: K, listener: (payload: NativeBridgeEventMap[K]) => void): () => void;
  /** The last payload of an event, or undefined. */
  last<K extends NativeBridgeEventName>(name: K): NativeBridgeEventMap[K] | undefined;

  /** "getPlayerPrefs": the stored text, "" when none. Answers are matched by key, in order per key. */
  getPlayerPrefs(key: string, options?: AnswerTimeout): Promise<string>;
  /** "purchaseInit" with the consumable product ids; resolves with the matching "onPurchaseInit". */
  purchaseInit(productIDs: string | string[], options?: AnswerTimeout): Promise<PurchaseInitPayload>;
  /** "purchase"; resolves with the matching "onPurchase", whatever its result. */
  purchase(productID: string, options?: AnswerTimeout): Promise<PurchasePayload>;
  /** Where the page runs, from the shell's user agent: 'android', 'ios', 'desktop' or 'web'. */
  getPlatform(): Platform;

  /** "onInitialized": the page is set up; the shell answers with version, ids, safe area and shows the page. */
  ready(): void;
  /** "log": the shell sends msg back as the "log" event. */
  log(msg: string): void;
  /** "setPlayerPrefs": stores `value` under `key` in the shell's key-value store (read it back with `getPlayerPrefs`). */
  setPlayerPrefs(key: string, value: string): void;
  /** "purchaseConfirm": completes a pending purchase once the game has granted it; until then the store offers it again at the next `purchaseInit`. */
  purchaseConfirm(productID: string): void;
  /** "purchaseDispose": forgets the store; the next purchase needs a `purchaseInit` again. */
  purchaseDispose(): void;
  /** "notification": schedules local notifications at once (`now`), or keeps them as reminders for the next departure to the background. */
  notification(list: NotificationEntry | NotificationEntry[]): void;
  /** "notificationCancel": cancels the local notifications with these ids, scheduled or kept. */
  notificationCancel(ids: number | { id: number } | Array<number | { id: number }>): void;
  /** "iOSATT": the shell answers with "setIOSATTStatus" (-1 on the desktop) and "setAdjustID", then asks for the push permission. */
  iOSATT(): void;
  /** "debugServerName": stores the server name a development build starts with next time. */
  debugServerName(serverName: string): void;
  /** "openUrl": opens an http(s) address in the player's default browser; the game stays. */
  openUrl(url: string): void;
  /** "playerCode": registers and stores the player's code (push token registration and analytics user). */
  playerCode(code: string): void;
  /** "applicationQuit": the shell asks the player whether to quit, and quits on OK. */
  applicationQuit(): void;
  /** "firebaseLogEvent": logs an analytics event. Integers become "long", other numbers "double", everything else a string; or pass the typed list. */
  firebaseLogEvent(name: string, params?: Record<string, string | number | bigint | boolean> | FirebaseParam[]): void;
  /** "adjustLogEvent": tracks an attribution event by its token, with parameters and an optional revenue. */
  adjustLogEvent(eventToken: string, params?: Record<string, string | number | boolean> | AdjustParam[], revenue?: Revenue): void;
  /** "clearCache": clears the web view's cache. */
  clearCache(): void;
  /** "clearCookie": clears every cookie of the web view. */
  clearCookie(): void;
  /** Without values, reads --sat, --sar, --sab and --sal from the root element. */
  setSafeArea(values?: SafeAreaValues): void;
  /** "androidNotificationPermission": asks for the notification permission where the system needs it (on the desktop: a prompt once). */
  androidNotificationPermission(): void;
  /** "requestStoreReview": starts the store's review prompt (on the desktop: the shell's own). */
  requestStoreReview(): void;
  /** "screenSleep": true keeps the screen awake while the game is shown; false hands screen sleep back to the desktop. */
  screenSleep(isNeverSleep: boolean): void;

  /** Sends one of the shell's actions by name with its `params` object, as the action map declares it. */
  send<K extends NativeBridgeActionName>(name: K, ...params: NativeBridgeActionMap[K] extends undefined ? [] : [params: NativeBridgeActionMap[K]]): void;
  /** Changes some of the helper's settings; returns all of them as they now are. */
  configure(changes: Partial<BridgeOptions>): BridgeOptions;
  /** The bridge address a request is sent as. */
  address<K extends NativeBridgeActionName>(name: K, ...params: NativeBridgeActionMap[K] extends undefined ? [] : [params: NativeBridgeActionMap[K]]): string;

  /** How the next request leaves. */
  readonly transport: Transport;
  /** False in a plain browser (requests only reach the console). */
  readonly inShell: boolean;
  /** Requests waiting to be sent. */
  readonly queued: number;
  /** window.nativeBridge. */
  readonly native: NativeObject;
  /** The names of the shell's callbacks, as methods of `window.nativeBridge`. */
  readonly CALLBACKS: readonly string[];
  /** The neutral event names: 'backButton', 'appStateChange'. */
  readonly NEUTRAL_EVENTS: readonly string[];
  /** The values of `result` in "onPurchaseInit". */
  readonly InitResult: typeof InitResult;
  /** The values of `result` in "onPurchase". */
  readonly PurchaseResult: typeof PurchaseResult;
}

/** The helper, bound to this window. */
export declare const bridge: NativeBridge;
export default bridge;

declare global {
  interface Window {
    readonly nativeBridge: NativeObject;
  }
  interface WindowEventMap {
    'nativebridge:log': CustomEvent<LogPayload>;
    'nativebridge:onPurchaseInit': CustomEvent<PurchaseInitPayload>;
    'nativebridge:onPurchase': CustomEvent<PurchasePayload>;
    'nativebridge:setAppVersion': CustomEvent<AppVersionPayload>;
    'nativebridge:onIOSATT': CustomEvent<EmptyPayload>;
    'nativebridge:setIOSATTStatus': CustomEvent<ATTStatusPayload>;
    'nativebridge:onWindowFocus': CustomEvent<EmptyPayload>;
    'nativebridge:onWindowBlur': CustomEvent<EmptyPayload>;
    'nativebridge:onAndroidBack': CustomEvent<EmptyPayload>;
    'nativebridge:setAdjustID': CustomEvent<AdjustIDPayload>;
    'nativebridge:onGetPlayerPrefs': CustomEvent<PlayerPrefsPayload>;
    'nativebridge:deeplink': CustomEvent<DeepLink>;
    'nativebridge:backButton': CustomEvent<EmptyPayload>;
    'nativebridge:appStateChange': CustomEvent<AppStatePayload>;
  }
}
