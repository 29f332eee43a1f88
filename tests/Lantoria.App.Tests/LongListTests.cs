using Lantoria.App.Net;
using Lantoria.App.Screens.Practice;
using Lantoria.App.Screens.Selection;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using static Lantoria.App.Records.WireRecords;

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

    private static IEnumerable<ViewObject> Below(ViewObject view) => view.Children.SelectMany(Below).Prepend(view);

    [Fact]
    public void Two_hundred_thousand_favourites_build_only_the_cards_in_view_and_the_last_one_scrolls_into_view()
    {
        using var app = new AppFixture();
        Show(app, "UI_collection");
        app.Data.Favourites = Enumerable.Range(1, 200_000)
            .Select(i => new Favourite { SM_ID = i, GQ_Type = 1 + i % 3, GQ_Content = "题" + i, GQ_Answer = "A", GQ_OptionA = "甲", GQ_OptionB = "乙" })
            .ToList();
        var collection = app.App.Favourites!;
        collection.start_collection();
        app.Host.Frames(2);

        var rows = collection.optionP!.GetComponent<VirtualList>()!;
        Assert.Equal(200_000, rows.Count);
        Assert.InRange(rows.RowsBuilt, 1, 10);
        Assert.Equal("1", collection.optionP.Children.First(c => c.ActiveSelf).Name);

        rows.ScrollTo(199_999);
        app.Host.Frames(2);
        Assert.InRange(rows.RowsBuilt, 1, 12);
        var last = rows.RowOf(199_999)!;
        Assert.Equal("200000", last.Name);
        Assert.Equal("200000/200000", last.GetComponent<Lantoria.App.Screens.Review.FavouriteCard>()!.id!.Text);
        Assert.False(collection.Empty!.ActiveSelf);
    }

    [Fact]
    public void Paper_and_chapter_rows_show_huge_names_cut_and_as_text()
    {
        using var app = new AppFixture();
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
        lists.m_list_1 = Enumerable.Range(1, 20_000).Select(i => new ChapterEntry { DK_ID = i, DK_Name = HugeName }).ToList();
        app.App.ChapterOverview!.Rebuild();
        app.Host.Frames(2);
        var content = app.App.ChapterOverview.SubjectRows1!;
        Assert.InRange(content.GetComponent<VirtualList>()!.RowsBuilt, 1, 20);
        Assert.All(ShownLabels(content).Where(l => l.Text.Length > 1000), l => Assert.True(l.Truncated));
    }

    [Fact]
    public void The_knowledge_point_drop_down_shows_huge_section_names_cut()
    {
        using var app = new AppFixture();
        var picker = app.App.KnowledgePointPicker!;
        picker.Start_Everyday(Enumerable.Range(1, 40).Select(i => i + HugeName).ToList(), 2);
        app.Host.Frames(2);
        var labels = ShownLabels(picker.EverydayP!).Where(l => l.Text.Length > 1000).ToList();
        Assert.Equal(40, labels.Count);
        Assert.All(labels, l =>
        {
            Assert.False(l.Markup);
            Assert.True(l.Truncated);
        });
    }
}
