using System.Text.Json.Serialization;

namespace Lantoria.Contract.Records;

#pragma warning disable IDE1006

/// <summary>
/// A full question ("/ActualTest/GetQueForID", "/Teacher/GetQueForID", "/ZhangJieLianXi/GetQuestionID"):
/// GQ_Type 1 single choice, 2 multiple choice, 3 true/false; GQ_Answer the key letters joined by ",".
/// </summary>
public class Question
{
    public int GQ_ID { get; set; }
    public string? GQ_Chapter { get; set; }
    public int GQ_Knob { get; set; }
    public int GQ_Emphasis { get; set; }
    public int GQ_Type { get; set; }
    public string? GQ_Content { get; set; }
    public int GQ_Must { get; set; }
    public string? GQ_Source { get; set; }
    public string? GQ_OptionA { get; set; }
    public string? GQ_OptionB { get; set; }
    public string? GQ_OptionC { get; set; }
    public string? GQ_OptionD { get; set; }
    public string? GQ_OptionE { get; set; }
    public string? GQ_OptionF { get; set; }
    public string? GQ_Answer { get; set; }
    /// <summary>The subject, 1 to 4.</summary>
    public int GQ_TypeOf { get; set; }
    /// <summary>The two parts of the answer analysis; GQ_Reserved3 is unused.</summary>
    public string? GQ_Reserved1 { get; set; }
    public string? GQ_Reserved2 { get; set; }
    public string? GQ_Reserved3 { get; set; }
    public int GQ_IsDelete { get; set; }
    public DateTime GQ_CreateTime { get; set; }
}

/// <summary>A question as a quiz reads it.</summary>
public sealed class PaperQuestion : Question
{
    /// <summary>When present: the option texts joined by "#", used instead of GQ_OptionA..F.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Column1 { get; set; }
}

/// <summary>A question of the wrong-question record ("/StuQuesError/GetStuSingleErrorList"): GQ_Answer joins the letters by "&amp;".</summary>
public sealed class WrongQuestionDetail : Question;

/// <summary>One entry of the wrong-question record ("/StuQuesError/GetStuErrorList").</summary>
public class WrongQuestion
{
    /// <summary>The question id, as text; GID repeats it.</summary>
    public string? GQ_ID { get; set; }
    public string? GQ_Content { get; set; }
    /// <summary>How often it was answered wrong.</summary>
    public int QNUM { get; set; }
    public string? GID { get; set; }
}

/// <summary>One favourite question ("/CollectionAndError/GetQueCollection").</summary>
public class Favourite
{
    public int SM_ID { get; set; }
    public string? GQ_Content { get; set; }
    public string? GQ_OptionA { get; set; }
    public string? GQ_OptionB { get; set; }
    public string? GQ_OptionC { get; set; }
    public string? GQ_OptionD { get; set; }
    public string? GQ_OptionE { get; set; }
    public string? GQ_OptionF { get; set; }
    public string? GQ_Answer { get; set; }
    public int GQ_Type { get; set; }
    public int GQ_TypeOf { get; set; }
    public string? DK_Name { get; set; }
    public string? DE_Name { get; set; }
    public string? DM_Name { get; set; }
    public DateTime CreateTime { get; set; }
}
#pragma warning restore IDE1006
