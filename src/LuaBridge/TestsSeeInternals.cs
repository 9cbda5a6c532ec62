using System.Runtime.CompilerServices;

// The tests check which members reach Lua through the accessors generated for a binding table.
[assembly: InternalsVisibleTo("Shell.Tests")]
[assembly: InternalsVisibleTo("LuaBridge.Tests")]
