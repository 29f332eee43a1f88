using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lantoria.Contract;

/// <summary>
/// Source-generated JSON metadata of the wire contract. Keys are the member names exactly (case-sensitive);
/// unknown keys are skipped; a value of the wrong JSON kind fails the decode.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    ReadCommentHandling = JsonCommentHandling.Disallow,
    AllowTrailingCommas = false)]
[JsonSerializable(typeof(ReplyEnvelope))]
public partial class ContractJsonContext : JsonSerializerContext;

/// <summary>How the exam server writes the envelope: Chinese text, "&amp;" and quotes written plainly.</summary>
public static class ContractJson
{
    public static readonly JsonSerializerOptions WriteOptions = new(ContractJsonContext.Default.Options)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Serialize(ReplyEnvelope envelope) =>
        JsonSerializer.Serialize(envelope, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<ReplyEnvelope>)WriteOptions.GetTypeInfo(typeof(ReplyEnvelope)));
}
