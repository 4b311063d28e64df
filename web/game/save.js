// The player's saved data, kept in the app's text store (setPlayerPrefs / getPlayerPrefs).

const KEYS = {
  best: 'gempop.best',
  gems: 'gempop.gems',
  boosts: 'gempop.boosts',
  playerCode: 'gempop.player_code',
  reminder: 'gempop.reminder',
  awake: 'gempop.awake',
  fps: 'gempop.fps',
  granted: 'gempop.granted_orders',
};

const LOAD_TIMEOUT_MS = 4000;
const GRANTED_KEPT = 50;

/**
 * Reads a count from the leading digits: '12abc' gives 12, while '-5' or text with no leading
 * number gives 0.
 */
const int = (text) => {
  const n = parseInt(text, 10);
  return Number.isFinite(n) && n >= 0 ? n : 0;
};
const flag = (text) => text === '1';
const json = (fallback) => (text) => {
  try {
    const v = JSON.parse(text);
    // Arrays pass this test too, so the reader of granted checks for one itself.
    return v !== null && typeof v === 'object' ? v : fallback;
  } catch {
    return fallback;
  }
};

const READERS = {
  best: int,
  gems: int,
  boosts: (t) => {
    const b = json({})(t);
    return { time: int(String(b.time ?? 0)), double: int(String(b.double ?? 0)) };
  },
  playerCode: (t) => t,
  reminder: flag,
  awake: flag,
  fps: flag,
  granted: (t) => {
    const list = json([])(t);
    return Array.isArray(list) ? list.filter((x) => typeof x === 'string') : [];
  },
};

const WRITERS = {
  best: String,
  gems: String,
  boosts: (b) => JSON.stringify(b),
  playerCode: String,
  reminder: (v) => (v ? '1' : '0'),
  awake: (v) => (v ? '1' : '0'),
  fps: (v) => (v ? '1' : '0'),
  // New orders are pushed at the end, so this keeps the newest: of 53 orders, the first 3 are not
  // written.
  granted: (list) => JSON.stringify(list.slice(-GRANTED_KEPT)),
};

export async function loadSave(bridge) {
  const fields = Object.keys(KEYS);
  // Each read catches its own failure, so one rejected read does not fail the whole load.
  const texts = await Promise.all(
    fields.map((f) => bridge.getPlayerPrefs(KEYS[f], { timeout: LOAD_TIMEOUT_MS }).catch(() => '')),
  );
  const save = {};
  fields.forEach((f, i) => (save[f] = READERS[f](texts[i])));
  return save;
}

/**
 * Writes the field as it stands in save, so change save first.
 */
export function store(bridge, save, field) {
  bridge.setPlayerPrefs(KEYS[field], WRITERS[field](save[field]));
}

/** A new player code: "GP-" and two groups of four letters and digits (no look-alikes). */
export function newPlayerCode() {
  const alphabet = 'ABCDEFGHJKLMNPQRSTUVWXYZ23456789';
  const bytes = new Uint8Array(8);
  crypto.getRandomValues(bytes);
  // The alphabet has 32 characters and 256 is a multiple of 32, so the remainder favours none:
  // byte 35 gives index 3, 'D'.
  const chars = Array.from(bytes, (b) => alphabet[b % alphabet.length]).join('');
  return `GP-${chars.slice(0, 4)}-${chars.slice(4)}`;
}
