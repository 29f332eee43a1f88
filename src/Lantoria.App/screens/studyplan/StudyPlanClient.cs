using System.Globalization;
using Lantoria.App.Net;

namespace Lantoria.App.Screens.StudyPlan;

/// <summary>
/// The study-plan requests of the signed-in student. Each reply goes to the callback given with the request;
/// replies that cannot be read are logged and dropped.
/// </summary>
public sealed class StudyPlanClient(LantoriaApp app)
{
    private string Sid => app.State.StudentIdOrDefault().ToString(CultureInfo.InvariantCulture);

    /// <summary>Sets the exam date (null clears it); the callback learns whether the server took it.</summary>
    public void SetExamDate(DateOnly? day, Action<bool> done) =>
        Post(Endpoints.SetExamDate, data => done(data == "1"),
            ("examDate", day?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) ?? ""));

    public void LoadPlan(Action<StudyPlanRecord> done) =>
        Post(Endpoints.GetPlan, data => First<StudyPlanRecord>(data, done));

    public void LoadStatistics(int days, Action<StatisticsRecord> done) =>
        Post(Endpoints.GetStatistics, data => First<StatisticsRecord>(data, done), ("days", days.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Grades one review (1 again, 2 hard, 3 good, 4 easy); the callback gets null when the question was not queued.</summary>
    public void GradeReview(string qid, int grade, double seconds, bool leaveWrongList, Action<ReviewOutcomeRecord?> done) =>
        Post(Endpoints.GradeReview, data =>
            {
                if (ReplyText.TryList<ReviewOutcomeRecord>(app.Log, data, out var list)) done(list.Count > 0 ? list[0] : null);
                else done(null);
            },
            ("qid", qid), ("grade", grade.ToString(CultureInfo.InvariantCulture)),
            ("seconds", seconds.ToString("0.#", CultureInfo.InvariantCulture)), ("leaveWrongList", leaveWrongList ? "1" : "0"));

    /// <summary>Logs answers for the statistics, in posts of at most <see cref="MostAnswersPerPost"/>.</summary>
    public void InsertAnswers(IReadOnlyList<(string Qid, bool Correct, double Seconds)> answers)
    {
        for (int start = 0; start < answers.Count; start += MostAnswersPerPost)
        {
            var part = answers.Skip(start).Take(MostAnswersPerPost).ToList();
            Post(Endpoints.InsertAnswers, _ => { },
                ("qids", string.Join(",", part.Select(a => a.Qid))),
                ("correct", string.Join(",", part.Select(a => a.Correct ? "1" : "0"))),
                ("seconds", string.Join(",", part.Select(a => a.Seconds.ToString("0.#", CultureInfo.InvariantCulture)))));
        }
    }

    public const int MostAnswersPerPost = 500;

    private void First<T>(string data, Action<T> done) where T : new()
    {
        if (!ReplyText.TryList<T>(app.Log, data, out var list)) return;
        done(list.Count > 0 ? list[0] : new T());
    }

    private void Post(string path, Action<string> done, params (string Name, string Value)[] fields)
    {
        var form = new RequestForm();
        form.AddField("sid", Sid);
        foreach (var (name, value) in fields) form.AddField(name, value);
        var channel = new RequestChannel(app);
        channel.changeEvent += (_, data) => done(data);
        channel.Get(path, form);
    }
}
