/*
 * Exercises the static texture cache through Lua chunks, the way scripts call it, and then checks
 * the returned values, the cache dictionary and the captured log from C#. A test first writes
 * packs or bundles into its ImageWorld, and TextureManager.Init then indexes the packs, so a pack
 * has to exist before Init runs. The cache state is static and outlasts a single Run, which lets
 * one test spread its steps over several chunks.
 */
using Formats.Textures;
using Engine.Assets.Textures;
using Engine.Logging;
using Engine.Scene;
using Engine.Ui;
using Formats.Images;
using Shell.Images;
using Shell.Platform.Device;
using Shell.Tests.Lua;

namespace Shell.Tests.Images;

/// <summary>The texture cache as the scripts use it: packs in the data folder, bundles, the budget.</summary>
[Collection(LuaManagerWorld.Name)]
public sealed class TextureManagerLuaTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own data
    /// folder and Lua state, with the static caches reset.
    /// </summary>
    private readonly ImageWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Pack_images_come_by_name_with_their_format_and_the_last_indexed_record_wins()
    {
        // Both packs hold a "dup", 1 wide here and 3 wide in b.jmg; the expected width of 3 shows
        // that the later pack replaces the earlier entry.
        _world.Pack("ETCJmg/a.jmg", ("icon01.png", ImageWorld.Rgb565(4, 2)), ("dup.png", ImageWorld.Rgb565(1, 1, 0x001F)));
        _world.Pack("ETCJmg/b.jmg", ("dup.png", ImageWorld.Rgb565(3, 3, 0x07E0)));
        _world.Pack("ETCPmg/p.pmg", ("button.png", ImageWorld.Rgb565(8, 8)));

        var r = _world.Run("""
            TextureManager.Init()
            local icon = TextureManager.GetJpg(ETextureUseType.Scene, "icon01")
            local dup = TextureManager.GetJpg(ETextureUseType.Scene, "dup")
            local again = TextureManager.GetJpg(ETextureUseType.Fight, "icon01")
            local raw = Node.New("raw"):AddComponent(typeof(RawImage))
            TextureManager.SetPng(ETextureUseType.UI, "button", raw)
            return icon.width, icon.height, icon.format, dup.width, icon == again, raw.texture.width, raw.texture.filterMode,
                icon.filterMode, TextureManager.totalUICost, TextureManager.GetJpg(ETextureUseType.UI, "missing")
            """);

        // Lua numbers come back as doubles, hence the casts. The cost of 64 is the 8 x 8 button
        // alone: icon01 and dup were asked for under Scene and Fight, which do not count as
        // interface cost.
        Assert.Equal(new object?[] { 4.0, 2.0, (double)TextureFormat.RGB565, 3.0, true, 8.0, (double)FilterMode.Trilinear, (double)FilterMode.Point, 64.0, null }, r);
    }

    [Fact]
    public void The_name_rule_upper_cases_a_leading_l_for_bitmaps_and_pngs_only()
    {
        // The widths tell the records apart: 2 means LOGO was read, 5 would mean the lower-case
        // png, and 3 is the jpg, whose name is looked up unchanged.
        _world.Pack("ETCPmg/p.pmg", ("LOGO.png", ImageWorld.Rgb565(2, 2)), ("logo.png", ImageWorld.Rgb565(5, 5)));
        _world.Pack("ETCJmg/j.jmg", ("logo.png", ImageWorld.Rgb565(3, 3)));

        var r = _world.Run("""
            TextureManager.Init()
            local raw = Node.New("raw"):AddComponent(typeof(RawImage))
            TextureManager.SetPng(ETextureUseType.UI, "logo", raw)
            local viaLower = raw.texture
            TextureManager.SetPng(ETextureUseType.UI, "LOGO", raw)
            return viaLower.width, viaLower == raw.texture, TextureManager.GetJpg(ETextureUseType.UI, "logo").width
            """);

        Assert.Equal(new object?[] { 2.0, true, 3.0 }, r);

        // bitmaps from bundles follow the same rule: logo and LOGO are one cached texture
        _world.Bundle("logo.bnd", ("""{"name": "LOGO", "kind": "texture", "entry": "logo.png"}""", "logo.png", ImageWorld.Png()));
        // The two calls use different use types as well as different spellings, and must still
        // return the same object.
        Assert.Equal(true, _world.Run("return TextureManager.GetBmp(ETextureUseType.UI, 'logo') == TextureManager.GetBmp(ETextureUseType.Scene, 'LOGO')")[0]);
    }

    [Fact]
    public void Use_kinds_count_the_UI_cost_once_and_keep_a_texture_alive()
    {
        // Cost is counted in pixels: 10 x 10 plus 2 x 2 gives 104, and the repeated requests for
        // "a" add nothing. Clearing the UI use brings the cost to 0 and drops "b", while "a" stays
        // because Scene still uses it.
        _world.Pack("ETCJmg/a.jmg", ("a.png", ImageWorld.Rgb565(10, 10)), ("b.png", ImageWorld.Rgb565(2, 2)));

        var r = _world.Run("""
            TextureManager.Init()
            TextureManager.GetJpg(ETextureUseType.UI, "a")
            TextureManager.GetJpg(ETextureUseType.UI, "a")
            TextureManager.GetJpg(ETextureUseType.Scene, "a")
            local b = TextureManager.GetJpg(ETextureUseType.UI, "b")
            local cost = TextureManager.totalUICost
            TextureManager.ClearUseType(ETextureUseType.UI)
            return cost, TextureManager.totalUICost, TextureManager.textureAssetDic:ContainsKey("a"),
                TextureManager.textureAssetDic:ContainsKey("b")
            """);

        Assert.Equal(new object?[] { 104.0, 0.0, true, false }, r);
    }

    [Fact]
    public void Over_budget_the_older_idle_interface_texture_is_released_and_never_drawn_again()
    {
        // The memory size is set before Init, after which the script reads a budget of 3145828
        // pixels. One 2048 x 1024 texture is 2097152 pixels and fits; two make 4194304 and do not.
        DeviceInfo.facts = new DeviceFacts { graphicsMemorySize = 256 };
        _world.Pack("ETCJmg/big.jmg", ("older.png", ImageWorld.Rgb565(2048, 1024)), ("newer.png", ImageWorld.Rgb565(2048, 1024)));
        using var cap = Log.Capture();

        var r = _world.Run("""
            TextureManager.Init()
            local older = TextureManager.GetJpg(ETextureUseType.UI, "older")
            return older, TextureManager.maxAssetSize
            """);
        // The frame step separates the two requests in time, so that "older" is the one idle for
        // longer when the budget is checked.
        _world.Driver.Step();
        _world.Run("""
            TextureManager.GetJpg(ETextureUseType.UI, "newer")
            TextureManager.CheckTextureCost()
            """);

        // The script returned the texture object itself, so its destruction can be checked after
        // the cache has let go of it.
        var older = Assert.IsType<Texture2D>(r[0]);
        Assert.Equal(3145828.0, r[1]);
        Assert.True(older.isDestroyed);
        Assert.Equal(["newer"], TextureManager.textureAssetDic.Keys);
        Assert.Equal(2048 * 1024, TextureManager.totalUICost);
        Assert.Contains("UnUse : older", cap.Texts);
        // asked again, it is read from the pack anew
        var again = _world.Run("return TextureManager.GetJpg(ETextureUseType.UI, 'older')")[0];
        Assert.False(Assert.IsType<Texture2D>(again).isDestroyed);
    }

    [Fact]
    public void A_texture_shown_by_an_active_raw_image_survives_the_budget_and_an_element_switched_away_does_not_hold_it()
    {
        // Three 4 x 4 textures against a budget of one pixel put all of them up for release, so
        // only being shown by an element can save one. "left" loses that protection when b is
        // given "next".
        _world.Pack("ETCPmg/p.pmg", ("shown.png", ImageWorld.Rgb565(4, 4)), ("left.png", ImageWorld.Rgb565(4, 4)), ("next.png", ImageWorld.Rgb565(4, 4)));

        _world.Run("""
            TextureManager.Init()
            local a = Node.New("a"):AddComponent(typeof(RawImage))
            local b = Node.New("b"):AddComponent(typeof(RawImage))
            TextureManager.SetPng(ETextureUseType.UI, "shown", a)
            TextureManager.SetPng(ETextureUseType.UI, "left", b)
            TextureManager.SetPng(ETextureUseType.UI, "next", b)
            TextureManager.maxAssetSize = 1
            TextureManager.CheckTextureCost()
            """);

        // the budget of 1 pixel releases all it may: "left" (b moved on) but neither texture on screen
        Assert.Equal(["next", "shown"], TextureManager.textureAssetDic.Keys.Order());
    }

    [Fact]
    public void Names_outside_the_packs_come_from_open_bundles_and_callbacks_answer()
    {
        // The entry is stored as "UI/banner.png" but asked for as "banner", so the folder and the
        // extension play no part in the lookup.
        _world.Bundle("ui.bnd", ("""{"name": "UI/banner.png", "kind": "texture", "entry": "banner.png"}""", "banner.png", ImageWorld.Png()));
        _world.Pack("ETCPmg/p.pmg", ("single.png", ImageWorld.Rgb565(3, 1)));
        using var cap = Log.Capture();

        var r = _world.Run("""
            TextureManager.Init()
            local got, ok, single, none
            TextureManager.GetBmpByCallBack(ETextureUseType.Scene, "banner", function(t) got = t end)
            TextureManager.SetPngByCallBack(ETextureUseType.UI, "banner", Node.New("r"):AddComponent(typeof(RawImage)), function(b) ok = b end)
            TextureManager.GetPngSingleTexture("single", function(t) single = t end)
            TextureManager.SetPngByCallBack(ETextureUseType.UI, "banner", nil, function(b) none = b end)
            return got.width, ok, single.width, TextureManager.textureAssetDic:ContainsKey("single"), none,
                TextureManager.GetBmp(ETextureUseType.UI, "nowhere")
            """);

        // The callbacks have run before the chunk returns, or these values would be nil. The
        // single texture stays out of the cache dictionary, and a nil image makes the callback
        // answer false.
        Assert.Equal(new object?[] { 2.0, true, 3.0, false, false, null }, r);
        Assert.Contains("Get Bmp Fail !! nowhere Not Found", cap.Texts);
    }

    [Fact]
    public void A_bad_record_is_an_error_for_that_image_and_the_pack_stays_usable()
    {
        var bad = ImageWorld.Rgb565(2, 2);
        // A record starts with a two-byte format followed by the width, so writing at offset 2
        // replaces the width of 2 with 100000 and leaves the height alone.
        BitConverter.TryWriteBytes(bad.AsSpan(2), 100000);
        _world.Pack("ETCJmg/a.jmg", ("bad.png", bad), ("good.png", ImageWorld.Rgb565(2, 2)));
        // The first two bytes are the image count, here 65535, with only one byte after them. Init
        // has to report this pack and still index a.jmg.
        File.WriteAllBytes(Path.Combine(_world.Data, "ETCJmg", "b.jmg"), [0xFF, 0xFF, 1]);
        using var cap = Log.Capture();

        var r = _world.Run("""
            TextureManager.Init()
            return TextureManager.GetJpg(ETextureUseType.UI, "bad"), TextureManager.GetJpg(ETextureUseType.UI, "good").width
            """);

        Assert.Equal(new object?[] { null, 2.0 }, r);
        Assert.Contains(cap.Texts, t => t.Contains("is 100000 x 2, outside 1 to 4096"));
        Assert.Contains(cap.Texts, t => t.Contains("names 65535 images"));
        Assert.Contains("Get Jpg Fail !! bad Not Found", cap.Texts);
    }

    [Fact]
    public void Clear_closes_an_open_pack_and_later_reads_open_it_again()
    {
        // The second image is there for the read after Clear: "b" has not been loaded before, so
        // it can come only from the pack file.
        var path = _world.Pack("ETCJmg/a.jmg", ("a.png", ImageWorld.Rgb565(1, 1)), ("b.png", ImageWorld.Rgb565(1, 1)));

        _world.Run("TextureManager.Init(); TextureManager.GetJpg(ETextureUseType.UI, 'a')");
        Assert.Contains(path, ImageWorld.OpenFiles());
        // Clearing twice checks that a second call with nothing open does no harm.
        _world.Run("TextureManager.Clear(); TextureManager.Clear()");
        Assert.DoesNotContain(path, ImageWorld.OpenFiles());

        // Init is not run again, so finding "b" shows that Clear closes the file but keeps the
        // index of names.
        Assert.Equal(1.0, _world.Run("return TextureManager.GetJpg(ETextureUseType.UI, 'b').width")[0]);
        Assert.Contains(path, ImageWorld.OpenFiles());
    }

    [Fact]
    public void Bitmap_packs_give_24_bit_textures_and_bands_exported_once_below_the_data_folder()
    {
        // Each row is one 24-bit pixel, blue byte first, padded to four bytes. The blue values 0,
        // 10, 20 and 30 identify the rows later.
        var rows = Enumerable.Range(0, 4).SelectMany(r => new byte[] { (byte)(r * 10), 0, 0, 0 }).ToArray();
        var strip = new SimpleBmpData { width = 1, height = 4, bitsPerPixel = 24, info = new BmpInfoHeader { width = 1, height = 4 }, picData = rows };
        // A single band covers the whole strip, so the pack holds one complete four-row bitmap.
        _world.Pack("ETCBmg/s.bmg", ("strip.bmp", BmpBands.Export(strip, 0, 1)));

        var r = _world.Run("""
            TextureManager.Init()
            local whole = TextureManager.GetBmp(ETextureUseType.UI, "strip")
            local data = TextureManager.GetSimpleBmpData(ETextureUseType.UI, "strip")
            local band = Texture2D.New(1, 1, TextureFormat.RGB24, false)
            TextureManager.DrawSimpleBmp(band, data, 2, 4)
            TextureManager.DrawSimpleBmp(band, data, 1, 4)
            return whole.format, whole.height, data.height, band:GetPixel(0, 0).b, TextureManager.bmpImages.Count
            """);

        // The pixel shows the last draw, band 1, with the blue value 10 of the second row above.
        // All four bands are cached though only two were drawn, and the second draw added no more.
        Assert.Equal(new object?[] { (double)TextureFormat.RGB24, 4.0, 4.0, 10.0, 4.0 }, r);
        var exported = Directory.GetFiles(Path.Combine(_world.Data, "Texture", "strip")).Select(Path.GetFileName).Order();
        Assert.Equal(["strip_1.bmp", "strip_2.bmp", "strip_3.bmp", "strip_4.bmp"], exported);
        // The file ends with its only row, four bytes long, so the fourth byte from the end is the
        // blue value. 30 belongs to the last row of the data, so file number 1 holds that one.
        Assert.Equal(30, File.ReadAllBytes(Path.Combine(_world.Data, "Texture", "strip", "strip_1.bmp"))[^4]);
    }
}
