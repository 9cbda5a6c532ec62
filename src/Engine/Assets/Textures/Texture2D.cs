using System.Collections.Concurrent;
using Formats.Textures;
using Engine.Graphics;

namespace Engine.Assets.Textures;

/// <summary>
/// A 2D texture. Its level-0 data is kept on the CPU (in its own format) until <see cref="Apply"/> is told to
/// drop it; with a <see cref="TextureDevice"/> it also lives on the GPU. Without a window everything but the
/// upload works, so tests and tools can use textures freely. Main thread only. A texture dropped without
/// <see cref="Destroy"/> still frees its GPU memory: the collector hands its handle to the main thread,
/// which releases it before the next draw.
/// </summary>
public sealed class Texture2D
{
    public const int MaxSize = 16384;

    private static long _totalTextureMemory;
    private static readonly ConcurrentQueue<(ITextureDevice device, uint handle)> Collected = new();

    private byte[]? _data;
    private byte[]? _decoded;
    private ITextureDevice? _device;
    private uint _handle;
    private bool _gpuStale = true;
    private bool _gpuHasMipmaps;
    private FilterMode _filterMode = FilterMode.Bilinear;
    private float _mipMapBias;
    private TextureWrapMode _wrapMode = TextureWrapMode.Clamp;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true)
    {
        if (width is < 1 or > MaxSize || height is < 1 or > MaxSize)
            throw new ArgumentException($"texture size {width} x {height} is outside 1 to {MaxSize}");
        if (!TextureFormatInfo.IsDefined((int)format))
            throw new NotSupportedException($"texture format {(int)format} is not supported");
        this.width = width;
        this.height = height;
        this.format = format;
        mipmapCount = mipChain ? TextureFormatInfo.FullChainLevels(width, height) : 1;
        _data = new byte[TextureFormatInfo.LevelSize(format, width, height)];
        memorySize = TextureFormatInfo.ChainSize(format, width, height, mipmapCount);
        Interlocked.Add(ref _totalTextureMemory, memorySize);
    }

    /// <summary>Bytes of every texture not yet destroyed, at their formats and mipmap chains.</summary>
    public static long totalTextureMemory => Interlocked.Read(ref _totalTextureMemory);

    public int width { get; }
    public int height { get; }
    public TextureFormat format { get; }
    public int mipmapCount { get; }
    public string name { get; set; } = "";
    /// <summary>Bytes this texture holds at its format, mipmaps included.</summary>
    public long memorySize { get; }
    public bool isReadable => _data is not null;
    public bool isDestroyed { get; private set; }
    public bool isUploaded => _handle != 0;

    public FilterMode filterMode
    {
        get => _filterMode;
        set { _filterMode = value; UpdateSampling(); }
    }

    public float mipMapBias
    {
        get => _mipMapBias;
        set { _mipMapBias = value; UpdateSampling(); }
    }

    public TextureWrapMode wrapMode
    {
        get => _wrapMode;
        set { _wrapMode = value; UpdateSampling(); }
    }

    /// <summary>Replaces the pixels with data in the texture's format: level 0, or the whole mipmap chain (levels past 0 are rebuilt on upload).</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        var data0 = RequireData();
        var chain = TextureFormatInfo.ChainSize(format, width, height, mipmapCount);
        if (data.Length != data0.Length && data.Length != chain)
            throw new ArgumentException($"raw texture data of {data.Length} bytes does not fit a {width} x {height} texture of format {format} ({data0.Length} bytes expected)");
        data[..data0.Length].CopyTo(data0);
        Changed();
    }

    /// <summary>A copy of the level-0 data in the texture's format.</summary>
    public byte[] GetRawTextureData() => (byte[])RequireData().Clone();

    /// <summary>Replaces every pixel, rows bottom to top; plain formats only.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        var data = RequireData();
        if (pixels.Length != width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not fit a {width} x {height} texture");
        var unit = TextureFormatInfo.UnitSize(format);
        if (TextureFormatInfo.IsBlockCompressed(format))
            throw new NotSupportedException($"pixels cannot be written to a texture of format {format}");
        for (var i = 0; i < pixels.Length; i++) PixelDecoder.EncodePixel(format, pixels[i], data.AsSpan(i * unit, unit));
        Changed();
    }

    /// <summary>The colour at pixel (x, y), y counted from the bottom row; coordinates outside are clamped.</summary>
    public Color32 GetPixel(int x, int y)
    {
        var rgba = Decoded();
        var i = (Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    public Color32[] GetPixels32()
    {
        var rgba = Decoded();
        var pixels = new Color32[width * height];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]);
        return pixels;
    }

    /// <summary>
    /// Sends the pixels to the GPU when there is one (decoding formats it lacks); <paramref name="makeNoLongerReadable"/>
    /// then frees the CPU copy. Without a GPU the data stays and is uploaded the first time the texture is drawn.
    /// </summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        RequireData();
        _gpuStale = true;
        if (TextureDevice.current is not null) Upload(TextureDevice.current, updateMipmaps);
        if (makeNoLongerReadable && isUploaded)
        {
            _data = null;
            _decoded = null;
        }
    }

    /// <summary>Frees the CPU copy and the GPU memory now; the texture cannot be used afterwards.</summary>
    public void Destroy()
    {
        if (isDestroyed) return;
        isDestroyed = true;
        ReleaseGpu();
        _data = null;
        _decoded = null;
        Interlocked.Add(ref _totalTextureMemory, -memorySize);
        GC.SuppressFinalize(this);
    }

    // Runs on the finalizer thread, where the GPU cannot be reached: the handle waits for the main thread.
    ~Texture2D()
    {
        if (_handle != 0) Collected.Enqueue((_device!, _handle));
    }

    /// <summary>The GPU handle for drawing, uploading first when the data changed or a device appeared; 0 when it cannot be drawn.</summary>
    internal uint GetDrawHandle(ITextureDevice device)
    {
        if (isDestroyed) return 0;
        ReleaseCollected(device);
        if (_device != device) DropGpu();
        if (_gpuStale && _data is not null) Upload(device, true);
        return _handle;
    }

    /// <summary>
    /// The level-0 data itself, for a writer that keeps its pixels in the texture instead of in a copy of its
    /// own; it calls <see cref="RawTextureDataChanged"/> when done.
    /// </summary>
    internal byte[] rawTextureData => RequireData();

    internal void RawTextureDataChanged() => Changed();

    /// <summary>Frees the GPU memory of collected textures of <paramref name="device"/>; the handles of a device that has gone are stale.</summary>
    private static void ReleaseCollected(ITextureDevice device)
    {
        while (Collected.TryDequeue(out var collected))
            if (collected.device == device) device.Release(collected.handle);
    }

    /// <summary>Forgets the GPU texture without releasing it (released already, or its device has gone).</summary>
    private void DropGpu()
    {
        _handle = 0;
        _device = null;
        _gpuStale = true;
    }

    public override string ToString() => $"Texture2D '{name}' {width}x{height} {format}";

    private void Upload(ITextureDevice device, bool buildMipmaps)
    {
        ReleaseCollected(device);
        var data = _data!;
        var mipmaps = buildMipmaps && mipmapCount > 1;
        // the GPU cannot build mipmaps of compressed data, so those textures go up decoded
        var native = device.Supports(format) && !(mipmaps && TextureFormatInfo.IsBlockCompressed(format));
        ReleaseGpu();
        var handle = native ? device.Upload(width, height, format, data, mipmaps) : 0;
        if (handle == 0) handle = device.Upload(width, height, TextureFormat.RGBA32, Decoded(), mipmaps);
        if (handle == 0) throw new InvalidOperationException($"the GPU refused {this}");
        _handle = handle;
        _device = device;
        _gpuHasMipmaps = mipmaps;
        _gpuStale = false;
        UpdateSampling();
    }

    private void UpdateSampling()
    {
        if (_handle != 0) _device!.SetSampling(_handle, _filterMode, _mipMapBias, _wrapMode, _gpuHasMipmaps);
    }

    private void ReleaseGpu()
    {
        if (_handle != 0) _device!.Release(_handle);
        DropGpu();
    }

    private void Changed()
    {
        _decoded = null;
        _gpuStale = true;
    }

    private byte[] Decoded()
    {
        var data = RequireData();
        return _decoded ??= format == TextureFormat.RGBA32 ? data : PixelDecoder.ToRgba32(format, width, height, data);
    }

    private byte[] RequireData()
    {
        if (isDestroyed) throw new InvalidOperationException($"{this} was destroyed");
        return _data ?? throw new InvalidOperationException($"{this} keeps no CPU copy of its pixels");
    }
}
