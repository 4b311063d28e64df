// The gem shop: eight gem packs sold through the store, and boosts bought with gems.
//
// A purchase goes: "purchase" -> the store's sheet -> "onPurchase". A successful one is checked
// by our server (POST /receipt/verify with the receipt), then the gems are granted and saved,
// and only then is the purchase confirmed, so a purchase that was not granted comes back the
// next time the store starts. Orders already granted are remembered, so a purchase delivered
// twice is granted once.

import { gemIcon } from './playfield.js';
import { $ } from './ui.js';
import { store } from './save.js';

// The player's language and region, as the shell gives them to the browser ("de-DE").
const LOCALE = (typeof navigator !== 'undefined' && navigator.language) || 'en-US';
/**
 * Only the part before the first hyphen picks the texts, so "de-DE" and "de-AT" both use the "de"
 * table.
 */
const LANGUAGE = LOCALE.split('-')[0];
/**
 * The search skips the language itself and takes the first later part made of two capital letters:
 * "zh-Hant-TW" gives "TW", while a plain "de" gives an empty region.
 */
const REGION = (LOCALE.split('-').find((part, i) => i > 0 && /^[A-Z]{2}$/.test(part)) || '').toUpperCase();

// The store's storefronts (src/Platform/Store/catalogue.json): one currency each; others get the US one.
const EURO_REGIONS = ['AT', 'BE', 'DE', 'ES', 'FI', 'FR', 'GR', 'IE', 'IT', 'LU', 'NL', 'PT'];
/**
 * An empty or unlisted region ends in USD. The result has to be a key of every product's prices,
 * because render looks prices up by it without a fallback.
 */
const REGION_CURRENCY = REGION === 'JP' ? 'JPY' : EURO_REGIONS.includes(REGION) ? 'EUR' : 'USD';

// Prices per currency, as the store's catalogue lists them.
export const PRODUCTS = [
  { id: 'jp.co.tarne.vyk.item001', gems: 60, name: 'pouch', prices: { JPY: 120, USD: 0.99, EUR: 0.99 }, colour: 1, count: 1 },
  { id: 'jp.co.tarne.vyk.item002', gems: 310, name: 'bag', prices: { JPY: 610, USD: 4.49, EUR: 4.49 }, colour: 2, count: 2 },
  { id: 'jp.co.tarne.vyk.item003', gems: 650, name: 'box', prices: { JPY: 1220, USD: 8.99, EUR: 8.99 }, colour: 0, count: 3, tag: 'popular' },
  { id: 'jp.co.tarne.vyk.item004', gems: 100, name: 'handful', prices: { JPY: 250, USD: 1.99, EUR: 1.99 }, colour: 3, count: 1 },
  { id: 'jp.co.tarne.vyk.item005', gems: 300, name: 'sack', prices: { JPY: 600, USD: 4.99, EUR: 4.99 }, colour: 4, count: 2 },
  { id: 'jp.co.tarne.vyk.item006', gems: 650, name: 'chest', prices: { JPY: 1220, USD: 9.99, EUR: 9.99 }, colour: 1, count: 3 },
  { id: 'jp.co.tarne.vyk.item007', gems: 2700, name: 'vault', prices: { JPY: 4900, USD: 34.99, EUR: 34.99 }, colour: 3, count: 3, tag: 'best' },
  { id: 'jp.co.tarne.vyk.item008', gems: 5800, name: 'hoard', prices: { JPY: 10000, USD: 69.99, EUR: 69.99 }, colour: 0, count: 3 },
];

/**
 * One whole table is chosen, with no fallback for a single key, so a text added to one language
 * has to be added to all of them. The name and tag values in PRODUCTS are keys here too.
 */
const TEXTS = {
  en: {
    shop: 'Gem Shop', boosts: 'Boosts for your next round',
    pouch: 'Pouch of gems', bag: 'Bag of gems', box: 'Box of gems', handful: 'Handful', sack: 'Sack of gems',
    chest: 'Gem chest', vault: 'Gem vault', hoard: 'Dragon hoard', popular: 'Popular', best: 'Best value',
    buying: 'Buying...', connecting: 'Connecting to the store...',
    // An empty error drops the brackets as well, leaving a complete sentence.
    unavailable: (error) => `The store is not available right now${error ? ` (${error})` : ''}.`,
    granted: (gems) => `+${gems} gems! Thank you!`,
    unreachable: 'Could not reach the server. Your purchase will be completed later.',
    rejected: 'This purchase could not be verified.',
    unknown: (id) => `Unknown product ${id}`,
    pending: 'Purchase pending. Your gems arrive once it is approved.',
    cancelled: 'Purchase cancelled',
    failed: (error) => `Purchase failed${error ? ` (${error})` : ''}`,
  },
  ja: {
    shop: 'ジェムショップ', boosts: '次のラウンドのブースト',
    pouch: 'ジェムの小袋', bag: 'ジェムの袋', box: 'ジェムの箱', handful: 'ひとつかみ', sack: 'ジェムの大袋',
    chest: 'ジェムの宝箱', vault: 'ジェムの金庫', hoard: 'ドラゴンの財宝', popular: '人気', best: 'お得',
    buying: '購入中...', connecting: 'ストアに接続しています...',
    unavailable: (error) => `ストアは現在ご利用いただけません${error ? `（${error}）` : ''}。`,
    granted: (gems) => `ジェム +${gems}！ ありがとうございます！`,
    unreachable: 'サーバーに接続できませんでした。購入はあとで完了します。',
    rejected: 'この購入を確認できませんでした。',
    unknown: (id) => `不明な商品 ${id}`,
    pending: '購入は保留中です。承認されるとジェムが届きます。',
    cancelled: '購入をキャンセルしました',
    failed: (error) => `購入に失敗しました${error ? `（${error}）` : ''}`,
  },
  de: {
    shop: 'Edelstein-Laden', boosts: 'Boosts für deine nächste Runde',
    pouch: 'Beutel Edelsteine', bag: 'Tasche Edelsteine', box: 'Kiste Edelsteine', handful: 'Handvoll', sack: 'Sack Edelsteine',
    chest: 'Edelsteintruhe', vault: 'Edelsteintresor', hoard: 'Drachenschatz', popular: 'Beliebt', best: 'Bester Preis',
    buying: 'Wird gekauft...', connecting: 'Verbindung zum Store...',
    unavailable: (error) => `Der Store ist gerade nicht verfügbar${error ? ` (${error})` : ''}.`,
    granted: (gems) => `+${gems} Edelsteine! Danke!`,
    unreachable: 'Der Server ist nicht erreichbar. Dein Kauf wird später abgeschlossen.',
    rejected: 'Dieser Kauf konnte nicht bestätigt werden.',
    unknown: (id) => `Unbekanntes Produkt ${id}`,
    pending: 'Kauf ausstehend. Deine Edelsteine kommen, sobald er bestätigt ist.',
    cancelled: 'Kauf abgebrochen',
    failed: (error) => `Kauf fehlgeschlagen${error ? ` (${error})` : ''}`,
  },
};

/** The shop's texts in the player's language, else English. */
export const T = TEXTS[LANGUAGE] || TEXTS.en;

/** A whole number in the player's number format ("5,800", "5.800"). */
export const count = (n) => n.toLocaleString(LOCALE);

/** A price in a currency, in the player's number format, with the currency's narrow symbol ("$0.99", "0,99 €", "¥120"). */
export function formatPrice(amount, currency) {
  // The locale decides separators and the symbol's place, the currency decides the decimals: EUR
  // 0.99 is "€0.99" for en-US and "0,99 €" for de-DE, while JPY 120 has no decimals.
  return new Intl.NumberFormat(LOCALE, { style: 'currency', currency, currencyDisplay: 'narrowSymbol' }).format(amount);
}

/**
 * The cost is in gems. The key counts owned boosts in save.boosts and also serves as a CSS class
 * on the glyph, so renaming one loses track of boosts already saved.
 */
export const BOOSTS = [
  { key: 'time', glyph: '+10s', name: '+10 seconds', text: 'Your next round lasts 40 s', cost: 30 },
  { key: 'double', glyph: 'x2', name: 'Double points', text: 'Every pop scores twice', cost: 50 },
];

const VERIFY_URL = '/receipt/verify';
const ADJUST_PURCHASE = 'gp7buy';

/**
 * Gives the key by which a purchase is recognised when it is delivered again, so the same receipt
 * has to give the same key each time. TransactionID wins; next comes an orderId in the JSON text
 * nested in Payload. A receipt of {"TransactionID":17} gives "17", as text, because the saved
 * orders are compared strictly.
 */
function orderOf(payload) {
  try {
    const receipt = JSON.parse(payload.receipt);
    if (receipt && receipt.TransactionID) return String(receipt.TransactionID);
    if (receipt && typeof receipt.Payload === 'string') {
      const inner = JSON.parse(receipt.Payload);
      if (inner && inner.orderId) return String(inner.orderId);
    }
  } catch {
    // not JSON: fall back to the text itself
  }
  // Reached when the receipt is not JSON, when its nested Payload does not parse, or when neither
  // id is present.
  return payload.productID + ':' + payload.receipt;
}

/**
 * Has three outcomes that grant treats differently: true grants the gems, false rejects the
 * purchase, and an exception means no verdict was reached. A failed fetch throws too.
 */
async function verify(receipt) {
  const response = await fetch(VERIFY_URL, {
    method: 'POST',
    headers: { 'Content-Type': 'application/json' },
    body: receipt,
    cache: 'no-store',
  });
  // A 400 counts as the server's verdict on the receipt, so it must be tested before the general
  // check below, which would turn it into an exception.
  if (response.status === 400) return false;
  if (!response.ok) throw new Error('verify: HTTP ' + response.status);
  // A successful reply whose body is not JSON becomes null and so counts as not valid; the strict
  // comparison also turns down values such as "true" or 1.
  const answer = await response.json().catch(() => null);
  return Boolean(answer && answer.valid === true);
}

/**
 * Builds the shop's view once and returns init, which connects to the store, and render, which
 * redraws from the current state. The save object is shared with the caller and changed in place;
 * it needs gems as a number, boosts as an object and granted as an array. onChange runs after gems
 * are gained or spent.
 */
export function createShop({ bridge, save, toast, onChange }) {
  const productsEl = $('products');
  const boostsEl = $('boosts');
  const statusEl = $('store-status');
  let storeState = 'connecting'; // connecting | ready | unavailable
  let storeError = '';
  let offered = new Set();
  // The storefront's currency: the player's region's until the store names it with a purchase.
  let currency = REGION_CURRENCY;
  // Holds the id of the purchase under way, at most one, since buy turns away a second.
  const busy = new Set();
  // Orders being checked by the server right now. They are not yet in save.granted, so this set
  // covers the wait in between.
  const granting = new Set();

  // ---- view ----------------------------------------------------------------------------------

  $('panel-shop').querySelector('h2').textContent = T.shop;
  $('panel-shop').querySelector('.section-title').textContent = T.boosts;

  // The buttons are created once and kept by product id, so render can update them in place and
  // their click handlers stay attached.
  const productButtons = new Map();
  for (const p of PRODUCTS) {
    const b = document.createElement('button');
    b.className = 'product';
    b.dataset.id = p.id;
    const icon = document.createElement('canvas');
    gemIcon(icon, p.colour, p.count);
    b.append(icon);
    // The spans start empty and are filled through textContent, so texts are not parsed as markup.
    b.insertAdjacentHTML('beforeend', `<span class="amount"></span><span class="name"></span><span class="price"></span>`);
    b.querySelector('.amount').textContent = count(p.gems);
    b.querySelector('.name').textContent = T[p.name];
    if (p.tag) {
      const tag = document.createElement('span');
      tag.className = 'tag';
      tag.textContent = T[p.tag];
      b.append(tag);
    }
    b.addEventListener('click', () => buy(p.id));
    productsEl.append(b);
    productButtons.set(p.id, b);
  }

  const boostButtons = new Map();
  for (const boost of BOOSTS) {
    const row = document.createElement('div');
    row.className = 'boost';
    row.innerHTML = `<div class="glyph ${boost.key}"></div><div class="text"><b></b><span></span></div><button class="btn small mint"><svg><use href="#i-gem"/></svg><span></span></button>`;
    row.querySelector('.glyph').textContent = boost.glyph;
    row.querySelector('.text b').textContent = boost.name;
    row.querySelector('.btn span').textContent = String(boost.cost);
    const btn = row.querySelector('.btn');
    btn.addEventListener('click', () => buyBoost(boost));
    boostsEl.append(row);
    boostButtons.set(boost.key, { row, btn });
  }

  // Derives everything shown from storeState, offered, busy, currency and save, so it can be
  // called repeatedly and must be called after any of them changes.
  function render() {
    for (const p of PRODUCTS) {
      const b = productButtons.get(p.id);
      const available = storeState === 'ready' && offered.has(p.id);
      // One purchase under way disables every product, not just its own button.
      b.disabled = !available || busy.size > 0;
      b.classList.toggle('busy', busy.has(p.id));
      // The busy text comes before the price; a product the store did not offer shows a dash.
      b.querySelector('.price').textContent = busy.has(p.id) ? T.buying : available ? formatPrice(p.prices[currency], currency) : '-';
    }
    for (const boost of BOOSTS) {
      const { row, btn } = boostButtons.get(boost.key);
      // A boost not bought before has no entry and counts as 0, which leaves out the note. With
      // two owned, the text ends in "(you have 2)".
      const owned = save.boosts[boost.key] || 0;
      row.querySelector('.text span').textContent = boost.text + (owned ? ` (you have ${owned})` : '');
      btn.disabled = save.gems < boost.cost;
    }
    statusEl.hidden = storeState === 'ready';
    statusEl.textContent =
      storeState === 'connecting' ? T.connecting : storeState === 'unavailable' ? T.unavailable(storeError) : '';
  }

  // ---- store ---------------------------------------------------------------------------------

  async function init() {
    storeState = 'connecting';
    render();
    const answer = await bridge.purchaseInit(PRODUCTS.map((p) => p.id));
    if (answer.result === bridge.InitResult.Success) {
      storeState = 'ready';
      // A missing list leaves the store ready but each product unavailable.
      offered = new Set(answer.productIDList || []);
    } else {
      storeState = 'unavailable';
      storeError = answer.error || '';
      offered = new Set();
    }
    render();
  }

  async function buy(id) {
    // Repeats the buttons' disabled condition in code, so two purchases cannot overlap whatever
    // the view shows.
    if (busy.size || storeState !== 'ready') return;
    busy.add(id);
    render();
    bridge.firebaseLogEvent('begin_checkout', { product_id: id });
    try {
      // The answer's value is not used here: the onPurchase handler below deals with the outcome.
      // This wait just keeps the buttons busy.
      await bridge.purchase(id);
    } finally {
      // In finally, so that a rejected request also frees the buttons.
      busy.delete(id);
      render();
    }
  }

  async function grant(payload) {
    const product = PRODUCTS.find((p) => p.id === payload.productID);
    const order = orderOf(payload);
    // A second delivery during the server check is dropped; the first one finishes the job.
    if (granting.has(order)) return;
    if (save.granted.includes(order)) {
      // granted before, but the store did not hear of it
      bridge.purchaseConfirm(payload.productID);
      return;
    }
    // Nothing is granted or confirmed for an id missing from PRODUCTS.
    if (!product) {
      toast(T.unknown(payload.productID), 'bad');
      return;
    }
    // Must come before the first await, or a second delivery could pass both checks above and be
    // granted twice.
    granting.add(order);
    try {
      let valid;
      try {
        valid = await verify(payload.receipt);
      } catch (error) {
        toast(T.unreachable, 'bad');
        bridge.log('receipt check failed: ' + (error && error.message));
        return;
      }
      if (!valid) {
        toast(T.rejected, 'bad');
        bridge.firebaseLogEvent('purchase_rejected', { product_id: product.id });
        return;
      }
      // The gems and the order change together with no await between them. With 40 gems saved, the
      // 60-gem pouch gives 100, and the order is on record before the confirmation goes out.
      save.gems += product.gems;
      save.granted.push(order);
      store(bridge, save, 'gems');
      store(bridge, save, 'granted');
      bridge.purchaseConfirm(product.id);
      toast(T.granted(count(product.gems)), 'good');
      bridge.firebaseLogEvent('purchase', {
        product_id: product.id,
        gems: product.gems,
        price: payload.localizedPrice,
        currency: payload.isoCurrencyCode,
      });
      bridge.adjustLogEvent(ADJUST_PURCHASE, { product_id: product.id }, {
        localizedPrice: payload.localizedPrice,
        isoCurrencyCode: payload.isoCurrencyCode,
      });
      onChange();
      render();
    } finally {
      // Released on failure too, so an order that could not be checked can be tried again when it
      // is delivered again.
      granting.delete(order);
    }
  }

  bridge.on('onPurchase', (payload) => {
    // The store says which currency it sells in; the shop shows that one from then on.
    if (payload.isoCurrencyCode && payload.isoCurrencyCode !== currency && PRODUCTS.every((p) => payload.isoCurrencyCode in p.prices)) {
      // Reached only for a currency that each product has a price in: JPY switches the display,
      // whereas GBP is ignored and the earlier prices stay.
      currency = payload.isoCurrencyCode;
      render();
    }
    switch (payload.result) {
      case bridge.PurchaseResult.Success:
        grant(payload);
        break;
      case bridge.PurchaseResult.Deferred:
        toast(T.pending);
        break;
      default:
        // Cancelling is the player's own choice, so it gets a plain toast instead of a "bad" one.
        if (payload.error === 'UserCancelled') toast(T.cancelled);
        else toast(T.failed(payload.error), 'bad');
        break;
    }
  });

  // ---- boosts --------------------------------------------------------------------------------

  function buyBoost(boost) {
    if (save.gems < boost.cost) {
      toast('Not enough gems', 'bad');
      return;
    }
    // The check above keeps the balance from going below zero: with exactly 50 gems, "double"
    // leaves 0 and raises its count by one.
    save.gems -= boost.cost;
    save.boosts[boost.key] = (save.boosts[boost.key] || 0) + 1;
    store(bridge, save, 'gems');
    store(bridge, save, 'boosts');
    toast(`${boost.name} ready for your next round`, 'good');
    bridge.firebaseLogEvent('spend_virtual_currency', { item_name: boost.key, value: boost.cost, virtual_currency_name: 'gems' });
    onChange();
    render();
  }

  // Draws the connecting state before init is called: products are disabled, while boosts can
  // already be bought.
  render();
  return { init, render };
}
