/*
 * Loads very long lists into the wrong-question record, the favourites and the free-practice
 * chapters, and checks that few row views are built while the last item can still be reached.
 * LongRecordServer fills a real exam server once, and xUnit shares that instance among the tests
 * of the class. Each test logs in through LoggedIn, opens a screen, waits for the expected count
 * and scrolls to the end. Expected texts, types and heights follow from the index rules in
 * InitializeAsync and TypeOf.
 */
using Lantoria.App.Screens.Review;
using Lantoria.App.Screens.Selection;
using Lantoria.App.Tests.Net;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Widgets;
using Lantoria.ExamServer.Storage;

namespace Lantoria.App.Tests.Review;

/// <summary>A student with 2,000 wrong questions and favourites and a subject of 3,000 chapters, on the real exam server.</summary>
public sealed class LongRecordServer : IAsyncLifetime
{
    public const int Questions = 2_000;
    public const int Chapters = 3_000;
    public ExamServerFixture Exam { get; } = new();
    /// <summary>
    /// Ids in the order the questions were added, so entry i has the type TypeOf(i) and the text
    /// numbered i + 1.
    /// </summary>
    public List<int> QuestionIds { get; } = new();

    /// <summary>The type of question i: single choice, multiple choice and true/false in turn.</summary>
    public static QuestionType TypeOf(int i) => (QuestionType)(1 + i % 3);

    public async Task InitializeAsync()
    {
        // Must come first: the store and the student id used below belong to this fixture.
        await Exam.InitializeAsync();
        var store = Exam.Server.Store;
        await store.WriteAsync(async w =>
        {
            for (int i = 0; i < Questions; i++)
            {
                var type = TypeOf(i);
                // The option count decides a favourite card's height: 2, 4 or 6. The keys given
                // below name letters these options cover: A,C for multiple choice, A for the rest.
                string[] options = type switch
                {
                    QuestionType.TrueFalse => ["正确", "错误"],
                    QuestionType.SingleChoice => ["甲", "乙", "丙", "丁"],
                    _ => ["甲", "乙", "丙", "丁", "戊", "己"],
                };
                QuestionIds.Add(await w.AddQuestionAsync(new NewQuestion(1, type, $"长列表第{i + 1}题：景区讲解要点", options,
                    type == QuestionType.MultipleChoice ? "A,C" : "A")));
            }
            // Names of 8 and of 40 characters in turn: short and tall entries.
            for (int i = 1; i <= Chapters; i++)
                await w.AddChapterAsync(2, i % 2 == 0 ? $"第{i}章 导游服务程序" : $"第{i}章 导游人员在带团过程中处理游客投诉与突发事件的基本原则", 10 + i);
        });
        // Both steps need the ids collected above, so they run after the write has completed.
        await store.RecordWrongAnswersAsync(Exam.StudentId, QuestionIds);
        foreach (var id in QuestionIds) await store.AddFavouriteAsync(Exam.StudentId, id);
    }

    public Task DisposeAsync() => Exam.DisposeAsync();
}

/// <summary>Long lists loaded from the real exam server: rows built stay few, the last item scrolls into view and opens.</summary>
public class LongRecordTests : IClassFixture<LongRecordServer>
{
    private readonly LongRecordServer _server;

    public LongRecordTests(LongRecordServer server) => _server = server;

    /// <summary>
    /// Waits for the student id, then for idle, so that work started by the login is done before a
    /// test opens a screen. The caller owns the returned world and must dispose of it.
    /// </summary>
    private NetWorld LoggedIn()
    {
        var net = new NetWorld(_server.Exam.BaseAddress);
        net.Broker.LogIn(ExamServerFixture.Login, ExamServerFixture.Password);
        net.RunUntil(() => net.App.State.StudentIdOrDefault() == _server.Exam.StudentId, what: "the login");
        net.RunUntilIdle();
        return net;
    }

    [Fact]
    public void Two_thousand_wrong_questions_load_into_a_few_rows_and_the_last_opens_its_detail()
    {
        using var net = LoggedIn();
        net.App.HomeEntries.Find("wrong")!.Open();
        var record = net.App.WrongQuestions!;
        net.RunUntil(() => record.Rows!.Count == LongRecordServer.Questions, what: "the record");
        net.RunUntilIdle();
        net.Host.Frames(2);
        // Sixteen views at most for 2,000 records: a list that built one view per record would
        // fail here.
        Assert.InRange(record.Rows!.RowsBuilt, 1, 16);

        // An index far past the end must stop at the last row.
        record.Rows.ScrollTo(int.MaxValue);
        net.Host.Frames(1);
        // Listed highest id first: the last row is the first question added.
        var last = record.Rows.RowOf(LongRecordServer.Questions - 1)!;
        Assert.Equal(_server.QuestionIds[0].ToString(), last.Name);
        Assert.Equal("长列表第1题：景区讲解要点", last.GetChild(0).GetComponent<Label>()!.Text);
        Assert.InRange(record.Rows.RowsBuilt, 1, 16);

        net.Host.Click(last);
        net.RunUntil(() => record.Detail!.ActiveInHierarchy, what: "the detail");
        net.Host.Frames(1);
        Assert.Equal("长列表第1题：景区讲解要点", record.DetailLabels[0].Text);
        Assert.Empty(net.Notices);
    }

    [Fact]
    public void Two_thousand_favourites_load_as_cards_of_their_types_heights()
    {
        using var net = LoggedIn();
        net.App.HomeEntries.Find("favourite")!.Open();
        var favourites = net.App.Favourites!;
        net.RunUntil(() => favourites.Rows!.Count == LongRecordServer.Questions, what: "the favourites");
        net.RunUntilIdle();
        favourites.Rows!.ScrollTo(LongRecordServer.Questions - 1);
        net.Host.Frames(2);

        var rows = favourites.Rows;
        var shown = rows.View.Children.Where(r => r.ActiveSelf).OrderBy(r => SceneRenderer.CanvasRect(r).Y).ToList();
        Assert.InRange(shown.Count, 2, 9);
        foreach (var card in shown)
        {
            // Favourites are listed in the order they were added, unlike the wrong questions, so
            // row i is question i. For the last card, i = 1999: 1999 % 3 = 1, giving type 2,
            // multiple choice, with 6 options; the card above it is single choice with 4.
            int i = rows.IndexOf(card);
            int options = LongRecordServer.TypeOf(i) switch { QuestionType.SingleChoice => 4, QuestionType.MultipleChoice => 6, _ => 2 };
            Assert.Equal(FavouriteCard.HeightFor(options), SceneRenderer.CanvasRect(card).Height, 0.01f);
            Assert.Equal($"{i + 1}/{LongRecordServer.Questions}", card.GetComponent<FavouriteCard>()!.Position!.Text);
        }
        Assert.Equal($"{LongRecordServer.Questions}/{LongRecordServer.Questions}", rows.RowOf(LongRecordServer.Questions - 1)!.GetComponent<FavouriteCard>()!.Position!.Text);
        Assert.InRange(rows.RowsBuilt, 1, 9);
    }

    [Fact]
    public void A_subject_of_three_thousand_chapters_lists_short_and_tall_entries_and_the_last_one_opens()
    {
        using var net = LoggedIn();
        net.App.HomeEntries.Find("free")!.Open();
        net.RunUntilIdle();
        var picker = net.App.KnowledgePointPicker!;
        picker.SubjectChoice = nameof(KnowledgePointPicker.Subject.导游业务);
        picker.ApplySubject();
        var free = net.App.FreePracticePage!;
        // The subject lists one entry more than the 3,000 chapters added by the fixture, so the
        // last index is 3000. Chapter 3000 has an even number and thus the short name; the row
        // before it is a tall one.
        net.RunUntil(() => free.Rows!.Count == LongRecordServer.Chapters + 1, what: "the chapters of 导游业务");
        net.Host.Frames(2);
        Assert.InRange(free.Rows!.RowsBuilt, 1, 16);

        free.Rows.ScrollTo(int.MaxValue);
        net.Host.Frames(1);
        var last = free.Rows.RowOf(LongRecordServer.Chapters)!;
        var name = last.GetComponentInChildren<Label>()!.Text;
        Assert.Equal($"第{LongRecordServer.Chapters}章 导游服务程序", name);
        Assert.Equal(HistoryEntry.ShortHeight, last.Size.Y);
        var tall = free.Rows.RowOf(LongRecordServer.Chapters - 1)!;
        Assert.Equal(HistoryEntry.TallHeight, tall.Size.Y);
        Assert.True(tall.GetComponentInChildren<Label>()!.Wrap);

        net.Host.Click(last.FindChild("Open")!);
        // Rows carry the chapter id as their name, so the chosen chapter can be checked against
        // the row clicked.
        Assert.Equal(last.Name, free.ChapterId);
        Assert.InRange(free.Rows.RowsBuilt, 1, 16);
    }
}
