using System.Globalization;
using Lantoria.Contract.Records;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Protocol;

/// <summary>Store rows to the contract's records. Every text member is set from its row (rows hold "" for none).</summary>
internal static class RecordMapping
{
    public static UserAccount ToAccount(this StudentRow s) => new()
    {
        Teacher_ID = s.TeacherId ?? 0,
        Student_ID = s.Id,
        Student_Name = s.Name,
        Student_LogionName = s.LoginName,
        Student_RegNum = s.RegNum,
        Student_CardID = s.CardId,
        Student_Phone = s.Phone,
        Student_PWD = "",
        Student_IsDelete = s.State,
        Student_State = s.State == (int)StudentState.Active ? "1" : "0",
        Student_CreateTime = s.CreatedAt,
        Student_Guid = s.Guid,
        Student_Sex = s.Sex,
        Evaluate = s.Evaluate,
    };

    /// <summary>A teacher logs in through the student path; the record says so with Student_ID -1.</summary>
    public static UserAccount ToAccount(this TeacherRow t) => new()
    {
        Teacher_ID = t.Id,
        Student_ID = -1,
        Student_Name = t.Name,
        Student_LogionName = t.LoginName,
    };

    public static StudentEntry ToEntry(this StudentEntryRow e) => new()
    {
        Student_ID = e.Id,
        Student_LogionName = e.LoginName,
        Student_IsDelete = e.State,
    };

    public static ChapterEntry ToChapterEntry(this NamedRow chapter, int subject) => new()
    {
        DK_ID = chapter.Id,
        DK_Name = chapter.Name,
        DK_Type = subject,
        CreateTime = StoredTime(chapter.CreatedAt),
    };

    public static KnowledgePoint ToChapter(this NamedRow row) => new() { DK_ID = row.Id, DK_Name = row.Name };

    public static KnowledgePoint ToSection(this NamedRow row) => new() { DE_ID = row.Id, DE_Name = row.Name };

    public static KnowledgePoint ToExamPoint(this NamedRow row) => new() { DM_ID = row.Id, DM_Name = row.Name };

    public static DailyQuestion ToDailyQuestion(this DailyPaperRow r) => new()
    {
        SE_ID = r.Id,
        SE_NAME = StoredTime(r.CreatedAt),
        SE_Kemu = r.SubjectId,
        DK_Name = r.ChapterName,
        DE_Name = r.SectionName,
        DM_Name = r.ExamPointName,
        Student_Name = r.StudentName,
    };

    public static MockExam ToMockExam(this PaperListRow p) => WithRules(new MockExam
    {
        SE_ID = p.Id,
        SE_Name = p.Name,
        Teacher_Name = p.TeacherName,
        Class_Name = p.ClassName,
    }, p);

    public static OnSiteExam ToHallPaper(this PaperListRow p) => WithRules(new OnSiteExam
    {
        DE_ID = p.Id.ToString(CultureInfo.InvariantCulture),
        DEA_Name = p.Name,
        Teacher_Name = p.TeacherName,
        Class_Name = p.ClassName,
        CreateTime = StoredTime(p.CreatedAt),
    }, p);

    public static TeacherPaper ToTeacherPaper(this PaperListRow p) => WithRules(new TeacherPaper
    {
        C_ID = p.Id,
        C_Name = p.Name,
        C_Type = p.TypeText,
        C_Times = p.TimeText,
    }, p);

    private static T WithRules<T>(T paper, PaperListRow p) where T : TimedPaper
    {
        paper.TimeLimitMinutes = p.TimeLimitMinutes;
        paper.PointsTrueFalse = p.PointsTruefalse;
        paper.PointsSingle = p.PointsSingle;
        paper.PointsMultiple = p.PointsMultiple;
        return paper;
    }

    public static Challenge ToChallenge(this ChallengeRow r) => new()
    {
        SE_ID = r.Id,
        SE_StuName = r.ChallengerName,
        SE_Name = r.Name,
        DK_Name = r.ChapterName,
        DE_Name = r.SectionName,
        DM_Name = r.ExamPointName,
    };

    public static WrongQuestion ToWrongQuestion(this WrongQuestionRow r)
    {
        var id = r.QuestionId.ToString(CultureInfo.InvariantCulture);
        return new WrongQuestion { GQ_ID = id, GQ_Content = r.Content, QNUM = r.Times, GID = id };
    }

    /// <summary>A question for the quizzes: key letters joined by ",".</summary>
    public static Question ToQuestion(this QuestionRow q) => Fill(new Question(), q, ',');

    /// <summary>A question of the wrong-question record: key letters joined by "&amp;".</summary>
    public static WrongQuestionDetail ToWrongQuestionDetail(this QuestionRow q) => Fill(new WrongQuestionDetail(), q, '&');

    private static T Fill<T>(T record, QuestionRow q, char keySeparator) where T : Question
    {
        record.GQ_ID = q.Id;
        record.GQ_Chapter = q.ChapterName;
        record.GQ_Knob = q.ChapterId ?? 0;
        record.GQ_Emphasis = q.SectionId ?? 0;
        record.GQ_Type = q.Type;
        record.GQ_Content = q.Content;
        record.GQ_Must = q.ExamPointId ?? 0;
        record.GQ_Source = q.Source;
        record.GQ_OptionA = q.OptionA;
        record.GQ_OptionB = q.OptionB;
        record.GQ_OptionC = q.OptionC;
        record.GQ_OptionD = q.OptionD;
        record.GQ_OptionE = q.OptionE;
        record.GQ_OptionF = q.OptionF;
        record.GQ_Answer = q.Answer.Replace(',', keySeparator);
        record.GQ_TypeOf = q.SubjectId;
        record.GQ_Reserved1 = q.Explanation1;
        record.GQ_Reserved2 = q.Explanation2;
        record.GQ_Reserved3 = "";
        record.GQ_IsDelete = q.IsDeleted;
        record.GQ_CreateTime = StoredTime(q.CreatedAt);
        return record;
    }

    public static Favourite ToFavourite(this FavouriteRow f) => new()
    {
        SM_ID = f.Id,
        GQ_Content = f.Content,
        GQ_OptionA = f.OptionA,
        GQ_OptionB = f.OptionB,
        GQ_OptionC = f.OptionC,
        GQ_OptionD = f.OptionD,
        GQ_OptionE = f.OptionE,
        GQ_OptionF = f.OptionF,
        GQ_Answer = f.Answer,
        GQ_Type = f.Type,
        GQ_TypeOf = f.SubjectId,
        DK_Name = f.ChapterName,
        DE_Name = f.SectionName,
        DM_Name = f.ExamPointName,
        CreateTime = StoredTime(f.CreatedAt),
    };

    /// <summary>"&amp;tf,ids&amp;single,ids&amp;multi,ids": piece 0 stays empty.</summary>
    public static string ToIdLists(IEnumerable<QuestionRef> questions)
    {
        var list = questions.ToList();
        string Ids(QuestionType type) => string.Join(",", list.Where(q => q.Type == (int)type).Select(q => q.Id));
        return $"&{Ids(QuestionType.TrueFalse)}&{Ids(QuestionType.SingleChoice)}&{Ids(QuestionType.MultipleChoice)}";
    }

    public static ScenicSpot ToScenicSpot(this ScenicSpotRow s) => new()
    {
        SC_ID = s.Id,
        SC_Name = s.Name,
        SC_Province = s.Province,
        SC_DataType = s.DataType,
        SC_Pic_Address = s.PicAddress,
        SC_Video_Address = s.VideoAddress,
        SC_GuideWords = s.GuideWords,
        IsDelete = s.IsDeleted,
        CreateTime = s.CreatedAt,
    };

    public static KnowledgeQuestion ToKnowledgeQuestion(this KnowledgeQuestionRow q) => new()
    {
        KQ_ID = q.Id,
        SC_ID = q.SpotId ?? 0,
        KQ_Titel = q.Title,
        KQ_answer = q.Answer,
        T_ID = q.TeacherId ?? 0,
        CreateTime = StoredTime(q.CreatedAt),
        KQ_analysis = q.Analysis,
        IsDelete = q.IsDeleted,
        KQ_Category = q.Category,
    };

    public static RehearsalRecord ToRehearsalRecord(this RehearsalRecordRow r) => new()
    {
        DV_ID = r.Id,
        DV_Type = r.Kind == RehearsalKinds.Timed ? 1 : 2,
        SC_ID = r.SpotId,
        SC_Name = r.SpotName,
        CreateTime = r.CreatedAt,
        SelfScore = r.SelfScore ?? -1,
        IsReviewed = r.Reviewed,
        TotalScore = r.Reviewed == 1 ? r.Scores.Total : -1,
        Courtesy = r.Courtesy,
        Language = r.Language,
        Commentary = r.Commentary,
        ServiceRules = r.ServiceRules,
        Adaptability = r.Adaptability,
        Knowledge = r.Knowledge,
        Comment = r.Comment,
        ReviewTime = r.ReviewedAt,
        Teacher_Name = r.ReviewerName,
    };

    public static StudyPlanRecord ToRecord(this StudyPlanRow plan) => new()
    {
        ExamDate = plan.ExamDate,
        DaysLeft = plan.DaysLeft ?? -1,
        DueToday = plan.DueToday,
        QueueSize = plan.QueueSize,
    };

    public static ReviewOutcomeRecord ToRecord(this ReviewOutcome outcome) => new()
    {
        NextDue = outcome.NextDue,
        RightStreak = outcome.RightStreak,
        LeftWrongList = outcome.LeftWrongList ? 1 : 0,
    };

    public static StatisticsRecord ToRecord(this StudyStatistics stats) => new()
    {
        Today = stats.Today,
        Days = stats.Days,
        SecondsSpent = (long)Math.Round(stats.SecondsSpent),
        PerDay = stats.PerDay.Select(d => new DayRecord { Day = d.Day, Answered = d.Answered, Correct = d.Correct }).ToList(),
        PerSubject = stats.PerSubject.Select(ToRecord).ToList(),
        PerChapter = stats.PerChapter.Select(ToRecord).ToList(),
        MockScores = stats.MockScores.Select(s => new ScoreRecord { Time = s.CreatedAt, Score = s.Score, PaperName = s.PaperName }).ToList(),
    };

    /// <summary>A subject's own row has no subject id: it is its own.</summary>
    public static AccuracyRecord ToRecord(this AccuracyRow row) => new()
    {
        Id = row.Id,
        Name = row.Name,
        SubjectId = row.SubjectId == 0 ? row.Id : row.SubjectId,
        Answered = row.Answered,
        Correct = row.Correct,
    };

    /// <summary>A stored UTC time text as a date; <see cref="DateTime.MinValue"/> (written as "") when there is none.</summary>
    private static DateTime StoredTime(string text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time)
            ? time
            : DateTime.MinValue;
}
