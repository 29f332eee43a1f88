using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Screens.Practice;
using Lantoria.App.Screens.Selection;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests;

/// <summary>Lists far longer than their windows, and names far longer than their rows.</summary>
public class LongListTests
{
    private static readonly string HugeName = "[FFFFFF00]" + string.Concat(Enumerable.Repeat("颐和园长廊彩画", 300_000 / 7));

    private static ViewObject Show(AppFixture app, string screen)
    {
        var view = app.Host.Require("Screens/" + screen);
        view.SetActive(true);
        app.Host.Frames(2);
        return view;
    }

    private static List<Label> ShownLabels(ViewObject content) =>
        content.Children.Where(r => r.ActiveSelf).SelectMany(Below).SelectMany(v => v.GetComponents<Label>()).ToList();

    /// <summary>
    /// The app with a server address nothing answers on: the lists are filled by the test, and a screen's own load
    /// must not replace them with whatever happens to listen on the default address.
    /// </summary>
    private static AppFixture Offline() =>
        new(services => services.Settings.SetString(SettingsKeys.DefaultServer, "http://127.0.0.1:9/"));

    private static IEnumerable<ViewObject> Below(ViewObject view) => view.Children.SelectMany(Below).Prepend(view);

    [Fact]
    public void Two_hundred_thousand_favourites_build_only_the_cards_in_view_and_the_last_one_scrolls_into_view()
    {
        using var app = Offline();
        Show(app, "Favourites");
        app.Data.Favourites = Enumerable.Range(1, 200_000)
            .Select(i => new Favourite { SM_ID = i, GQ_Type = 1 + i % 3, GQ_Content = "题" + i, GQ_Answer = "A", GQ_OptionA = "甲", GQ_OptionB = "乙" })
            .ToList();
        var collection = app.App.Favourites!;
        collection.ShowFavourites();
        app.Host.Frames(2);

        var rows = collection.Rows!;
        Assert.Equal(200_000, rows.Count);
        Assert.InRange(rows.RowsBuilt, 1, 10);
        Assert.Equal("1", rows.View.Children.First(c => c.ActiveSelf).Name);

        rows.ScrollTo(199_999);
        app.Host.Frames(2);
        Assert.InRange(rows.RowsBuilt, 1, 12);
        var last = rows.RowOf(199_999)!;
        Assert.Equal("200000", last.Name);
        Assert.Equal("200000/200000", last.GetComponent<Lantoria.App.Screens.Review.FavouriteCard>()!.Position!.Text);
        // Types 1, 2 and 3 in turn: cards of four, six and two option rows, each as tall as its rows, 14 apart.
        var placed = Placed(rows);
        for (int k = 0; k < placed.Count; k++)
        {
            int item = rows.IndexOf(placed[k].Row);
            int options = (1 + (item + 1) % 3) switch { 1 => 4, 2 => 6, _ => 2 };
            Assert.Equal(Lantoria.App.Screens.Review.FavouriteCard.HeightFor(options), placed[k].Rect.Height, 0.01f);
            // 160 million units down, a view position is a float good to 16 units.
            if (k > 0) Assert.Equal(placed[k - 1].Rect.Bottom + 14, placed[k].Rect.Y, 16f);
        }
        Assert.False(collection.Empty!.ActiveSelf);
    }

    [Fact]
    public void The_mock_exams_under_the_score_summary_build_only_the_rows_in_view()
    {
        using var app = Offline();
        var listing = app.App.MockExamListing!;
        ShowPath(app, "Quiz/Summary/More");
        ShowPath(app, "Quiz/Summary/More");        // the quiz view hides its summary when it is first shown
        app.Data.MockExams = Enumerable.Range(1, 200_000).Select(i => new MockExam { SE_ID = i, SE_Name = "模拟卷" + i, Teacher_Name = "赵老师", Class_Name = "一班" }).ToList();
        listing.ShowExams();
        app.Host.Frames(2);
        Assert.Equal(200_000, listing.Rows!.Count);
        Assert.InRange(listing.Rows.RowsBuilt, 1, 8);
        listing.Rows.ScrollTo(int.MaxValue);
        app.Host.Frames(1);
        Assert.Equal("200000", listing.Rows.RowOf(199_999)!.Name);
        Assert.InRange(listing.Rows.RowsBuilt, 1, 8);
        Assert.False(listing.Empty!.ActiveSelf);
    }

    [Fact]
    public void Paper_and_chapter_rows_show_huge_names_cut_and_as_text()
    {
        using var app = Offline();
        Show(app, PaperListView.MockListPageName);
        var exams = Enumerable.Range(1, 30).Select(i => new MockExam { SE_ID = i, SE_Name = HugeName, Teacher_Name = i == 1 ? HugeName : "赵老师", Class_Name = "一班" }).ToList();
        var list = app.App.MockExamList!;
        list.ShowExams(exams);
        app.Host.Frames(2);
        Assert.InRange(list.Rows!.RowsBuilt, 1, 16);
        var labels = ShownLabels(list.RowContainer!).Where(l => l.Text.Length > 1000).ToList();
        Assert.NotEmpty(labels);
        Assert.All(labels, l =>
        {
            Assert.False(l.Markup);
            Assert.True(l.Truncated);
            Assert.StartsWith("[FFFFFF00]", l.PlainText.TrimStart(MockExamPanel.TeacherPrefix.ToCharArray()));
        });

        Show(app, "ChapterOverview");
        var lists = app.Data.ChapterLists;
        lists.Subject1 = Enumerable.Range(1, 20_000).Select(i => new ChapterEntry { DK_ID = i, DK_Name = HugeName }).ToList();
        app.App.ChapterOverview!.Rebuild();
        app.Host.Frames(2);
        var content = app.App.ChapterOverview.SubjectRows1!;
        Assert.InRange(content.GetComponent<VirtualList>()!.RowsBuilt, 1, 20);
        Assert.All(ShownLabels(content).Where(l => l.Text.Length > 1000), l => Assert.True(l.Truncated));
    }

    [Fact]
    public void The_knowledge_point_drop_down_shows_huge_section_names_cut()
    {
        using var app = Offline();
        var picker = app.App.KnowledgePointPicker!;
        for (var view = picker.DropDown; view != null; view = view.Parent) view.SetActive(true);
        var names = Enumerable.Range(1, 20_000).Select(i => i <= 40 ? i + HugeName : i + "[FFFFFF00]第" + i + "章").ToList();
        picker.ShowEntries(names, 2);
        app.Host.Frames(2);
        // 20,000 entries: only those in the drop-down's window are built, each cut and shown as text.
        var labels = ShownLabels(picker.Entries!.View).Where(l => l.Text.Length > 1000).ToList();
        Assert.InRange(labels.Count, 1, 14);
        Assert.All(labels, l =>
        {
            Assert.False(l.Markup);
            Assert.True(l.Truncated);
        });
        picker.Entries.ScrollTo(19_999);
        app.Host.Frames(1);
        Assert.Equal("20000[FFFFFF00]第20000章", picker.Entries.RowOf(19_999)!.Name);
        Assert.InRange(picker.Entries.RowsBuilt, 1, 14);
    }

    /// <summary>Shows a view and every view above it.</summary>
    private static ViewObject ShowPath(AppFixture app, string path)
    {
        var view = app.Host.Require("Screens/" + path);
        for (var v = view; v != null; v = v.Parent) v.SetActive(true);
        app.Host.Frames(2);
        return view;
    }

    /// <summary>Active rows with their item's canvas rectangle, top to bottom.</summary>
    private static List<(ViewObject Row, Lantoria.Engine.Drawing.RectF Rect)> Placed(VirtualList list) =>
        list.View.Children.Where(r => r.ActiveSelf).Select(r => (r, Lantoria.Engine.Drawing.SceneRenderer.CanvasRect(r)))
            .OrderBy(x => x.Item2.Y).ToList();

    [Fact]
    public void Two_hundred_thousand_wrong_questions_build_a_few_rows_and_a_tick_stays_with_its_question_as_rows_are_reused()
    {
        using var app = Offline();
        ShowPath(app, "WrongQuestions/Panel");
        var record = app.App.WrongQuestions!;
        var list = Enumerable.Range(1, 200_000).Select(i => new WrongQuestion { GID = i.ToString(), GQ_ID = i.ToString(), GQ_Content = "第" + i + "道错题" }).ToList();
        record.ShowRecord(list);
        app.Host.Frames(2);
        var rows = record.Rows!;
        Assert.Equal(200_000, rows.Count);
        Assert.InRange(rows.RowsBuilt, 1, 16);
        Assert.False(record.Empty!.ActiveSelf);

        // Tick the third question, scroll far away (its row is reused) and back: the tick came back with it, not with the row.
        var third = rows.RowOf(2)!;
        app.Host.Click(third.FindChild("Select")!);
        Assert.True(record.DeleteButton!.View.ActiveSelf);
        rows.ScrollTo(100_000);
        app.Host.Frames(1);
        Assert.All(Placed(rows), p => Assert.False(p.Row.GetComponentInChildren<Toggle>()!.Value));
        rows.ScrollTo(0);
        app.Host.Frames(1);
        Assert.True(rows.RowOf(2)!.GetComponentInChildren<Toggle>()!.Value);
        Assert.False(rows.RowOf(1)!.GetComponentInChildren<Toggle>()!.Value);

        // The last question scrolls into view, with its own text.
        rows.ScrollTo(int.MaxValue);
        app.Host.Frames(1);
        var last = rows.RowOf(199_999)!;
        Assert.Equal("200000", last.Name);
        Assert.Equal("第200000道错题", last.GetChild(0).GetComponent<Label>()!.Text);
        Assert.InRange(rows.RowsBuilt, 1, 16);

        // Deleting removes the ticked question only (its row was out of view when it went).
        record.DeleteSelected();
        app.Host.Frames(1);
        Assert.Equal(199_999, rows.Count);
        Assert.DoesNotContain("3", record.ShownIds.Take(5));
        Assert.False(record.DeleteButton.View.ActiveSelf);
    }

    [Fact]
    public void Twenty_thousand_chapters_and_a_long_daily_history_stack_short_and_tall_entries_by_name_length()
    {
        using var app = Offline();
        // Name lengths and the entry height each takes: up to 26 units one line, past it two.
        var lengths = new[] { 4, 26, 27, 90, 1, 40 };
        var expected = lengths.Select(n => n > 26 ? HistoryEntry.TallHeight : HistoryEntry.ShortHeight).ToArray();
        string Name(int i) => new string('章', lengths[i % lengths.Length]);

        ShowPath(app, "PracticePanel/Page/FreePractice");
        var free = app.App.FreePracticePage!;
        app.Data.Chapters = Enumerable.Range(0, 20_000).Select(i => new KnowledgePoint { DK_ID = i + 1, DK_Name = Name(i) }).ToList();
        free.ShowChapters();
        app.Host.Frames(2);
        CheckStacked(free.Rows!, expected, i => (i + 1).ToString());
        free.Rows!.ScrollTo(12_345);
        app.Host.Frames(1);
        CheckStacked(free.Rows, expected, i => (i + 1).ToString());

        // The last chapter scrolls into view, and tapping it chooses it.
        free.Rows.ScrollTo(int.MaxValue);
        app.Host.Frames(1);
        var last = free.Rows.RowOf(19_999)!;
        Assert.Equal("20000", last.Name);
        app.Host.Click(last.FindChild("Open")!);
        Assert.Equal("20000", free.ChapterId);
        Assert.InRange(free.Rows.RowsBuilt, 1, 16);

        ShowPath(app, "PracticePanel/Page/Daily");
        var daily = app.App.DailyQuestionPage!;
        app.Data.DailyQuestions = Enumerable.Range(0, 50_000).Select(i => new DailyQuestion { SE_ID = 900_000 + i, DM_Name = Name(i) }).ToList();
        daily.Rebuild();
        app.Host.Frames(2);
        CheckStacked(daily.Rows!, expected, i => (900_000 + i).ToString());
        daily.Rows!.ScrollTo(int.MaxValue);
        app.Host.Frames(1);
        CheckStacked(daily.Rows, expected, i => (900_000 + i).ToString());
        Assert.NotNull(daily.Rows.RowOf(49_999));
        Assert.InRange(daily.Rows.RowsBuilt, 1, 12);
        Assert.False(daily.Empty!.ActiveSelf);
    }

    /// <summary>Every row in view is its item's, as tall as its name needs, 16 units under the one above.</summary>
    private static void CheckStacked(VirtualList rows, float[] heights, Func<int, string> nameOf)
    {
        var placed = Placed(rows);
        Assert.NotEmpty(placed);
        for (int k = 0; k < placed.Count; k++)
        {
            int item = rows.IndexOf(placed[k].Row);
            Assert.Equal(nameOf(item), placed[k].Row.Name);
            Assert.Equal(heights[item % heights.Length], placed[k].Rect.Height, 0.01f);
            var label = placed[k].Row.GetComponentInChildren<Label>()!;
            Assert.Equal(heights[item % heights.Length] - HistoryEntry.LabelMargin, label.View.Size.Y, 0.01f);
            Assert.Equal(label.Wrap, heights[item % heights.Length] == HistoryEntry.TallHeight);
            if (k > 0)
            {
                Assert.Equal(rows.IndexOf(placed[k - 1].Row) + 1, item);
                Assert.Equal(placed[k - 1].Rect.Bottom + 16, placed[k].Rect.Y, 0.5f);
            }
        }
    }
}
