namespace Lantoria.Contract.Records;

#pragma warning disable IDE1006

/// <summary>A scenic spot of the on-site rehearsal ("/Scenic/GetScenic", "/Scenic/GetScenicofID").</summary>
public class ScenicSpot
{
    public int SC_ID { get; set; }
    public string? SC_Name { get; set; }
    public int SC_Province { get; set; }
    /// <summary>0 pictures, 1 video, 2 panorama picture, 3 panorama video.</summary>
    public int SC_DataType { get; set; }
    /// <summary>Picture file names separated by ",", relative to the server's "/Upload/image/".</summary>
    public string? SC_Pic_Address { get; set; }
    public string? SC_Video_Address { get; set; }
    public string? SC_GuideWords { get; set; }
    public int IsDelete { get; set; }
    public string? CreateTime { get; set; }
}

/// <summary>A knowledge question of the rehearsal ("/ActualTest/GetKnowledge_Question").</summary>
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
    /// <summary>服务规范, 应变能力 or 综合知识.</summary>
    public string? KQ_Category { get; set; }
}

/// <summary>One handed-in rehearsal with the teacher's review once there is one ("/Student/GetRehearsalRecords").</summary>
public class RehearsalRecord
{
    /// <summary>Id of the rehearsal (timed: the row "/ActualTest/InsertVideo" created; free: the self-rating).</summary>
    public int DV_ID { get; set; }
    /// <summary>1 timed rehearsal, 2 free rehearsal.</summary>
    public int DV_Type { get; set; }
    public int SC_ID { get; set; }
    public string? SC_Name { get; set; }
    public string? CreateTime { get; set; }
    /// <summary>The free rehearsal's self-rated total; -1 for a timed rehearsal.</summary>
    public int SelfScore { get; set; }
    /// <summary>1 once a teacher has scored it, else 0 (then every score below is 0 and TotalScore -1).</summary>
    public int IsReviewed { get; set; }
    /// <summary>Sum of the six rubric items; -1 until reviewed.</summary>
    public int TotalScore { get; set; }
    public int Courtesy { get; set; }
    public int Language { get; set; }
    public int Commentary { get; set; }
    public int ServiceRules { get; set; }
    public int Adaptability { get; set; }
    public int Knowledge { get; set; }
    public string? Comment { get; set; }
    public string? ReviewTime { get; set; }
    public string? Teacher_Name { get; set; }
}
#pragma warning restore IDE1006
