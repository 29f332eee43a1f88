using Lantoria.ExamServer.Import;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Seed;

/// <summary>
/// Draws a paper from stored questions: the requested numbers of true/false, single- and multiple-choice
/// questions, in that order, as the written exam lays them out. Each type's count is split evenly between
/// the rule's subjects (the first subjects take the odd ones), so a part's paper is half one subject, half
/// the other. A rule naming chapters draws only from them. The same seed gives the same paper.
/// </summary>
public static class PaperDraw
{
    /// <param name="timesDrawn">
    /// How often each question id was drawn into earlier papers; questions drawn least come first, so
    /// papers drawn in turn share as few questions as the bank allows. Updated with this paper's questions.
    /// </param>
    public static IReadOnlyList<int> Draw(IReadOnlyList<StoredQuestion> bank, DemoContent.DrawRule rule, IDictionary<int, int>? timesDrawn = null)
    {
        var random = new Random(rule.Seed);
        var pool = bank.Where(q => rule.Subjects.Contains(q.Question.Subject)
                                   && (rule.Chapters.Count == 0 || rule.Chapters.Contains(q.Question.Chapter)))
            .ToList();
        var paper = new List<int>(rule.Truefalse + rule.Single + rule.Multiple);
        foreach (var (type, count) in new[]
                 {
                     (QuestionType.TrueFalse, rule.Truefalse),
                     (QuestionType.SingleChoice, rule.Single),
                     (QuestionType.MultipleChoice, rule.Multiple),
                 })
        {
            var drawn = new List<int>(count);
            for (var i = 0; i < rule.Subjects.Count; i++)
            {
                var subject = rule.Subjects[i];
                var share = count / rule.Subjects.Count + (i < count % rule.Subjects.Count ? 1 : 0);
                var candidates = pool.Where(q => q.Question.Type == type && q.Question.Subject == subject).Select(q => q.Id).ToArray();
                if (candidates.Length < share)
                    throw new InvalidDataException(
                        $"paper '{rule.Name}' needs {share} questions of type {type} from subject {subject}"
                        + (rule.Chapters.Count > 0 ? $" (chapters {string.Join("、", rule.Chapters)})" : "")
                        + $", the bank has {candidates.Length}");
                random.Shuffle(candidates);
                drawn.AddRange(candidates.OrderBy(id => timesDrawn?.TryGetValue(id, out var times) == true ? times : 0).Take(share));
            }
            paper.AddRange(drawn.Order());
        }
        if (timesDrawn is not null)
            foreach (var id in paper)
                timesDrawn[id] = timesDrawn.TryGetValue(id, out var times) ? times + 1 : 1;
        return paper;
    }
}
