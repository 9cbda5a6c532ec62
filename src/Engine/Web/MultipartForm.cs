/*
 * Records each part as a deferred action and replays them in order when WebRequest.PostForm calls
 * ToContent, so each request gets a body of its own.
 */
using System.Net.Http.Headers;

namespace Engine.Web;

/// <summary>The fields and files of a multipart/form-data POST, in the order they were added.</summary>
public sealed class MultipartForm
{
    private readonly List<Action<MultipartFormDataContent>> _parts = new();

    public MultipartForm AddField(string name, string value)
    {
        _parts.Add(content => content.Add(new StringContent(value), name));
        return this;
    }

    public MultipartForm AddBinaryData(string name, byte[] data, string fileName, string mimeType = "application/octet-stream")
    {
        // The array is captured, not copied, so the caller must leave it unchanged until the
        // request is done.
        _parts.Add(content =>
        {
            var part = new ByteArrayContent(data);
            // A malformed mimeType throws FormatException here, during PostForm, not in
            // AddBinaryData.
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(mimeType);
            content.Add(part, name, fileName);
        });
        return this;
    }

    internal HttpContent ToContent()
    {
        var content = new MultipartFormDataContent();
        foreach (var add in _parts) add(content);
        return content;
    }
}
