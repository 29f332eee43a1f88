using System.Globalization;
using Lantoria.App.Screens.StudyPlan;

namespace Lantoria.App.Net;

/// <summary>The study-plan requests of the signed-in student; each reply goes to the callback given with it.</summary>
public sealed partial class RequestBroker
{
    /// <summary>The most answers one statistics post carries.</summary>
    public const int MostAnswersPerPost = 500;

    /// <summary>Sets the exam date (null clears it); the callback learns whether the server took it.</summary>
    public void SetExamDate(DateOnly? day, Action<bool> done) =>
        AskText(Endpoints.SetExamDate, Fields(("sid", Sid),
                ("examDate", day?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) ?? "")),
            data => done(data == "1"));

    public void LoadStudyPlan(Action<StudyPlanRecord> done) =>
        AskList<StudyPlanRecord>(Endpoints.GetPlan, Fields(("sid", Sid)), list => done(FirstOrNew(list)));

    public void LoadStatistics(int days, Action<StatisticsRecord> done) =>
        AskList<StatisticsRecord>(Endpoints.GetStatistics,
            Fields(("sid", Sid), ("days", days.ToString(CultureInfo.InvariantCulture))), list => done(FirstOrNew(list)));

    /// <summary>Grades one review (1 again, 2 hard, 3 good, 4 easy); the callback gets null when the question was not queued or the reply cannot be read.</summary>
    public void GradeReview(string qid, int grade, double seconds, bool leaveWrongList, Action<ReviewOutcomeRecord?> done) =>
        AskText(Endpoints.GradeReview, Fields(("sid", Sid), ("qid", qid), ("grade", grade.ToString(CultureInfo.InvariantCulture)),
                ("seconds", seconds.ToString("0.#", CultureInfo.InvariantCulture)), ("leaveWrongList", leaveWrongList ? "1" : "0")),
            data => done(TryList<ReviewOutcomeRecord>(data, out var list) && list.Count > 0 ? list[0] : null));

    /// <summary>Logs answers for the statistics, in posts of at most <see cref="MostAnswersPerPost"/>.</summary>
    public void LogAnswers(IReadOnlyList<(string Qid, bool Correct, double Seconds)> answers)
    {
        for (int start = 0; start < answers.Count; start += MostAnswersPerPost)
        {
            var part = answers.Skip(start).Take(MostAnswersPerPost).ToList();
            AskText(Endpoints.InsertAnswers, Fields(("sid", Sid),
                    ("qids", string.Join(",", part.Select(a => a.Qid))),
                    ("correct", string.Join(",", part.Select(a => a.Correct ? "1" : "0"))),
                    ("seconds", string.Join(",", part.Select(a => a.Seconds.ToString("0.#", CultureInfo.InvariantCulture))))),
                _ => { });
        }
    }

    private static T FirstOrNew<T>(List<T> list) where T : new() => list.Count > 0 ? list[0] : new T();
}
