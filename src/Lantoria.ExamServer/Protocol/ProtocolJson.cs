using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Lantoria.Contract;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Protocol;

/// <summary>How the server writes the envelope and the records: from the contract's generated metadata.</summary>
internal static class ProtocolJson
{
    /// <summary>
    /// Member names as declared; a null text written as "" (a member that is left out when null stays out);
    /// dates as the store keeps them, "yyyy-MM-ddTHH:mm:ssZ" ("" for none); Chinese text, "&amp;" and quotes
    /// written plainly (the replies are JSON for the app, never embedded in HTML), so "&amp;1,2&amp;3&amp;" stays
    /// readable inside Data.
    /// </summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T)));

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions(ContractJsonContext.Default.Options)
        {
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = JsonTypeInfoResolver.Combine(ContractJsonContext.Default, new DefaultJsonTypeInfoResolver())
                .WithAddedModifier(WriteNullTextsAsEmpty),
        };
        options.Converters.Add(new StoredTimeConverter());
        options.MakeReadOnly();
        return options;
    }

    private static void WriteNullTextsAsEmpty(JsonTypeInfo type)
    {
        if (type.Kind != JsonTypeInfoKind.Object)
            return;
        foreach (var property in type.Properties)
        {
            if (property.PropertyType != typeof(string) || property.ShouldSerialize is not null || property.Get is not { } get)
                continue;
            property.Get = owner => get(owner) ?? "";
        }
    }

    private sealed class StoredTimeConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetDateTime();

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options)
        {
            if (value == DateTime.MinValue)
            {
                writer.WriteStringValue("");
                return;
            }
            var utc = value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : DateTime.SpecifyKind(value, DateTimeKind.Utc);
            writer.WriteStringValue(ExamStore.FormatTime(new DateTimeOffset(utc)));
        }
    }
}
