using Halyard.Bench;
using BenchmarkDotNet.Running;

// Every benchmark class pairs its measurement with a baseline in the same run; the Ratio column is the result.
// "--dry-run [filter...]" runs each benchmark once instead, as the test command does, so a bench that broke fails there.
if (args is [AnchorIdle.Flag]) return AnchorIdle.Run();
if (args is [AnchorDrawing.Flag, var scene]) return AnchorDrawing.Run(scene);
if (args.Length > 0 && args[0] == BenchDryRun.Flag) return BenchDryRun.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
