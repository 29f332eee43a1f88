using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lantoria.ExamServer.Import;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Tests.Content;

/// <summary>The bands of content-rules.json; a rule not enforced is only reported.</summary>
public sealed record ContentRules(
    ContentRules.Band TrueFalseShareCorrect,
    ContentRules.Band SingleShareEachLetter,
    ContentRules.Band MultipleKeySize,
    ContentRules.Band MultipleAllCorrectMaxShare,
    ContentRules.Band MultipleSameKeyMaxShare,
    ContentRules.Band MultipleLastOptionWrongMaxShare,
    ContentRules.Band MultipleEachPositionInKeyShare,
    ContentRules.Band LawItemsCiteArticle,
    ContentRules.Band QuestionsPerExamPoint,
    ContentRules.Band PapersOfOnePartShareAtMost,
    ContentRules.Band SpotCommentaryLength,
    ContentRules.Band KnowledgeQuestionsPerCategory,
    ContentRules.Band KnowledgeQuestionsPerSpot)
{
    /// <param name="Except">Question texts (their beginnings) the rule leaves out, each waiting for a fix that is named in the rules file.</param>
    public sealed record Band(double Min = double.NegativeInfinity, double Max = double.PositiveInfinity, bool Enforce = true, IReadOnlyList<string>? Except = null)
    {
        public bool Holds(double value) => value >= Min && value <= Max;

        public bool Excepts(string questionText) => Except?.Any(prefix => questionText.StartsWith(prefix, StringComparison.Ordinal)) == true;
    }

    public static ContentRules Load() =>
        JsonSerializer.Deserialize<ContentRules>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "content-rules.json")),
            new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip })!;

    /// <summary>The same rules with every band enforced (the check's own tests use them).</summary>
    public ContentRules Enforced() => new(
        TrueFalseShareCorrect with { Enforce = true }, SingleShareEachLetter with { Enforce = true }, MultipleKeySize with { Enforce = true },
        MultipleAllCorrectMaxShare with { Enforce = true }, MultipleSameKeyMaxShare with { Enforce = true },
        MultipleLastOptionWrongMaxShare with { Enforce = true }, MultipleEachPositionInKeyShare with { Enforce = true }, LawItemsCiteArticle with { Enforce = true },
        QuestionsPerExamPoint with { Enforce = true }, PapersOfOnePartShareAtMost with { Enforce = true },
        SpotCommentaryLength with { Enforce = true }, KnowledgeQuestionsPerCategory with { Enforce = true },
        KnowledgeQuestionsPerSpot with { Enforce = true });
}

/// <summary>What a check found: failures (enforced rules broken), notes (reported only) and the figures measured.</summary>
public sealed class CheckReport
{
    public List<string> Failures { get; } = [];
    public List<string> Notes { get; } = [];
    public List<string> Figures { get; } = [];

    public void Add(ContentRules.Band rule, string message) => (rule.Enforce ? Failures : Notes).Add(message);

    public override string ToString() =>
        string.Join("\n", Figures.Select(f => "figure: " + f)
            .Concat(Notes.Select(n => "short (reported): " + n))
            .Concat(Failures.Select(f => "FAIL: " + f)));
}

/// <summary>
/// Reads a question bank as an examiner would: are the keys balanced so that answering blind scores
/// nothing special, is every item complete, does every law item cite its article, does every exam
/// point carry enough questions. Balance is measured per subject.
/// </summary>
public static partial class BankCheck
{
    private static string Share(double value) => value.ToString("P1", CultureInfo.InvariantCulture);

    /// <summary>A citation such as 《旅游法》第六十七条 or 《旅行社条例》第15条.</summary>
    [GeneratedRegex(@"《[^》]+》(（[^）]*）)?第[一二三四五六七八九十百千零〇0-9]+条")]
    private static partial Regex Citation();

    [GeneratedRegex(@"[\s\p{P}]")]
    private static partial Regex SpacesAndPunctuation();

    /// <param name="seeded">
    /// The questions a school is seeded with (its own province's 地方导游 files); exam points are counted over
    /// them, as a second province's smaller set is never drawn. Balance and completeness hold for every file.
    /// </param>
    public static CheckReport Questions(IReadOnlyList<ImportedQuestion> bank, ContentRules rules, IReadOnlyList<ImportedQuestion>? seeded = null)
    {
        var report = new CheckReport();
        foreach (var subject in bank.GroupBy(q => q.Subject).OrderBy(g => g.Key))
            Balance(subject.Key, subject.ToList(), rules, report);

        foreach (var q in bank)
        {
            var at = $"{q.Source}:{q.Line}";
            if (string.IsNullOrWhiteSpace(q.Explanation1) && string.IsNullOrWhiteSpace(q.Explanation2))
                report.Failures.Add($"{at}: no explanation");
            var normalized = q.Options.Select(o => SpacesAndPunctuation().Replace(o, "")).ToList();
            if (normalized.Distinct().Count() != normalized.Count)
                report.Failures.Add($"{at}: an option repeats ({string.Join(" / ", q.Options)})");
            if (q.Answer.Split(',').Any(letter => letter.Length != 1 || letter[0] - 'A' >= q.Options.Count || letter[0] < 'A'))
                report.Failures.Add($"{at}: key {q.Answer} is out of range for {q.Options.Count} options");
            if (q.Subject == 3 && !Citation().IsMatch(q.Explanation1 + q.Explanation2) && !rules.LawItemsCiteArticle.Excepts(q.Content))
                report.Add(rules.LawItemsCiteArticle, $"{at}: law item cites no article (《…》第…条): {Cut(q.Content)}");
        }
        var law = bank.Where(q => q.Subject == 3).ToList();
        if (law.Count > 0)
            report.Figures.Add($"law items citing an article: {law.Count(q => Citation().IsMatch(q.Explanation1 + q.Explanation2))} of {law.Count}"
                               + $" ({law.Count(q => rules.LawItemsCiteArticle.Excepts(q.Content))} excepted until their article is verified)");

        var points = (seeded ?? bank).GroupBy(q => (q.Subject, q.Chapter, q.Section, q.ExamPoint)).ToList();
        var shortPoints = points.Where(p => !rules.QuestionsPerExamPoint.Holds(p.Count())).ToList();
        report.Figures.Add($"exam points: {points.Count}, with fewer than {rules.QuestionsPerExamPoint.Min} questions: {shortPoints.Count}");
        foreach (var point in shortPoints)
            report.Add(rules.QuestionsPerExamPoint,
                $"subject {point.Key.Subject} {point.Key.Chapter} / {point.Key.Section} / {point.Key.ExamPoint}: {point.Count()} questions");
        return report;
    }

    private static void Balance(int subject, IReadOnlyList<ImportedQuestion> questions, ContentRules rules, CheckReport report)
    {
        var trueFalse = questions.Where(q => q.Type == QuestionType.TrueFalse).ToList();
        if (trueFalse.Count > 0)
        {
            var share = (double)trueFalse.Count(q => q.Answer == "A") / trueFalse.Count;
            report.Figures.Add($"subject {subject} true/false: {trueFalse.Count}, 正确 {Share(share)}");
            if (!rules.TrueFalseShareCorrect.Holds(share))
                report.Add(rules.TrueFalseShareCorrect, $"subject {subject}: {Share(share)} of true/false keys are 正确");
        }

        var single = questions.Where(q => q.Type == QuestionType.SingleChoice).ToList();
        if (single.Count > 0)
        {
            var letters = single.GroupBy(q => q.Answer).ToDictionary(g => g.Key, g => g.Count());
            var shares = "ABCD".Select(l => (Letter: l, Share: (double)letters.GetValueOrDefault(l.ToString()) / single.Count)).ToList();
            report.Figures.Add($"subject {subject} single choice: {single.Count}, " + string.Join(" ", shares.Select(s => $"{s.Letter} {Share(s.Share)}")));
            foreach (var (letter, share) in shares.Where(s => !rules.SingleShareEachLetter.Holds(s.Share)))
                report.Add(rules.SingleShareEachLetter, $"subject {subject}: {Share(share)} of single-choice keys are {letter}");
        }

        var multiple = questions.Where(q => q.Type == QuestionType.MultipleChoice).ToList();
        if (multiple.Count == 0)
            return;
        foreach (var q in multiple.Where(q => !rules.MultipleKeySize.Holds(q.Answer.Split(',').Length)))
            report.Add(rules.MultipleKeySize, $"{q.Source}:{q.Line}: {q.Answer.Split(',').Length} correct options");
        var allCorrect = (double)multiple.Count(q => q.Answer.Split(',').Length == q.Options.Count) / multiple.Count;
        var sameKey = multiple.GroupBy(q => q.Answer).OrderByDescending(g => g.Count()).First();
        var lastWrong = (double)multiple.Count(q => !q.Answer.Contains((char)('A' + q.Options.Count - 1))) / multiple.Count;
        report.Figures.Add($"subject {subject} multiple choice: {multiple.Count}, all correct {Share(allCorrect)}, "
                           + $"commonest key {sameKey.Key} {Share((double)sameKey.Count() / multiple.Count)}, last option wrong {Share(lastWrong)}");
        if (!rules.MultipleAllCorrectMaxShare.Holds(allCorrect))
            report.Add(rules.MultipleAllCorrectMaxShare, $"subject {subject}: {Share(allCorrect)} of multiple-choice keys are \"all correct\"");
        if (!rules.MultipleSameKeyMaxShare.Holds((double)sameKey.Count() / multiple.Count))
            report.Add(rules.MultipleSameKeyMaxShare, $"subject {subject}: key {sameKey.Key} answers {sameKey.Count()} of {multiple.Count} multiple-choice questions");
        foreach (var position in "ABCDEF")
        {
            // Only positions enough questions have: a sixth option on one question says nothing.
            var having = multiple.Where(q => q.Options.Count > position - 'A').ToList();
            if (having.Count < 5)
                continue;
            var share = (double)having.Count(q => q.Answer.Contains(position)) / having.Count;
            if (!rules.MultipleEachPositionInKeyShare.Holds(share))
                report.Add(rules.MultipleEachPositionInKeyShare, $"subject {subject}: option {position} is in {Share(share)} of multiple-choice keys");
        }
        if (!rules.MultipleLastOptionWrongMaxShare.Holds(lastWrong))
            report.Add(rules.MultipleLastOptionWrongMaxShare, $"subject {subject}: the last option is the wrong one in {Share(lastWrong)} of multiple-choice questions");
    }

    /// <summary>Papers of one part (the same subjects): how many questions any two of them share.</summary>
    public static void PaperOverlap(IReadOnlyList<(string Name, IReadOnlyList<int> Subjects, IReadOnlyList<int> Questions)> papers, ContentRules rules, CheckReport report)
    {
        var worst = 0.0;
        foreach (var part in papers.GroupBy(p => string.Join(",", p.Subjects.Order())))
        {
            var list = part.ToList();
            for (var i = 0; i < list.Count; i++)
            for (var j = i + 1; j < list.Count; j++)
            {
                var smaller = Math.Min(list[i].Questions.Count, list[j].Questions.Count);
                var shared = (double)list[i].Questions.Intersect(list[j].Questions).Count() / smaller;
                worst = Math.Max(worst, shared);
                if (!rules.PapersOfOnePartShareAtMost.Holds(shared))
                    report.Add(rules.PapersOfOnePartShareAtMost, $"'{list[i].Name}' and '{list[j].Name}' share {Share(shared)} of their questions");
            }
        }
        report.Figures.Add($"most shared between two full papers of one part: {Share(worst)}");
    }

    private static string Cut(string text) => text.Length <= 30 ? text : text[..30] + "…";
}
