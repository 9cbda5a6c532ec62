using Engine.Scene;

namespace Shell.Resources;

// Stand-ins for the engine's text, image and raw image elements until the canvas lands; they carry only
// what the loading screen sets.
public sealed class Text : Component { public string text = ""; }
public sealed class Image : Component { }
public sealed class RawImage : Component { public object? texture; }
