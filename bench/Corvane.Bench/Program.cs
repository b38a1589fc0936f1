using BenchmarkDotNet.Running;

// Pick benchmarks on the command line, e.g. --filter '*Trigger*' --job short.
BenchmarkSwitcher.FromAssembly(typeof(Corvane.Bench.TriggerStep).Assembly).Run(args);
