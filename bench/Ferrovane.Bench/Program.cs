using Ferrovane.Desktop.Bench;

// "physics", "frame", "stages" and "quality" print the game's bench lines (as `ferrovane bench`);
// no argument prints physics and frame; anything else goes to BenchmarkDotNet's hot-path benchmarks.
if (args.Length == 0 || BenchCommand.Figures.Contains(args[0])) return BenchCommand.Run(args.Length > 0 ? args[0] : null);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
