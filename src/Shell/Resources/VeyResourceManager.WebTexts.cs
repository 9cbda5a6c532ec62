using System.Collections;
using System.Text;
using Engine.Assets.Textures;
using Engine.Web;
using LuaBridge.Values;
using Shell.Resources.Utilities;
using Shell.Scheduler;

namespace Shell.Resources;

public partial class VeyResourceManager
{
    /// <summary>The most bytes a blocking download, a texture or an answer may have: the script cap.</summary>
    private static long WebMaxBytes => RMSGlobal.SCRIPT_MAX_BYTES;

    /// <summary>Blocking: the texture below the content root, or null on an error.</summary>
    public static Texture2D? DownloadTexture(string fileName, bool withPlatformText)
    {
        using var request = Certified(WebRequest.GetTexture(GetCommonPath(fileName, withPlatformText)));
        request.Send();
        return request.result == WebRequestResult.Success ? request.GetContent<Texture2D>() : null;
    }

    /// <summary>A task: the texture below the content root, handed to <paramref name="callbackFun"/>.</summary>
    public static void LoadTexture(string fileName, LuaFunction? callbackFun) =>
        Coroutines.Start(TextureTask(fileName, texture => callbackFun?.Call(texture), null));

    /// <summary>A task: (texture, index) to <paramref name="luaFun"/>, or (index) to <paramref name="exception"/> on an error.</summary>
    public static void LoadTextureByCoroutine(string fileName, int index, LuaFunction? luaFun, LuaFunction? exception) =>
        Coroutines.Start(TextureTask(fileName, texture => luaFun?.Call(texture, index), () => exception?.Call(index)));

    private static IEnumerator TextureTask(string fileName, Action<Texture2D> loaded, Action? failed)
    {
        using var request = Certified(WebRequest.GetTexture(GetCommonPath(fileName, false)));
        yield return request.SendWebRequest();
        if (request.result == WebRequestResult.Success && request.GetContent<Texture2D>() is { } texture) loaded(texture);
        else failed?.Invoke();
    }

    /// <summary>Blocking: the text below the content root, or null on an error.</summary>
    public static string? DownloadText(string fileName, bool withPlatformText) => DownloadFile(fileName, withPlatformText) is { } bytes ? Decode(bytes) : null;

    /// <summary>Blocking: the bytes below the content root, or null on an error.</summary>
    public static byte[]? DownloadFile(string fileName, bool withPlatformText)
    {
        using var request = Certified(WebRequest.Get(GetCommonPath(fileName, withPlatformText)));
        request.Send();
        return request.result == WebRequestResult.Success ? request.data : null;
    }

    /// <summary>Blocking GET of <paramref name="site"/>: the answer's text, or the empty text on an error.</summary>
    public static string SendSite(string site) => Answer(WebRequest.Get(site));

    /// <summary>Blocking POST to <paramref name="site"/> of a form with one binary part of no field name: the answer, or the empty text.</summary>
    public static string SendRecipt(string site, byte[] parameter)
    {
        var boundary = "----" + Guid.NewGuid().ToString("N");
        var head = Encoding.ASCII.GetBytes($"--{boundary}\r\nContent-Disposition: form-data; name=\"\"; filename=\"file\"\r\nContent-Type: application/octet-stream\r\n\r\n");
        var tail = Encoding.ASCII.GetBytes($"\r\n--{boundary}--\r\n");
        return Answer(WebRequest.Post(site, [.. head, .. parameter ?? [], .. tail], "multipart/form-data; boundary=" + boundary));
    }

    private static string Answer(WebRequest request)
    {
        using (request)
        {
            Certified(request).Send();
            return request.result == WebRequestResult.Success ? Decode(request.data ?? []) : "";
        }
    }

    private static WebRequest Certified(WebRequest request)
    {
        request.certificateHandler = new WebRequestCert();
        request.maxBytes = WebMaxBytes;
        return request;
    }

    private static string Decode(byte[] bytes) => new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
}
