/*
 * Sets up a headless engine over a per-process temporary folder, runs a seeded fuzzer for the
 * requested count, then reports its findings and reflects them in the exit code.
 */
using App;
using Engine;
using Engine.Headless;
using Fuzz;

// Fuzzes the bridge dispatcher: dotnet run --project tools/Fuzz -c Release -- [--count N] [--seed S]
long count = 1_000_000;
// Differs between runs unless --seed overrides it; the summary prints it so a run can be repeated.
var seed = Environment.TickCount;
// Stops one short of the end so args[i + 1] exists; a trailing flag without a value is ignored.
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--count") count = long.Parse(args[i + 1]);
    if (args[i] == "--seed") seed = int.Parse(args[i + 1]);
}
var root = Path.Combine(Path.GetTempPath(), "tarne-fuzz-" + Environment.ProcessId);
Log.WriteToStandardError = false;
AppScenes.RegisterResources();
using var runner = new HeadlessRunner(new EngineOptions { AppName = AppScenes.AppName, DataDir = Path.Combine(root, "data"), StateDir = Path.Combine(root, "state") });
var fuzzer = new BridgeFuzzer(seed);
var started = DateTime.UtcNow;
fuzzer.Run(count, progress: n => { if (n % 100_000 == 0) Console.Error.WriteLine($"{n} requests, {fuzzer.Findings.Count} findings"); });
runner.Step();
Console.WriteLine($"seed {seed}: {fuzzer.Requests} requests in {(DateTime.UtcNow - started).TotalSeconds:F1} s, {fuzzer.Findings.Count} findings");
foreach (var f in fuzzer.Findings) Console.WriteLine("  " + f);
try { Directory.Delete(root, true); } catch (IOException) { }
// Exit code 1 lets a calling script detect findings.
return fuzzer.Findings.Count == 0 ? 0 : 1;
