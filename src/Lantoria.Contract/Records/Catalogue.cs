using System.Text.Json.Serialization;

namespace Lantoria.Contract.Records;

#pragma warning disable IDE1006

/// <summary>One chapter of a subject ("/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=").</summary>
public class ChapterEntry
{
    public int DK_ID { get; set; }
    public string? DK_Name { get; set; }
    public int DK_Type { get; set; }
    public DateTime CreateTime { get; set; }
}

/// <summary>
/// One level of the chapter / section / exam-point tree ("/QuestionManagement/GetKnob", "GetEmphasis", "GetMust"):
/// each endpoint writes only the id and name of its own level (ids start at 1, so 0 means "not this level").
/// </summary>
public class KnowledgePoint
{
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public int DK_ID { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? DK_Name { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public int DE_ID { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? DE_Name { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public int DM_ID { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? DM_Name { get; set; }
}
#pragma warning restore IDE1006
