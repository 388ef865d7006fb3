using BenchmarkDotNet.Running;

// Every benchmark class pairs its measurement with a baseline in the same run; the Ratio column is the result.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
