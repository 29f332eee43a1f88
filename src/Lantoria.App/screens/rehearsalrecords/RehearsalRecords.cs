using System.Globalization;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// 我的 → 现场练习记录: the student's handed-in rehearsals, newest first, each with the teacher's rubric score and
/// comment once reviewed (or the self-rating of a free rehearsal).
/// </summary>
public sealed class RehearsalRecords : AppComponent
{
    public VirtualList? List;
    public ViewObject? Empty;
    public Label? Summary;
    public List<RehearsalRecord> Records = new();

    protected override void Activated() => App.Broker.LoadRehearsalRecords(Show);

    public void Show(List<RehearsalRecord> records)
    {
        Records = records;
        List?.SetCount(Records.Count);
        List?.Refresh();
        Empty?.SetActive(Records.Count == 0);
        int reviewed = Records.Count(r => r.IsReviewed == 1);
        if (Summary != null) Summary.Text = Records.Count == 0 ? "" : $"共 {Records.Count} 次练习，老师已点评 {reviewed} 次";
    }

    /// <summary>What a row shows for a record: title, date, score and the review lines.</summary>
    public static (string Title, string Date, string Score, string Review) Describe(RehearsalRecord r)
    {
        var kind = r.DV_Type == 1 ? "现场考试模拟" : "自由练习";
        var date = DateTime.TryParse(r.CreateTime, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)
            ? t.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) : r.CreateTime ?? "";
        string score, review;
        if (r.IsReviewed == 1)
        {
            score = r.TotalScore.ToString(CultureInfo.InvariantCulture) + " 分";
            review = $"礼貌礼仪 {r.Courtesy}/5 · 语言表达 {r.Language}/20 · 景点讲解 {r.Commentary}/45\n"
                     + $"导游服务规范 {r.ServiceRules}/10 · 应变能力 {r.Adaptability}/10 · 综合知识 {r.Knowledge}/10\n"
                     + (string.IsNullOrWhiteSpace(r.Comment) ? "" : $"{r.Teacher_Name}：{r.Comment}");
        }
        else
        {
            score = "待点评";
            review = r.SelfScore >= 0 ? $"自评 {r.SelfScore} 分，等待老师点评" : "等待老师点评";
        }
        return ($"{kind} · {r.SC_Name}", date, score, review.TrimEnd('\n'));
    }
}
