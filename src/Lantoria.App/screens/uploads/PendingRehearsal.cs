using System.Text.Json.Serialization;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// The recordings of one rehearsal that still have to reach the exam server, and what the server is told once
/// they are there. Kept on disk until the server has acknowledged everything.
/// </summary>
public sealed class PendingRehearsal
{
    public const int Timed = 1;
    public const int Free = 2;

    public string Id { get; set; } = Guid.NewGuid().ToString("N");
    /// <summary><see cref="Timed"/> (three recordings, completes the server's row) or <see cref="Free"/> (one, posts the score).</summary>
    public int Kind { get; set; } = Timed;
    public string SpotName { get; set; } = "";
    public DateTime CreatedUtc { get; set; } = DateTime.UtcNow;
    /// <summary>Local recordings by stage; "" where a stage has none.</summary>
    public List<string> Files { get; set; } = new();
    /// <summary>Server paths by stage, "" until that file is acknowledged.</summary>
    public List<string> ServerPaths { get; set; } = new();

    // Timed rehearsal: the server's row and the two knowledge questions.
    public string RowId { get; set; } = "";
    public string Question1Id { get; set; } = "0";
    public string Question2Id { get; set; } = "0";

    // Free rehearsal: the self-rating.
    public string StudentId { get; set; } = "";
    public string SpotId { get; set; } = "";
    public string Score { get; set; } = "0";

    /// <summary>Failed attempts in a row; sets the wait before the next.</summary>
    public int Failures { get; set; }

    [JsonIgnore] public bool IsUploaded => Files.Select((f, i) => f.Length == 0 || ServerPaths[i].Length > 0).All(x => x);
}

[JsonSerializable(typeof(List<PendingRehearsal>))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class PendingRehearsalJson : JsonSerializerContext;
