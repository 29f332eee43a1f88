/*
 * Follows one chapter attempt through three app runs that share a user folder. The first run
 * answers two questions, reads the file after each, and then quits through the close button's
 * dialog. The second logs in as another student and must not be offered the attempt, and the third
 * logs in as the first student again and must be. The runs depend on each other and on this order.
 */
using Lantoria.App.Screens.Account;
using Lantoria.App.Screens.Practice;
using Lantoria.Engine.Input;

namespace Lantoria.App.Tests.Practice;

/// <summary>Chapter progress kept after every answer, per account, and through the window's close button.</summary>
public class ProgressKeptTests : IClassFixture<PracticeServer>
{
    private readonly PracticeServer _server;

    public ProgressKeptTests(PracticeServer server) => _server = server;

    /// <summary>
    /// Reads the file from disk, not the store's memory, so it proves what was really written.
    /// IncludeFields is needed because System.Text.Json skips public fields by default, and the
    /// saved data would come back empty.
    /// </summary>
    private static SavedProgressStore.SavedProgress Saved(PracticeApp app) =>
        System.Text.Json.JsonSerializer.Deserialize<SavedProgressStore.SavedProgress>(File.ReadAllText(app.Progress.FilePath),
            new System.Text.Json.JsonSerializerOptions { IncludeFields = true })!;

    [Fact]
    public void Every_answer_is_saved_the_close_button_asks_first_and_another_account_is_not_offered_the_attempt()
    {
        string ownFile;
        // Created outside the three app blocks, so the folder outlives each app and is disposed
        // last.
        using var machine = new TempHome();
        using (var app = new PracticeApp(_server, home: machine))
        {
            app.Progress.SetPath(_server.ChapterId.ToString());
            Assert.False(app.Progress.OfferSavedProgress());
            app.StartChapter(_server.ChapterId);
            app.AnswerWith("A");
            // Remembered for the later runs: the second compares its own path with it, the third
            // deletes it.
            ownFile = app.Progress.FilePath;
            // Saved at once, without a hand-in.
            Assert.Equal(new[] { true, false }, Saved(app).list_data.Take(2).Select(c => c.answered));

            app.Host.PressKey(Key.Right);
            app.WaitForQuestion(2);
            app.AnswerWith("B");
            Assert.Equal(new[] { true, true, false }, Saved(app).list_data.Take(3).Select(c => c.answered));
            app.Engine.Navigation.JumpTo(3);
            app.WaitForQuestion(3);

            // The close button: the question in view is kept, and the app asks before it quits.
            Assert.False(app.Host.CloseWindow());
            // Question 3 was opened but not answered, so closing the window, and not an answer,
            // must have stored it as the current one.
            Assert.Equal(_server.ChapterSingle[0].ToString(), Saved(app).nowID);
            var dialog = app.Host.World.Root.Find(BackKeyView.DialogName)!;
            Assert.True(dialog.ActiveInHierarchy);
            Assert.False(app.Host.World.QuitRequested);
            app.Host.Click(dialog.Find("Card/Buttons/No")!);
            Assert.False(app.Host.World.QuitRequested);
            Assert.True(app.QuizShown);
            // After No the quiz goes on, and a second close has to ask again instead of quitting.
            Assert.False(app.Host.CloseWindow());
            app.Host.Click(dialog.Find("Card/Buttons/YES")!);
            Assert.True(app.Host.World.QuitRequested);
        }

        // Same folder and same chapter but another login, so only the account can make the path
        // differ.
        using (var other = new PracticeApp(_server, PracticeServer.OtherLogin, home: machine))
        {
            other.Progress.SetPath(_server.ChapterId.ToString());
            Assert.NotEqual(ownFile, other.Progress.FilePath);
            Assert.False(other.Progress.OfferSavedProgress());
        }

        using (var again = new PracticeApp(_server, home: machine))
        {
            again.Progress.SetPath(_server.ChapterId.ToString());
            Assert.True(again.Progress.OfferSavedProgress());
            again.Progress.Continue();
            File.Delete(ownFile);
        }
    }
}
