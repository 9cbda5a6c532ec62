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
    private const uint GlMaxTextureSize = 0x0D33;
    private const int RendererVendorIdMesa = 0x8183, RendererDeviceIdMesa = 0x8184, RendererVideoMemoryMesa = 0x8187;

    public static GraphicsFacts Read()
    {
        try
        {
            glGetIntegerv(GlMaxTextureSize, out var maxTexture);
            var renderer = ReadRendererQuery();
            return new GraphicsFacts
            {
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
        var number = glslVersion.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        if (!double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var version)) return 0;
        return version switch
        {
            >= 4.0 => 50,
            >= 3.3 => 40,
            >= 1.3 => 30,
            > 0 => 20,
            _ => 0,
        };
    }

    private static string GlString(uint name) => Marshal.PtrToStringUTF8(glGetString(name)) ?? "unknown";

    private static (int vendorId, int deviceId, int memoryMegabytes) ReadRendererQuery()
    {
        var display = glXGetCurrentDisplay();
        if (display == 0) return default;
        var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, 0)) ?? "";
        if (!extensions.Split(' ').Contains("GLX_MESA_query_renderer")) return default;
        var query = (delegate* unmanaged<int, uint*, int>)glXGetProcAddressARB("glXQueryCurrentRendererIntegerMESA");
        if (query == null) return default;
        uint vendor = 0, device = 0, memory = 0;
        query(RendererVendorIdMesa, &vendor);
        query(RendererDeviceIdMesa, &device);
        query(RendererVideoMemoryMesa, &memory);
        return ((int)vendor, (int)device, (int)memory);
    }

    [LibraryImport(GlLibrary)] private static partial nint glGetString(uint name);
    [LibraryImport(GlLibrary)] private static partial void glGetIntegerv(uint name, out int value);
    [LibraryImport(GlLibrary)] private static partial nint glXGetCurrentDisplay();
    [LibraryImport(GlLibrary)] private static partial nint glXQueryExtensionsString(nint display, int screen);
    [LibraryImport(GlLibrary, StringMarshalling = StringMarshalling.Utf8)] private static partial nint glXGetProcAddressARB(string name);
}
