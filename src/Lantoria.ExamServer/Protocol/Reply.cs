namespace Lantoria.ExamServer.Protocol;

/// <summary>The payload of a successful reply.</summary>
internal readonly record struct Reply(string Data, int Error = ErrorCodes.None, string Result = "ok")
{
    public static Reply List<T>(IEnumerable<T> records) => new(ProtocolJson.Serialize(records.ToList()));

    public static Reply Text(string value) => new(value);

    public static Reply Text(int value) => new(value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Done, for writes whose reply the app does not read.</summary>
    public static Reply Done { get; } = new("1");
}

/// <summary>Reply shapes and the empty data each one answers with on failure.</summary>
internal sealed record ReplyShape(string EmptyData)
{
    public static ReplyShape List { get; } = new("[]");

    /// <summary>Question-id lists "x&amp;tf&amp;single&amp;multi"; empty means a set without questions.</summary>
    public static ReplyShape IdLists { get; } = new("&&&");

    public static ReplyShape NameList { get; } = new("");

    public static ReplyShape Text(string emptyValue = "") => new(emptyValue);
}
