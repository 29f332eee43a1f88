namespace Lantoria.ExamServer.Storage;

// Rows and requests of the teacher console. Times are UTC ISO 8601 texts; days "yyyy-MM-dd".

/// <summary>A deactivated account: kept with its records, but it cannot log in.</summary>
public static class ConsoleStudentStates
{
    public const int Deactivated = 1;
}

public sealed record ClassStudentRow
{
    public int Id { get; init; }
    public int ClassId { get; init; }
    public string ClassName { get; init; } = "";
    public string Name { get; init; } = "";
    public string LoginName { get; init; } = "";
    public string Phone { get; init; } = "";
    public int State { get; init; }
    public string CreatedAt { get; init; } = "";
    /// <summary>Latest login or stored activity; null when the student has never been active.</summary>
    public string? LastActiveAt { get; init; }
}

public sealed record QuestionSearch(
    int? SubjectId = null,
    int? ChapterId = null,
    int? SectionId = null,
    int? ExamPointId = null,
    string? Text = null,
    int Page = 1,
    int PageSize = 50);

public sealed record QuestionEdit(
    string Content,
    IReadOnlyList<string> Options,
    string Answer,
    string Explanation1,
    string Explanation2);

/// <summary>
/// A teacher paper: either <see cref="ChapterCounts"/> (questions drawn at random from each chapter) or
/// <see cref="QuestionIds"/> (hand-picked, in this order). Days are "yyyy-MM-dd" or empty for no bound.
/// </summary>
public sealed record TeacherPaperRequest(
    int TeacherId,
    int ClassId,
    string Name,
    string TypeText,
    int TimeLimitMinutes,
    string OpensOn,
    string ClosesOn,
    IReadOnlyList<(int ChapterId, int Count)> ChapterCounts,
    IReadOnlyList<int> QuestionIds);

public sealed record TeacherPaperRow
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public string TypeText { get; init; } = "";
    public string TimeText { get; init; } = "";
    public int ClassId { get; init; }
    public string ClassName { get; init; } = "";
    public int TimeLimitMinutes { get; init; }
    public string OpensOn { get; init; } = "";
    public string ClosesOn { get; init; } = "";
    public int QuestionCount { get; init; }
    public int AttemptCount { get; init; }
    public string CreatedAt { get; init; } = "";
}

/// <summary>A paper of the teacher's classes that has scores: teacher papers, mock exams, exam-hall papers.</summary>
public sealed record ClassPaperRow
{
    public int Id { get; init; }
    public string Kind { get; init; } = "";
    public string Name { get; init; } = "";
    public string ClassName { get; init; } = "";
    public int QuestionCount { get; init; }
}

public sealed record StudentScoreRow
{
    public int ScoreId { get; init; }
    public int PaperRef { get; init; }
    public string PaperName { get; init; } = "";
    public string PaperKind { get; init; } = "";
    public int Score { get; init; }
    public int QuestionCount { get; init; }
    public string CreatedAt { get; init; } = "";
}

public sealed record WrongByChapterRow
{
    public int SubjectId { get; init; }
    public string ChapterName { get; init; } = "";
    public int Type { get; init; }
    public int Questions { get; init; }
    public int Times { get; init; }
}

/// <summary>One question's outcome in one scored attempt.</summary>
public sealed record AttemptAnswerRow
{
    public int ScoreId { get; init; }
    public int StudentId { get; init; }
    public string StudentName { get; init; } = "";
    public int QuestionId { get; init; }
    /// <summary>1 when the question was answered right.</summary>
    public int Correct { get; init; }
    public string CreatedAt { get; init; } = "";
}

public static class RehearsalKinds
{
    /// <summary>The timed rehearsal with three recordings.</summary>
    public const string Timed = "timed";
    /// <summary>The free rehearsal with one recording and a self-rating.</summary>
    public const string Free = "free";
}

/// <summary>The on-site rubric: the six items and their maximum points (100 in all).</summary>
public sealed record RehearsalScores(int Courtesy, int Language, int Commentary, int ServiceRules, int Adaptability, int Knowledge)
{
    public static IReadOnlyList<(string Name, string Label, int Max)> Items { get; } =
    [
        ("Courtesy", "礼貌礼仪", 5),
        ("Language", "语言表达", 20),
        ("Commentary", "景点讲解", 45),
        ("ServiceRules", "导游服务规范", 10),
        ("Adaptability", "应变能力", 10),
        ("Knowledge", "综合知识", 10),
    ];

    public int Total => Courtesy + Language + Commentary + ServiceRules + Adaptability + Knowledge;

    public IReadOnlyList<int> Values => [Courtesy, Language, Commentary, ServiceRules, Adaptability, Knowledge];

    /// <summary>The first item outside 0..max, or null when every score fits the rubric.</summary>
    public string? Problem()
    {
        for (var i = 0; i < Items.Count; i++)
        {
            if (Values[i] < 0 || Values[i] > Items[i].Max)
                return $"{Items[i].Label}应在0到{Items[i].Max}分之间";
        }
        return null;
    }
}

public sealed record RehearsalRecordRow
{
    public string Kind { get; init; } = "";
    public int Id { get; init; }
    public int StudentId { get; init; }
    public string StudentName { get; init; } = "";
    public int ClassId { get; init; }
    public int SpotId { get; init; }
    public string SpotName { get; init; } = "";
    public string Video1Url { get; init; } = "";
    public string Video2Url { get; init; } = "";
    public string Video3Url { get; init; } = "";
    public string Knowledge1Title { get; init; } = "";
    public string Knowledge2Title { get; init; } = "";
    /// <summary>The free rehearsal's self-rated total; null for a timed rehearsal.</summary>
    public int? SelfScore { get; init; }
    public string CreatedAt { get; init; } = "";
    public int Reviewed { get; init; }
    public int Courtesy { get; init; }
    public int Language { get; init; }
    public int Commentary { get; init; }
    public int ServiceRules { get; init; }
    public int Adaptability { get; init; }
    public int Knowledge { get; init; }
    public string Comment { get; init; } = "";
    public string ReviewedAt { get; init; } = "";
    public string ReviewerName { get; init; } = "";

    public RehearsalScores Scores => new(Courtesy, Language, Commentary, ServiceRules, Adaptability, Knowledge);

    public IEnumerable<string> Recordings => new[] { Video1Url, Video2Url, Video3Url }.Where(u => u.Length > 0);
}

public sealed record ChapterCountRow
{
    public int Id { get; init; }
    public int SubjectId { get; init; }
    public string Name { get; init; } = "";
    public int QuestionCount { get; init; }
}

public sealed record ClassWrongRow
{
    public int StudentId { get; init; }
    public string StudentName { get; init; } = "";
    public int SubjectId { get; init; }
    public string ChapterName { get; init; } = "";
    public int Times { get; init; }
}
