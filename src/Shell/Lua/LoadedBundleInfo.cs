using Engine.Assets.Bundles;

namespace Shell.Lua;

/// <summary>A bundle the <see cref="ResourceManager"/> holds, and how many served requests still use it.</summary>
public sealed class LoadedBundleInfo(Bundle bundle)
{
    public Bundle m_Bundle = bundle;
    public int m_ReferencedCount;
}
