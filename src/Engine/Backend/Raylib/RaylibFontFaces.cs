namespace Engine.Backend.Raylib;

/// <summary>Faces rasterised by raylib's font loader on the CPU: no window is needed, so any backend may hand them out.</summary>
public sealed class RaylibFontFaces : IFontFaceSource
{
    public Engine.Ui.IFontFace LoadFontFace(string path) => RaylibFontFace.Load(path);
}
