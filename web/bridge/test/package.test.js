// The helper as a package a game installs: from a tarball made by `npm pack` and from the folder
// itself; in the game's project it imports under Node by its name and type-checks with tsc.
import { test } from 'node:test';
import assert from 'node:assert/strict';
import { execFileSync } from 'node:child_process';
import { mkdtempSync, rmSync, writeFileSync, readdirSync } from 'node:fs';
import { tmpdir } from 'node:os';
import { join, dirname } from 'node:path';
import { fileURLToPath } from 'node:url';

/**
 * Two steps up: from this file to the test folder, then to the package folder.
 */
const packageDir = dirname(dirname(fileURLToPath(import.meta.url)));
const tsc = join(packageDir, 'node_modules', 'typescript', 'bin', 'tsc');
/**
 * A command that exits with an error makes execFileSync throw, so a failed step fails the test
 * without an assertion. Standard input is ignored, so no command can wait for typing.
 */
const run = (cmd, args, cwd) => execFileSync(cmd, args, { cwd, encoding: 'utf8', stdio: ['ignore', 'pipe', 'pipe'] });
const npm = (args, cwd) => run('npm', [...args, '--no-audit', '--no-fund', '--loglevel=error'], cwd);

/**
 * Standard output must hold nothing but the one JSON line, since the test parses all of it; that
 * is why console.info is silenced before the bridge is used.
 */
const consumerScript = `
import bridge, { InitResult } from '@tarne/native-bridge';
import { createRequire } from 'node:module';
const manifest = createRequire(import.meta.url)('@tarne/native-bridge/package.json');
console.info = () => {};
const seen = [];
bridge.on('backButton', () => seen.push('back'));
globalThis.nativeBridge.onAndroidBack();
bridge.setPlayerPrefs('k', 'v');
const value = await bridge.getPlayerPrefs('k', 1000);
console.log(JSON.stringify({ value, seen, platform: bridge.getPlatform(), failed: InitResult.Failed, name: manifest.name }));
`;

const consumerTypes = `
import bridge, { type Platform } from '@tarne/native-bridge';
const platform: Platform = bridge.getPlatform();
const value: Promise<string> = bridge.getPlayerPrefs('k', { timeout: 500 });
bridge.on('appStateChange', ({ isActive }) => { const b: boolean = isActive; void b; });
void platform, value;
`;

test('installs from a packed tarball and from its folder, imports by name, type-checks', (t) => {
  const work = mkdtempSync(join(tmpdir(), 'native-bridge-package-'));
  t.after(() => rmSync(work, { recursive: true, force: true }));

  npm(['pack', '--pack-destination', work], packageDir);
  const tarball = readdirSync(work).find((f) => f.endsWith('.tgz'));
  assert.ok(tarball, 'npm pack made a tarball');
  // Sorted, so the order inside the archive doesn't matter; the exact comparison fails on an extra
  // file as well as on a missing one.
  const listed = run('tar', ['-tzf', join(work, tarball)], work).split('\n').filter(Boolean).sort();
  assert.deepEqual(listed, ['package/README.md', 'package/native-bridge.d.ts', 'package/native-bridge.js', 'package/package.json']);

  // Each source gets a fresh project, so the second install can't pass on what the first one left
  // behind.
  for (const source of [join(work, tarball), packageDir]) {
    const game = mkdtempSync(join(work, 'game-'));
    // The module type lets check.js use import and top-level await.
    writeFileSync(join(game, 'package.json'), JSON.stringify({ name: 'game', private: true, type: 'module' }));
    npm(['install', source], game);
    writeFileSync(join(game, 'check.js'), consumerScript);
    const out = JSON.parse(run(process.execPath, ['check.js'], game));
    assert.deepEqual(out, { value: 'v', seen: ['back'], platform: 'web', failed: 0, name: '@tarne/native-bridge' }, source);

    writeFileSync(join(game, 'check.ts'), consumerTypes);
    // The empty types list keeps ambient type packages out, so the check rests on the helper's own
    // declarations and the two listed libraries.
    writeFileSync(join(game, 'tsconfig.json'), JSON.stringify({
      compilerOptions: { strict: true, noEmit: true, target: 'es2022', module: 'nodenext', moduleResolution: 'nodenext', lib: ['es2022', 'dom'], types: [] },
      files: ['check.ts'],
    }));
    // The compiler comes from the helper's own node_modules; the game project doesn't install one.
    // A type error gives a failing exit code, which throws.
    run(process.execPath, [tsc, '-p', 'tsconfig.json'], game);
  }
});
