using System.Runtime.CompilerServices;
using Formats.Textures;
using Engine.Assets.Textures;
using Engine.Tests.Backend;

namespace Engine.Tests.Assets.Textures;

/// <summary>A texture nobody destroyed, dropped and collected, in a real window: its GPU memory is freed on the main thread.</summary>
[Collection(RaylibWindow.Name)]
public sealed class CollectedTextureWindowTests
{
    /// <summary>The window's own device, with the releases it was asked for written down.</summary>
    private sealed class WatchedDevice(ITextureDevice gpu) : ITextureDevice
    {
        private readonly Dictionary<int, uint> _handles = new();
        public readonly List<uint> released = new();
        public uint HandleOf(int width) => _handles[width];
        public bool Supports(TextureFormat format) => gpu.Supports(format);
        public uint Upload(int width, int height, TextureFormat format, ReadOnlySpan<byte> data, bool mipmaps)
        {
            var handle = gpu.Upload(width, height, format, data, mipmaps);
            _handles[width] = handle;
            return handle;
        }
        public void SetSampling(uint handle, FilterMode filter, float mipMapBias, TextureWrapMode wrap, bool hasMipmaps) =>
            gpu.SetSampling(handle, filter, mipMapBias, wrap, hasMipmaps);
        public void Release(uint handle)
        {
            released.Add(handle);
            gpu.Release(handle);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void UploadAndDrop(int size) => new Texture2D(size, size, TextureFormat.RGBA32, false).Apply();

    [Fact]
    public void A_dropped_texture_frees_its_gpu_copy_at_the_next_upload_and_a_destroyed_one_only_once()
    {
        using var backend = RaylibWindow.Open();
        var gpu = TextureDevice.current!;
        var device = new WatchedDevice(gpu);
        TextureDevice.current = device;
        try
        {
            // sizes no other test uploads, so the handles are told apart while other tests run
            UploadAndDrop(61);
            var dropped = device.HandleOf(61);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Assert.DoesNotContain(dropped, device.released);   // the finalizer cannot reach the GPU

            var kept = new Texture2D(59, 59, TextureFormat.RGBA32, false);
            kept.Apply();
            Assert.Contains(dropped, device.released);
            Assert.True(kept.isUploaded);

            kept.Destroy();
            var destroyed = device.HandleOf(59);
            Assert.Single(device.released, h => h == destroyed);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var next = new Texture2D(57, 57, TextureFormat.RGBA32, false);
            next.Apply();
            Assert.Single(device.released, h => h == destroyed);
            next.Destroy();
        }
        finally
        {
            TextureDevice.current = gpu;
        }
    }
}
