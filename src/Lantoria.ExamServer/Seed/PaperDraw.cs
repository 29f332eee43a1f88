using Lantoria.ExamServer.Import;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Seed;

/// <summary>
/// Draws a paper from stored questions: the requested numbers of true/false, single- and multiple-choice
/// questions of the given subjects, in that order, as the written exam lays them out. The same seed
/// gives the same paper.
/// </summary>
public static class PaperDraw
{
    public static IReadOnlyList<int> Draw(IReadOnlyList<StoredQuestion> bank, DemoContent.DrawRule rule)
    {
        var random = new Random(rule.Seed);
        var pool = bank.Where(q => rule.Subjects.Contains(q.Question.Subject)).ToList();
        var paper = new List<int>(rule.Truefalse + rule.Single + rule.Multiple);
        foreach (var (type, count) in new[]
                 {
                     (QuestionType.TrueFalse, rule.Truefalse),
                     (QuestionType.SingleChoice, rule.Single),
                     (QuestionType.MultipleChoice, rule.Multiple),
                 })
        {
            var candidates = pool.Where(q => q.Question.Type == type).Select(q => q.Id).ToArray();
            if (candidates.Length < count)
                throw new InvalidDataException(
                    $"paper '{rule.Name}' needs {count} questions of type {type} from subjects {string.Join(",", rule.Subjects)}, the bank has {candidates.Length}");
            random.Shuffle(candidates);
            paper.AddRange(candidates.Take(count).Order());
        }
        return paper;
    }
}
