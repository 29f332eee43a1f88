using System.Text.RegularExpressions;
using Lantoria.Desktop.Tests.Account;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Storage;
using StbImageSharp;

namespace Lantoria.Desktop.Tests.Review;

/// <summary>
/// The real window under Xvfb with the exam server hosted in the program: a student whose record holds every demo
/// question as wrong and as a favourite scrolls the wrong-question record and the favourites.
/// </summary>
[Collection(DesktopCollection.Name)]
public class LongListWindowTests(DesktopFixture desktop)
{
    private static string LoginSteps(string password) => $"""
        {DriveSteps.ConsentAndLogIn("student01", password)}
        wait 1.5

        """;

    /// <summary>The "list:N items, rows a-b" of the first virtual list after a screen's line in a tree dump.</summary>
    private static (int Items, int First, int Last) ListLine(string dump, string screen)
    {
        int at = dump.IndexOf("\n    " + screen, StringComparison.Ordinal);
        Assert.True(at >= 0, $"no {screen} in the dump");
        var match = new Regex(@"Content list:(\d+) items, rows (\d+)-(\d+)").Match(dump, at);
        Assert.True(match.Success, "no list line after " + screen);
        return (int.Parse(match.Groups[1].Value), int.Parse(match.Groups[2].Value), int.Parse(match.Groups[3].Value));
    }

    [Fact]
    public async Task The_whole_question_bank_as_wrong_questions_and_favourites_scrolls_with_a_few_rows_built()
    {
        var first = Directory.CreateTempSubdirectory("lantoria-long-e2e-").FullName;
        var second = Directory.CreateTempSubdirectory("lantoria-long-e2e-").FullName;
        try
        {
            var password = ExamServerOptions.Load([], AppContext.BaseDirectory).DemoStudentPassword;
            void Settings(string home)
            {
                Directory.CreateDirectory(Path.Combine(home, "config"));
                File.WriteAllText(Path.Combine(home, "config", "settings.json"),
                    $$"""{"defaultServer":"http://127.0.0.1:{{EmbeddedExamServerTests.FreePort()}}/"}""");
            }

            // A first run fills the demo school in; then the student's record gets every question.
            Settings(first);
            File.WriteAllText(Path.Combine(first, "login.drive"), LoginSteps(password) + "quit\n");
            var setup = desktop.Run(["--drive", Path.Combine(first, "login.drive")], new Dictionary<string, string> { ["LANTORIA_HOME"] = first }, timeoutSeconds: 90);
            Assert.True(setup.ExitCode == 0, setup.ToString());
            var data = Path.Combine(first, "data", "examserver");
            int questions;
            await using (var store = await ExamStore.OpenSqliteAsync(Path.Combine(data, "lantoria.db")))
            {
                var student = (await store.FindStudentByLoginAsync("student01"))!;
                var ids = Enumerable.Range(1, 1_300).ToList();
                await store.RecordWrongAnswersAsync(student.Id, ids);
                foreach (var id in ids) await store.AddFavouriteAsync(student.Id, id);
                questions = (await store.ListWrongQuestionsAsync(student.Id)).Count;
            }
            Assert.True(questions > 500, $"{questions} questions in the demo bank");

            Settings(second);
            CopyFolder(data, Path.Combine(second, "data", "examserver"));
            string File_(string name) => Path.Combine(second, name);
            File.WriteAllText(File_("lists.drive"), LoginSteps(password) + $"""
                tap 错题本
                waitfor Screens/WrongQuestions/Panel/List/Content 10
                wait 2
                dump {File_("wrong-top.txt")}
                wheel Screens/WrongQuestions/Panel/List -150
                wait 1.5
                dump {File_("wrong-scrolled.txt")}
                screenshot {File_("wrong.png")}
                key Escape
                wait 1
                tap 我的收藏
                waitfor Screens/Favourites/List/Content 10
                wait 2
                wheel Screens/Favourites/List -150
                wait 1.5
                dump {File_("favourites.txt")}
                screenshot {File_("favourites.png")}
                quit

                """);
            var run = desktop.Run(["--drive", File_("lists.drive")], new Dictionary<string, string> { ["LANTORIA_HOME"] = second }, timeoutSeconds: 120);
            Assert.True(run.ExitCode == 0, run.ToString());

            var top = ListLine(File.ReadAllText(File_("wrong-top.txt")), "WrongQuestions");
            Assert.Equal((questions, 0), (top.Items, top.First));
            Assert.InRange(top.Last - top.First + 1, 5, 16);
            var scrolled = ListLine(File.ReadAllText(File_("wrong-scrolled.txt")), "WrongQuestions");
            Assert.True(scrolled.First > 20, $"rows {scrolled.First}-{scrolled.Last} after the wheel");
            Assert.InRange(scrolled.Last - scrolled.First + 1, 5, 16);

            var favouritesDump = File.ReadAllText(File_("favourites.txt"));
            var favourites = ListLine(favouritesDump, "Favourites");
            Assert.Equal(questions, favourites.Items);
            Assert.True(favourites.First > 5, $"cards {favourites.First}-{favourites.Last} after the wheel");
            Assert.InRange(favourites.Last - favourites.First + 1, 2, 9);
            // The cards in view show their place in the whole list.
            Assert.Contains($"\"{favourites.Last + 1}/{questions}\"", favouritesDump);

            foreach (var shot in new[] { "wrong.png", "favourites.png" })
            {
                var image = ImageResult.FromMemory(File.ReadAllBytes(File_(shot)), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((1080, 1920), (image.Width, image.Height));
            }
        }
        finally
        {
            foreach (var home in new[] { first, second })
                try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(from)) CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }
}
