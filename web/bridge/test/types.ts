// Compiled with tsc (no output): the declarations describe the helper as a page uses it.
import bridge, { BRIDGE_PREFIX, InitResult, type AppStatePayload, type Platform, type PurchasePayload } from '../native-bridge.js';

const platform: Platform = bridge.getPlatform();
// @ts-expect-error: not one of the platforms
const wrong: Platform = 'linux';

bridge.on('backButton', (payload) => {
  const empty: Record<string, never> = payload;
  void empty;
});
const stop = bridge.on('appStateChange', ({ isActive }) => {
  const active: boolean = isActive;
  void active;
});
stop();
// @ts-expect-error: appStateChange carries isActive, not a text
bridge.on('appStateChange', (payload: { isActive: string }) => void payload);
const state: AppStatePayload | undefined = bridge.last('appStateChange');

async function requests(): Promise<void> {
  const best: string = await bridge.getPlayerPrefs('best', 2000);
  const again: string = await bridge.getPlayerPrefs('best', { timeout: 2000 });
  const bought: PurchasePayload = await bridge.purchase('gem', { timeout: 30_000 });
  const init = await bridge.purchaseInit(['gem'], 5000);
  if (init.result === InitResult.Success) bridge.purchaseConfirm(bought.productID);
  bridge.configure({ timeout: 10_000 });
  // @ts-expect-error: the time-out is a number of milliseconds
  await bridge.getPlayerPrefs('best', '2000');
  void best, again;
}

window.addEventListener('nativebridge:appStateChange', (event) => {
  const active: boolean = event.detail.isActive;
  void active;
});
// @ts-expect-error: the callbacks of window.nativeBridge are read-only
window.nativeBridge.onAndroidBack = () => {};

void platform, wrong, state, requests;
const prefix: string = BRIDGE_PREFIX;
void prefix;

bridge.send('purchase', { productID: 'gem' });
bridge.send('onInitialized');
bridge.send('screenSleep', { isNeverSleep: true });
// @ts-expect-error: not one of the shell's actions
bridge.send('noSuchAction');
// @ts-expect-error: purchase needs its productID
bridge.send('purchase', { productId: 'gem' });
// @ts-expect-error: onInitialized takes no parameters
bridge.send('onInitialized', { now: true });
const link: string = bridge.address('getPlayerPrefs', { key: 'best' });
void link;
