// Requests with an answer, as in the shell: the shell's direct function takes the request and the
// test answers through window.nativeBridge the way the shell does, late or never.
import { test } from 'node:test';
import assert from 'node:assert/strict';

const sent = [];
globalThis.__nativeBridgePost = (url) => sent.push(url);
const { default: bridge, BRIDGE_PREFIX } = await import('../native-bridge.js');

/** The request the shell received, decoded as the shell decodes it. */
function request(url) {
  assert.ok(url.startsWith(BRIDGE_PREFIX), url);
  const text = decodeURIComponent(url.slice(BRIDGE_PREFIX.length));
  assert.ok(!text.includes("'"), 'no apostrophe reaches the shell: ' + text);
  return JSON.parse(text);
}

test('requests go straight to the shell, escaped', () => {
  assert.equal(bridge.transport, 'post');
  assert.equal(bridge.getPlatform(), 'desktop');
  sent.length = 0;
  bridge.log("it's + 100% \"quoted\" 日本語");
  assert.deepEqual(request(sent[0]), { name: 'log', params: { msg: "it's + 100% \"quoted\" 日本語" } });
});

test('a request rejects on the caller\'s time-out and a late answer stays with it', async () => {
  sent.length = 0;
  const started = performance.now();
  const first = bridge.getPlayerPrefs('slot', 40);
  const second = bridge.getPlayerPrefs('slot', { timeout: 5000 });
  await assert.rejects(first, (e) => e.name === 'TimeoutError' && /getPlayerPrefs\("slot"\).*40 ms/.test(e.message));
  assert.ok(performance.now() - started >= 35, 'not before its time-out');
  // The answer to the first request arrives after its time-out; the second gets its own.
  globalThis.nativeBridge.onGetPlayerPrefs({ key: 'slot', value: 'late' });
  globalThis.nativeBridge.onGetPlayerPrefs({ key: 'slot', value: 'own' });
  assert.equal(await second, 'own');
  assert.deepEqual(sent.map((u) => request(u).name), ['getPlayerPrefs', 'getPlayerPrefs']);
});

test('an answer in time resolves, and the configured default time-out applies where the call sets none', async () => {
  const answered = bridge.purchase('gem', 1000);
  globalThis.nativeBridge.onPurchase({ result: 1, productID: 'gem', receipt: 'r', localizedPrice: 1.99, isoCurrencyCode: 'JPY', error: '' });
  assert.equal((await answered).receipt, 'r');

  bridge.configure({ timeout: 30 });
  try {
    await assert.rejects(bridge.purchaseInit(['gem']), { name: 'TimeoutError' });
    // An explicit 0 waits for ever, whatever the default.
    const patient = bridge.getPlayerPrefs('patient', { timeout: 0 });
    await new Promise((resolve) => setTimeout(resolve, 60));
    globalThis.nativeBridge.onGetPlayerPrefs({ key: 'patient', value: 'here' });
    assert.equal(await patient, 'here');
  } finally {
    bridge.configure({ timeout: 0 });
  }
});
