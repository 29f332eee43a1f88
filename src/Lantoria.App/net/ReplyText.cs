using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Lantoria.App.Core;
using Lantoria.App.Records;

namespace Lantoria.App.Net;

/// <summary>Reading reply bodies: the envelope, record lists inside it, and the log form without passwords.</summary>
public static partial class ReplyText
{
    public const string JsonFaultLog = "Json格式有问题????";

    /// <summary>
    /// Decodes the envelope. False with an error text for undecodable text, and also for text that decodes to
    /// nothing (an empty body or JSON null), which carries no reply.
    /// </summary>
    public static bool TryDecodeEnvelope(string? text, out ReplyEnvelope root, out string error)
    {
        root = null!;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty reply";
            return false;
        }
        try
        {
            var decoded = JsonSerializer.Deserialize(text, ContractJsonContext.Default.ReplyEnvelope);
            if (decoded == null)
            {
                error = "reply decodes to nothing";
                return false;
            }
            root = decoded;
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// A list from the envelope's Data; empty text or JSON null gives an empty list; text that is not a JSON array
    /// throws. Null elements and elements of the wrong shape are left out, each reported to <paramref name="skipped"/>
    /// with its position, so one bad record costs only itself.
    /// </summary>
    public static List<T> DecodeList<T>(string? data, Action<string>? skipped = null)
    {
        if (string.IsNullOrWhiteSpace(data)) return new List<T>();
        using var document = JsonDocument.Parse(data);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return new List<T>();
        if (root.ValueKind != JsonValueKind.Array)
            throw new JsonException($"expected a list, found {root.ValueKind}");
        var list = new List<T>(root.GetArrayLength());
        int index = 0;
        foreach (var element in root.EnumerateArray())
        {
            if (element.ValueKind == JsonValueKind.Null) skipped?.Invoke($"{typeof(T).Name}[{index}]: null");
            else
            {
                try
                {
                    var item = element.Deserialize<T>(RecordJsonContext.AppOptions);
                    if (item != null) list.Add(item);
                    else skipped?.Invoke($"{typeof(T).Name}[{index}]: null");
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
                {
                    skipped?.Invoke($"{typeof(T).Name}[{index}]: {e.Message}");
                }
            }
            index++;
        }
        return list;
    }

    /// <summary>Log text of a list element left out of a decoded list.</summary>
    public const string SkippedElementLog = "skipped a list element: ";

    /// <summary>Decodes the envelope, or logs why it cannot be read ("Json格式有问题????" and the fault).</summary>
    public static bool TryEnvelope(Core.AppLog log, string? text, out ReplyEnvelope envelope)
    {
        if (TryDecodeEnvelope(text, out envelope, out var error)) return true;
        log.Debug(JsonFaultLog + error);
        return false;
    }

    /// <summary>
    /// Decodes a record list from a reply's Data, or logs why it cannot be read ("Json格式有问题????" and the fault).
    /// With <paramref name="emptyIsList"/> off, empty text is a fault too (a reply that must carry records).
    /// </summary>
    public static bool TryList<T>(Core.AppLog log, string? data, out List<T> list, bool emptyIsList = true)
    {
        try
        {
            if (!emptyIsList && string.IsNullOrWhiteSpace(data)) throw new JsonException("empty reply where records belong");
            list = DecodeList<T>(data, skipped => log.Debug(SkippedElementLog + skipped));
            return true;
        }
        catch (Exception e)
        {
            log.Debug(JsonFaultLog + e.Message);
            list = null!;
            return false;
        }
    }

    /// <summary>
    /// The reply as it may be written to the log: the value of every field whose name holds "PWD" is replaced,
    /// including inside the JSON text carried by Data.
    /// </summary>
    public static string ForLog(string? reply)
    {
        if (string.IsNullOrEmpty(reply)) return reply ?? "";
        // Only a bounded beginning of a reply is logged; a cut text is no longer JSON, so the text scrub cleans it.
        if (reply.Length > Platform.FileLog.MostCharacters)
        {
            var head = Platform.FileLog.Bounded(reply);
            return head.IndexOf("PWD", StringComparison.OrdinalIgnoreCase) < 0 ? head : PasswordValue().Replace(head, m => m.Groups["key"].Value + Redacted);
        }
        if (reply.IndexOf("PWD", StringComparison.OrdinalIgnoreCase) < 0) return reply;
        try
        {
            var node = JsonNode.Parse(reply);
            if (node != null)
            {
                Scrub(node, depth: 0);
                return node.ToJsonString(LogJson);
            }
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Not JSON, or JSON that a node tree cannot hold (a key given twice): scrub the text itself.
        }
        return PasswordValue().Replace(reply, m => m.Groups["key"].Value + Redacted);
    }

    private const string Redacted = "\"***\"";
    // Beyond what a parsed document can nest (64 levels), so no key is skipped; only guards the recursion.
    private const int MaxDepth = 256;
    private static readonly JsonSerializerOptions LogJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static void Scrub(JsonNode node, int depth)
    {
        if (depth > MaxDepth) return;
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj.ToList())
                {
                    if (key.Contains("PWD", StringComparison.OrdinalIgnoreCase)) obj[key] = "***";
                    else if (value != null) ScrubValue(obj, key, value, depth);
                }
                break;
            case JsonArray array:
                for (int i = 0; i < array.Count; i++)
                    if (array[i] is { } item) Scrub(item, depth + 1);
                break;
        }
    }

    private static void ScrubValue(JsonObject owner, string key, JsonNode value, int depth)
    {
        if (value is JsonValue v && v.TryGetValue<string>(out var text) && text.Contains("PWD", StringComparison.OrdinalIgnoreCase))
        {
            // Data carries JSON as a string: clean that text too.
            JsonNode? inner = null;
            try { inner = JsonNode.Parse(text); } catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { }
            if (inner != null)
            {
                Scrub(inner, depth + 1);
                owner[key] = inner.ToJsonString(LogJson);
            }
            else owner[key] = PasswordValue().Replace(text, m => m.Groups["key"].Value + Redacted);
        }
        else Scrub(value, depth + 1);
    }

    // Fallback for text that is not JSON: a quoted key holding PWD, then its value up to the next quote of the same
    // escaping, or an unquoted value up to a separator.
    [GeneratedRegex("""(?<key>[A-Za-z_]*PWD[A-Za-z_]*(\\*)"?\s*[:=]\s*)(?:(?<q>\\*")(?:(?!\k<q>).)*\k<q>|[^,}\]&\s]*)""", RegexOptions.IgnoreCase)]
    private static partial Regex PasswordValue();
}
