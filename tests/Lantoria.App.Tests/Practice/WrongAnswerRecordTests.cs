using Lantoria.App.Core;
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
        app.Host.Click(app.Engine.HandInButton!.View);
        app.Host.Click(app.Engine.Ask!.YES!.View);
        app.Net.RunUntilIdle();

        Assert.True(app.SummaryShown);
        Assert.Equal(recorded ? new[] { _server.ChapterTrueFalse[0] } : [], Wrong());
        Assert.Equal(recorded ? 1 : 0, app.Net.Log.Count(l => l == Endpoints.InsertErrorID));
    }
}
