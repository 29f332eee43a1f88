namespace Lantoria.ExamServer.Storage;

/// <summary>Question types with the numbers the app uses.</summary>
public enum QuestionType
{
    SingleChoice = 1,
    MultipleChoice = 2,
    TrueFalse = 3,
}

public enum StudentState
{
    Active = 0,
    PendingActivation = 2,
}

/// <summary>Scenic-spot media kinds with the app's numbers.</summary>
public enum ScenicMediaKind
{
    Picture = 0,
    Video = 1,
    PanoramaPicture = 2,
    PanoramaVideo = 3,
}

public enum PaperKind
{
    /// <summary>Mock exam assigned to classes.</summary>
    Mock,
    /// <summary>Written exam-hall paper of exam part one or two.</summary>
    Hall,
    /// <summary>Teacher-set paper.</summary>
    Teacher,
    /// <summary>A student's daily question (created by the server).</summary>
    Daily,
    /// <summary>A challenge from one student to classmates (created by the server).</summary>
    Challenge,
}

internal static class PaperKinds
{
    public static string ToText(this PaperKind kind) => kind switch
    {
        PaperKind.Mock => "mock",
        PaperKind.Hall => "hall",
        PaperKind.Teacher => "teacher",
        PaperKind.Daily => "daily",
        PaperKind.Challenge => "challenge",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}

public sealed record NewStudent(
    int ClassId,
    string Name,
    string LoginName,
    string Password,
    string Phone = "",
    string CardId = "",
    string RegNum = "",
    int Sex = 1,
    StudentState State = StudentState.Active,
    string Guid = "");

/// <summary>
/// A bank question. <see cref="Options"/> holds the option texts A, B, C... (at most six; two for
/// true/false). <see cref="Answer"/> is the key in any form <see cref="AnswerKey.Normalize"/> accepts.
/// Give the most specific of chapter/section/exam point; the parents are filled in.
/// </summary>
public sealed record NewQuestion(
    int SubjectId,
    QuestionType Type,
    string Content,
    IReadOnlyList<string> Options,
    string Answer,
    string Explanation1 = "",
    string Explanation2 = "",
    int? ChapterId = null,
    int? SectionId = null,
    int? ExamPointId = null,
    string Source = "");

public sealed record NewPaper(
    PaperKind Kind,
    string Name,
    IReadOnlyList<int> QuestionIds,
    int? SubjectId = null,
    int? TeacherId = null,
    int? ExamPart = null,
    string TypeText = "",
    string TimeText = "",
    int TimeLimitMinutes = 0,
    PaperScoring? Scoring = null);

/// <summary>Points per question of each type; the written exam's are 0.5, 0.5 and 1 (40, 90 and 35 questions make 100).</summary>
public sealed record PaperScoring(double TrueFalse = 0.5, double Single = 0.5, double Multiple = 1);

/// <summary>A scenic spot; picture and video names are relative to the media dir's image/ and video/ folders.</summary>
public sealed record NewScenicSpot(
    string Name,
    ScenicMediaKind MediaKind,
    IReadOnlyList<string> PictureNames,
    string VideoName = "",
    string GuideWords = "",
    int Province = 0);

public sealed record NewKnowledgeQuestion(
    string Title,
    string Answer = "",
    string Analysis = "",
    int? SpotId = null,
    int? TeacherId = null,
    string Category = "");
