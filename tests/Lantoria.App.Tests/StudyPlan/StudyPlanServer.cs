using Lantoria.App.Tests.Net;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Storage;

namespace Lantoria.App.Tests.StudyPlan;

/// <summary>A clock the test moves by hand; the school's time zone is UTC.</summary>
public sealed class ManualServerClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public override DateTimeOffset GetUtcNow() => _now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>
/// The real exam server on loopback with a real SQLite file and a manual clock: a chapter of six single-choice
/// questions in subject 1 (keys A, B, C, D, A, B), a chapter of two true/false questions in subject 2 (keys A, B),
/// and a mock paper. Each test makes a student of its own.
/// </summary>
public sealed class StudyPlanServer : IAsyncLifetime
{
    public const string Password = "Plan-2024-pw";
    public static readonly string[] SingleKeys = ["A", "B", "C", "D", "A", "B"];
    public static readonly string[] TrueFalseKeys = ["A", "B"];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantoria-plan-" + Guid.NewGuid().ToString("N"));
    private int _students;

    public ManualServerClock Clock { get; } = new(new DateTimeOffset(2026, 3, 2, 8, 0, 0, TimeSpan.Zero));
    public RunningExamServer Server { get; private set; } = null!;
    public ExamStore Store => Server.Store;
    public string BaseAddress => Server.BaseAddress.ToString().TrimEnd('/') + "/";
    public int ClassId { get; private set; }
    public int SingleChapter { get; private set; }
    public int TrueFalseChapter { get; private set; }
    public int[] Singles { get; private set; } = [];
    public int[] TrueFalse { get; private set; } = [];
    public int MockPaper { get; private set; }
    public Dictionary<int, string> Keys { get; } = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        Server = await ExamServerHost.StartAsync(new ExamServerOptions
        {
            Urls = "http://127.0.0.1:0", DataDir = _dir, Seed = "none", TimeProvider = Clock,
        });
        await Store.WriteAsync(async w =>
        {
            var teacher = await w.AddTeacherAsync("钱老师", "qian-teacher", "Teacher-2024-pw");
            ClassId = await w.AddClassAsync("复习班", teacher);
            SingleChapter = await w.AddChapterAsync(1, "第一章 导游概述", 1);
            TrueFalseChapter = await w.AddChapterAsync(2, "第一章 导游服务程序", 1);
            var singles = new List<int>();
            for (int i = 0; i < SingleKeys.Length; i++)
            {
                var id = await w.AddQuestionAsync(new NewQuestion(1, QuestionType.SingleChoice, $"单选{i + 1}：请选择正确答案。", ["甲", "乙", "丙", "丁"],
                    SingleKeys[i], Explanation1: "教学解析", Explanation2: "行业解析", ChapterId: SingleChapter));
                Keys[id] = SingleKeys[i];
                singles.Add(id);
            }
            var trueFalse = new List<int>();
            for (int i = 0; i < TrueFalseKeys.Length; i++)
            {
                var id = await w.AddQuestionAsync(new NewQuestion(2, QuestionType.TrueFalse, $"判断{i + 1}：说法是否正确？", ["正确", "错误"],
                    TrueFalseKeys[i], ChapterId: TrueFalseChapter));
                Keys[id] = TrueFalseKeys[i];
                trueFalse.Add(id);
            }
            Singles = singles.ToArray();
            TrueFalse = trueFalse.ToArray();
            MockPaper = await w.AddPaperAsync(new NewPaper(PaperKind.Mock, "模拟卷", Singles.Take(3).ToList(), SubjectId: 1, TeacherId: teacher));
            await w.AssignPaperToClassAsync(MockPaper, ClassId);
        });
    }

    /// <summary>A new student of the class: (id, login).</summary>
    public async Task<(int Id, string Login)> NewStudentAsync()
    {
        var login = "plan" + Interlocked.Increment(ref _students).ToString("00");
        int id = 0;
        await Store.WriteAsync(async w => id = await w.AddStudentAsync(new NewStudent(ClassId, "学生" + login, login, Password)));
        return (id, login);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
