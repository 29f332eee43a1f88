using System.Net.Http.Headers;
using System.Text;

namespace Lantoria.App.Net;

/// <summary>The fields of one request, in the order added.</summary>
public sealed class RequestForm
{
    public bool IsEmpty { get; private set; } = true;

    /// <summary>Receives every added field; the worker sends it.</summary>
    public FormData Data { get; } = new();

    public void AddField(string key, string value)
    {
        Data.AddText(key, value);
        IsEmpty = false;
    }

    public void AddBinaryData(string key, byte[] bytes, string fileName)
    {
        Data.AddFile(key, bytes, fileName);
        IsEmpty = false;
    }
}

/// <summary>
/// Ordered form parts and their wire form: URL-encoded when all parts are text, multipart as soon as one is a file,
/// an empty body when there are none.
/// </summary>
public sealed class FormData
{
    private readonly List<FormPart> _parts = new();

    public IReadOnlyList<FormPart> Parts => _parts;
    public bool HasFiles => _parts.Any(p => p.FileBytes != null || p.FilePath != null);

    public void AddText(string name, string? value) => _parts.Add(new FormPart(name ?? "", value ?? "", null, null));

    public void AddFile(string name, byte[] bytes, string fileName) =>
        _parts.Add(new FormPart(name ?? "", null, bytes ?? Array.Empty<byte>(), fileName ?? ""));

    /// <summary>Text value of the first field of that name (for logging and tests).</summary>
    public string? TextOf(string name) => _parts.FirstOrDefault(p => p.Name == name && p.Text != null)?.Text;

    /// <summary>A file part read from disk while it is sent (nothing is held in memory).</summary>
    public void AddFileFromDisk(string name, string path, string fileName) =>
        _parts.Add(new FormPart(name ?? "", null, null, fileName ?? "") { FilePath = path });

    public HttpContent BuildContent()
    {
        if (_parts.Count == 0)
        {
            var empty = new ByteArrayContent(Array.Empty<byte>());
            empty.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            return empty;
        }
        if (!HasFiles)
            return new FormUrlEncodedContent(_parts.Select(p => new KeyValuePair<string, string>(p.Name, p.Text!)));

        var multipart = new MultipartFormDataContent("----LantoriaForm" + Guid.NewGuid().ToString("N"));
        foreach (var p in _parts)
        {
            if (p.Text != null)
            {
                var text = new StringContent(p.Text!, Encoding.UTF8, "text/plain");
                text.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(p.Name) };
                multipart.Add(text);
            }
            else
            {
                HttpContent file = p.FilePath != null
                    ? new StreamContent(new FileStream(p.FilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan), 1 << 16)
                    : new ByteArrayContent(p.FileBytes!);
                file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                var disposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(p.Name) };
                if (IsPlainAscii(p.FileName!)) disposition.FileName = Quote(p.FileName!);
                else
                {
                    // Non-ASCII names travel RFC 5987-encoded, with an ASCII stand-in for old parsers.
                    disposition.FileName = Quote(AsciiStandIn(p.FileName!));
                    disposition.FileNameStar = p.FileName;
                }
                file.Headers.ContentDisposition = disposition;
                multipart.Add(file);
            }
        }
        return multipart;
    }

    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private static bool IsPlainAscii(string s) => s.All(c => c >= 0x20 && c < 0x7f);

    private static string AsciiStandIn(string s) => new(s.Select(c => c >= 0x20 && c < 0x7f ? c : '_').ToArray());
}

/// <summary>A text part (Text set) or a file part (its bytes, or the path of a file read while sending).</summary>
public sealed record FormPart(string Name, string? Text, byte[]? FileBytes, string? FileName)
{
    public string? FilePath { get; init; }
}
