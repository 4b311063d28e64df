namespace ShellBench;

/// <summary>Where the repository's parts are, found by walking up from the benchmark's own folder.</summary>
internal sealed class RepoPaths
{
    public required string Root { get; init; }
    public string BridgeHelper => Path.Combine(Root, "web", "bridge", "native-bridge.js");
    public string ShellDll => Path.Combine(Root, "src", "Shell", "bin", "Release", "net10.0", "tarne-shell.dll");

    public static RepoPaths Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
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
    public const string VisibleMarker = "/game/visible.txt";
    public const string PrefKey = "bench.rt";

    /// <summary>Writes the web root (page, bridge helper, marker file) and returns its folder.</summary>
    public static string Write(string dir, RepoPaths repo)
    {
        Directory.CreateDirectory(Path.Combine(dir, "bridge"));
        File.Copy(repo.BridgeHelper, Path.Combine(dir, "bridge", "native-bridge.js"), overwrite: true);
        File.WriteAllText(Path.Combine(dir, "visible.txt"), "visible\n");
        File.WriteAllText(Path.Combine(dir, "index.html"), Html);
        return dir;
    }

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
</style>
</head>
<body>
<div id="status">shell benchmark page</div>
<canvas id="c" width="540" height="960"></canvas>
<script type="module">
import bridge from './bridge/native-bridge.js';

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
}
