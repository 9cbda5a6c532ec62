using BenchmarkDotNet.Running;

return args switch
{
    ["warm-start", .. var rest] => Bench.Startup.WarmStart.Run(rest),
    ["first-frame", .. var rest] => Bench.Startup.FirstFrame.Run(rest),
    _ => RunBenchmarks(args),
};

static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    return 0;
}
