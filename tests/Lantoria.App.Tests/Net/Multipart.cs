using System.Text;

namespace Lantoria.App.Tests.Net;

public sealed record MultipartPart(string? Name, string? FileName, string? ContentType, byte[] Body);

/// <summary>Reads a multipart/form-data body the way a server would (filename* preferred over filename).</summary>
public static class Multipart
{
    public static List<MultipartPart> Parse(byte[] body, string contentType)
    {
        var boundary = contentType.Split(';').Select(p => p.Trim())
            .First(p => p.StartsWith("boundary=", StringComparison.OrdinalIgnoreCase))["boundary=".Length..].Trim('"');
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new List<MultipartPart>();
        int pos = IndexOf(body, delimiter, 0);
        while (pos >= 0)
        {
            int start = pos + delimiter.Length;
            if (start + 1 < body.Length && body[start] == '-' && body[start + 1] == '-') break;
            start += 2; // CRLF after the delimiter
            int next = IndexOf(body, delimiter, start);
            if (next < 0) break;
            int end = next - 2; // CRLF before the next delimiter
            int headEnd = IndexOf(body, "\r\n\r\n"u8.ToArray(), start);
            var head = Encoding.UTF8.GetString(body, start, headEnd - start);
            var content = body[(headEnd + 4)..end];
            string? name = null, fileName = null, fileNameStar = null, type = null;
            foreach (var line in head.Split("\r\n"))
            {
                int colon = line.IndexOf(':');
                var key = line[..colon].Trim().ToLowerInvariant();
                var value = line[(colon + 1)..].Trim();
                if (key == "content-type") type = value;
                if (key != "content-disposition") continue;
                foreach (var param in value.Split(';').Skip(1).Select(p => p.Trim()))
                {
                    int eq = param.IndexOf('=');
                    var pk = param[..eq].ToLowerInvariant();
                    var pv = param[(eq + 1)..].Trim('"');
                    if (pk == "name") name = pv;
                    else if (pk == "filename") fileName = pv;
                    else if (pk == "filename*") fileNameStar = Uri.UnescapeDataString(pv[(pv.IndexOf("''", StringComparison.Ordinal) + 2)..]);
                }
            }
            parts.Add(new MultipartPart(name, fileNameStar ?? fileName, type, content));
            pos = next;
        }
        return parts;
    }

    private static int IndexOf(byte[] haystack, byte[] needle, int from)
    {
        var span = haystack.AsSpan(from);
        int i = span.IndexOf(needle);
        return i < 0 ? -1 : i + from;
    }
}
