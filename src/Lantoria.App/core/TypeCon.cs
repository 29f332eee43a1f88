using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lantoria.App.Records;
using Lantoria.Engine.Messaging;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Core;

/// <summary>Small routines used across the app: notices on the bus, conversions, pattern tests, JSON, view helpers.</summary>
public static partial class TypeCon
{
    private static readonly TimeSpan RegexTimeout = TimeSpan.FromSeconds(1);

    private static MessageBus? Bus => SceneWorld.Current?.Bus;

    /// <summary>Publishes a notice of the kind with no sender and no delay.</summary>
    public static void SendMessage(Response_Type _Type, object? message) => SendMessage(_Type.ToString(), message);

    public static void SendMessage(string kind, object? message)
    {
        if (Bus is { } bus) bus.Publish(kind, message, null, 0f);
        else AppLog.Error($"notice '{kind}' dropped: no scene is running");
    }

    /// <summary>Subscribes for the rest of the app's life (or until that listener removes itself).</summary>
    public static void AddListener(Response_Type _Type, Action<Message> OnListener) => AddListener(_Type.ToString(), OnListener);

    public static void AddListener(string kind, Action<Message> OnListener)
    {
        if (Bus is { } bus) bus.Subscribe(kind, OnListener);
        else AppLog.Error($"listener for '{kind}' not added: no scene is running");
    }

    /// <summary>Removes only this listener.</summary>
    public static void RemoveListener(Response_Type _Type, Action<Message> OnListener) => Bus?.Unsubscribe(_Type.ToString(), OnListener);

    public static void RemoveListener(string kind, Action<Message> OnListener) => Bus?.Unsubscribe(kind, OnListener);

    /// <summary>The integer value of the text; 0 when it is not an integer.</summary>
    public static int ToInt(string? id) =>
        int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>True exactly for the text "1".</summary>
    public static bool ToBool(string? id) => id == "1";

    /// <summary>Whether the pattern matches anywhere in the text.</summary>
    public static bool ReplaceBool(string? str_, string regstr) => Regex.IsMatch(str_ ?? "", regstr, RegexOptions.None, RegexTimeout);

    /// <summary>The first match of the pattern, or an empty text.</summary>
    public static string Replace(string? str_, string regstr)
    {
        var match = Regex.Match(str_ ?? "", regstr, RegexOptions.None, RegexTimeout);
        return match.Success ? match.Value : "";
    }

    /// <summary>Decodes JSON text into a T; errors reach the caller.</summary>
    public static T string_to_json<T>(string va) =>
        JsonSerializer.Deserialize<T>(va, RecordJsonContext.AppOptions) ?? throw new JsonException($"JSON null where a {typeof(T).Name} was expected");

    /// <summary>Decodes a JSON array into a list of T; errors reach the caller.</summary>
    public static List<T> string_to_ListJson<T>(string va) =>
        JsonSerializer.Deserialize<List<T>>(va, RecordJsonContext.AppOptions) ?? throw new JsonException("JSON null where a list was expected");

    public static string Json_to_string<T>(T va) => JsonSerializer.Serialize(va, RecordJsonContext.AppOptions);

    /// <summary>The T on the i-th child of obj.</summary>
    public static T? C_GetComponent<T>(ViewObject obj, int i) where T : class => obj.GetChild(i).GetComponent<T>();

    /// <summary>Destroys every child of the view (at the end of the frame).</summary>
    public static void Clear_Transform(ViewObject tr)
    {
        foreach (var child in tr.Children.ToArray()) child.Destroy();
    }
}
