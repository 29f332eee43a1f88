/*
 * Takes one student through the study plan from end to end: set an exam date, review two due
 * questions, read the statistics. The exam server runs inside the test process, so the test seeds
 * favourites through its store, lets the scripted window work over HTTP, and then reads the same
 * store to confirm what was saved. The script is written only after the server has started and the
 * questions are chosen, because it contains values worked out from today's date.
 */
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Storage;
using StbImageSharp;

namespace Lantoria.Desktop.Tests.StudyPlan;

/// <summary>
/// The real window under Xvfb, driven by a script, against the demo exam server on loopback: a student with two
/// favourites due today sets the exam date in 我的, reviews the two questions from home, and opens the statistics.
/// </summary>
[Collection(DesktopCollection.Name)]
public class StudyPlanWindowTests(DesktopFixture desktop)
{
    private const string Student = "student02";

    [Fact]
    public async Task A_student_sets_the_exam_date_reviews_two_due_questions_and_opens_the_statistics()
    {
        var home = Directory.CreateTempSubdirectory("lantoria-plan-e2e-").FullName;
        var options = ExamServerOptions.Load([], AppContext.BaseDirectory);
        // Port 0 lets the system choose a free port; the real address is read from
        // server.BaseAddress after the start.
        options.Urls = "http://127.0.0.1:0";
        options.DataDir = Path.Combine(home, "server");
        options.Seed = "demo";
        await using var server = await ExamServerHost.StartAsync(options);
        try
        {
            var store = server.Store;
            var student = (await store.FindStudentByLoginAsync(Student))!;
            var paper = (await store.ListPapersAsync(PaperKind.Mock, student.ClassId)).First();
            // Two single-choice questions with the same key, so the script needs no branch on their order.
            var singles = new List<int>();
            // Only questions whose key is "A" qualify, because the script presses A for both; that
            // is also what makes the 100% in the statistics predictable.
            foreach (var q in (await store.ListPaperQuestionsAsync(paper.Id, PaperKind.Mock)).Where(q => q.Type == 1))
                if ((await store.GetQuestionAsync(q.Id))!.Answer == "A" && singles.Count < 2) singles.Add(q.Id);
            Assert.Equal(2, singles.Count);
            foreach (var q in singles) await store.AddFavouriteAsync(student.Id, q);

            var today = DateOnly.FromDateTime(DateTime.Now);
            // Going to the first of the month before adding a month avoids short-month clamping,
            // and December rolls over to January. With today 10 March, first is 1 April and exam
            // is 15 April, 36 days away.
            var first = new DateOnly(today.Year, today.Month, 1).AddMonths(1);
            var exam = first.AddDays(14);
            // Cells count from 0 in a grid whose weeks start on Sunday. If the first is a Tuesday
            // (2), the 15th is Day16. The script clicks Next once, so the grid shows the exam's
            // month.
            int cell = 14 + (int)first.DayOfWeek;
            int daysLeft = exam.DayNumber - today.DayNumber;

            Directory.CreateDirectory(Path.Combine(home, "config"));
            var baseAddress = server.BaseAddress.ToString().TrimEnd('/') + "/";
            File.WriteAllText(Path.Combine(home, "config", "settings.json"), $$"""{"server":"{{baseAddress}}"}""");
            var homeShot = Path.Combine(home, "home.png");
            var reviewShot = Path.Combine(home, "review.png");
            var statisticsShot = Path.Combine(home, "statistics.png");
            var dump = Path.Combine(home, "tree.txt");
            var script = Path.Combine(home, "plan.drive");
            // Each expect waits for its text, which keeps the script in step with the window and
            // the server. Labels are matched as the tree dump prints them, name and then quoted
            // text, so the unclosed quote in topic "1、 matches any question text that starts with
            // that number.
            File.WriteAllText(script, $"""
                {DriveSteps.ConsentAndLogIn(Student, options.DemoStudentPassword)}
                tap 我的
                tap 考试日期
                waitfor Screens/ExamDateSheet/Card/Picker/Days 5
                click Screens/ExamDateSheet/Card/Picker/Header/Next
                click Screens/ExamDateSheet/Card/Picker/Days/Day{cell}
                key Enter
                expect 考试日期已设置
                tap 首页
                expect DaysLeft "{daysLeft}"
                expect DueToday "今日待复习 2 题"
                expect Motto "距离考试还有 {daysLeft} 天 · 今日待复习 2 题"
                wait 0.5
                screenshot {homeShot}
                tap 今日复习
                expect topic "1、
                key A
                wait 0.4
                screenshot {reviewShot}
                key Right
                expect topic "2、
                key A
                key Enter
                waitfor Screens/Quiz/HandInDialog/Card 10
                key Y
                waitfor Screens/Quiz/Summary 20
                wait 0.5
                key Escape
                expect DueToday "今日待复习 0 题"
                tap 我的
                tap 学习统计
                expect Total0 "2"
                wait 0.5
                screenshot {statisticsShot}
                dump {dump}
                quit
                """);

            var run = desktop.Run(["--drive", script], new Dictionary<string, string> { ["LANTORIA_HOME"] = home }, timeoutSeconds: 200);

            Assert.True(run.ExitCode == 0, run.ToString());
            // These reads bypass the window: the date must have reached the store, and answering
            // both questions must have emptied today's review list.
            var plan = await store.GetStudyPlanAsync(student.Id);
            Assert.Equal(exam.ToString("yyyy-MM-dd"), plan.ExamDate);
            Assert.Equal(0, plan.DueToday);
            Assert.Empty(await store.ListDueReviewsAsync(student.Id, 50));
            Assert.Contains("Total1 \"100%\"", File.ReadAllText(dump));
            foreach (var shot in new[] { homeShot, reviewShot, statisticsShot })
            {
                var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((1080, 1920), (image.Width, image.Height));
            }
            // Setting this variable to a folder keeps the screenshots, for example as
            // plan-home.png, before the temporary home is deleted. Copying comes after the
            // assertions, so only a passing run gets this far.
            var keep = Environment.GetEnvironmentVariable("LANTORIA_KEEP_SHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                foreach (var shot in new[] { homeShot, reviewShot, statisticsShot }) File.Copy(shot, Path.Combine(keep, "plan-" + Path.GetFileName(shot)), true);
            }
        }
        finally
        {
            // The server is disposed after this block and may still hold files here; an
            // IOException from the cleanup must not replace the test's own result.
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }
}
