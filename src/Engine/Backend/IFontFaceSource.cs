using Engine.Ui;

namespace Engine.Backend;

/// <summary>Opens font faces for the UI's dynamic fonts; every backend is one.</summary>
public interface IFontFaceSource
{
    /// <summary>The face of a .ttf file; a file that is not a usable .ttf throws <see cref="InvalidDataException"/>.</summary>
    IFontFace LoadFontFace(string path);
}
