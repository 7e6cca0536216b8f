using System.Net.Http.Headers;
using System.Text;

namespace Kv.Engine;

/// <summary>The sections of a multipart/form-data body, in the order they were added.</summary>
public sealed class MultipartForm
{
    private readonly List<Section> _sections = new();

    public int Count => _sections.Count;

    public MultipartForm AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _sections.Add(new Section(name, Encoding.UTF8.GetBytes(value ?? string.Empty), null, "text/plain; charset=utf-8"));
        return this;
    }

    public MultipartForm AddFile(string fieldName, byte[] content, string fileName, string contentType = "application/octet-stream")
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _sections.Add(new Section(fieldName, content, fileName, string.IsNullOrEmpty(contentType) ? "application/octet-stream" : contentType));
        return this;
    }

    internal HttpContent ToContent()
    {
        var content = new MultipartFormDataContent("kv-" + Guid.NewGuid().ToString("N"));
        foreach (var section in _sections)
        {
            var part = new ByteArrayContent(section.Content);
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(section.ContentType);
            if (section.FileName is null) content.Add(part, section.Name);
            else content.Add(part, section.Name, section.FileName);
        }
        return content;
    }

    private sealed record Section(string Name, byte[] Content, string? FileName, string ContentType);
}
