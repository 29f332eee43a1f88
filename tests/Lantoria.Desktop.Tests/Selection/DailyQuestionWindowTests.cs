using Lantoria.Desktop.Tests.Account;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Storage;
using StbImageSharp;

namespace Lantoria.Desktop.Tests.Selection;

/// <summary>
/// The real window under Xvfb, driven by a script, with the exam server hosted in the program on its demo content:
/// a student takes today's daily question from the home shortcut, answers it, hands it in and finds it in the
/// daily-question history.
/// </summary>
[Collection(DesktopCollection.Name)]
public class DailyQuestionWindowTests(DesktopFixture desktop)
{
    private const string Daily = "Screens/PracticePanel/Page/Daily";
    private const string Quiz = "Screens/Quiz";

    [Fact]
    public async Task A_daily_question_is_answered_handed_in_and_then_listed_in_the_history()
    {
        var home = Directory.CreateTempSubdirectory("lantoria-daily-e2e-").FullName;
        try
        {
            int port = EmbeddedExamServerTests.FreePort();
            Directory.CreateDirectory(Path.Combine(home, "config"));
            File.WriteAllText(Path.Combine(home, "config", "settings.json"), $$"""{"defaultServer":"http://127.0.0.1:{{port}}/"}""");
            var password = ExamServerOptions.Load([], AppContext.BaseDirectory).DemoStudentPassword;

            string File_(string name) => Path.Combine(home, name);
            File.WriteAllText(File_("daily.drive"), $"""
                {DriveSteps.ConsentAndLogIn("student01", password)}
                wait 1.5
                tap 每日一题
                waitfor {Daily}
                expect "还没有做过每日一题"
                wait 2
                dump {File_("picked.txt")}
                tap 开始今日一题
                waitfor {Quiz}/Page 30
                wait 2
                dump {File_("quiz.txt")}
                click {Quiz}/Page/SwipeArea/Card/Content/Options/A
                wait 0.5
                tap 交卷
                waitfor {Quiz}/HandInDialog
                tap 确认交卷
                waitfor {Quiz}/Summary 10
                wait 1
                tap 返回
                waitfor {Daily}/History/Content 10
                wait 2
                screenshot {File_("history.png")}
                dump {File_("history.txt")}
                quit
                """);

            var run = desktop.Run(["--drive", File_("daily.drive")], new Dictionary<string, string> { ["LANTORIA_HOME"] = home }, timeoutSeconds: 150);
            Assert.True(run.ExitCode == 0, run.ToString());

            // The picker took the first chapter, section and exam point of 导游基础 by itself.
            var picked = Tree.Parse(File.ReadAllText(File_("picked.txt")));
            var pointName = picked.Find(Daily + "/PickerCard/KnowledgePointPicker/PointLevel/Value")!.Text;
            Assert.NotEqual("请选择", pointName);
            Assert.Equal("导游基础", picked.Find(Daily + "/PickerCard/KnowledgePointPicker/SubjectLevel/Value")!.Text);

            var quiz = Tree.Parse(File.ReadAllText(File_("quiz.txt")));
            Assert.Equal("每日一题", quiz.Find(Quiz + "/Page/TopBar/ModeTitle")!.Text);
            Assert.True(quiz.Find("Screens/PracticePanel/Page")!.Off);

            // Back on the daily page: one entry, the paper just handed in, titled with the exam point.
            var history = Tree.Parse(File.ReadAllText(File_("history.txt")));
            var entries = history.Find(Daily + "/History/Content")!.Children.Where(c => !c.Off).ToList();
            var entry = Assert.Single(entries);
            Assert.Equal(pointName, entry.Children[0].Text);
            Assert.True(history.Find(Daily + "/Empty")!.Off);

            // The exam server holds the daily paper and the score posted at hand-in, for that paper.
            await using var store = await ExamStore.OpenSqliteAsync(Path.Combine(home, "data", "examserver", "lantoria.db"));
            var student = await store.FindStudentByLoginAsync("student01");
            var papers = await store.ListDailyPapersAsync(student!.Id);
            Assert.Equal(entry.Name, Assert.Single(papers).Id.ToString());
            Assert.Contains(await store.ListScoresAsync(), s => s.StudentId == student.Id && s.PaperRef.ToString() == entry.Name);

            var image = ImageResult.FromMemory(File.ReadAllBytes(File_("history.png")), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1080, 1920), (image.Width, image.Height));
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The tree dump read back: each line a view (two spaces per level), "[off]" when hidden, a label's text in quotes.</summary>
    private sealed record Tree(string Name, bool Off, string? Text, List<Tree> Children)
    {
        public static Tree Parse(string dump)
        {
            var root = new Tree("", false, null, new List<Tree>());
            var stack = new List<(int Depth, Tree Node)> { (-1, root) };
            foreach (var raw in dump.Split('\n'))
            {
                if (raw.Trim().Length == 0) continue;
                int depth = (raw.Length - raw.TrimStart(' ').Length) / 2;
                var line = raw.Trim();
                string? text = null;
                int quote = line.IndexOf(" \"", StringComparison.Ordinal);
                if (quote >= 0 && line.EndsWith('"'))
                {
                    text = line[(quote + 2)..^1];
                    line = line[..quote];
                }
                bool off = line.Contains(" [off]");
                var name = line.Split(" [")[0];
                // A virtual list's content view describes itself after its name ("Content list:1 items, rows 0-0").
                int described = name.IndexOf(" list:", StringComparison.Ordinal);
                if (described >= 0) name = name[..described];
                var node = new Tree(name, off, text, new List<Tree>());
                while (stack[^1].Depth >= depth) stack.RemoveAt(stack.Count - 1);
                stack[^1].Node.Children.Add(node);
                stack.Add((depth, node));
            }
            return root.Children.Count == 1 ? root.Children[0] : root;
        }

        /// <summary>A view by its path below the root (the root's own name left out).</summary>
        public Tree? Find(string path)
        {
            var node = this;
            foreach (var part in path.Split('/'))
            {
                node = node.Children.FirstOrDefault(c => c.Name == part);
                if (node == null) return null;
            }
            return node;
        }
    }
}
