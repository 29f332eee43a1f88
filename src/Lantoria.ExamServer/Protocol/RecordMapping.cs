using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Protocol;

/// <summary>Store rows to reply records.</summary>
internal static class RecordMapping
{
    public static LoadingRecord ToLoading(this StudentRow s) => new()
    {
        Teacher_ID = s.TeacherId ?? 0,
        Student_ID = s.Id,
        Student_Name = s.Name,
        Student_LogionName = s.LoginName,
        Student_RegNum = s.RegNum,
        Student_CardID = s.CardId,
        Student_Phone = s.Phone,
        Student_PWD = "",
        Student_IsDelete = s.State,
        Student_State = s.State == (int)StudentState.Active ? "1" : "0",
        Student_CreateTime = s.CreatedAt,
        Student_Guid = s.Guid,
        Student_Sex = s.Sex,
        Evaluate = s.Evaluate,
    };

    /// <param name="keySeparator">"," for quizzes, "&amp;" for the wrong-question detail.</param>
    public static QuestionRecord ToRecord(this QuestionRow q, char keySeparator = ',') => new()
    {
        GQ_ID = q.Id,
        GQ_Chapter = q.ChapterName,
        GQ_Knob = q.ChapterId ?? 0,
        GQ_Emphasis = q.SectionId ?? 0,
        GQ_Type = q.Type,
        GQ_Content = q.Content,
        GQ_Must = q.ExamPointId ?? 0,
        GQ_Source = q.Source,
        GQ_OptionA = q.OptionA,
        GQ_OptionB = q.OptionB,
        GQ_OptionC = q.OptionC,
        GQ_OptionD = q.OptionD,
        GQ_OptionE = q.OptionE,
        GQ_OptionF = q.OptionF,
        GQ_Answer = q.Answer.Replace(',', keySeparator),
        GQ_TypeOf = q.SubjectId,
        GQ_Reserved1 = q.Explanation1,
        GQ_Reserved2 = q.Explanation2,
        GQ_Reserved3 = "",
        GQ_IsDelete = q.IsDeleted,
        GQ_CreateTime = q.CreatedAt,
    };

    /// <summary>"&amp;tf,ids&amp;single,ids&amp;multi,ids": piece 0 stays empty.</summary>
    public static string ToIdLists(IEnumerable<QuestionRef> questions)
    {
        var list = questions.ToList();
        string Ids(QuestionType type) => string.Join(",", list.Where(q => q.Type == (int)type).Select(q => q.Id));
        return $"&{Ids(QuestionType.TrueFalse)}&{Ids(QuestionType.SingleChoice)}&{Ids(QuestionType.MultipleChoice)}";
    }

    public static ScenicRecord ToRecord(this ScenicSpotRow s) => new()
    {
        SC_ID = s.Id,
        SC_Name = s.Name,
        SC_Province = s.Province,
        SC_DataType = s.DataType,
        SC_Pic_Address = s.PicAddress,
        SC_Video_Address = s.VideoAddress,
        SC_GuideWords = s.GuideWords,
        IsDelete = s.IsDeleted,
        CreateTime = s.CreatedAt,
    };
}
