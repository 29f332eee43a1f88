namespace Lantoria.App.Records;

/// <summary>
/// The JSON records of the exam server. Member names are the JSON keys, letter for letter.
/// Texts start as null (no text), integers as 0, dates as <see cref="DateTime.MinValue"/>.
/// </summary>
public class WireRecords
{
    public class MockExam
    {
        public int SE_ID { get; set; }
        public string? SE_Name { get; set; }
        public string? Teacher_Name { get; set; }
        public string? Class_Name { get; set; }
        /// <summary>Minutes allowed for the paper; 0 when it has no limit.</summary>
        public int TimeLimitMinutes { get; set; }
        /// <summary>Points of one right true/false, single- and multiple-choice answer.</summary>
        public double PointsTrueFalse { get; set; }
        public double PointsSingle { get; set; }
        public double PointsMultiple { get; set; }
    }

    public class UserAccount
    {
        public int Teacher_ID = -1;
        public int Student_ID = -1;
        public string? Student_Name { get; set; }
        public string? Student_LogionName { get; set; }
        public string? Student_RegNum { get; set; }
        public string? Student_CardID { get; set; }
        public string? Student_Phone { get; set; }
        public string? Student_PWD { get; set; }
        public int Student_IsDelete { get; set; }
        public string? Student_State { get; set; }
        public string? Student_CreateTime { get; set; }
        public string? Student_Guid { get; set; }
        public int Student_Sex { get; set; }
        public string? Evaluate { get; set; }
    }

    public class ChapterEntry
    {
        public int DK_ID { get; set; }
        public string? DK_Name { get; set; }
        public int DK_Type { get; set; }
        public DateTime CreateTime { get; set; }
    }

    /// <summary>App-side holder of the chapter lists of the four subjects (not a JSON record).</summary>
    public class ChapterLists
    {
        public List<ChapterEntry> m_list_1 = new();
        public List<ChapterEntry> m_list_2 = new();
        public List<ChapterEntry> m_list_3 = new();
        public List<ChapterEntry> m_list_4 = new();
    }

    public class DailyQuestion
    {
        public int SE_ID { get; set; }
        public DateTime SE_NAME { get; set; }
        public int SE_Kemu { get; set; }
        public string? DK_Name { get; set; }
        public string? DE_Name { get; set; }
        public string? DM_Name { get; set; }
        public string? Student_Name { get; set; }
    }

    /// <summary>One level of the chapter / section / exam-point tree; each endpoint fills only its own pair.</summary>
    public class KnowledgePoint
    {
        public int DK_ID { get; set; }
        public string? DK_Name { get; set; }
        public int DE_ID { get; set; }
        public string? DE_Name { get; set; }
        public int DM_ID { get; set; }
        public string? DM_Name { get; set; }
    }

    public class Challenge
    {
        public int SE_ID { get; set; }
        public string? SE_StuName { get; set; }
        public string? SE_Name { get; set; }
        public string? DK_Name { get; set; }
        public string? DE_Name { get; set; }
        public string? DM_Name { get; set; }
    }

    public class WrongQuestion
    {
        public string? GQ_ID { get; set; }
        public string? GQ_Content { get; set; }
        public int QNUM { get; set; }
        public string? GID { get; set; }
    }

    public class WrongQuestionDetail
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
        public int GQ_TypeOf { get; set; }
        public string? GQ_Reserved1 { get; set; }
        public string? GQ_Reserved2 { get; set; }
        public string? GQ_Reserved3 { get; set; }
        public int GQ_IsDelete { get; set; }
        public DateTime GQ_CreateTime { get; set; }
    }

    public class PaperQuestion
    {
        /// <summary>When present: the option texts joined by "#", used instead of GQ_OptionA..F.</summary>
        public string? Column1 { get; set; }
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
        public int GQ_TypeOf { get; set; }
        public string? GQ_Reserved1 { get; set; }
        public string? GQ_Reserved2 { get; set; }
        public string? GQ_Reserved3 { get; set; }
        public int GQ_IsDelete { get; set; }
        public DateTime GQ_CreateTime { get; set; }
    }

    public class OnSiteExam
    {
        public string? DE_ID { get; set; }
        public string? DEA_Name { get; set; }
        public string? Teacher_Name { get; set; }
        public string? Class_Name { get; set; }
        public DateTime CreateTime { get; set; }
        /// <summary>Minutes allowed for the paper; 0 when it has no limit.</summary>
        public int TimeLimitMinutes { get; set; }
        /// <summary>Points of one right true/false, single- and multiple-choice answer.</summary>
        public double PointsTrueFalse { get; set; }
        public double PointsSingle { get; set; }
        public double PointsMultiple { get; set; }
    }

    public class ScenicSpot
    {
        public int SC_ID { get; set; }
        public string? SC_Name { get; set; }
        public int SC_Province { get; set; }
        public int SC_DataType { get; set; }
        /// <summary>Picture file names separated by ",", relative to the server's "/Upload/image/".</summary>
        public string? SC_Pic_Address { get; set; }
        public string? SC_Video_Address { get; set; }
        public string? SC_GuideWords { get; set; }
        public int IsDelete { get; set; }
        public string? CreateTime { get; set; }
    }

    public class KnowledgeQuestion
    {
        public int KQ_ID { get; set; }
        public int SC_ID { get; set; }
        public string? KQ_Titel { get; set; }
        public string? KQ_answer { get; set; }
        public int T_ID { get; set; }
        public DateTime CreateTime { get; set; }
        public string? KQ_analysis { get; set; }
        public int IsDelete { get; set; }
    }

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

    public class TeacherPaper
    {
        public int C_ID { get; set; }
        public string? C_Name { get; set; }
        public string? C_Type { get; set; }
        public string? C_Times { get; set; }
        /// <summary>Minutes allowed for the paper; 0 when it has no limit.</summary>
        public int TimeLimitMinutes { get; set; }
        /// <summary>Points of one right true/false, single- and multiple-choice answer.</summary>
        public double PointsTrueFalse { get; set; }
        public double PointsSingle { get; set; }
        public double PointsMultiple { get; set; }
    }
}
