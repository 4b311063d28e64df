// The helper imported under Node, as a game's unit tests import it: no window, no document, the
// stand-in answering in place of the shell.
import { test } from 'node:test';
import assert from 'node:assert/strict';

/**
 * Filled from before the import, so an error logged while the module loads also fails the tests
 * that compare this list with an empty one.
 */
const problems = [];
const consoleError = console.error;
console.error = (...args) => problems.push(args.map(String).join(' '));
console.info = () => {}; // the stand-in's "(no shell)" lines
/**
 * A static import would be hoisted and load the module before the console replacements above; the
 * dynamic one keeps the order.
 */
const { default: bridge, InitResult } = await import('../native-bridge.js');

test('imports without a browser and installs the object the shell calls', () => {
  assert.equal(typeof window, 'undefined');
  assert.equal(typeof document, 'undefined');
  assert.equal(bridge.transport, 'console');
  assert.equal(bridge.inShell, false);
  assert.equal(bridge.getPlatform(), 'web');
  for (const name of bridge.CALLBACKS) assert.equal(typeof globalThis.nativeBridge[name], 'function', name);
  assert.deepEqual(problems, []);
});

test('the neutral events come with the contract events', () => {
  const seen = [];
  const offBack = bridge.on('backButton', (p) => seen.push(['backButton', p]));
  bridge.on('onAndroidBack', (p) => seen.push(['onAndroidBack', p]));
  const offState = bridge.on('appStateChange', (p) => seen.push(['appStateChange', p]));

  globalThis.nativeBridge.onAndroidBack();
  globalThis.nativeBridge.onWindowBlur();
  globalThis.nativeBridge.onWindowFocus();
  assert.deepEqual(bridge.last('appStateChange'), { isActive: true });
  // From here only the onAndroidBack listener is left, so the second back key adds one entry and
  // the second blur adds none.
  offBack();
  offState();
  globalThis.nativeBridge.onAndroidBack();
  globalThis.nativeBridge.onWindowBlur();

  assert.deepEqual(seen, [
    ['onAndroidBack', {}],
    ['backButton', {}],
    ['appStateChange', { isActive: false }],
    ['appStateChange', { isActive: true }],
    ['onAndroidBack', {}],
  ]);
  assert.deepEqual(problems, []);
});

test('the stand-in answers the requests that have an answer', async () => {
  bridge.setPlayerPrefs('best', "it's 42 + 1%");
  // The time-out is given once as a plain number and once as an option, and a key that was never
  // stored must resolve to an empty text, not reject.
  assert.equal(await bridge.getPlayerPrefs('best', 1000), "it's 42 + 1%");
  assert.equal(await bridge.getPlayerPrefs('never stored', { timeout: 1000 }), '');
  const init = await bridge.purchaseInit(['gem'], 1000);
  assert.equal(init.result, InitResult.Failed);
  assert.equal(init.error, 'PurchasingUnavailable');
  bridge.setSafeArea(); // no document: empty insets, no error
  assert.deepEqual(problems, []);
});

test('getPlatform reads the shell from its user agent', (t) => {
  // The third agent nests brackets and slashes in its system part; the last one names Linux too
  // but must still count as a plain browser.
  const cases = [
    ['Google/1.0.3 (Android 14/Phone X/ARM64)', 'android'],
    ['Google/1.0.3 (iOS 17.2/iPhone15,2/arm64)', 'ios'],
    ['Google/1.0.0 (Linux 6.1 (Debian GNU/Linux 12 (bookworm))/PC/AMD EPYC)', 'desktop'],
    ['Mozilla/5.0 (X11; Linux x86_64) Chrome/156.0 Safari/537.36', 'web'],
  ];
  // The whole descriptor is kept, not the value, because Node can define navigator as a getter;
  // where there was none, the property is deleted again.
  const before = Object.getOwnPropertyDescriptor(globalThis, 'navigator');
  t.after(() => {
    if (before) Object.defineProperty(globalThis, 'navigator', before);
    else delete globalThis.navigator;
  });
  for (const [userAgent, platform] of cases) {
    // Without configurable the next pass could not redefine the property, nor the clean-up restore
    // it.
    Object.defineProperty(globalThis, 'navigator', { value: { userAgent }, configurable: true, writable: true });
    assert.equal(bridge.getPlatform(), platform, userAgent);
  }
});

test.after(() => {
  console.error = consoleError;
});
