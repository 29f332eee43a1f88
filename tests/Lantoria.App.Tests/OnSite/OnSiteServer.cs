using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Storage;

namespace Lantoria.App.Tests.OnSite;

/// <summary>
/// The real exam server on a loopback port with a SQLite file: one class with a student, five scenic spots for
/// that class, and (unless made without) two knowledge questions.
/// </summary>
public class OnSiteServer : IAsyncLifetime
{
    public const string Login = "zhaolei";
    public const string Password = "Zhaolei-2024-pw";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantoria-onsite-" + Guid.NewGuid().ToString("N"));

    protected virtual bool WithQuestions => true;

    public RunningExamServer Server { get; private set; } = null!;
    public int StudentId { get; private set; }
    public List<int> SpotIds { get; } = new();
    public int HallPaperId { get; private set; }
    public List<int> QuestionIds { get; } = new();
    public string BaseAddress => Server.BaseAddress.ToString().TrimEnd('/') + "/";
    public string UploadDir => Path.Combine(_dir, "uploads");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        // Every spot's pictures, as small files the test decoder takes.
        var images = Path.Combine(_dir, "media", "image");
        Directory.CreateDirectory(images);
        foreach (var name in new[] { "故宫", "长城", "西湖", "黄山", "泰山" })
            for (int i = 1; i <= 2; i++) File.WriteAllText(Path.Combine(images, $"{name}-{i}.jpg"), $"{name}-{i}");
        Server = await ExamServerHost.StartAsync(new ExamServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = _dir,
            Seed = "none",
            UploadDir = UploadDir,
            MediaDir = Path.Combine(_dir, "media"),
            MaxUploadBytes = 32 * 1024 * 1024,
        });
        await Server.Store.WriteAsync(async w =>
        {
            var teacher = await w.AddTeacherAsync("钱老师", "qian-teacher", "Teacher-2024-pw");
            var classId = await w.AddClassAsync("现场班", teacher);
            StudentId = await w.AddStudentAsync(new NewStudent(classId, "赵磊", Login, Password, Sex: 1));
            foreach (var name in new[] { "故宫", "长城", "西湖", "黄山", "泰山" })
            {
                var spot = await w.AddScenicSpotAsync(new NewScenicSpot(name, ScenicMediaKind.Picture, [name + "-1.jpg", name + "-2.jpg"]));
                await w.AssignScenicSpotToClassAsync(spot, classId);
                SpotIds.Add(spot);
            }
            var questions = new List<int>();
            foreach (var content in new[] { "导游人员应当佩戴导游证吗？", "旅行社可以委派无证人员从事导游活动吗？" })
                questions.Add(await w.AddQuestionAsync(new NewQuestion(1, QuestionType.TrueFalse, content, ["正确", "错误"], "A")));
            HallPaperId = await w.AddPaperAsync(new NewPaper(PaperKind.Hall, "第一部分实战卷", questions, TeacherId: teacher, ExamPart: 1));
            await w.AssignPaperToClassAsync(HallPaperId, classId);
            if (WithQuestions)
                foreach (var title in new[] { "游客突发急病，导游应如何处理？", "遇到暴雨山路塌方，导游应如何应对？" })
                    QuestionIds.Add(await w.AddKnowledgeQuestionAsync(new NewKnowledgeQuestion(title)));
        });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The same server without any knowledge question: every question fetch comes back empty.</summary>
public sealed class OnSiteServerWithoutQuestions : OnSiteServer
{
    protected override bool WithQuestions => false;
}
