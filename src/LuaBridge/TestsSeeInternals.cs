using System.Runtime.CompilerServices;

// The shell's tests check which members reach Lua through the accessors generated for its binding table.
[assembly: InternalsVisibleTo("Shell.Tests")]
