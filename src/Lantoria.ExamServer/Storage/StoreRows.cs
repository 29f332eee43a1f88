namespace Lantoria.ExamServer.Storage;

// Rows as the store hands them out. Times are UTC ISO 8601 texts.

public sealed record StudentRow
{
    public int Id { get; init; }
    public int ClassId { get; init; }
    public string Name { get; init; } = "";
    public string LoginName { get; init; } = "";
    public string PasswordHash { get; init; } = "";
    public string RegNum { get; init; } = "";
    public string CardId { get; init; } = "";
    public string Phone { get; init; } = "";
    public int Sex { get; init; }
    public int State { get; init; }
    public string Guid { get; init; } = "";
    public string Evaluate { get; init; } = "";
    public string CreatedAt { get; init; } = "";
    /// <summary>Teacher of the student's class, when it has one.</summary>
    public int? TeacherId { get; init; }
}

public sealed record TeacherRow
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public string LoginName { get; init; } = "";
    public string PasswordHash { get; init; } = "";
}

public sealed record StudentEntryRow
{
    public int Id { get; init; }
    public string LoginName { get; init; } = "";
    public int State { get; init; }
}

public sealed record NamedRow
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public string CreatedAt { get; init; } = "";
    public int ParentId { get; init; }
}

public sealed record QuestionRow
{
    public int Id { get; init; }
    public int SubjectId { get; init; }
    public int? ChapterId { get; init; }
    public int? SectionId { get; init; }
    public int? ExamPointId { get; init; }
    public string ChapterName { get; init; } = "";
    public string SectionName { get; init; } = "";
    public string ExamPointName { get; init; } = "";
    public int Type { get; init; }
    public string Content { get; init; } = "";
    public string OptionA { get; init; } = "";
    public string OptionB { get; init; } = "";
    public string OptionC { get; init; } = "";
    public string OptionD { get; init; } = "";
    public string OptionE { get; init; } = "";
    public string OptionF { get; init; } = "";
    /// <summary>Letters joined by ","; true/false "A" or "B".</summary>
    public string Answer { get; init; } = "";
    public string Explanation1 { get; init; } = "";
    public string Explanation2 { get; init; } = "";
    public string Source { get; init; } = "";
    public int IsDeleted { get; init; }
    public string CreatedAt { get; init; } = "";
}

/// <summary>A question of a set: its id and type, in set order.</summary>
public sealed record QuestionRef
{
    public int Id { get; init; }
    public int Type { get; init; }
}

public sealed record PaperListRow
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public string TeacherName { get; init; } = "";
    public string ClassName { get; init; } = "";
    public string TypeText { get; init; } = "";
    public string TimeText { get; init; } = "";
    public int TimeLimitMinutes { get; init; }
    public double PointsTruefalse { get; init; }
    public double PointsSingle { get; init; }
    public double PointsMultiple { get; init; }
    public string CreatedAt { get; init; } = "";
}

public sealed record DailyPaperRow
{
    public int Id { get; init; }
    public string CreatedAt { get; init; } = "";
    public int SubjectId { get; init; }
    public string ChapterName { get; init; } = "";
    public string SectionName { get; init; } = "";
    public string ExamPointName { get; init; } = "";
    public string StudentName { get; init; } = "";
}

public sealed record ChallengeRow
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public string ChallengerName { get; init; } = "";
    public string ChapterName { get; init; } = "";
    public string SectionName { get; init; } = "";
    public string ExamPointName { get; init; } = "";
    public string StartTime { get; init; } = "";
    public string EndTime { get; init; } = "";
}

/// <summary>What a challenge is built from.</summary>
public sealed record ChallengeRequest(
    int ChallengerId,
    string Name,
    int SubjectId,
    int? ChapterId,
    int? SectionId,
    int? ExamPointId,
    string ChallengeType,
    string RecipientKind,
    string StartTime,
    string EndTime,
    int SingleChoiceCount,
    int MultipleChoiceCount,
    int TrueFalseCount,
    IReadOnlyList<int> RecipientIds);

public sealed record WrongQuestionRow
{
    public int QuestionId { get; init; }
    public string Content { get; init; } = "";
    public int Times { get; init; }
}

public sealed record FavouriteRow
{
    public int Id { get; init; }
    public string CreatedAt { get; init; } = "";
    public int QuestionId { get; init; }
    public int Type { get; init; }
    public int SubjectId { get; init; }
    public string Content { get; init; } = "";
    public string OptionA { get; init; } = "";
    public string OptionB { get; init; } = "";
    public string OptionC { get; init; } = "";
    public string OptionD { get; init; } = "";
    public string OptionE { get; init; } = "";
    public string OptionF { get; init; } = "";
    public string Answer { get; init; } = "";
    public string ChapterName { get; init; } = "";
    public string SectionName { get; init; } = "";
    public string ExamPointName { get; init; } = "";
}

public sealed record ScenicSpotRow
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public int Province { get; init; }
    public int DataType { get; init; }
    public string PicAddress { get; init; } = "";
    public string VideoAddress { get; init; } = "";
    public string GuideWords { get; init; } = "";
    public int IsDeleted { get; init; }
    public string CreatedAt { get; init; } = "";
}

public sealed record KnowledgeQuestionRow
{
    public int Id { get; init; }
    public int? SpotId { get; init; }
    public string Title { get; init; } = "";
    public string Answer { get; init; } = "";
    public string Analysis { get; init; } = "";
    public int? TeacherId { get; init; }
    public string Category { get; init; } = "";
    public int IsDeleted { get; init; }
    public string CreatedAt { get; init; } = "";
}

public sealed record UploadRow
{
    public int Id { get; init; }
    public int StudentId { get; init; }
    public string StoredName { get; init; } = "";
    public string OriginalName { get; init; } = "";
    public string Channel { get; init; } = "";
    public long SizeBytes { get; init; }
    public string CreatedAt { get; init; } = "";
}

public sealed record RehearsalRow
{
    public int Id { get; init; }
    public int StudentId { get; init; }
    public int PId { get; init; }
    public int SpotId { get; init; }
    public string Video1Url { get; init; } = "";
    public string Video2Url { get; init; } = "";
    public string Video3Url { get; init; } = "";
    public int Knowledge1Id { get; init; }
    public int Knowledge2Id { get; init; }
    public string CreatedAt { get; init; } = "";
    public string? SubmittedAt { get; init; }
}

public sealed record ScoreRow
{
    public int Id { get; init; }
    public int StudentId { get; init; }
    public string StudentName { get; init; } = "";
    public string LoginName { get; init; } = "";
    public int ClassId { get; init; }
    public int PaperRef { get; init; }
    public string PaperName { get; init; } = "";
    public int Score { get; init; }
    public string CreatedAt { get; init; } = "";
}
