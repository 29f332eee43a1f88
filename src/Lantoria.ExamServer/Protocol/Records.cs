using System.Text.Json.Serialization;

namespace Lantoria.ExamServer.Protocol;

// Reply records. Member names are the wire names, letter for letter, irregular spellings included.
#pragma warning disable IDE1006

/// <summary>The reply envelope of the wire contract, as the server writes it: <see cref="Data"/> is always a string (JSON text for lists).</summary>
public sealed record Envelope(string Result, int Error, string Data) : Lantoria.Contract.ReplyEnvelope(Result, Error, Data);

public sealed class LoadingRecord
{
    public int Teacher_ID { get; init; } = -1;
    public int Student_ID { get; init; } = -1;
    public string Student_Name { get; init; } = "";
    public string Student_LogionName { get; init; } = "";
    public string Student_RegNum { get; init; } = "";
    public string Student_CardID { get; init; } = "";
    public string Student_Phone { get; init; } = "";
    /// <summary>Always empty: passwords never leave the server.</summary>
    public string Student_PWD { get; init; } = "";
    public int Student_IsDelete { get; init; }
    public string Student_State { get; init; } = "";
    public string Student_CreateTime { get; init; } = "";
    public string Student_Guid { get; init; } = "";
    public int Student_Sex { get; init; }
    public string Evaluate { get; init; } = "";
}

public sealed class StudentEntryRecord
{
    public int Student_ID { get; init; }
    public string Student_LogionName { get; init; } = "";
    public int Student_IsDelete { get; init; }
}

public sealed class ChapterListRecord
{
    public int DK_ID { get; init; }
    public string DK_Name { get; init; } = "";
    public int DK_Type { get; init; }
    public string CreateTime { get; init; } = "";
}

/// <summary>One level of the knowledge tree; only the pair of its level is written.</summary>
public sealed class ExamListRecord
{
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? DK_ID { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? DK_Name { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? DE_ID { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? DE_Name { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public int? DM_ID { get; init; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? DM_Name { get; init; }
}

public sealed class EveryDayExamRecord
{
    public int SE_ID { get; init; }
    public string SE_NAME { get; init; } = "";
    public int SE_Kemu { get; init; }
    public string DK_Name { get; init; } = "";
    public string DE_Name { get; init; } = "";
    public string DM_Name { get; init; } = "";
    public string Student_Name { get; init; } = "";
}

public sealed class SimulationExamRecord
{
    public int SE_ID { get; init; }
    public string SE_Name { get; init; } = "";
    public string Teacher_Name { get; init; } = "";
    public string Class_Name { get; init; } = "";
    /// <summary>Minutes allowed for the paper; 0 when it has no limit.</summary>
    public int TimeLimitMinutes { get; init; }
    /// <summary>Points of one true/false, single- and multiple-choice question.</summary>
    public double PointsTrueFalse { get; init; }
    public double PointsSingle { get; init; }
    public double PointsMultiple { get; init; }
}

public sealed class ChallengeRecord
{
    public int SE_ID { get; init; }
    public string SE_StuName { get; init; } = "";
    public string SE_Name { get; init; } = "";
    public string DK_Name { get; init; } = "";
    public string DE_Name { get; init; } = "";
    public string DM_Name { get; init; } = "";
}

public sealed class WrongTopicRecord
{
    public string GQ_ID { get; init; } = "";
    public string GQ_Content { get; init; } = "";
    public int QNUM { get; init; }
    public string GID { get; init; } = "";
}

/// <summary>A full question; the same members serve the wrong-question detail and the by-id fetches.</summary>
public class QuestionRecord
{
    public int GQ_ID { get; init; }
    public string GQ_Chapter { get; init; } = "";
    public int GQ_Knob { get; init; }
    public int GQ_Emphasis { get; init; }
    public int GQ_Type { get; init; }
    public string GQ_Content { get; init; } = "";
    public int GQ_Must { get; init; }
    public string GQ_Source { get; init; } = "";
    public string GQ_OptionA { get; init; } = "";
    public string GQ_OptionB { get; init; } = "";
    public string GQ_OptionC { get; init; } = "";
    public string GQ_OptionD { get; init; } = "";
    public string GQ_OptionE { get; init; } = "";
    public string GQ_OptionF { get; init; } = "";
    public string GQ_Answer { get; init; } = "";
    public int GQ_TypeOf { get; init; }
    public string GQ_Reserved1 { get; init; } = "";
    public string GQ_Reserved2 { get; init; } = "";
    public string GQ_Reserved3 { get; init; } = "";
    public int GQ_IsDelete { get; init; }
    public string GQ_CreateTime { get; init; } = "";
}

public sealed class PracticalExamRecord
{
    public string DE_ID { get; init; } = "";
    public string DEA_Name { get; init; } = "";
    public string Teacher_Name { get; init; } = "";
    public string Class_Name { get; init; } = "";
    public string CreateTime { get; init; } = "";
    /// <summary>Minutes allowed for the paper; 0 when it has no limit.</summary>
    public int TimeLimitMinutes { get; init; }
    /// <summary>Points of one true/false, single- and multiple-choice question.</summary>
    public double PointsTrueFalse { get; init; }
    public double PointsSingle { get; init; }
    public double PointsMultiple { get; init; }
}

public sealed class ScenicRecord
{
    public int SC_ID { get; init; }
    public string SC_Name { get; init; } = "";
    public int SC_Province { get; init; }
    public int SC_DataType { get; init; }
    public string SC_Pic_Address { get; init; } = "";
    public string SC_Video_Address { get; init; } = "";
    public string SC_GuideWords { get; init; } = "";
    public int IsDelete { get; init; }
    public string CreateTime { get; init; } = "";
}

public sealed class KnowledgeQuestionRecord
{
    public int KQ_ID { get; init; }
    public int SC_ID { get; init; }
    public string KQ_Titel { get; init; } = "";
    public string KQ_answer { get; init; } = "";
    public int T_ID { get; init; }
    public string CreateTime { get; init; } = "";
    public string KQ_analysis { get; init; } = "";
    public int IsDelete { get; init; }
    /// <summary>服务规范, 应变能力 or 综合知识.</summary>
    public string KQ_Category { get; init; } = "";
}

public sealed class FavouriteRecord
{
    public int SM_ID { get; init; }
    public string GQ_Content { get; init; } = "";
    public string GQ_OptionA { get; init; } = "";
    public string GQ_OptionB { get; init; } = "";
    public string GQ_OptionC { get; init; } = "";
    public string GQ_OptionD { get; init; } = "";
    public string GQ_OptionE { get; init; } = "";
    public string GQ_OptionF { get; init; } = "";
    public string GQ_Answer { get; init; } = "";
    public int GQ_Type { get; init; }
    public int GQ_TypeOf { get; init; }
    public string DK_Name { get; init; } = "";
    public string DE_Name { get; init; } = "";
    public string DM_Name { get; init; } = "";
    public string CreateTime { get; init; } = "";
}

public sealed class TeacherPaperRecord
{
    public int C_ID { get; init; }
    public string C_Name { get; init; } = "";
    public string C_Type { get; init; } = "";
    public string C_Times { get; init; } = "";
    /// <summary>Minutes allowed for the paper; 0 when it has no limit.</summary>
    public int TimeLimitMinutes { get; init; }
    /// <summary>Points of one true/false, single- and multiple-choice question.</summary>
    public double PointsTrueFalse { get; init; }
    public double PointsSingle { get; init; }
    public double PointsMultiple { get; init; }
}
#pragma warning restore IDE1006
