namespace Lantoria.App.Screens.OnSite;

/// <summary>One handed-in rehearsal as the exam server lists it, with the teacher's review once there is one.</summary>
public sealed class RehearsalRecord
{
    public int DV_ID { get; set; }
    /// <summary>1 timed rehearsal, 2 free rehearsal.</summary>
    public int DV_Type { get; set; }
    public int SC_ID { get; set; }
    public string? SC_Name { get; set; }
    public string? CreateTime { get; set; }
    /// <summary>The free rehearsal's self-rating; -1 for a timed one.</summary>
    public int SelfScore { get; set; }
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

