namespace ShellBench;

/// <summary>
/// The pages of the CPU and outside press-to-photon figures, written beside the benchmark page:
/// a light WebGL scene (one lit cube), a heavy one (200 lit cubes, one draw call each, filling the
/// window) and the press reaction of <c>flash.js</c> as a page of its own. Each is a folder (its
/// address ends with "/", as the URL request's answer should), works in the shell and in
/// Chromium's own window alike (it says "onInitialized" only where the shell's bridge is there, so
/// nothing navigates in a plain browser), and reports once a second, by a request to
/// <see cref="TickPath"/>, how many animation frames it has run and which GL renderer it draws with.
/// </summary>
internal static class GamePages
{
    public const string Light = "webgl-light";
    public const string Heavy = "webgl-heavy";
    public const string Photon = "outside-photon";

    /// <summary>The path of the pages' reports (query: page, raf, gl).</summary>
    public const string TickPath = "/game/tick.txt";

    public static void Write(string webRoot)
    {
        File.WriteAllText(Path.Combine(webRoot, "tick.txt"), "tick\n");
        File.WriteAllText(Path.Combine(webRoot, "webgl-scene.js"), SceneScript);
        Page(webRoot, Light, "light", 1, false);
        Page(webRoot, Heavy, "heavy", 200, true);
        Directory.CreateDirectory(Path.Combine(webRoot, Photon));
        File.WriteAllText(Path.Combine(webRoot, Photon, "index.html"), PhotonHtml);
    }

    private static void Page(string webRoot, string folder, string name, int cubes, bool spread)
    {
        Directory.CreateDirectory(Path.Combine(webRoot, folder));
        File.WriteAllText(Path.Combine(webRoot, folder, "index.html"), SceneHtml
            .Replace("$NAME", name, StringComparison.Ordinal)
            .Replace("$CUBES", cubes.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("$SPREAD", spread ? "true" : "false", StringComparison.Ordinal));
    }

    private const string SceneHtml = """
<!doctype html>
<html>
<head>
<meta charset="utf-8">
<meta name="viewport" content="width=device-width, initial-scale=1">
<title>$NAME</title>
<style>html, body { margin: 0; height: 100%; overflow: hidden; background: #183048; } canvas { display: block; width: 100vw; height: 100vh; }</style>
</head>
<body>
<canvas id="c"></canvas>
<script type="module">
import bridge from '../bridge/native-bridge.js';
import scene from '../webgl-scene.js';
scene(document.getElementById('c'), '$NAME', $CUBES, $SPREAD);
if (typeof window.__nativeBridgePost === 'function') bridge.ready();
</script>
</body>
</html>
""";

    /// <summary>
    /// WebGL 1 without extensions: a cube of 24 vertices with normals, drawn <c>count</c> times a
    /// frame with its own model matrix and colour (one uniform upload and draw call per cube),
    /// diffuse light, depth test, the canvas at the window's size in device pixels.
    /// </summary>
    private const string SceneScript = """
export default function scene(canvas, name, count, spread) {
  const gl = canvas.getContext('webgl', { antialias: false, alpha: false });
  let raf = 0;
  const info = gl && gl.getExtension('WEBGL_debug_renderer_info');
  const renderer = !gl ? 'none' : info ? gl.getParameter(info.UNMASKED_RENDERER_WEBGL) : gl.getParameter(gl.RENDERER);
  setInterval(() => {
    fetch(`../tick.txt?page=${name}&raf=${raf}&gl=${encodeURIComponent(renderer)}`, { cache: 'no-store' }).catch(() => {});
  }, 1000);
  if (!gl) return;
  const vs = `attribute vec3 p; attribute vec3 n; uniform mat4 mvp; uniform mat4 m; varying float l;
    void main() { gl_Position = mvp * vec4(p, 1.0); l = 0.25 + 0.75 * max(dot(normalize((m * vec4(n, 0.0)).xyz), normalize(vec3(0.4, 0.7, 0.6))), 0.0); }`;
  const fs = `precision mediump float; uniform vec3 col; varying float l; void main() { gl_FragColor = vec4(col * l, 1.0); }`;
  const shader = (type, src) => { const s = gl.createShader(type); gl.shaderSource(s, src); gl.compileShader(s); return s; };
  const prog = gl.createProgram();
  gl.attachShader(prog, shader(gl.VERTEX_SHADER, vs));
  gl.attachShader(prog, shader(gl.FRAGMENT_SHADER, fs));
  gl.linkProgram(prog);
  gl.useProgram(prog);
  const faces = [[0, 0, 1], [0, 0, -1], [0, 1, 0], [0, -1, 0], [1, 0, 0], [-1, 0, 0]];
  const pos = [], nor = [], idx = [];
  faces.forEach(([x, y, z], f) => {
    const u = x ? [0, 1, 0] : [1, 0, 0];
    const v = [y * u[2] - z * u[1], z * u[0] - x * u[2], x * u[1] - y * u[0]];
    for (const [a, b] of [[-1, -1], [1, -1], [1, 1], [-1, 1]]) {
      pos.push(x + a * u[0] + b * v[0], y + a * u[1] + b * v[1], z + a * u[2] + b * v[2]);
      nor.push(x, y, z);
    }
    idx.push(f * 4, f * 4 + 1, f * 4 + 2, f * 4, f * 4 + 2, f * 4 + 3);
  });
  const buffer = (target, data, attr) => {
    const b = gl.createBuffer(); gl.bindBuffer(target, b); gl.bufferData(target, data, gl.STATIC_DRAW);
    if (attr != null) { const a = gl.getAttribLocation(prog, attr); gl.enableVertexAttribArray(a); gl.vertexAttribPointer(a, 3, gl.FLOAT, false, 0, 0); }
  };
  buffer(gl.ARRAY_BUFFER, new Float32Array(pos), 'p');
  buffer(gl.ARRAY_BUFFER, new Float32Array(nor), 'n');
  buffer(gl.ELEMENT_ARRAY_BUFFER, new Uint16Array(idx), null);
  const uMvp = gl.getUniformLocation(prog, 'mvp'), uM = gl.getUniformLocation(prog, 'm'), uCol = gl.getUniformLocation(prog, 'col');
  gl.enable(gl.DEPTH_TEST);
  gl.clearColor(0.09, 0.19, 0.28, 1);
  const mul = (a, b) => {
    const r = new Float32Array(16);
    for (let i = 0; i < 4; i++) for (let j = 0; j < 4; j++) {
      let s = 0; for (let k = 0; k < 4; k++) s += a[k * 4 + j] * b[i * 4 + k]; r[i * 4 + j] = s;
    }
    return r;
  };
  const model = (t, x, y, z, s) => {
    const c = Math.cos(t), d = Math.sin(t), e = Math.cos(t * 0.7), f = Math.sin(t * 0.7);
    return new Float32Array([c * s, 0, -d * s, 0, d * f * s, e * s, c * f * s, 0, d * e * s, -f * s, c * e * s, 0, x, y, z, 1]);
  };
  const cubes = [];
  let seed = 7;
  const rnd = () => (seed = (seed * 16807) % 2147483647) / 2147483647;
  for (let i = 0; i < count; i++) {
    cubes.push(spread
      ? { x: (rnd() - 0.5) * 9, y: (rnd() - 0.5) * 16, z: -8 - rnd() * 10, s: 0.5 + rnd() * 0.6, w: 0.5 + rnd() * 2, col: [rnd(), rnd(), rnd()] }
      : { x: 0, y: 0, z: -7, s: 1, w: 1, col: [0.9, 0.55, 0.2] });
  }
  const frame = (ms) => {
    raf++;
    const w = Math.round(canvas.clientWidth * devicePixelRatio), h = Math.round(canvas.clientHeight * devicePixelRatio);
    if (canvas.width !== w || canvas.height !== h) { canvas.width = w; canvas.height = h; }
    gl.viewport(0, 0, w, h);
    gl.clear(gl.COLOR_BUFFER_BIT | gl.DEPTH_BUFFER_BIT);
    const aspect = w / h, near = 0.5, far = 40, fy = 1 / Math.tan(0.5);
    const proj = new Float32Array([fy / aspect, 0, 0, 0, 0, fy, 0, 0, 0, 0, (far + near) / (near - far), -1, 0, 0, 2 * far * near / (near - far), 0]);
    const t = ms / 1000;
    for (const c of cubes) {
      const m = model(t * c.w, c.x, c.y, c.z, c.s);
      gl.uniformMatrix4fv(uM, false, m);
      gl.uniformMatrix4fv(uMvp, false, mul(proj, m));
      gl.uniform3fv(uCol, c.col);
      gl.drawElements(gl.TRIANGLES, 36, gl.UNSIGNED_SHORT, 0);
    }
    requestAnimationFrame(frame);
  };
  requestAnimationFrame(frame);
}
""";

    /// <summary>The press reaction (a full-window area, white on one pointerdown, black on the next) as a page the shell shows.</summary>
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
import bridge from '../bridge/native-bridge.js';
import flash from '../flash.js';
flash(document.getElementById('flash'), true);
document.title = 'photon';
if (typeof window.__nativeBridgePost === 'function') bridge.ready();
</script>
</body>
</html>
""";
}
