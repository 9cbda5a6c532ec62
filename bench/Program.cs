/*
 * Picks the run from the first argument and passes on the rest; any other arguments, such as
 * figure-crowd followed by more words, go whole to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

return args switch
{
    ["warm-start", .. var rest] => Bench.Startup.WarmStart.Run(rest),
    ["first-frame", .. var rest] => Bench.Startup.FirstFrame.Run(rest),
    ["idle-baseline", .. var rest] => Bench.Startup.IdleBaseline.Run(rest),
    ["figure-crowd"] => RunFigureCrowd(),
    ["binding-memory", .. var rest] => Bench.Lua.BindingMemory.Run(rest),
    _ => RunBenchmarks(args),
};

static int RunFigureCrowd()
{
    Bench.Roles.FigureCrowdRun.Run();
    return 0;
}

static int RunBenchmarks(string[] args)
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    return 0;
}
