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

export const PRODUCTS = [
  { id: 'jp.co.tarne.vyk.item001', gems: 60, name: 'Pouch of gems', price: '¥120', colour: 1, count: 1 },
  { id: 'jp.co.tarne.vyk.item002', gems: 310, name: 'Bag of gems', price: '¥610', colour: 2, count: 2 },
  { id: 'jp.co.tarne.vyk.item003', gems: 650, name: 'Box of gems', price: '¥1,220', colour: 0, count: 3, tag: 'Popular' },
  { id: 'jp.co.tarne.vyk.item004', gems: 100, name: 'Handful', price: '$1.99', colour: 3, count: 1 },
  { id: 'jp.co.tarne.vyk.item005', gems: 300, name: 'Sack of gems', price: '$4.99', colour: 4, count: 2 },
  { id: 'jp.co.tarne.vyk.item006', gems: 650, name: 'Gem chest', price: '9,99 €', colour: 1, count: 3 },
  { id: 'jp.co.tarne.vyk.item007', gems: 2700, name: 'Gem vault', price: '¥4,900', colour: 3, count: 3, tag: 'Best value' },
  { id: 'jp.co.tarne.vyk.item008', gems: 5800, name: 'Dragon hoard', price: '¥10,000', colour: 0, count: 3 },
];

export const BOOSTS = [
  { key: 'time', glyph: '+10s', name: '+10 seconds', text: 'Your next round lasts 40 s', cost: 30 },
  { key: 'double', glyph: 'x2', name: 'Double points', text: 'Every pop scores twice', cost: 50 },
];

const VERIFY_URL = '/receipt/verify';
const ADJUST_PURCHASE = 'gp7buy';

/**
 * Finds the key that tells one order from another. It takes TransactionID if there is one, then
 * orderId from the JSON text nested in Payload, and otherwise joins the product id and the whole
 * receipt text. A parse error at either level also ends in that last form. The key must come out
 * the same for each delivery of an order, because grant compares it with the saved ones.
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
  return payload.productID + ':' + payload.receipt;
}

async function verify(receipt) {
  const response = await fetch(VERIFY_URL, {
    method: 'POST',
    headers: { 'Content-Type': 'application/json' },
    body: receipt,
    cache: 'no-store',
  });
  // Status 400 is a final no. Other failing statuses throw, as a network failure does, so that
  // grant can tell "not valid" from "could not ask".
  if (response.status === 400) return false;
  if (!response.ok) throw new Error('verify: HTTP ' + response.status);
  const answer = await response.json().catch(() => null);
  return Boolean(answer && answer.valid === true);
}

export function createShop({ bridge, save, toast, onChange }) {
  const productsEl = $('products');
  const boostsEl = $('boosts');
  const statusEl = $('store-status');
  let storeState = 'connecting'; // connecting | ready | unavailable
  let storeError = '';
  let offered = new Set();
  // busy holds the product whose purchase call is still pending, and granting holds the orders
  // whose receipt is being checked. They are separate because an order can also arrive without a
  // click on a buy button.
  const busy = new Set();
  const granting = new Set();

  // ---- view ----------------------------------------------------------------------------------

  const productButtons = new Map();
  for (const p of PRODUCTS) {
    const b = document.createElement('button');
    b.className = 'product';
    b.dataset.id = p.id;
    const icon = document.createElement('canvas');
    gemIcon(icon, p.colour, p.count);
    b.append(icon);
    // The spans start empty and are filled through textContent, so names and amounts are never
    // parsed as HTML. The price is left to render, as it depends on the store's state.
    b.insertAdjacentHTML('beforeend', `<span class="amount"></span><span class="name"></span><span class="price"></span>`);
    b.querySelector('.amount').textContent = p.gems.toLocaleString('en-US');
    b.querySelector('.name').textContent = p.name;
    if (p.tag) {
      const tag = document.createElement('span');
      tag.className = 'tag';
      tag.textContent = p.tag;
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

  // Brings buttons and status text in line with storeState, offered, busy and save. It changes
  // none of them, so it can be called at any time and has to be called after a change to any of
  // them.
  function render() {
    for (const p of PRODUCTS) {
      const b = productButtons.get(p.id);
      const available = storeState === 'ready' && offered.has(p.id);
      // One pending purchase disables all the products, not just its own button.
      b.disabled = !available || busy.size > 0;
      b.classList.toggle('busy', busy.has(p.id));
      b.querySelector('.price').textContent = busy.has(p.id) ? 'Buying...' : available ? p.price : '-';
    }
    for (const boost of BOOSTS) {
      const { row, btn } = boostButtons.get(boost.key);
      const owned = save.boosts[boost.key] || 0;
      row.querySelector('.text span').textContent = boost.text + (owned ? ` (you have ${owned})` : '');
      // With 40 gems the 30-gem boost can be bought and the 50-gem one is disabled.
      btn.disabled = save.gems < boost.cost;
    }
    statusEl.hidden = storeState === 'ready';
    statusEl.textContent =
      storeState === 'connecting'
        ? 'Connecting to the store...'
        : storeState === 'unavailable'
          ? `The store is not available right now${storeError ? ` (${storeError})` : ''}.`
          : '';
  }

  // ---- store ---------------------------------------------------------------------------------

  async function init() {
    // Until init is called and answered, the state stays at connecting and no product can be
    // bought.
    storeState = 'connecting';
    render();
    const answer = await bridge.purchaseInit(PRODUCTS.map((p) => p.id));
    if (answer.result === bridge.InitResult.Success) {
      storeState = 'ready';
      // Only products that the store lists back become available; the others stay disabled and
      // show '-' as their price.
      offered = new Set(answer.productIDList || []);
    } else {
      storeState = 'unavailable';
      storeError = answer.error || '';
      offered = new Set();
    }
    render();
  }

  async function buy(id) {
    if (busy.size || storeState !== 'ready') return;
    busy.add(id);
    render();
    bridge.firebaseLogEvent('begin_checkout', { product_id: id });
    try {
      // This waits for the purchase call alone. The gems are added by grant, when onPurchase
      // reports success. The finally block frees the buttons even if the call fails.
      await bridge.purchase(id);
    } finally {
      busy.delete(id);
      render();
    }
  }

  async function grant(payload) {
    const product = PRODUCTS.find((p) => p.id === payload.productID);
    const order = orderOf(payload);
    // This test and granting.add below run with no await between them, so a second delivery of an
    // order stops here while the first is still being checked. save.granted cannot catch it yet,
    // as it is filled only after the check.
    if (granting.has(order)) return;
    if (save.granted.includes(order)) {
      // granted before, but the store did not hear of it
      bridge.purchaseConfirm(payload.productID);
      return;
    }
    // An unknown product is neither recorded nor confirmed, and no receipt check is made for it.
    if (!product) {
      toast(`Unknown product ${payload.productID}`, 'bad');
      return;
    }
    granting.add(order);
    try {
      let valid;
      try {
        valid = await verify(payload.receipt);
      } catch (error) {
        toast('Could not reach the server. Your purchase will be completed later.', 'bad');
        bridge.log('receipt check failed: ' + (error && error.message));
        // Leaving without purchaseConfirm keeps the purchase open, and the finally block takes the
        // order out of granting, so a later delivery can try again.
        return;
      }
      if (!valid) {
        toast('This purchase could not be verified.', 'bad');
        bridge.firebaseLogEvent('purchase_rejected', { product_id: product.id });
        return;
      }
      // From here to purchaseConfirm there is no await, so the gems and the order change together
      // and no other delivery runs in between. Confirming must stay last. For example, 40 gems and
      // a 310 pack make 350.
      save.gems += product.gems;
      save.granted.push(order);
      store(bridge, save, 'gems');
      store(bridge, save, 'granted');
      bridge.purchaseConfirm(product.id);
      toast(`+${product.gems.toLocaleString('en-US')} gems! Thank you!`, 'good');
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
      granting.delete(order);
    }
  }

  // The listener is added when the shop is created, before init can be called, so purchases
  // reported while the store starts are heard.
  bridge.on('onPurchase', (payload) => {
    switch (payload.result) {
      case bridge.PurchaseResult.Success:
        grant(payload);
        break;
      // Nothing is granted or saved for a deferred purchase; gems are added only on a Success
      // event.
      case bridge.PurchaseResult.Deferred:
        toast('Purchase pending. Your gems arrive once it is approved.');
        break;
      default:
        if (payload.error === 'UserCancelled') toast('Purchase cancelled');
        else toast(`Purchase failed${payload.error ? ` (${payload.error})` : ''}`, 'bad');
        break;
    }
  });

  // ---- boosts --------------------------------------------------------------------------------

  function buyBoost(boost) {
    // The balance is tested again here, not just through the disabled button, so the subtraction
    // cannot take the gems below zero.
    if (save.gems < boost.cost) {
      toast('Not enough gems', 'bad');
      return;
    }
    save.gems -= boost.cost;
    // Boosts are counted, so buying one twice keeps both. With 80 gems, a 50-gem boost leaves 30,
    // and the render below then disables that boost but not the 30-gem one.
    save.boosts[boost.key] = (save.boosts[boost.key] || 0) + 1;
    store(bridge, save, 'gems');
    store(bridge, save, 'boosts');
    toast(`${boost.name} ready for your next round`, 'good');
    bridge.firebaseLogEvent('spend_virtual_currency', { item_name: boost.key, value: boost.cost, virtual_currency_name: 'gems' });
    onChange();
    render();
  }

  // This first render fills in the prices, boost texts and status before init has run.
  render();
  return { init, render };
}
