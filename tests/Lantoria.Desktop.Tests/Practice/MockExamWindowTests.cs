using System.Text;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Storage;
using StbImageSharp;

namespace Lantoria.Desktop.Tests.Practice;

/// <summary>
/// The real window under Xvfb, driven by a script, against an exam server with the demo content on a loopback
/// port: a demo student logs in, opens the mock exams, answers the 165 questions of a full mock exam with the
/// keyboard, hands in and sees the summary; the server has the score.
/// </summary>
[Collection(DesktopCollection.Name)]
public class MockExamWindowTests(DesktopFixture desktop)
{
    private const string Student = "student01";
    private const string MockName = "全真模拟卷一 第一部分（科目一、二）";

    [Fact]
    public async Task A_student_takes_a_165_question_demo_mock_exam_from_the_home_screen_to_the_summary()
    {
        var home = Directory.CreateTempSubdirectory("lantoria-mock-e2e-").FullName;
        var options = ExamServerOptions.Load([], AppContext.BaseDirectory);
        options.Urls = "http://127.0.0.1:0";
        options.DataDir = Path.Combine(home, "server");
        options.Seed = "demo";
        await using var server = await ExamServerHost.StartAsync(options);
        try
        {
            var store = server.Store;
            var student = (await store.FindStudentByLoginAsync(Student))!;
            var paper = (await store.ListPapersAsync(PaperKind.Mock, student.ClassId)).Single(p => p.Name == MockName);
            var refs = await store.ListPaperQuestionsAsync(paper.Id, PaperKind.Mock);
            // Sheet order: true/false, then single choice, then multiple choice.
            var sheet = refs.Where(q => q.Type == 3).Concat(refs.Where(q => q.Type == 1)).Concat(refs.Where(q => q.Type == 2)).ToList();
            Assert.Equal(165, sheet.Count);

            Directory.CreateDirectory(Path.Combine(home, "config"));
            var baseAddress = server.BaseAddress.ToString().TrimEnd('/') + "/";
            File.WriteAllText(Path.Combine(home, "config", "settings.json"), $$"""{"server":"{{baseAddress}}"}""");

            var card = Path.Combine(home, "card.png");
            var answerSheet = Path.Combine(home, "sheet.png");
            var summaryShot = Path.Combine(home, "summary.png");
            var dump = Path.Combine(home, "tree.txt");
            var script = new StringBuilder($"""
                {DriveSteps.ConsentAndLogIn(Student, options.DemoStudentPassword)}
                tap 模拟考试
                waitfor Screens/MockExamList/List/Rows/{paper.Id}/Start 20
                wait 0.4
                click Screens/MockExamList/List/Rows/{paper.Id}/Start
                expect topic "1、

                """);
            int right = 0;
            for (int n = 1; n <= sheet.Count; n++)
            {
                var key = (await store.GetQuestionAsync(sheet[n - 1].Id))!.Answer.Split(',');
                // Every third question is answered wrongly: a wrong letter, or only the first of several.
                bool wrong = n % 3 == 0;
                var letters = !wrong ? key : key.Length > 1 ? key[..1] : [key[0] == "A" ? "B" : "A"];
                if (!wrong) right++;
                foreach (var letter in letters) script.AppendLine("key " + letter);
                if (n == 1) script.AppendLine($"wait 0.3\nscreenshot {card}");
                if (n == 40)
                {
                    script.AppendLine($"key Tab\nwait 0.5\nscreenshot {answerSheet}\nkey Tab\nwait 0.4");
                }
                script.AppendLine("key Right");
                script.AppendLine(n < sheet.Count ? $"expect topic \"{n + 1}、" : "waitfor Screens/Quiz/HandInDialog/Card");
            }
            script.AppendLine($"""
                key Y
                waitfor Screens/Quiz/Summary 20
                expect Score "{right * 100 / sheet.Count}"
                wait 0.5
                screenshot {summaryShot}
                dump {dump}
                quit
                """);
            var scriptFile = Path.Combine(home, "mock.drive");
            File.WriteAllText(scriptFile, script.ToString());

            var run = desktop.Run(["--drive", scriptFile], new Dictionary<string, string> { ["LANTORIA_HOME"] = home }, timeoutSeconds: 280);

            Assert.True(run.ExitCode == 0, run.ToString());
            var tree = File.ReadAllText(dump);
            Assert.Contains($"Subheading \"165/165完成其他练习，考试更进一步\"", tree);
            // Started from the full list (mode 4): no title is set.
            Assert.Contains("Title \"\"", tree);
            Assert.Contains($"Value \"{right}\"", tree);
            Assert.Contains($"Value \"{sheet.Count - right}\"", tree);
            var scores = await store.ListScoresAsync(student.ClassId);
            Assert.Contains(scores, s => s.StudentId == student.Id && s.PaperRef == paper.Id && s.Score == right);

            foreach (var shot in new[] { card, answerSheet, summaryShot })
            {
                var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((1080, 1920), (image.Width, image.Height));
            }
            KeepScreenshots(card, answerSheet, summaryShot);
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Copies the screenshots to LANTORIA_KEEP_SHOTS when set, for looking at the layout.</summary>
    private static void KeepScreenshots(params string[] shots)
    {
        var keep = Environment.GetEnvironmentVariable("LANTORIA_KEEP_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        foreach (var shot in shots) File.Copy(shot, Path.Combine(keep, "mock-" + Path.GetFileName(shot)), overwrite: true);
    }
}
