// The play field: a full-screen canvas that animates all the time (night sky, drifting lights,
// floating gems) and runs the rounds: gems rise from the bottom, the player taps them before
// they float away. Stars give bonus points and time, bombs cost time and the combo.

const TAU = Math.PI * 2;

export const ROUND_SECONDS = 30;
const POINTS = 10;
const STAR_POINTS = 50;
const STAR_TIME = 2;
const BOMB_TIME = 3;
const COMBO_STEP = 4; // pops per combo level
/**
 * Reached at 16 pops in a row, since every 4 pops add one level to the starting 1.
 */
const COMBO_MAX = 5;
const COMBO_WINDOW = 1.4; // seconds between pops that keep the combo

/**
 * The position in this list is the gem's colour number; the sprites are built in the same order.
 */
const GEM_COLOURS = [
  { name: 'ruby', light: '#ffb3c7', mid: '#ff3d74', dark: '#a3123f' },
  { name: 'sapphire', light: '#b8e6ff', mid: '#3a9bff', dark: '#1647a8' },
  { name: 'emerald', light: '#c4ffd9', mid: '#2fd37f', dark: '#0f7a45' },
  { name: 'amethyst', light: '#e6ccff', mid: '#a65cff', dark: '#5a1fa8' },
  { name: 'topaz', light: '#fff0b3', mid: '#ffb52e', dark: '#b36200' },
];

/** Draws one faceted gem of radius r centred on (0, 0). */
function drawGem(ctx, r, c) {
  // Canvas y grows downwards, so negative values lie above the centre. The outline is a flat top,
  // two shoulders at 0.38 r above the centre and a point at the bottom.
  const top = -r;
  const shoulder = -r * 0.38;
  const bottom = r;
  const w = r * 0.98;
  const inner = r * 0.52;
  const body = ctx.createLinearGradient(0, top, 0, bottom);
  body.addColorStop(0, c.light);
  body.addColorStop(0.45, c.mid);
  body.addColorStop(1, c.dark);
  ctx.beginPath();
  ctx.moveTo(-inner, top);
  ctx.lineTo(inner, top);
  ctx.lineTo(w, shoulder);
  ctx.lineTo(0, bottom);
  ctx.lineTo(-w, shoulder);
  ctx.closePath();
  ctx.fillStyle = body;
  ctx.fill();
  ctx.lineWidth = Math.max(1.5, r * 0.07);
  ctx.strokeStyle = c.dark;
  ctx.stroke();
  // facets
  ctx.beginPath();
  ctx.moveTo(-w, shoulder);
  ctx.lineTo(w, shoulder);
  ctx.moveTo(-inner, top);
  ctx.lineTo(-inner * 0.45, shoulder);
  ctx.lineTo(0, bottom);
  ctx.lineTo(inner * 0.45, shoulder);
  ctx.lineTo(inner, top);
  ctx.strokeStyle = 'rgba(255,255,255,0.45)';
  ctx.lineWidth = Math.max(1, r * 0.045);
  ctx.stroke();
  // table highlight
  ctx.beginPath();
  ctx.moveTo(-inner * 0.8, top + r * 0.1);
  ctx.lineTo(-inner * 0.1, top + r * 0.1);
  ctx.lineTo(-inner * 0.35, shoulder - r * 0.06);
  ctx.lineTo(-w * 0.7, shoulder - r * 0.06);
  ctx.closePath();
  ctx.fillStyle = 'rgba(255,255,255,0.55)';
  ctx.fill();
}

function drawStar(ctx, r) {
  const g = ctx.createRadialGradient(-r * 0.2, -r * 0.3, r * 0.1, 0, 0, r);
  g.addColorStop(0, '#fffbe0');
  g.addColorStop(0.5, '#ffd84a');
  g.addColorStop(1, '#f29a00');
  ctx.beginPath();
  // Ten corners, 36 degrees apart, starting straight up: even ones lie on the outer radius, odd
  // ones at 0.48 of it. The first lineTo on the empty path acts as a moveTo.
  for (let i = 0; i < 10; i++) {
    const a = -Math.PI / 2 + (i * Math.PI) / 5;
    const rr = i % 2 ? r * 0.48 : r;
    ctx.lineTo(Math.cos(a) * rr, Math.sin(a) * rr);
  }
  ctx.closePath();
  ctx.fillStyle = g;
  ctx.fill();
  ctx.lineWidth = Math.max(1.5, r * 0.07);
  ctx.lineJoin = 'round';
  ctx.strokeStyle = '#c46f00';
  ctx.stroke();
  ctx.beginPath();
  ctx.arc(-r * 0.18, -r * 0.22, r * 0.14, 0, TAU);
  ctx.fillStyle = 'rgba(255,255,255,0.8)';
  ctx.fill();
}

/**
 * The spark at the end of the fuse reaches 1.12 r above the centre. At the radius of 44 used for
 * the sprite that is 49.3, just inside the half size of 50.
 */
function drawBomb(ctx, r) {
  const g = ctx.createRadialGradient(-r * 0.3, -r * 0.3, r * 0.1, 0, 0, r);
  g.addColorStop(0, '#6d6684');
  g.addColorStop(1, '#1d1830');
  ctx.beginPath();
  ctx.arc(0, r * 0.08, r * 0.78, 0, TAU);
  ctx.fillStyle = g;
  ctx.fill();
  ctx.fillStyle = '#3b3452';
  ctx.fillRect(-r * 0.2, -r * 0.86, r * 0.4, r * 0.22);
  ctx.beginPath();
  ctx.moveTo(0, -r * 0.86);
  ctx.quadraticCurveTo(r * 0.25, -r * 1.15, r * 0.5, -r * 0.98);
  ctx.strokeStyle = '#c9a36b';
  ctx.lineWidth = r * 0.09;
  ctx.lineCap = 'round';
  ctx.stroke();
  ctx.beginPath();
  ctx.arc(r * 0.52, -r * 0.98, r * 0.14, 0, TAU);
  ctx.fillStyle = '#ffcf3f';
  ctx.fill();
  ctx.beginPath();
  ctx.arc(-r * 0.28, -r * 0.18, r * 0.14, 0, TAU);
  ctx.fillStyle = 'rgba(255,255,255,0.35)';
  ctx.fill();
}

/** Renders a drawing once into an offscreen canvas at the screen's pixel density. */
function sprite(size, scale, draw) {
  const c = document.createElement('canvas');
  const px = Math.ceil(size * scale);
  // A size of 100 at scale 2 gives 200 pixels. The two transforms below let the callback draw in
  // unscaled units around (0, 0).
  c.width = px;
  c.height = px;
  const ctx = c.getContext('2d');
  ctx.scale(scale, scale);
  ctx.translate(size / 2, size / 2);
  draw(ctx);
  return c;
}

/** A small gem picture for the shop (one of the five colours). */
export function gemIcon(canvas, colourIndex, count = 1) {
  const scale = Math.min(2, window.devicePixelRatio || 1);
  const size = 56;
  // Setting the size also clears the canvas and resets its transform, so drawing on the same
  // canvas again doesn't add up the scale.
  canvas.width = size * scale;
  canvas.height = size * scale;
  const ctx = canvas.getContext('2d');
  ctx.scale(scale, scale);
  // Each spot is an x and y offset from the middle and a radius. Later spots cover earlier ones; a
  // count above 3 still shows three gems.
  const spots = count >= 3 ? [[-11, 6, 13], [11, 6, 13], [0, -6, 15]] : count === 2 ? [[-8, 3, 15], [9, -2, 15]] : [[0, 0, 22]];
  spots.forEach(([x, y, r], i) => {
    ctx.save();
    ctx.translate(size / 2 + x, size / 2 + y);
    // The colours run on from the given one and wrap: index 4 with three gems gives topaz, ruby
    // and sapphire.
    drawGem(ctx, r, GEM_COLOURS[(colourIndex + i) % GEM_COLOURS.length]);
    ctx.restore();
  });
}

/**
 * Animation starts at once and goes on in all modes. The functions inside share the state below,
 * and each hook is optional.
 */
export function createPlayfield(canvas, hooks = {}) {
  const ctx = canvas.getContext('2d', { alpha: false });
  let width = 0;
  let height = 0;
  let scale = 1;
  let sky = null;
  let sprites = null;

  const lights = [];
  const stars = [];
  const gems = [];
  const sparks = [];
  const labels = [];

  let mode = 'idle'; // idle | playing | paused
  // Set while playing or paused, null while idle; start, finish and abandon change it together
  // with the mode.
  let round = null;
  let idleSpawn = 0;
  let shake = 0;
  let last = 0;
  let frames = 0;
  let fpsSince = 0;
  let clock = 0;

  function resize() {
    scale = Math.min(2, window.devicePixelRatio || 1);
    width = window.innerWidth;
    height = window.innerHeight;
    canvas.width = Math.round(width * scale);
    canvas.height = Math.round(height * scale);
    // The sky depends on the height and the sprites on the pixel scale, so both are made anew on
    // each resize.
    sky = ctx.createLinearGradient(0, 0, 0, height);
    sky.addColorStop(0, '#2a0f5c');
    sky.addColorStop(0.55, '#5b1f7a');
    sky.addColorStop(1, '#ff6f91');
    buildSprites();
    // Only the first call fills the background; a later resize keeps the lights where they are.
    if (!lights.length) seedBackground();
  }

  function seedIdleGems() {
    for (let i = 0; i < 6; i++) {
      spawn(i === 2 ? 'star' : 'gem', { speed: 60 + Math.random() * 50, r: 24 + Math.random() * 16, alpha: 0.85, decor: true });
      // spawn places gems below the screen and appends them, so the last entry is the new one. It
      // is moved into view here, from 15% of the height for the first to 85% for the sixth, plus
      // up to 40 pixels.
      gems[gems.length - 1].y = height * (0.15 + 0.14 * i) + Math.random() * 40;
      // An age of 1 skips the grow-in, so these gems show at full size from the first frame.
      gems[gems.length - 1].age = 1;
    }
  }

  function buildSprites() {
    const light = (colour) =>
      sprite(128, scale, (c) => {
        const g = c.createRadialGradient(0, 0, 0, 0, 0, 64);
        g.addColorStop(0, colour);
        g.addColorStop(1, 'rgba(255,255,255,0)');
        c.fillStyle = g;
        c.fillRect(-64, -64, 128, 128);
      });
    sprites = {
      lights: [light('rgba(255,140,220,0.9)'), light('rgba(120,200,255,0.9)'), light('rgba(255,230,140,0.9)')],
      gems: GEM_COLOURS.map((c) => sprite(100, scale, (x) => drawGem(x, 46, c))),
      star: sprite(100, scale, (x) => drawStar(x, 46)),
      bomb: sprite(100, scale, (x) => drawBomb(x, 44)),
    };
  }

  function seedBackground() {
    for (let i = 0; i < 18; i++) {
      lights.push({
        x: Math.random() * width,
        y: Math.random() * height,
        r: 40 + Math.random() * 110,
        speed: 6 + Math.random() * 16,
        sway: Math.random() * TAU,
        kind: i % 3,
        alpha: 0.12 + Math.random() * 0.22,
      });
    }
    for (let i = 0; i < 70; i++) {
      // x and y are fractions of the screen, unlike those of the lights, so the stars spread out
      // again after a resize.
      stars.push({ x: Math.random(), y: Math.random() * 0.75, size: Math.random() < 0.15 ? 2.5 : 1.5, phase: Math.random() * TAU, rate: 1 + Math.random() * 2.5 });
    }
  }

  // ---- gems --------------------------------------------------------------------------------

  function spawn(kind, opts = {}) {
    // Without options the radius is 34 to 44. It also sets the start: just below the lower edge,
    // and far enough from the sides for the whole gem to fit.
    const r = opts.r ?? 34 + Math.random() * 10;
    gems.push({
      kind, // 'gem' | 'star' | 'bomb'
      colour: Math.floor(Math.random() * GEM_COLOURS.length),
      x: r + Math.random() * (width - 2 * r),
      y: height + r + 4,
      r,
      vy: -(opts.speed ?? 140),
      sway: Math.random() * TAU,
      swayAmp: 14 + Math.random() * 22,
      angle: (Math.random() - 0.5) * 0.35,
      tappable: opts.tappable ?? true,
      decor: Boolean(opts.decor),
      age: 0,
      alpha: opts.alpha ?? 1,
    });
  }

  function burst(x, y, colour, count, power = 1) {
    for (let i = 0; i < count; i++) {
      const a = Math.random() * TAU;
      const v = (90 + Math.random() * 260) * power;
      // Sparks fly in all directions with a slight upward push of 60; power changes their speed
      // but not their number or size.
      sparks.push({ x, y, vx: Math.cos(a) * v, vy: Math.sin(a) * v - 60, life: 0, max: 0.45 + Math.random() * 0.4, colour, size: 3 + Math.random() * 4 });
    }
  }

  function label(x, y, text, colour) {
    labels.push({ x, y, text, colour, life: 0, max: 0.9 });
  }

  // ---- rounds ------------------------------------------------------------------------------

  function start({ extraSeconds = 0, multiplier = 1 } = {}) {
    // Clears the idle gems, which give no points, out of the way of the round.
    gems.length = 0;
    // total stays fixed and is the upper limit for left, while elapsed counts the time really
    // played, which stars can stretch beyond total.
    round = {
      total: ROUND_SECONDS + extraSeconds,
      left: ROUND_SECONDS + extraSeconds,
      elapsed: 0,
      score: 0,
      pops: 0,
      streak: 0,
      bestCombo: 1,
      lastPop: -10,
      spawnIn: 0.3,
      multiplier,
      startedAt: performance.now(),
    };
    mode = 'playing';
    hooks.onScore?.(0, 1);
    hooks.onTime?.(1, round.left);
  }

  // The level comes from the current streak: 3 pops give 1, 4 give 2, 16 or more give 5.
  function combo() {
    return Math.min(COMBO_MAX, 1 + Math.floor(round.streak / COMBO_STEP));
  }

  function finish() {
    if (!round) return;
    const result = {
      score: round.score,
      pops: round.pops,
      bestCombo: round.bestCombo,
      durationMs: Math.round(performance.now() - round.startedAt),
    };
    // The result is copied out first and the state set to idle before the hook runs, so the hook
    // may start a new round.
    round = null;
    mode = 'idle';
    // The remaining gems float on; a tap still bursts them, but for no points.
    for (const g of gems) g.tappable = false;
    hooks.onRoundEnd?.(result);
  }

  function stepRound(dt) {
    round.elapsed += dt;
    round.left -= dt;
    if (round.left <= 0) {
      round.left = 0;
      hooks.onTime?.(0, 0);
      finish();
      // finish has set round to null, so the rest of the step must not run.
      return;
    }
    // Rises from 0 to 1 and makes the round harder. The cap matters when stars stretch the round:
    // five of them can make 30 seconds last 40.
    const progress = Math.min(1, round.elapsed / round.total);
    round.spawnIn -= dt;
    if (round.spawnIn <= 0) {
      // From 130 to 170 pixels a second at the start, up to 280 to 320 at full progress.
      const speed = 130 + progress * 150 + Math.random() * 40;
      // One roll decides the kind. A star has 7% throughout; a bomb has 6% at first and 14% at
      // full progress; the rest are gems.
      const roll = Math.random();
      if (roll < 0.07) spawn('star', { speed: speed * 1.25, r: 32 });
      else if (roll < 0.07 + 0.06 + progress * 0.08) spawn('bomb', { speed, r: 36 });
      else spawn('gem', { speed });
      // The gap to the next one shrinks from 0.62 to 0.74 seconds down to 0.28 to 0.40.
      round.spawnIn = 0.62 - progress * 0.34 + Math.random() * 0.12;
    }
    // Testing the streak as well makes the hook fire once when the combo is lost, not on every
    // frame after it.
    if (round.elapsed - round.lastPop > COMBO_WINDOW && round.streak) {
      round.streak = 0;
      hooks.onScore?.(round.score, 1);
    }
    hooks.onTime?.(round.left / round.total, round.left);
  }

  function hit(x, y) {
    // Searched from the newest gem back, because later gems are drawn on top and the one the
    // player sees should win.
    for (let i = gems.length - 1; i >= 0; i--) {
      const g = gems[i];
      if (!g.tappable && mode === 'playing') continue;
      const dx = x - g.x;
      const dy = y - g.y;
      // The tap area is 30% wider than the gem: a radius of 40 accepts taps up to 52 from its
      // centre.
      if (dx * dx + dy * dy <= (g.r * 1.3) ** 2) return i;
    }
    return -1;
  }

  function tap(x, y) {
    if (mode === 'paused') return;
    const i = hit(x, y);
    if (i < 0) return;
    const g = gems[i];
    // Removed before its kind is looked at, so one gem can't be counted twice.
    gems.splice(i, 1);
    if (mode !== 'playing' || !round || g.decor) {
      burst(g.x, g.y, g.kind === 'bomb' ? '#8f86a8' : GEM_COLOURS[g.colour].mid, 14, 0.8);
      return;
    }
    if (g.kind === 'bomb') {
      // Stops at 0 without ending the round here; the next stepRound sees the empty time and
      // finishes.
      round.left = Math.max(0, round.left - BOMB_TIME);
      round.streak = 0;
      shake = 0.35;
      burst(g.x, g.y, '#ff7a3d', 26, 1.3);
      burst(g.x, g.y, '#5c5475', 14, 0.8);
      label(g.x, g.y, `-${BOMB_TIME}s`, '#ff8a8a');
      hooks.onScore?.(round.score, 1);
      hooks.onBomb?.();
      return;
    }
    round.pops++;
    // Counted before the level is read, so the fourth pop in a row already scores double: 10, 10,
    // 10, then 20.
    round.streak++;
    // Measured in played time, so a pause doesn't use up the combo window.
    round.lastPop = round.elapsed;
    const c = combo();
    round.bestCombo = Math.max(round.bestCombo, c);
    // A star at combo 3 with the double boost gives 50 * 3 * 2 = 300.
    let points = (g.kind === 'star' ? STAR_POINTS : POINTS) * c * round.multiplier;
    if (g.kind === 'star') {
      // Capped at the full time, which keeps the time bar's fraction at 1 or below.
      round.left = Math.min(round.total, round.left + STAR_TIME);
      burst(g.x, g.y, '#ffd84a', 30, 1.2);
      label(g.x, g.y, `+${points}  +${STAR_TIME}s`, '#ffe27a');
    } else {
      burst(g.x, g.y, GEM_COLOURS[g.colour].mid, 18);
      burst(g.x, g.y, '#ffffff', 6, 0.6);
      label(g.x, g.y, `+${points}`, '#ffffff');
    }
    round.score += points;
    hooks.onScore?.(round.score, c);
  }

  // Returns true only when it stopped a running round; the caller uses that to decide whether to
  // show the pause panel.
  function pause() {
    if (mode !== 'playing') return false;
    mode = 'paused';
    return true;
  }

  function resume() {
    if (mode !== 'paused') return false;
    mode = 'playing';
    last = performance.now();
    return true;
  }

  // Ends a playing or paused round without calling onRoundEnd, so the caller must put its own
  // screen in order.
  function abandon() {
    if (!round) return;
    round = null;
    mode = 'idle';
    for (const g of gems) g.tappable = false;
  }

  // ---- frame -------------------------------------------------------------------------------

  function update(dt) {
    // Advances during a pause too, so stars keep twinkling and lights drifting while the gems
    // stand still.
    clock += dt;
    for (const l of lights) {
      l.y -= l.speed * dt;
      l.sway += dt * 0.4;
      if (l.y < -l.r) {
        l.y = height + l.r;
        l.x = Math.random() * width;
      }
    }
    // stepRound may end the round and switch to idle, in which case the idle branch below already
    // runs in this frame.
    if (mode === 'playing') stepRound(dt);
    if (mode === 'idle') {
      idleSpawn -= dt;
      if (idleSpawn <= 0) {
        spawn(Math.random() < 0.12 ? 'star' : 'gem', { speed: 60 + Math.random() * 50, r: 24 + Math.random() * 16, alpha: 0.85, decor: true });
        idleSpawn = 0.9 + Math.random() * 0.8;
      }
    }
    if (mode !== 'paused') {
      // Counted down, because removing an entry moves the later ones forward and a rising index
      // would skip one.
      for (let i = gems.length - 1; i >= 0; i--) {
        const g = gems[i];
        g.age += dt;
        g.y += g.vy * dt;
        g.sway += dt * 1.6;
        if (g.y < -g.r * 1.6) {
          gems.splice(i, 1);
          // Only a missed plain gem breaks the combo; a star or a bomb that floats away leaves it
          // alone.
          if (mode === 'playing' && round && g.kind === 'gem' && g.tappable && round.streak) {
            round.streak = 0;
            hooks.onScore?.(round.score, 1);
          }
        }
      }
      for (let i = sparks.length - 1; i >= 0; i--) {
        const s = sparks[i];
        s.life += dt;
        if (s.life >= s.max) {
          sparks.splice(i, 1);
          continue;
        }
        s.vy += 520 * dt;
        // Drag that can't turn a spark around: with the longest step of 0.05 seconds the factor is
        // still 0.91.
        s.vx *= 1 - 1.8 * dt;
        s.x += s.vx * dt;
        s.y += s.vy * dt;
      }
      for (let i = labels.length - 1; i >= 0; i--) {
        const l = labels[i];
        l.life += dt;
        l.y -= 70 * dt;
        if (l.life >= l.max) labels.splice(i, 1);
      }
    }
    // Outside the pause check, so a shake runs out even if the game is paused in the middle of it.
    shake = Math.max(0, shake - dt);
  }

  function draw() {
    // Sets the whole transform anew, which also drops the shake offset of the frame before.
    // Everything below is in CSS pixels.
    ctx.setTransform(scale, 0, 0, scale, 0, 0);
    ctx.fillStyle = sky;
    ctx.fillRect(0, 0, width, height);

    for (const s of stars) {
      const a = 0.35 + 0.65 * (0.5 + 0.5 * Math.sin(clock * s.rate + s.phase));
      ctx.globalAlpha = a * 0.9;
      ctx.fillStyle = '#fff';
      ctx.fillRect(s.x * width, s.y * height, s.size, s.size);
    }
    for (const l of lights) {
      ctx.globalAlpha = l.alpha;
      const x = l.x + Math.sin(l.sway) * 24;
      ctx.drawImage(sprites.lights[l.kind], x - l.r, l.y - l.r, l.r * 2, l.r * 2);
    }
    ctx.globalAlpha = 1;

    // Applied after the sky, stars and lights, so they stay still and no bare edge shows. A fresh
    // bomb moves the rest by at most about 4.5 pixels each way.
    if (shake > 0) {
      const k = shake * 26;
      ctx.translate((Math.random() - 0.5) * k, (Math.random() - 0.5) * k);
    }

    for (const g of gems) {
      const img = g.kind === 'star' ? sprites.star : g.kind === 'bomb' ? sprites.bomb : sprites.gems[g.colour];
      // The sprite is 100 wide for a gem of radius 46, and 100 / 46 is about 2.17, so the picture
      // comes out at radius r.
      const size = g.r * 2.17;
      // The sway shifts only the picture; hit works with the unshifted g.x.
      const x = g.x + Math.sin(g.sway) * g.swayAmp * 0.35;
      // Grows to full size in the first 0.2 seconds.
      const pop = Math.min(1, g.age * 5);
      ctx.globalAlpha = g.alpha * (g.tappable || mode !== 'playing' ? 1 : 0.5);
      ctx.save();
      ctx.translate(x, g.y);
      ctx.rotate(g.kind === 'star' ? clock * 1.4 : g.angle + Math.sin(g.sway * 0.8) * 0.14);
      ctx.scale(pop, pop);
      ctx.drawImage(img, -size / 2, -size / 2, size, size);
      ctx.restore();
    }
    ctx.globalAlpha = 1;

    for (const s of sparks) {
      const k = 1 - s.life / s.max;
      ctx.globalAlpha = k;
      ctx.fillStyle = s.colour;
      const size = s.size * (0.4 + k);
      ctx.fillRect(s.x - size / 2, s.y - size / 2, size, size);
    }
    ctx.globalAlpha = 1;

    if (labels.length) {
      ctx.textAlign = 'center';
      ctx.textBaseline = 'middle';
      ctx.font = '900 26px "Nunito", "Noto Sans", "Noto Sans CJK JP", sans-serif';
      ctx.lineWidth = 5;
      ctx.lineJoin = 'round';
      for (const l of labels) {
        const k = l.life / l.max;
        // Fades slowly at first: halfway through its life a label still has 75% opacity.
        ctx.globalAlpha = 1 - k * k;
        ctx.strokeStyle = 'rgba(40,10,70,0.7)';
        // The outline goes first, so the fill covers its inner half and the letters keep their
        // shape.
        ctx.strokeText(l.text, l.x, l.y);
        ctx.fillStyle = l.colour;
        ctx.fillText(l.text, l.x, l.y);
      }
      ctx.globalAlpha = 1;
    }
  }

  function frame(now) {
    // Capped at 0.05 seconds: after 3 seconds without frames the round loses 0.05, not 3, and gems
    // don't jump.
    const dt = last ? Math.min(0.05, (now - last) / 1000) : 0;
    last = now;
    update(dt);
    draw();
    frames++;
    if (now - fpsSince >= 1000) {
      // Uses the real length of the interval: 61 frames in 1016 ms give 60.
      hooks.onFps?.(Math.round((frames * 1000) / (now - fpsSince)));
      frames = 0;
      fpsSince = now;
    }
    requestAnimationFrame(frame);
  }

  canvas.addEventListener('pointerdown', (e) => {
    e.preventDefault();
    // Pointer positions are CSS pixels like the gems', which matches as long as the canvas starts
    // at the window's top left corner.
    tap(e.clientX, e.clientY);
  });
  window.addEventListener('resize', resize);
  // Must run before the gems are seeded and the first frame is drawn: it sets the size they are
  // placed by and builds the sprites.
  resize();
  seedIdleGems();
  // The first callback only sets the time base, so the first drawn frame has a real step and the
  // frame count starts from the same moment.
  requestAnimationFrame((t) => {
    last = t;
    fpsSince = t;
    requestAnimationFrame(frame);
  });

  return {
    start,
    pause,
    resume,
    abandon,
    // A getter, because mode is reassigned; a plain property would stay at its first value, idle.
    get mode() {
      return mode;
    },
  };
}
