using System.Runtime.CompilerServices;

// The tests drive the progress clock and counters of the resource service.
[assembly: InternalsVisibleTo("Shell.Tests")]
[assembly: InternalsVisibleTo("Bench")]
[assembly: InternalsVisibleTo("Shell.App.Tests")]
