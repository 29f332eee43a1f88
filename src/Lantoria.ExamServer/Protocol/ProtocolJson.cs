using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lantoria.ExamServer.Protocol;

internal static class ProtocolJson
{
    /// <summary>
    /// Member names as declared; Chinese text, "&amp;" and quotes written plainly (the replies are JSON for
    /// the app, never embedded in HTML), so "&amp;1,2&amp;3&amp;" stays readable inside Data.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = null,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);
}
