/*
 * Runs one hand-written measurement chosen by the first argument, or hands the whole argument list
 * to BenchmarkDotNet's switcher when no branch matches. Numbers after the option are parsed
 * culture-invariantly and fall back to a default when absent; text that is not a number throws
 * before the run starts. The result of --check-setups becomes the process exit code.
 */
using BenchmarkDotNet.Running;

// The length test comes first so that an empty command line never indexes args. Options that need
// a value test for two arguments, so a lone --crowd-scale falls through to the switcher. For
// example, --render-loop 4 30 0,500 runs 4 blocks of 30 frames for 0 and 500 objects; without the
// list, null selects every count.
if (args.Length > 0 && args[0] == "--geometry-latency") Benchmarks.Geometry.GeometryLatency.Run();
else if (args.Length > 0 && args[0] == "--crowd-weapons") Benchmarks.CrowdWeaponsBenchmarks.Run();
else if (args.Length > 0 && args[0] == "--spawns") Benchmarks.SpawnBenchmarks.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3000);
else if (args.Length > 0 && args[0] == "--crowd-base") Benchmarks.CrowdWeaponsBenchmarks.RunBase();
else if (args.Length > 0 && args[0] == "--difficulty") Benchmarks.DifficultyHarness.Run(args);
else if (args.Length > 1 && args[0] == "--difficulty-runs") Benchmarks.DifficultyHarness.RunJobs(args[1]);
else if (args.Length > 1 && args[0] == "--crowd-scale") Benchmarks.CrowdBenchmarks.RunScale(args[1]);
else if (args.Length > 0 && args[0] == "--physics-crowd") Benchmarks.PhysicsCrowdBenchmarks.RunBlocks(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 21);
else if (args.Length > 0 && args[0] == "--crowd-jitter") Benchmarks.CrowdJitterBenchmarks.Run();
else if (args.Length > 0 && args[0] == "--crowd-each") Benchmarks.CrowdWeaponsBenchmarks.RunEach();
else if (args.Length > 0 && args[0] == "--render-loop")
    Benchmarks.RenderLoopBenchmarks.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 8,
        args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 60,
        args.Length > 3 ? Array.ConvertAll(args[3].Split(','), c => int.Parse(c, System.Globalization.CultureInfo.InvariantCulture)) : null);
else if (args.Length > 0 && args[0] == "--activate") Benchmarks.ActivateBenchmarks.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 200);
else if (args.Length > 0 && args[0] == "--csv-memory") Benchmarks.CsvMemory.Run();
else if (args.Length > 0 && args[0] == "--expression-memory") Benchmarks.ExpressionMemory.Run();
else if (args.Length > 0 && args[0] == "--check-setups") Environment.ExitCode = Benchmarks.SetupCheck.Run();
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
