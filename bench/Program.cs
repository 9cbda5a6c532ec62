using BenchmarkDotNet.Running;

if (args is ["figure-crowd"]) Bench.Roles.FigureCrowdRun.Run();
else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
