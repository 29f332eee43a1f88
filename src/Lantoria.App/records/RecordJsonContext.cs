using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Lantoria.Contract;

namespace Lantoria.App.Records;

/// <summary>
/// Source-generated JSON metadata of the app's own types; the wire records and the envelope are the contract's
/// (<see cref="ContractJsonContext"/>), read with the same rules: keys exactly as the member names, a missing key
/// keeps the member's initial value, unknown keys skipped, a value of the wrong JSON kind fails the whole decode.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    ReadCommentHandling = JsonCommentHandling.Disallow,
    AllowTrailingCommas = false)]
[JsonSerializable(typeof(ChapterLists))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(List<int>))]
public partial class RecordJsonContext : JsonSerializerContext
{
    /// <summary>
    /// Options for every JSON conversion of the app: the contract's generated metadata, then the app's, then
    /// reflection with the same rules for app types declared elsewhere (saved progress and the like).
    /// </summary>
    public static JsonSerializerOptions AppOptions => AppOptionsHolder.Options;

    private static class AppOptionsHolder
    {
        public static readonly JsonSerializerOptions Options = CreateAppOptions();
    }

    private static JsonSerializerOptions CreateAppOptions()
    {
        var options = new JsonSerializerOptions(Default.Options)
        {
            TypeInfoResolver = JsonTypeInfoResolver.Combine(ContractJsonContext.Default, Default, new DefaultJsonTypeInfoResolver()),
        };
        options.MakeReadOnly();
        return options;
    }
}
