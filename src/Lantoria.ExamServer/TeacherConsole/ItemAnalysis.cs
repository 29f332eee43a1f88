using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.TeacherConsole;

/// <summary>One question of a paper: share answered right, and how much better the top third did than the bottom third.</summary>
public sealed record QuestionAnalysis(
    int Position,
    QuestionRow Question,
    int Answered,
    int Correct,
    double? Facility,
    double? Discrimination)
{
    /// <summary>What a teacher should look at, or null when the question behaves.</summary>
    public string? Verdict => (Facility, Discrimination) switch
    {
        (null, _) => null,
        (_, < 0) => "可能误导：低分组答对更多",
        (>= 0.9, _) => "偏易",
        (<= 0.3, _) => "偏难",
        (_, < 0.2) => "区分度低",
        _ => null,
    };
}

/// <summary>
/// Classical item analysis of one paper. Each student counts once, with the first attempt whose answers
/// were recorded. Attempts are ranked by the number of right answers; the top and bottom thirds are
/// floor(n / 3) attempts each (ties broken by who handed in first), so discrimination needs three attempts.
/// </summary>
public static class ItemAnalysis
{
    public static IReadOnlyList<QuestionAnalysis> Analyse(IReadOnlyList<QuestionRow> questions, IReadOnlyList<AttemptAnswerRow> answers)
    {
        var attempts = answers
            .GroupBy(a => a.ScoreId)
            .Select(g => (ScoreId: g.Key, StudentId: g.First().StudentId, Right: g.Where(a => a.Correct == 1).Select(a => a.QuestionId).ToHashSet(),
                Seen: g.Select(a => a.QuestionId).ToHashSet()))
            .GroupBy(a => a.StudentId)
            .Select(g => g.OrderBy(a => a.ScoreId).First())
            .OrderByDescending(a => a.Right.Count).ThenBy(a => a.ScoreId)
            .ToList();
        var third = attempts.Count / 3;
        var top = attempts.Take(third).ToList();
        var bottom = attempts.Skip(attempts.Count - third).ToList();

        return questions.Select((question, index) =>
        {
            var answered = attempts.Count(a => a.Seen.Contains(question.Id));
            var correct = attempts.Count(a => a.Right.Contains(question.Id));
            double? facility = answered == 0 ? null : (double)correct / answered;
            double? discrimination = third == 0
                ? null
                : (double)top.Count(a => a.Right.Contains(question.Id)) / third - (double)bottom.Count(a => a.Right.Contains(question.Id)) / third;
            return new QuestionAnalysis(index + 1, question, answered, correct, facility, discrimination);
        }).ToList();
    }

    /// <summary>Number of students whose attempts are analysed.</summary>
    public static int StudentCount(IReadOnlyList<AttemptAnswerRow> answers) => answers.Select(a => a.StudentId).Distinct().Count();
}
