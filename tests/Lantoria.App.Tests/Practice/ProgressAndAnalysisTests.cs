/*
 * Runs the assembled app against the practice server to check what chapter practice writes to
 * disk, what it restores, and when the analysis panel opens. A progress test usually picks a
 * chapter, answers the continue prompt, starts the chapter and then compares sheet cells or file
 * contents. Some tests write the progress file by hand in the exact JSON the app uses. The server
 * is shared by the class while each test builds its own app, and tests that leave a progress file
 * behind delete it.
 */
using System.Diagnostics;
using System.Text;
using Lantoria.App.Core;
using Lantoria.App.Screens.Practice;
using Lantoria.Engine.Input;
using G = Lantoria.App.Screens.Practice.QuizEngine.QuizMode;

namespace Lantoria.App.Tests.Practice;

/// <summary>Saved progress of chapter practice, and the analysis panel, against the real exam server.</summary>
public class ProgressAndAnalysisTests : IClassFixture<PracticeServer>
{
    private readonly PracticeServer _server;

    public ProgressAndAnalysisTests(PracticeServer server) => _server = server;

    /// <summary>
    /// Builds one cell's JSON with the field order and spacing of the app's own output, because one
    /// test compares the whole file as text. The score follows from right: 1 or 0.
    /// </summary>
    private static string Entry(bool answered, bool right, bool flag, string answer) =>
        $"{{\"answered\":{Lower(answered)},\"isTrue\":{Lower(right)},\"sign\":{Lower(flag)},\"score\":{(right ? 1 : 0)},\"UserAnswerString\":\"{answer}\"}}";

    /// <summary>
    /// Formatting a bool in C# gives "True" or "False", which is not valid JSON.
    /// </summary>
    private static string Lower(bool b) => b ? "true" : "false";

    /// <summary>The chapter's machine-wide file, as earlier versions wrote it.</summary>
    private string FileOf(PracticeApp app) => app.Net.Services.DataFolder.PathOf(_server.ChapterId + ".txt");

    /// <summary>The chapter's file of the logged-in account.</summary>
    private string OwnFileOf(PracticeApp app, int? chapter = null) =>
        app.Net.Services.DataFolder.PathOf(Path.Combine("progress", app.Net.Data.StudentIdOrDefault().ToString(), (chapter ?? _server.ChapterId) + ".txt"));

    /// <summary>Picks the chapter as the free-practice screen does: points the store at its file and asks whether it has one.</summary>
    private static bool Pick(PracticeApp app, int chapter)
    {
        // The path has to be set first, since the offer depends on the file it names.
        app.Progress.SetPath(chapter.ToString());
        return app.Progress.OfferSavedProgress();
    }

    /// <summary>
    /// Leaves four states on the sheet: question 1 right and flagged, 2 wrong, 5 flagged but
    /// unanswered, the rest untouched. The file has to hold all seven cells, in sheet order.
    /// </summary>
    [Fact]
    public void A_chapter_hand_in_with_unanswered_questions_writes_one_compact_entry_per_cell_flags_included()
    {
        using var app = new PracticeApp(_server);
        Assert.False(Pick(app, _server.ChapterId));
        Assert.False(app.Progress.ContinuePrompt!.ActiveSelf);
        app.StartChapter(_server.ChapterId);

        app.Tap("A");
        // M flags the question in view, which is why the first saved entry has sign set to true.
        app.Host.PressKey(Key.M);
        app.Host.PressKey(Key.Right);
        app.WaitForQuestion(2);
        app.Tap("A");
        // Question 5 is the third single choice, after two true/false and two singles. That makes
        // ChapterSingle[2] the expected nowID.
        app.Engine.Navigation.JumpTo(5);
        app.WaitForQuestion(5);
        app.Host.PressKey(Key.M);
        app.Host.Click(app.Engine.Page.HandInButton!.View);
        app.Host.Click(app.Engine.Page.HandInDialog!.YesButton!.View);
        app.Net.RunUntilIdle();

        var path = OwnFileOf(app);
        Assert.False(File.Exists(FileOf(app)), "no machine-wide file");
        var bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of a UTF-8 byte order mark, so the file must start directly with
        // the JSON.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(
            $"{{\"nowID\":\"{_server.ChapterSingle[2]}\",\"list_data\":[" + string.Join(",",
                Entry(true, true, true, "A#"), Entry(true, false, false, "A#"), Entry(false, false, false, ""), Entry(false, false, false, ""),
                Entry(false, false, true, ""), Entry(false, false, false, ""), Entry(false, false, false, "")) + "]}",
            Encoding.UTF8.GetString(bytes));
        // Written beside the old file and renamed over it: nothing else is left in the folder.
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!, "*" + _server.ChapterId + ".txt*"));
        File.Delete(path);
    }

    [Fact]
    public void Continuing_restores_the_saved_states_after_question_1_is_shown_and_shows_the_saved_question()
    {
        using var app = new PracticeApp(_server);
        var path = FileOf(app);
        // The machine-wide file holds three entries for seven cells and names the second multiple
        // choice, question 7, as the current one.
        File.WriteAllText(path, $"{{\"nowID\":\"{_server.ChapterMultiple[1]}\",\"list_data\":[" + string.Join(",",
            Entry(true, true, false, "A#"), Entry(true, false, true, "A#"), Entry(true, true, false, "A#")) + "]}");
        var answers = new List<bool>();
        app.Progress.PromptAnswered += answers.Add;

        Assert.True(Pick(app, _server.ChapterId));
        Assert.True(app.Progress.ContinuePrompt!.ActiveInHierarchy);
        app.Host.Click(app.Progress.ContinueButton!.View);
        Assert.Equal(new[] { true }, answers);
        Assert.False(app.Progress.ContinuePrompt.ActiveSelf);

        app.Net.Data.CurrentAnswerMode = AppState.AnswerMode.答题模式;
        // StartChapter cannot be used here: it waits for question 1, and the restore moves on to
        // question 7 by itself.
        app.StartThrough(G.ChapterPractice, app.Net.Broker.LoadChapterPracticeIds, _server.ChapterId.ToString());
        app.WaitForQuestion(7);
        // One showing for question 1 when the paper loads, one for question 7 when the saved state
        // is restored.
        Assert.Equal(2, app.Shown);
        // The first three cells come from the file. The other four have no entry and stay
        // unanswered.
        Assert.Equal(new[] { true, true, true, false, false, false, false }, app.Engine.Sheet.Cells.Select(c => c.Answered));
        Assert.True(app.Cell(2).Flagged);
        Assert.Equal(new[] { true, false, true }, app.Engine.Sheet.Cells.Take(3).Select(c => c.IsRight));
        // The restore shows the question through the sheet, which comes into view with the restored states.
        Assert.True(app.Engine.Sheet.InView);

        // The first answer makes the continued machine-wide file this account's own.
        app.Host.PressKey(Key.Tab);
        app.Engine.Navigation.JumpTo(1);
        app.WaitForQuestion(1);
        app.AnswerWith("A");
        Assert.False(File.Exists(path));
        Assert.True(File.Exists(OwnFileOf(app)));
        // Handing in with every question answered leaves nothing to continue.
        for (int n = 2; n <= 7; n++)
        {
            // Question 2 has key B, so A is wrong there. Being answered is enough for a cell to
            // count as finished, right or not.
            app.Engine.Navigation.JumpTo(n);
            app.WaitForQuestion(n);
            app.AnswerWith("A");
        }
        app.Engine.End.AskToHandIn();
        app.Engine.Page.HandInDialog!.AnswerYes();
        Assert.False(File.Exists(OwnFileOf(app)));
        // The machine-wide file went with the first answer and the account's own file with the
        // hand-in, so neither is left to offer.
        Assert.False(Pick(app, _server.ChapterId));
    }

    [Fact]
    public void Starting_over_leaves_every_question_unanswered_and_the_file_in_place()
    {
        using var app = new PracticeApp(_server);
        var path = FileOf(app);
        var saved = $"{{\"nowID\":\"{_server.ChapterSingle[0]}\",\"list_data\":[{Entry(true, true, false, "A#")}]}}";
        File.WriteAllText(path, saved);

        Assert.True(Pick(app, _server.ChapterId));
        app.Host.Click(app.Progress.StartOverButton!.View);
        app.StartChapter(_server.ChapterId);
        // Gives a restore that should not happen time to show itself before the cells are checked.
        app.Host.Seconds(0.2);
        Assert.All(app.Engine.Sheet.Cells, c => Assert.False(c.Answered));
        Assert.Equal("1", app.Engine.CurrentNumber);
        // No question was answered after starting over, so the saved text must be unchanged to the
        // letter.
        Assert.Equal(saved, File.ReadAllText(path));
        File.Delete(path);
    }

    [Fact]
    public void A_file_with_more_entries_than_cells_and_a_current_id_without_a_cell_restores_what_matches_and_shows_question_1()
    {
        using var app = new PracticeApp(_server);
        var path = FileOf(app);
        // Nine entries for seven cells. Only the ninth (i == 8) carries a flag, so a flag found on
        // any cell would mean that a surplus entry had been applied.
        var entries = Enumerable.Range(0, 9).Select(i => Entry(true, false, i == 8, "B#"));
        File.WriteAllText(path, $"{{\"nowID\":\"999999\",\"list_data\":[{string.Join(",", entries)}]}}");

        Assert.True(Pick(app, _server.ChapterId));
        app.Progress.Continue();
        app.StartThrough(G.ChapterPractice, app.Net.Broker.LoadChapterPracticeIds, _server.ChapterId.ToString());
        // Question 1 is on the card both before and after the restore, so waiting for the question
        // alone could end too early. The second showing marks the restore.
        app.RunUntil(() => app.Shown >= 2, "the restore");
        app.WaitForQuestion(1);
        Assert.All(app.Engine.Sheet.Cells, c => Assert.Equal(("B#", false), (c.Answer, c.Flagged)));
        // Toggle 1 is option B, the saved answer "B#" of question 1, so the card reflects the
        // restored state and not just the sheet.
        Assert.True(app.Engine.Page.OptionToggles[1].Value);
        // With no cell for the saved id there is no question to open through the sheet, so the
        // sheet stays out of view.
        Assert.False(app.Engine.Sheet.InView);
        File.Delete(path);
    }

    [Fact]
    public void A_continued_chapter_that_does_not_load_restores_nothing_into_the_next_quiz()
    {
        using var app = new PracticeApp(_server);
        var path = app.Net.Services.DataFolder.PathOf(_server.EmptyChapterId + ".txt");
        // The entries are answered, flagged and scored, so a leak into another quiz would show in
        // each of the three values checked below.
        File.WriteAllText(path, $"{{\"nowID\":\"999999\",\"list_data\":[{string.Join(",", Enumerable.Repeat(Entry(true, true, true, "A#"), 3))}]}}");
        // Accepts the prompt and then starts a chapter that has no questions, which leaves the
        // accepted progress unused. Notices are cleared first, because on the second call the
        // notice from the first would end the wait at once.
        void ContinueTheEmptyChapter()
        {
            app.Net.Notices.Clear();
            Assert.True(Pick(app, _server.EmptyChapterId));
            app.Progress.Continue();
            app.StartThrough(G.ChapterPractice, app.Net.Broker.LoadChapterPracticeIds, _server.EmptyChapterId.ToString());
            app.RunUntil(() => app.Net.Notices.Contains(QuestionLoader.NoQuestionsNotice), "the empty-chapter notice");
        }
        // Lets time pass and requests finish first, so a late restore would be caught too.
        void AssertNothingRestored()
        {
            app.Host.Seconds(0.3);
            app.Net.RunUntilIdle();
            Assert.All(app.Engine.Sheet.Cells, c => Assert.Equal((false, false, 0), (c.Answered, c.Flagged, c.Score)));
        }
        try
        {
            // Another chapter, without a file of its own.
            ContinueTheEmptyChapter();
            // Picking a chapter without a file must also drop what was accepted for the empty one.
            Assert.False(Pick(app, _server.ChapterId));
            app.StartChapter(_server.ChapterId);
            AssertNothingRestored();

            // A mock exam.
            ContinueTheEmptyChapter();
            // No chapter is picked in between, so the store still has the empty chapter's path
            // when the exam starts.
            app.App.MockExamList!.StartExam(_server.ThreePaperId.ToString());
            app.WaitForQuestion(1);
            AssertNothingRestored();
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_hand_in_outside_chapter_practice_writes_no_progress_and_names_cannot_leave_the_data_folder()
    {
        using var app = new PracticeApp(_server);
        // Gives the store a valid path, so the missing file below is due to the quiz mode and not
        // to a missing target.
        app.Progress.SetPath(_server.ChapterId.ToString());
        app.App.MockExamList!.StartExam(_server.ThreePaperId.ToString());
        app.WaitForQuestion(1);
        app.Engine.End.AskToHandIn();
        app.Engine.Page.HandInDialog!.AnswerYes();
        Assert.True(app.SummaryShown);
        Assert.False(File.Exists(FileOf(app)));

        // A name that climbs out of the data folder gives an empty path, and with it nothing to
        // offer.
        app.Progress.SetPath("../../outside");
        Assert.Equal("", app.Progress.FilePath);
        Assert.False(app.Progress.OfferSavedProgress());
    }

    /// <summary>
    /// The write fails on the way (the disk is full, or the folder refuses new files): the previous progress must
    /// survive. A full disk is a small tmpfs, which root can mount; otherwise a folder the user cannot write to.
    /// </summary>
    [Fact]
    public void A_write_that_fails_on_the_way_keeps_the_previous_progress()
    {
        var folder = Directory.CreateTempSubdirectory("lantoria-fail-").FullName;
        // The volume is kept to 8 KB so that it can be filled quickly. Where mounting is refused,
        // Run returns false and the test falls back to folder permissions.
        bool mounted = OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", "size=8k", "tmpfs", folder);
        // Root without the right to mount can write anywhere: no failure can be made here.
        if (!mounted && Environment.UserName == "root") { Directory.Delete(folder); return; }
        var path = Path.Combine(folder, _server.ChapterId + ".txt");
        var previous = $"{{\"nowID\":\"{_server.ChapterSingle[0]}\",\"list_data\":[{Entry(true, true, false, "A#")}]}}";
        File.WriteAllText(path, previous);
        // The previous progress is already on the volume at this point. Writing 64 KB into 8 KB is
        // expected to throw, and what did get written uses up the space.
        if (mounted)
        {
            // Fill the rest of the volume, so the new file can be started but not written out.
            try { File.WriteAllBytes(Path.Combine(folder, "filler"), new byte[64 * 1024]); } catch (IOException) { }
        }
        else if (!OperatingSystem.IsWindows())
        {
            // Without write permission on the folder no new file can be created in it and none
            // renamed, while the existing one stays readable.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        try
        {
            // Declared inside the try block, so the app is disposed before the finally block
            // unmounts and deletes the folder.
            using var app = new PracticeApp(_server);
            app.StartChapter(_server.ChapterId);
            // Set directly, since SetPath accepts only names inside the data folder.
            app.Progress.FilePath = path;
            // One answer of seven keeps the attempt unfinished. A hand-in with all questions
            // answered would remove the file instead of writing it.
            app.Tap("B");
            app.Engine.End.AskToHandIn();
            app.Engine.Page.HandInDialog!.AnswerYes();

            Assert.Equal(previous, File.ReadAllText(path));
            // The two texts match the two ways of failing: a full volume or a refused folder.
            Assert.Contains(app.Net.Log, l => l.Contains("No space left", StringComparison.OrdinalIgnoreCase) || l.Contains("denied", StringComparison.OrdinalIgnoreCase));
            // A failed write must also clean up its temporary file.
            Assert.DoesNotContain(Directory.GetFiles(folder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        }
        finally
        {
            // The mount has to go, or the write permission has to come back, before the folder can
            // be deleted.
            if (mounted) Run("umount", folder);
            else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// True only when the program ran and ended with exit code 0. A program that cannot be started
    /// raises Win32Exception, which counts as false, so a machine without mount takes the other
    /// route.
    /// </summary>
    private static bool Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public void In_answering_mode_the_analysis_opens_after_a_single_choice_answer_and_for_multiple_choice_only_on_request()
    {
        using var app = new PracticeApp(_server);
        app.StartChapter(_server.ChapterId);
        var analysis = app.Engine.Page.Analysis!;
        // The view with its answer button is there from the start, while the panel holding the key
        // stays closed until an answer is given.
        Assert.True(analysis.View.ActiveInHierarchy);
        Assert.True(analysis.AnswerButton!.View.ActiveSelf);
        Assert.False(analysis.Panel!.ActiveSelf);

        app.Engine.Navigation.JumpTo(3);
        app.WaitForQuestion(3);
        Assert.False(analysis.Panel.ActiveSelf);
        app.Tap("B");
        Assert.True(analysis.Panel.ActiveSelf);
        // The student's letters each end in a comma, so one answer reads "B,". The key is shown as
        // the server has it, without a trailing comma.
        Assert.Equal(("B,", "A"), (analysis.StudentAnswer!.Text, analysis.Key!.Text));
        Assert.Equal(("教学：长城位于哪个国家？", "行业：长城位于哪个国家？"), (analysis.TeachingExplanation!.Text, analysis.IndustryExplanation!.Text));

        // Shown again after answering: open at once. The next, unanswered question: closed.
        app.Host.PressKey(Key.Right);
        app.WaitForQuestion(4);
        Assert.False(analysis.Panel.ActiveSelf);
        app.Host.PressKey(Key.Left);
        app.WaitForQuestion(3);
        Assert.True(analysis.Panel.ActiveSelf);

        // Question 6 is the first multiple choice, with key A,B.
        app.Engine.Navigation.JumpTo(6);
        app.WaitForQuestion(6);
        app.Tap("AB");
        // Two letters already match the key, yet the panel stays closed: for multiple choice it
        // waits for the button. The answer text is kept up to date behind it.
        Assert.False(analysis.Panel.ActiveSelf);
        Assert.Equal("A,B,", analysis.StudentAnswer.Text);
        app.Host.Click(analysis.AnswerButton.View);
        Assert.True(analysis.Panel.ActiveSelf);
        Assert.Equal("A,B", analysis.Key.Text);
    }

    [Fact]
    public void In_memorising_mode_the_analysis_is_open_before_answering_and_other_modes_hide_it()
    {
        using var app = new PracticeApp(_server);
        app.StartChapter(_server.ChapterId, AppState.AnswerMode.背题模式);
        var analysis = app.Engine.Page.Analysis!;
        Assert.True(analysis.Panel!.ActiveInHierarchy);
        // The key can be read while the student's answer is still empty.
        Assert.Equal(("", "A"), (analysis.StudentAnswer!.Text, analysis.Key!.Text));
        app.Engine.Navigation.JumpTo(7);
        app.WaitForQuestion(7);
        Assert.True(analysis.Panel.ActiveInHierarchy);
        Assert.Equal("A,C,D", analysis.Key.Text);

        // Hands in and returns from the summary, so the same engine and the same analysis object
        // go on to serve the mock exam.
        app.Engine.End.AskToHandIn();
        app.Engine.Page.HandInDialog!.AnswerYes();
        app.Summary.ReturnButton!.Click();
        File.Delete(FileOf(app));
        app.App.MockExamList!.StartExam(_server.ThreePaperId.ToString());
        app.WaitForQuestion(1);
        // Checks ActiveSelf, so the view itself must be switched off and not merely hidden by a
        // parent.
        Assert.False(analysis.View.ActiveSelf);
        Assert.False(analysis.AnswerButton!.View.ActiveSelf);
        Assert.False(app.Engine.Answers.AnalysisInUse);
    }
}
