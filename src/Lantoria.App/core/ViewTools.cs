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
    public static int ToInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>True exactly for the text "1".</summary>
    public static bool ToBool(string? text) => text == "1";

    /// <summary>Whether the pattern matches anywhere in the text.</summary>
    public static bool Matches(string? text, string pattern) => Regex.IsMatch(text ?? "", pattern, RegexOptions.None, RegexTimeout);

    /// <summary>The first match of the pattern, or an empty text.</summary>
    public static string FirstMatch(string? text, string pattern)
    {
        var match = Regex.Match(text ?? "", pattern, RegexOptions.None, RegexTimeout);
        return match.Success ? match.Value : "";
    }

    /// <summary>Decodes JSON text into a T; errors reach the caller.</summary>
    public static T FromJson<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, RecordJsonContext.AppOptions) ?? throw new JsonException($"JSON null where a {typeof(T).Name} was expected");

    /// <summary>Decodes a JSON array into a list of T; errors reach the caller.</summary>
    public static List<T> ListFromJson<T>(string json) =>
        JsonSerializer.Deserialize<List<T>>(json, RecordJsonContext.AppOptions) ?? throw new JsonException("JSON null where a list was expected");

    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, RecordJsonContext.AppOptions);

    /// <summary>Destroys every child of the view (at the end of the frame).</summary>
    public static void ClearChildren(ViewObject view)
    {
        foreach (var child in view.Children.ToArray()) child.Destroy();
    }
}
