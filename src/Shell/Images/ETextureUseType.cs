namespace Shell.Images;

/// <summary>The use kinds that hold a cached texture; only <see cref="UI"/> counts against the pixel budget.</summary>
public enum ETextureUseType
{
    None = 0,
    UI = 1,
    Scene = 2,
    EffectLight = 3,
    Fight = 4,
    Event = 5,
    Role = 6,
}
