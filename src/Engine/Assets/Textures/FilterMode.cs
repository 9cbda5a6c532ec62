/*
 * Sampling settings that Texture2D stores and passes to ITextureDevice.SetSampling.
 */
namespace Engine.Assets.Textures;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

public enum TextureWrapMode { Repeat = 0, Clamp = 1 }
