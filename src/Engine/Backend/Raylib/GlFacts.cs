/*
 * Builds the GraphicsFacts record for the GL context current on the calling thread. Read gathers
 * the integer limits, the GL strings, the extension names and the GLX renderer query, then
 * combines them into one object. Features are decided from the parsed GL version together with the
 * extension set, while VersionOf and ShaderLevel are pure text parsers that fall back to zero.
 * Nothing is cached, so each Read asks the driver again.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.Backend.Raylib;

/// <summary>
/// Reads what the current GL context says of its device: the GL strings and limits, and, where Mesa's
/// renderer query is offered, the vendor and device ids and the video memory. Call with the context current.
/// </summary>
internal static unsafe partial class GlFacts
{
    private const string GlLibrary = "libGL.so.1";
    private const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02, GlShadingLanguageVersion = 0x8B8C;
    private const uint GlMaxTextureSize = 0x0D33, GlMaxDrawBuffers = 0x8824, GlNumExtensions = 0x821D, GlExtensions = 0x1F03;
    private const int RendererVendorIdMesa = 0x8183, RendererDeviceIdMesa = 0x8184, RendererVideoMemoryMesa = 0x8187;

    public static GraphicsFacts Read()
    {
        // Native imports are bound at their first call, so a missing library or entry point
        // surfaces inside this block and not when the type loads.
        try
        {
            glGetIntegerv(GlMaxTextureSize, out var maxTexture);
            var renderer = ReadRendererQuery();
            glGetIntegerv(GlMaxDrawBuffers, out var drawBuffers);
            var version = VersionOf(GlString(GlVersion));
            var extensions = Extensions();
            // A feature counts when its version made it core or when an older context offers it as
            // an extension: a 3.0 context listing GL_ARB_draw_instanced has instancing although
            // 3.0 is below 3.1.
            bool Has(int major, int minor, string extension) => version >= new Version(major, minor) || extensions.Contains(extension);
            return new GraphicsFacts
            {
                npotSupport = Has(2, 0, "GL_ARB_texture_non_power_of_two") ? NPOTSupport.Full : NPOTSupport.Restricted,
                supportedRenderTargetCount = drawBuffers,
                supports3DTextures = Has(1, 2, "GL_EXT_texture3D"),
                supportsComputeShaders = Has(4, 3, "GL_ARB_compute_shader"),
                supportsImageEffects = Has(3, 0, "GL_ARB_framebuffer_object"),
                supportsInstancing = Has(3, 1, "GL_ARB_draw_instanced"),
                supportsRenderToCubemap = Has(3, 0, "GL_ARB_framebuffer_object"),
                supportsShadows = Has(1, 4, "GL_ARB_depth_texture"),
                supportsSparseTextures = extensions.Contains("GL_ARB_sparse_texture"),
                deviceName = GlString(GlRenderer),
                deviceVendor = GlString(GlVendor),
                deviceVersion = "OpenGL " + GlString(GlVersion),
                deviceVendorId = renderer.vendorId,
                deviceId = renderer.deviceId,
                memorySize = renderer.memoryMegabytes,
                maxTextureSize = maxTexture,
                shaderLevel = ShaderLevel(GlString(GlShadingLanguageVersion)),
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new GraphicsFacts();
        }
    }

    /// <summary>Shader model × 10 from the GLSL version: 4.x is model 5, 3.3 model 4, 1.3 to 1.5 model 3.</summary>
    public static int ShaderLevel(string glslVersion)
    {
        // Only the first word is parsed, so "4.50 Mesa" gives 4.5 and level 50, while "unknown"
        // fails to parse and gives 0.
        var number = glslVersion.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        if (!double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var version)) return 0;
        // The arms are tried from the top, so they must stay in descending order; 1.2 falls past
        // the first three and gives 20.
        return version switch
        {
            >= 4.0 => 50,
            >= 3.3 => 40,
            >= 1.3 => 30,
            > 0 => 20,
            _ => 0,
        };
    }

    /// <summary>The leading "major.minor" of a GL version text ("4.5 (Core Profile) Mesa 24.2"), 0.0 when there is none.</summary>
    public static Version VersionOf(string text)
    {
        // Reading stops at the first character that is neither digit nor dot. "4.6.0 x" gives 4.6
        // with the third part ignored; text starting with a letter gives 0.0, which leaves feature
        // checks to the extensions alone.
        var number = new string(text.TakeWhile(c => char.IsAsciiDigit(c) || c == '.').ToArray());
        var parts = number.Split('.');
        return parts.Length >= 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var major) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var minor)
            ? new Version(major, minor) : new Version(0, 0);
    }

    /// <summary>The context's extension names: one by one through glGetStringi on core profiles, else the old single text.</summary>
    private static HashSet<string> Extensions()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var getStringi = (delegate* unmanaged<uint, uint, nint>)glXGetProcAddressARB("glGetStringi");
        glGetIntegerv(GlNumExtensions, out var count);
        // Both tests are needed: GLX may return a non-null address for a function the context
        // doesn't support, and a count of zero leaves nothing to index.
        if (getStringi != null && count > 0)
        {
            for (var i = 0u; i < count; i++)
                if (Marshal.PtrToStringUTF8(getStringi(GlExtensions, i)) is { } name) names.Add(name);
            return names;
        }
        foreach (var name in (Marshal.PtrToStringUTF8(glGetString(GlExtensions)) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries)) names.Add(name);
        return names;
    }

    /// <summary>
    /// The driver returns a null pointer when it has no answer; "unknown" then parses to version
    /// 0.0 and shader level 0.
    /// </summary>
    private static string GlString(uint name) => Marshal.PtrToStringUTF8(glGetString(name)) ?? "unknown";

    private static (int vendorId, int deviceId, int memoryMegabytes) ReadRendererQuery()
    {
        var display = glXGetCurrentDisplay();
        // Without a current GLX context there is no display to query, and the ids and memory stay
        // zero.
        if (display == 0) return default;
        var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, 0)) ?? "";
        // Splitting compares whole names, so a longer extension name that merely contains this one
        // doesn't match.
        if (!extensions.Split(' ').Contains("GLX_MESA_query_renderer")) return default;
        var query = (delegate* unmanaged<int, uint*, int>)glXGetProcAddressARB("glXQueryCurrentRendererIntegerMESA");
        if (query == null) return default;
        // The query's success result is not checked; starting from zero means a value the driver
        // doesn't write is reported as 0.
        uint vendor = 0, device = 0, memory = 0;
        query(RendererVendorIdMesa, &vendor);
        query(RendererDeviceIdMesa, &device);
        query(RendererVideoMemoryMesa, &memory);
        return ((int)vendor, (int)device, (int)memory);
    }

    /// <summary>
    /// Returned as a raw pointer because the driver owns the text: callers copy it and must not
    /// free it.
    /// </summary>
    [LibraryImport(GlLibrary)] private static partial nint glGetString(uint name);
    [LibraryImport(GlLibrary)] private static partial void glGetIntegerv(uint name, out int value);
    [LibraryImport(GlLibrary)] private static partial nint glXGetCurrentDisplay();
    [LibraryImport(GlLibrary)] private static partial nint glXQueryExtensionsString(nint display, int screen);
    [LibraryImport(GlLibrary, StringMarshalling = StringMarshalling.Utf8)] private static partial nint glXGetProcAddressARB(string name);
}
