/*
 * Calls the role services from Lua chunks through the binding table, the way scripts reach them,
 * and compares the returned values with what the C# side holds. WardrobeWorld supplies the
 * archive, the index and the frame driver, and a fresh LuaState gets the bindings in the
 * constructor. Both work on the same static services, so each side sees the other's changes.
 */
using Engine.Logging;
using LuaBridge;
using Shell.Images;
using Shell.Lua;
using Shell.Roles;

namespace Shell.Tests.Roles;

/// <summary>The role services the scripts reach by name: texture pool, pictures, tints, archive index, atlas maker.</summary>
[Collection(RoleStatics.Name)]
public sealed class RoleServicesLuaTests : IDisposable
{
    private readonly WardrobeWorld _world = new();
    private readonly LuaState _lua = new(Shell.Lua.EngineLuaLog.Instance);

    public RoleServicesLuaTests() => _lua.Bind(LuaBindings.Table());

    /// <summary>
    /// The Lua state goes first, while the world whose objects its scripts may still hold exists.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// DoString gives null when a chunk fails, and the captured log then becomes the failure
    /// message.
    /// </summary>
    private object?[] Run(string source)
    {
        using var cap = Log.Capture();
        var results = _lua.DoString(source);
        Assert.True(results is not null, string.Join("\n", cap.Texts));
        return results!;
    }

    [Fact]
    public void The_texture_pool_hands_out_reuses_and_counts_from_Lua()
    {
        using var log = Log.Capture();
        // The limit is read before the last Recycle and Clear, so 1.25 is the count with one
        // texture still out. Recycle followed by Get must return the same object. Lua numbers come
        // back as doubles.
        var results = Run("""
            TexturePool.SetMaxTextureSize(100)
            local a = TexturePool.Get(nil, 256, 256, 7)
            local same = TexturePool.Get(a, 256, 256, 7)
            TexturePool.Recycle(a)
            local again = TexturePool.Get(nil, 256, 256, 7)
            TexturePool.CalMemoryAllocated(1024, 1024, 13, true)
            TexturePool.total = 3
            TexturePool.ShowTextures()
            local limit = TexturePool.limit
            TexturePool.Recycle(again)
            TexturePool.Clear()
            return a == same, a == again, limit, TexturePool.max, TexturePool.total, a.isDestroyed
            """);
        Assert.Equal(new object?[] { true, true, 1.25, 100.0, 3.0, true }, results);   // the same texture again counts again
        Assert.Contains("using : 1 limit : 1.25 mb", log.Texts);
    }

    [Fact]
    public void Pictures_tints_and_atlases_are_reached_by_name()
    {
        var results = Run("""
            local body = RolePicManager.Get(ERolePart.Body, 2000, nil)
            local hair = RolePicManager.GetJMP(ERolePart.Hair, 101, nil)
            local parts = Array.CreateInstance(typeof(Jmp), 2)
            parts[0] = body
            parts[1] = hair
            local figure = Jmp.Combine(parts)
            local palette = OrnColor.Copy(figure.colorTable, nil)
            palette = OrnColor.Tint(palette, EColorPart.Hair, 444448444, 0, 0, 0, 0)
            delivered = nil
            JmpAtlasMaker.GenerateAtlas(figure, palette, function(width, height, format, pixels, rects)
                delivered = { width = width, height = height, format = format, frames = rects.Count }
            end, nil)
            local c = OrnColor.New(0, 12, 0)
            return figure:GetAnimationFrameCount(8), figure:GetBmp(8, 99).dataHeight, palette[35].b - figure.colorTable[35].b,
                c.r, c.g, EColorPart.Eye, Jmp.GetPoseDirCount(46), Jmp.GetAnimationMirrorId(6, false)
            """);
        // Animation 8 of the body has 4 frames. Frame 99 resolves to the last one, which is 6 + 3
        // = 9 high. Blue at index 35, the hair's colour, differs by 100 only because the tint went
        // to a copy of the table.
        Assert.Equal(new object?[] { 4.0, 9.0, 100.0, 8.0, 12.0, 13.0, 4.0, 2.0 }, results);

        // The callback fills the Lua global only when the driver steps, so a later chunk can read
        // it. The 27 frames are the sum over BodyAnimations.
        _world.DeliverAtlases();
        Assert.Equal(new object?[] { 7.0, true, 27.0 }, Run("return delivered.format, delivered.width > 0, delivered.frames"));   // every stored frame, the hair filling the empty one
        Run("RolePicManager.Clear()");
        Assert.Empty(RolePicManager.jmpInfos);
    }
}
