/*
 * Finds the repository on disk and writes the web pages that the benchmarks load. RepoPaths.Find
 * yields the root from which the other paths are derived, and BenchPage.Write uses it to copy the
 * bridge helper next to the generated pages. The pages are held as string constants whose file
 * names, titles and marker requests are relied on by the measuring classes, so a rename has to be
 * made on both sides. Write must have run before a browser is sent to any of these pages.
 */
namespace ShellBench;

/// <summary>Where the repository's parts are, found by walking up from the benchmark's own folder.</summary>
internal sealed class RepoPaths
{
    /// <summary>
    /// The folder that holds both web and src; the other paths are computed from it on each read
    /// and are not checked for existence there.
    /// </summary>
    public required string Root { get; init; }
    /// <summary>
    /// Serves two ends: Write copies this file into the web root, and Find looks for the same
    /// relative path to recognise the repository.
    /// </summary>
    public string BridgeHelper => Path.Combine(Root, "web", "bridge", "native-bridge.js");
    /// <summary>
    /// Points at the Release build for net10.0, so a Debug build is not picked up. Find doesn't
    /// look for it; ColdStarts.Measure checks that it exists before it starts a run.
    /// </summary>
    public string ShellDll => Path.Combine(Root, "src", "Shell", "bin", "Release", "net10.0", "tarne-shell.dll");

    public static RepoPaths Find()
    {
        // Starts at the folder of the running program instead of the current directory, so the
        // benchmark can be called from anywhere. From bench/ShellBench/bin/Release/net10.0 the
        // root is reached after five steps up. Parent is null above the file system's root, which
        // ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // Both marks must be in the same folder, and the nearest such folder wins. A web root
            // written by Write holds bridge/native-bridge.js without the web folder above it, so
            // it doesn't pass for the repository by itself.
            if (File.Exists(Path.Combine(dir.FullName, "web", "bridge", "native-bridge.js")) && Directory.Exists(Path.Combine(dir.FullName, "src", "Shell")))
                return new RepoPaths { Root = dir.FullName };
        }
        throw new DirectoryNotFoundException("The repository (web/bridge/native-bridge.js) was not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// The page the benchmark shows: it imports the sample game's bridge helper, sends "onInitialized"
/// once loaded, and offers the measurements to the benchmark as functions of <c>window.__bench</c>.
/// Once "setAppVersion" arrives (the shell sends it while it handles "onInitialized", right before
/// it shows the view) the page fetches <c>visible.txt</c>, so a shell in another process can be
/// timed from the server's request log.
/// </summary>
internal static class BenchPage
{
    /// <summary>
    /// The path on the server of the visible.txt that Write creates. ColdStarts compares request
    /// paths with it for equality, so the name here, the file name in Write and the fetch in the
    /// page must stay the same. The page appends the current time as a query and asks for no-store,
    /// so that a cache can't swallow the request.
    /// </summary>
    public const string VisibleMarker = "/game/visible.txt";
    /// <summary>
    /// The page's roundTrips function has the same key written out, because the page text is not
    /// interpolated; change the two together.
    /// </summary>
    public const string PrefKey = "bench.rt";

    /// <summary>Writes the web root (page, bridge helper, marker file) and returns its folder.</summary>
    public static string Write(string dir, RepoPaths repo)
    {
        // Creates dir itself as well, since missing parents are made along the way, and does
        // nothing if the folders are already there.
        Directory.CreateDirectory(Path.Combine(dir, "bridge"));
        // The page imports ./bridge/native-bridge.js, so the folder and file name are fixed by it.
        // Overwriting keeps a reused folder in step with the repository's current helper.
        File.Copy(repo.BridgeHelper, Path.Combine(dir, "bridge", "native-bridge.js"), overwrite: true);
        // The content doesn't matter: the request for this file is the signal, and the file exists
        // so that the request has something to be answered with.
        File.WriteAllText(Path.Combine(dir, "visible.txt"), "visible\n");
        // ColdStarts takes a request for /game/ as the moment the page is loaded, so this page has
        // to be the one served for the bare folder address.
        File.WriteAllText(Path.Combine(dir, "index.html"), Html);
        // Shared by index.html and photon.html, so both react to a press with the same code. The
        // listener is attached once per element, guarded by __flash; every call sets the
        // background to black, while the flag that picks the next colour lives on in the listener.
        File.WriteAllText(Path.Combine(dir, "flash.js"), FlashScript);
        // BeginFrameBench navigates to this page and waits for its title, "photon". It turns the
        // flash area on by itself while loading, so no call from outside is needed before the
        // first press.
        File.WriteAllText(Path.Combine(dir, "photon.html"), PhotonHtml);
        // The shapes and the noise come from a generator with a fixed seed, so each load draws the
        // same picture and frames can be compared. The first call builds the element, and later
        // calls just show or hide it.
        File.WriteAllText(Path.Combine(dir, "picture.js"), PictureScript);
        File.WriteAllText(Path.Combine(dir, "picture.html"), PictureHtml);
        // Returns the folder it was given, so that a caller can pass the result straight on.
        return dir;
    }

    /// <summary>
    /// The functions on __bench return true at once and leave their results in fields, so a caller
    /// sets work going and polls until rt or burst is no longer null. roundTrips sends one request
    /// at a time, because there is a single answer slot: a warm-up of 5 and a count of 100 make 105
    /// requests, and times plus lost add up to 100. A request unanswered after 2 s counts as lost.
    /// startBurst with 1000 messages needs about 100 timer ticks, and gives up after 15 s.
    /// bridge.ready() stays last, so the handlers are registered before the shell can answer.
    /// </summary>
    private const string Html = """
<!doctype html>
<html>
<head>
<meta charset="utf-8">
<meta name="viewport" content="width=device-width, initial-scale=1">
<title>bench</title>
<style>
  html, body { margin: 0; height: 100%; overflow: hidden; background: #183048; color: #fff; font: 20px sans-serif; }
  #status { padding: 24px; }
  canvas { position: fixed; left: 0; top: 0; width: 100vw; height: 100vh; display: none; }
  #flash { position: fixed; inset: 0; display: none; background: #000; touch-action: none; }
</style>
</head>
<body>
<div id="status">shell benchmark page</div>
<canvas id="c" width="540" height="960"></canvas>
<div id="flash"></div>
<script type="module">
import bridge from './bridge/native-bridge.js';
import flash from './flash.js';
import picture from './picture.js';

const bench = (window.__bench = { rt: null, burst: null, raf: 0, downs: [] });
addEventListener('pointerdown', (e) => bench.downs.push({ at: performance.timeOrigin + performance.now(), type: e.pointerType }));
const PREFIX = 'uniwebview://action?json=';
const address = (request) => PREFIX + encodeURIComponent(JSON.stringify(request));

bridge.once('setAppVersion', () => {
  fetch('visible.txt?' + Date.now(), { cache: 'no-store' }).catch(() => {});
});

// ---- round trips: one "getPlayerPrefs" at a time, timed from the send to "onGetPlayerPrefs" ----
let answer = null;
bridge.on('onGetPlayerPrefs', () => {
  const now = performance.now();
  const a = answer;
  answer = null;
  if (a) a(now);
});

const roads = {
  navigate: (url) => { location.href = url; },
  binding: (url) => { window.__nativeBridgePost(url); },
};

bench.roundTrips = (road, count, warmup) => {
  bench.rt = null;
  const send = roads[road];
  const url = address({ name: 'getPlayerPrefs', params: { key: 'bench.rt' } });
  const one = () => new Promise((resolve) => {
    const timer = setTimeout(() => { answer = null; resolve(-1); }, 2000);
    const t0 = performance.now();
    answer = (t) => { clearTimeout(timer); resolve(t - t0); };
    send(url);
  });
  (async () => {
    const times = [];
    let lost = 0;
    for (let i = 0; i < warmup + count; i++) {
      const dt = await one();
      if (i < warmup) continue;
      if (dt < 0) lost++;
      else times.push(dt);
    }
    bench.rt = { road, times, lost };
  })();
  return true;
};

// ---- a burst of "log" requests through the helper, ten every 10 ms ----
bench.startBurst = (count, tag) => {
  bench.burst = null;
  const got = [];
  const prefix = tag + ':';
  let sent = 0;
  let sendMs = 0;
  let done = false;
  const t0 = performance.now();
  const off = bridge.on('log', (p) => {
    if (typeof p.msg !== 'string' || !p.msg.startsWith(prefix)) return;
    got.push(Number(p.msg.slice(prefix.length)));
    if (got.length === count) finish();
  });
  const finish = () => {
    if (done) return;
    done = true;
    off();
    let inOrder = got.length === count;
    for (let i = 0; i < got.length && inOrder; i++) inOrder = got[i] === i;
    bench.burst = { sent, received: got.length, inOrder, sendMs, lastMs: performance.now() - t0 };
  };
  const timer = setInterval(() => {
    for (let k = 0; k < 10 && sent < count; k++) bridge.log(prefix + sent++);
    if (sent >= count) { clearInterval(timer); sendMs = performance.now() - t0; }
  }, 10);
  setTimeout(finish, 15000);
  return true;
};

// ---- a full-window canvas redrawn every animation frame ----
const canvas = document.getElementById('c');
const g = canvas.getContext('2d');
let animating = false;
const draw = () => {
  if (!animating) return;
  const n = ++bench.raf;
  g.fillStyle = `hsl(${n % 360}, 70%, 45%)`;
  g.fillRect(0, 0, 540, 960);
  g.fillStyle = '#fff';
  g.fillRect((n * 7) % 500, (n * 5) % 900, 40, 60);
  g.font = '32px sans-serif';
  g.fillText(String(n), 24, 56);
  requestAnimationFrame(draw);
};
bench.flash = (on) => flash(document.getElementById('flash'), on);
bench.picture = (on) => picture(on);
bench.animate = (on) => {
  animating = on;
  canvas.style.display = on ? 'block' : 'none';
  if (on) requestAnimationFrame(draw);
  return true;
};

bridge.ready();
</script>
</body>
</html>
""";

    /// <summary>
    /// The reaction the press-to-photon figures look for: a full-window area that turns white on
    /// one pointerdown and black on the next, painted at once (the next frame shows it).
    /// </summary>
    private const string FlashScript = """
export default function flash(element, on) {
  element.style.display = on ? 'block' : 'none';
  element.style.background = '#000';
  if (on && !element.__flash) {
    element.__flash = true;
    let white = false;
    element.addEventListener('pointerdown', () => {
      white = !white;
      element.style.background = white ? '#fff' : '#000';
    });
  }
  return true;
}
""";

    /// <summary>
    /// A still picture like a game's screen, the same in every browser of the same build: a
    /// gradient, soft shapes, a patch of fine detail, text in two scripts and sizes, buttons.
    /// The image-quality figures compare frames of it with a lossless screenshot.
    /// </summary>
    private const string PictureScript = """
export default function picture(on) {
  let el = document.getElementById('picture');
  if (!el) {
    el = document.createElement('div');
    el.id = 'picture';
    el.style.cssText = 'position:fixed;left:0;top:0;width:540px;height:960px;display:none;overflow:hidden;background:#fff';
    const c = document.createElement('canvas');
    c.width = 540; c.height = 960;
    c.style.cssText = 'position:absolute;display:block;left:0;top:0;width:540px;height:960px';
    const g = c.getContext('2d');
    const grad = g.createLinearGradient(0, 0, 540, 960);
    grad.addColorStop(0, '#1e3c72'); grad.addColorStop(0.6, '#7b4397'); grad.addColorStop(1, '#f7b733');
    g.fillStyle = grad; g.fillRect(0, 0, 540, 960);
    let seed = 12345;
    const rnd = () => (seed = (seed * 1103515245 + 12345) & 0x7fffffff) / 0x7fffffff;
    for (let i = 0; i < 160; i++) {
      g.fillStyle = `hsla(${Math.floor(rnd() * 360)}, 70%, ${Math.floor(30 + rnd() * 50)}%, 0.55)`;
      g.beginPath(); g.arc(rnd() * 540, 260 + rnd() * 340, 6 + rnd() * 40, 0, Math.PI * 2); g.fill();
    }
    const img = g.getImageData(40, 640, 460, 90);
    for (let i = 0; i < img.data.length; i += 4) {
      const v = Math.floor(rnd() * 96);
      img.data[i] = 80 + v; img.data[i + 1] = 120 + (v >> 1); img.data[i + 2] = 60 + (v >> 2); img.data[i + 3] = 255;
    }
    g.putImageData(img, 40, 640);
    el.appendChild(c);
    const text = document.createElement('div');
    text.style.cssText = 'position:absolute;left:24px;top:24px;right:24px;color:#fff;font:bold 34px sans-serif';
    text.innerHTML = 'ステージ 12 — Boss<div style="font:16px sans-serif;margin-top:8px">Coins 12,345 · 残り時間 03:21 · small print for the terms of the event</div>';
    el.appendChild(text);
    for (let i = 0; i < 3; i++) {
      const b = document.createElement('div');
      b.style.cssText = `position:absolute;left:${40 + i * 160}px;top:780px;width:140px;height:64px;border-radius:16px;` +
        `background:${['#e53935', '#43a047', '#1e88e5'][i]};color:#fff;font:bold 22px sans-serif;display:flex;align-items:center;justify-content:center;box-shadow:0 4px 8px rgba(0,0,0,.4)`;
      b.textContent = ['バトル', 'Shop', 'Gacha'][i];
      el.appendChild(b);
    }
    document.body.appendChild(el);
  }
  el.style.display = on ? 'block' : 'none';
  return true;
}
""";

    /// <summary>
    /// Shows the picture without the bridge, so an ordinary browser can load it with nothing but
    /// picture.js beside it. The picture is a fixed box of 540 by 960 at the top left, so a
    /// viewport of that size shows exactly the picture, and a larger one shows the page's
    /// background around it. The script sits inside the body because picture() appends its element
    /// there.
    /// </summary>
    private const string PictureHtml = """
<!doctype html>
<html>
<head>
<meta charset="utf-8">
<meta name="viewport" content="width=device-width, initial-scale=1">
<title>picture</title>
<style>html, body { margin: 0; height: 100%; overflow: hidden; background: #183048; }</style>
</head>
<body>
<script type="module">
import picture from './picture.js';
picture(true);
document.title = 'picture';
</script>
</body>
</html>
""";

    /// <summary>The same reaction alone, for a browser's own window (no bridge: nothing navigates away).</summary>
    private const string PhotonHtml = """
<!doctype html>
<html>
<head>
<meta charset="utf-8">
<meta name="viewport" content="width=device-width, initial-scale=1">
<title>photon</title>
<style>
  html, body { margin: 0; height: 100%; overflow: hidden; background: #000; }
  #flash { position: fixed; inset: 0; display: none; background: #000; touch-action: none; }
</style>
</head>
<body>
<div id="flash"></div>
<script type="module">
import flash from './flash.js';
window.__downs = [];
addEventListener('pointerdown', (e) => window.__downs.push({ at: performance.timeOrigin + performance.now(), type: e.pointerType }));
flash(document.getElementById('flash'), true);
document.title = 'photon';
</script>
</body>
</html>
""";
}
