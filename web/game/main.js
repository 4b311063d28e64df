// Gem Pop: start-up and wiring of the play field, the panels and the app shell.

import bridge from '../bridge/native-bridge.js';
import { createPlayfield } from './playfield.js';
import { $, createPanels, createToasts, setSwitch } from './ui.js';
import { loadSave, store, newPlayerCode } from './save.js';
import { createShop } from './shop.js';

const WEBSITE = 'https://example.com/';
/**
 * Scheduling and cancelling must use the same id.
 */
const REMINDER_ID = 1001;
const REMINDER_SECONDS = 120;
const ADJUST_ROUND_END = 'gp7rnd';
const ADJUST_FIRST_OPEN = 'gp7opn';
const TIME_BOOST_SECONDS = 10;
/**
 * Part gems are dropped: a score of 1250 earns 12.
 */
const POINTS_PER_GEM = 100;

/**
 * These are the values of a first start. The shop and the functions below share this one object,
 * so it is changed in place and never replaced. The toggle names awake, reminder and fps are also
 * its keys.
 */
const save = {
  best: 0,
  gems: 0,
  boosts: { time: 0, double: 0 },
  playerCode: '',
  reminder: false,
  awake: false,
  fps: false,
  granted: [],
};

const toast = createToasts($('toasts'));
const panels = createPanels($('veil'));
const body = document.body;

// ---- top bar and HUD --------------------------------------------------------------------------

const scoreEl = $('score');
const comboEl = $('combo');
const timebar = $('timebar');
const timeFill = timebar.firstElementChild;
const fpsEl = $('fps');

/**
 * Nothing watches the save, so call this after a change to gems, best or boosts. The fallback to 0
 * covers a loaded boosts object that lacks one of the two counts.
 */
function renderTop() {
  $('gems').textContent = save.gems.toLocaleString('en-US');
  $('best').textContent = save.best.toLocaleString('en-US');
  const boosts = (save.boosts.time || 0) + (save.boosts.double || 0);
  $('boost-badge').hidden = boosts === 0;
  $('boost-badge').textContent = String(boosts);
}

function setPlaying(playing) {
  body.classList.toggle('playing', playing);
  $('pause').hidden = !playing;
  $('open-settings').hidden = playing;
}

/**
 * The hooks run from the field's frames and taps and from start, so roundEnded may use the shop
 * although it is created further down.
 */
const field = createPlayfield($('stage'), {
  onScore(score, combo) {
    scoreEl.textContent = score.toLocaleString('en-US');
    comboEl.textContent = `x${combo} COMBO`;
    comboEl.classList.toggle('on', combo > 1);
  },
  onTime(fraction, secondsLeft) {
    timeFill.style.transform = `scaleX(${fraction})`;
    timebar.classList.toggle('low', secondsLeft < 6);
  },
  onRoundEnd: roundEnded,
  onFps(fps) {
    // The field goes on measuring when the display is off; only the text is skipped.
    if (save.fps) fpsEl.textContent = `${fps} fps`;
  },
});

// ---- rounds -----------------------------------------------------------------------------------

function startRound() {
  panels.close(false);
  // Both choices are fixed before the counts go down. With one time boost left, useTime stays true
  // while the count drops to 0, and the round still gets its 10 extra seconds.
  const useTime = save.boosts.time > 0;
  const useDouble = save.boosts.double > 0;
  if (useTime) save.boosts.time--;
  if (useDouble) save.boosts.double--;
  if (useTime || useDouble) {
    store(bridge, save, 'boosts');
    // An unused boost leaves false in the list, which the filter removes, so the text joins one or
    // two parts.
    toast([useTime && `+${TIME_BOOST_SECONDS} seconds`, useDouble && 'double points'].filter(Boolean).join(' and ') + ' this round!', 'good');
  }
  renderTop();
  setPlaying(true);
  field.start({ extraSeconds: useTime ? TIME_BOOST_SECONDS : 0, multiplier: useDouble ? 2 : 1 });
  bridge.firebaseLogEvent('round_start', { boost_time: useTime ? 1 : 0, boost_double: useDouble ? 1 : 0 });
}

/**
 * Runs when the time is up, not when the player gives up. The field is already idle by then, so
 * the play button can start the next round from the results.
 */
function roundEnded(result) {
  setPlaying(false);
  const earned = Math.floor(result.score / POINTS_PER_GEM);
  // Compared before best is overwritten; equalling the old best doesn't count as a new one.
  const newBest = result.score > save.best;
  if (newBest) {
    save.best = result.score;
    store(bridge, save, 'best');
  }
  if (earned) {
    save.gems += earned;
    store(bridge, save, 'gems');
  }
  renderTop();
  shop.render();

  $('result-score').textContent = result.score.toLocaleString('en-US');
  $('result-best').textContent = `Best ${save.best.toLocaleString('en-US')}`;
  $('result-new').hidden = !newBest;
  $('result-pops').textContent = String(result.pops);
  $('result-combo').textContent = `x${result.bestCombo}`;
  $('result-gems').textContent = `+${earned}`;
  panels.open('results');

  bridge.firebaseLogEvent('round_end', {
    score: result.score,
    pops: result.pops,
    best_combo: result.bestCombo,
    duration_ms: result.durationMs,
    new_best: newBest ? 1 : 0,
  });
  bridge.adjustLogEvent(ADJUST_ROUND_END, { score: result.score, new_best: newBest ? 1 : 0 });
  if (newBest) bridge.firebaseLogEvent('post_score', { score: result.score });
  // Scheduled again after each finished round, so the text carries the current best score and the
  // delay counts from now.
  if (save.reminder) scheduleReminder();
}

/**
 * Leaving the app can arrive here twice, through visibilitychange and onWindowBlur. The field
 * pauses only from a running round, so the second call and calls while idle open no panel.
 */
function pauseRound() {
  if (!field.pause()) return;
  panels.open('pause', resumeRound);
}

function resumeRound() {
  field.resume();
}

/**
 * Abandoning doesn't call roundEnded, so the round pays no gems, sets no best score and shows no
 * results; the buttons have to be reset here.
 */
function endRound() {
  panels.close(false);
  field.abandon();
  setPlaying(false);
  bridge.firebaseLogEvent('round_abandoned');
}

$('play').addEventListener('click', startRound);
$('again').addEventListener('click', startRound);
$('pause').addEventListener('click', pauseRound);
$('give-up').addEventListener('click', endRound);
document.addEventListener('visibilitychange', () => {
  if (document.hidden) pauseRound();
});

// ---- shop -------------------------------------------------------------------------------------

const shop = createShop({ bridge, save, toast, onChange: renderTop });

function openShop(onClose = null) {
  shop.render();
  panels.open('shop', onClose);
}
// The arrow function keeps the click event from being taken for onClose.
$('open-shop').addEventListener('click', () => openShop());
$('gems-plus').addEventListener('click', () => {
  if (field.mode === 'idle') openShop();
});
$('results-shop').addEventListener('click', () => openShop());

// ---- settings ---------------------------------------------------------------------------------

function openSettings(onClose = null) {
  $('info-bridge').textContent = bridge.transport === 'console' ? 'browser (no app)' : bridge.transport;
  panels.open('settings', onClose);
}
$('open-settings').addEventListener('click', () => openSettings());
$('open-settings-2').addEventListener('click', () => openSettings());

/**
 * The keys tie three things together: the field in save, the switch on the page and the entry in
 * toggleActions. A new switch needs all of them.
 */
const toggles = {
  awake: document.querySelector('[data-toggle="awake"]'),
  reminder: document.querySelector('[data-toggle="reminder"]'),
  fps: document.querySelector('[data-toggle="fps"]'),
};

function renderToggles() {
  for (const [key, el] of Object.entries(toggles)) setSwitch(el, save[key]);
  fpsEl.hidden = !save.fps;
}

function scheduleReminder() {
  bridge.notification({
    id: REMINDER_ID,
    title: 'Your gems are waiting!',
    text: save.best ? `Can you beat your best score of ${save.best.toLocaleString('en-US')}?` : 'Come back for a quick round of Gem Pop.',
    seconds: REMINDER_SECONDS,
    now: false,
    timeAdjust: true,
  });
}

const toggleActions = {
  awake(on) {
    bridge.screenSleep(on);
    toast(on ? 'The screen stays awake' : 'The screen may sleep again');
  },
  reminder(on) {
    if (on) {
      scheduleReminder();
      toast('Reminder set', 'good');
    } else {
      bridge.notificationCancel([REMINDER_ID]);
      toast('Reminder removed');
    }
  },
  fps(on) {
    // Clears the old reading, so switching on shows nothing stale until the next measurement,
    // within about a second.
    fpsEl.textContent = '';
  },
};

for (const [key, el] of Object.entries(toggles)) {
  el.addEventListener('click', () => {
    // Flipped first, so that the stored value, the switch and the action below all see the new
    // state.
    save[key] = !save[key];
    store(bridge, save, key);
    renderToggles();
    toggleActions[key](save[key]);
  });
}

$('rate').addEventListener('click', () => {
  bridge.requestStoreReview();
  toast('Thank you for playing!', 'good');
});
$('website').addEventListener('click', () => {
  bridge.openUrl(WEBSITE);
  toast('Opening the website...');
});
$('notify-permission').addEventListener('click', () => bridge.androidNotificationPermission());
$('tracking').addEventListener('click', () => bridge.iOSATT());
$('clear-cache').addEventListener('click', () => {
  bridge.clearCache();
  toast('Cache cleared');
});
$('clear-cookie').addEventListener('click', () => {
  bridge.clearCookie();
  toast('Cookies cleared');
});
$('quit').addEventListener('click', () => bridge.applicationQuit());

const ATT_NAMES = { '-1': 'not used on this device', 0: 'not asked yet', 1: 'restricted', 2: 'denied', 3: 'allowed' };
/**
 * A value of 0 is shown as 0; only null, undefined and an empty text become a dash.
 */
const show = (id, value) => ($(id).textContent = value == null || value === '' ? '-' : String(value));

bridge.on('setAppVersion', (v) => {
  show('info-version', v.version);
  show('info-build', v.buildNo);
  show('info-revision', v.deployGateBuildNo);
});
bridge.on('setAdjustID', (v) => {
  show('info-adjust', v.adjustID);
  show('info-adid', v.advertisingID);
});
bridge.on('setIOSATTStatus', (v) => {
  show('info-att', `${ATT_NAMES[v.status] ?? 'status'} (${v.status})`);
});
bridge.on('log', (v) => console.info('[app]', v.msg));

// ---- back key, leaving and returning, links -----------------------------------------------

bridge.on('onAndroidBack', () => {
  // One press does one thing: close the open panel, else pause the running round, else quit.
  if (panels.current) {
    panels.close();
    return;
  }
  if (field.mode === 'playing') {
    pauseRound();
    return;
  }
  bridge.applicationQuit();
});

bridge.on('onWindowBlur', pauseRound);

/**
 * Each entry must accept a close callback or null, as the link handler passes one or the other.
 */
const LINK_PANELS = { shop: openShop, settings: openSettings };

bridge.on('deeplink', ({ method, params }) => {
  if (method === 'open' && LINK_PANELS[params.panel]) {
    // during a round the game pauses; closing the panel leads back to the pause screen
    const inRound = field.pause() || field.mode === 'paused';
    // The callback is set for a round paused just now and for one that was paused already, where
    // pause() returns false and the mode decides. With no round there is nothing to return to.
    LINK_PANELS[params.panel](inRound ? () => panels.open('pause', resumeRound) : null);
    toast(`Opened the ${params.panel} from a link`);
    bridge.firebaseLogEvent('deep_link', { method, panel: params.panel });
    return;
  }
  toast(`Link received: ${method}`);
  bridge.firebaseLogEvent('deep_link', { method });
});

// ---- start ------------------------------------------------------------------------------------

async function boot() {
  // Draws the defaults first, so the top bar isn't empty while the save loads.
  renderTop();
  // Copied into the existing object because the shop holds a reference to it. The copy is shallow:
  // a loaded boosts object replaces the default one whole.
  Object.assign(save, await loadSave(bridge));
  renderTop();
  renderToggles();
  shop.render();

  // Remembered before the code is filled in, because the first-open event further down still needs
  // the answer.
  const firstOpen = !save.playerCode;
  if (firstOpen) {
    save.playerCode = newPlayerCode();
    store(bridge, save, 'playerCode');
  }
  show('info-player', save.playerCode);
  bridge.playerCode(save.playerCode);
  if (save.awake) bridge.screenSleep(true);
  if (save.reminder) scheduleReminder();

  // Comes after the save is applied and drawn, so the shell hears it when the page already shows
  // the player's own values.
  bridge.ready();

  if (firstOpen) bridge.adjustLogEvent(ADJUST_FIRST_OPEN, { player_code: save.playerCode });
  bridge.firebaseLogEvent('app_open', { best: save.best, gems: save.gems });
  shop.init();
}

// Called last, when the tables and the shop above exist; the field is already animating while the
// save loads.
boot();
