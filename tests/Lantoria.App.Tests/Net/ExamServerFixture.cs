using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Storage;

namespace Lantoria.App.Tests.Net;

/// <summary>
/// The real exam server, in-process on a free loopback port, with a SQLite file in a temp folder and a small
/// content set of its own: one class with a student, chapters for the four subjects, a shared-resource tree.
/// </summary>
public sealed class ExamServerFixture : IAsyncLifetime
{
    public const string Login = "lihua";
    public const string Password = "Lihua-2024-pw";
    public const string StudentName = "李华";

    /// <summary>Chapters per subject 1 to 4.</summary>
    public static readonly int[] ChapterCounts = { 3, 1, 0, 2 };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantoria-exam-" + Guid.NewGuid().ToString("N"));

    public RunningExamServer Server { get; private set; } = null!;
    public int StudentId { get; private set; }

    /// <summary>Base address as the app keeps it, ending in "/".</summary>
    public string BaseAddress => Server.BaseAddress.ToString().TrimEnd('/') + "/";

    public string ResourceRoot => Path.Combine(_dir, "resources");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        WriteResourceTree();
        Server = await ExamServerHost.StartAsync(new ExamServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = _dir,
            Seed = "none",
            ResourceRoot = ResourceRoot,
            MaxUploadBytes = 32 * 1024 * 1024,
        });
        await Server.Store.WriteAsync(async w =>
        {
            var teacher = await w.AddTeacherAsync("王老师", "wang-teacher", "Teacher-2024-pw");
            var classId = await w.AddClassAsync("示范班", teacher);
            StudentId = await w.AddStudentAsync(new NewStudent(classId, StudentName, Login, Password, Sex: 2));
            for (int subject = 1; subject <= 4; subject++)
                for (int i = 1; i <= ChapterCounts[subject - 1]; i++)
                    await w.AddChapterAsync(subject, $"第{i}章 科目{subject}", i);
        });
    }

    private void WriteResourceTree()
    {
        void File(string relative, string text)
        {
            var path = Path.Combine(ResourceRoot, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            System.IO.File.WriteAllText(path, text);
        }
        File("图片/长城.jpg", "jpg");
        File("图片/说明.txt", "说明");
        File("图片/二级/故宫.png", "png");
        File("图片/二级/讲解.mp4", "mp4");
        File("视频/课程一.mp4", "mp4");
        File("readme.txt", "root file");
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
