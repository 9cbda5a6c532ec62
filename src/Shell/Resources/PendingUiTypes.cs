using Engine.Scene;

namespace Shell.Resources;

/// <summary>A stand-in for the engine's text element until it lands: only the text the loading screen sets.</summary>
public sealed class Text : Component
{
    public string text = "";
}
