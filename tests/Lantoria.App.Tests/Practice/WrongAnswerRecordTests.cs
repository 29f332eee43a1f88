using Lantoria.App.Core;
using Lantoria.App.Views;
using Lantoria.Engine.Input;

namespace Lantoria.App.Tests.Practice;

/// <summary>What a hand-in leaves in the student's wrong-question record, per mode and answering style.</summary>
public class WrongAnswerRecordTests : IClassFixture<PracticeServer>
{
    private readonly PracticeServer _server;

    public WrongAnswerRecordTests(PracticeServer server) => _server = server;

    private List<int> Wrong() =>
        _server.Store.ListWrongQuestionsAsync(_server.StudentId).GetAwaiter().GetResult().Select(w => w.QuestionId).ToList();

    private void ClearWrong()
    {
        foreach (var id in Wrong()) _server.Store.DeleteWrongQuestionAsync(_server.StudentId, id).GetAwaiter().GetResult();
    }

    [Theory]
    // Answering: the wrong answer is recorded, the right one and the questions not reached are not.
    [InlineData(AppState.AnswerMode.答题模式, true)]
    // Memorising shows the keys: nothing is an answer, nothing is recorded.
    [InlineData(AppState.AnswerMode.背题模式, false)]
    public void A_chapter_practice_hand_in_records_the_wrong_answers_unless_recited(AppState.AnswerMode mode, bool recorded)
    {
        ClearWrong();
        using var app = new PracticeApp(_server);
        app.StartChapter(_server.ChapterId, mode);
        app.AnswerWith("B"); // T1's key is A
        app.Host.PressKey(Key.Right);
        app.WaitForQuestion(2);
        app.AnswerWith("B"); // T2's key is B
        app.Host.Click(app.Engine.Page.HandInButton!.View);
        app.Host.Click(app.Engine.Page.HandInDialog!.YesButton!.View);
        app.Net.RunUntilIdle();

        Assert.True(app.SummaryShown);
        Assert.Equal(recorded ? new[] { _server.ChapterTrueFalse[0] } : [], Wrong());
        Assert.Equal(recorded ? 1 : 0, app.Net.Log.Count(l => l == Endpoints.InsertErrorID));
    }
}

/// <summary>How chosen options look once the key is revealed, and before.</summary>
public class OptionMarkTests : IClassFixture<PracticeServer>
{
    private readonly PracticeServer _server;

    public OptionMarkTests(PracticeServer server) => _server = server;

    private static Lantoria.App.Screens.Practice.OptionMarks Marks(PracticeApp app) =>
        app.Engine.Page.Options!.GetComponent<Lantoria.App.Screens.Practice.OptionMarks>()!;

    [Fact]
    public void A_wrong_choice_turns_red_and_the_key_is_marked_but_only_once_the_answer_is_revealed()
    {
        using (var app = new PracticeApp(_server))
        {
            app.StartChapter(_server.ChapterId);
            app.AnswerWith("B"); // T1's key is A
            app.Host.Frames(1);
            var marks = Marks(app);
            Assert.True(marks.Revealed);
            Assert.Equal(Lantoria.App.Screens.Practice.OptionMarks.WrongFill, marks.Options[1].Chosen.Color);
            Assert.Equal(AppTheme.Danger, marks.Options[1].Chosen.BorderColor);
            Assert.True(marks.Options[0].KeyMark.ActiveInHierarchy);
            Assert.False(marks.Options[1].KeyMark.ActiveSelf);

            // The right one chosen: green, and still marked as the key.
            app.Host.PressKey(Key.Right);
            app.WaitForQuestion(2);
            app.AnswerWith("B"); // T2's key is B
            app.Host.Frames(1);
            Assert.Equal(Lantoria.App.Screens.Practice.OptionMarks.RightFill, marks.Options[1].Chosen.Color);
            Assert.True(marks.Options[1].KeyMark.ActiveInHierarchy);
            Assert.False(marks.Options[0].KeyMark.ActiveSelf);
        }

        // An exam shows no key: a choice looks chosen, nothing more.
        using (var exam = new PracticeApp(_server))
        {
            exam.App.MockExamList!.StartExam(_server.ThreePaperId.ToString());
            exam.WaitForQuestion(1);
            exam.AnswerWith("D");
            exam.Host.Frames(1);
            var marks = Marks(exam);
            Assert.False(marks.Revealed);
            Assert.All(marks.Options, o => Assert.False(o.KeyMark.ActiveSelf));
            Assert.Equal(AppTheme.PrimarySoft, marks.Options[3].Chosen.Color);
        }
    }
}
