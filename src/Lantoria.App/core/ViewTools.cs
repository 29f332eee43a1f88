using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lantoria.App.Records;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Core;

/// <summary>Small routines used across the app: conversions, pattern tests, JSON, view helpers.</summary>
public static partial class ViewTools
{
    private static readonly TimeSpan RegexTimeout = TimeSpan.FromSeconds(1);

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
