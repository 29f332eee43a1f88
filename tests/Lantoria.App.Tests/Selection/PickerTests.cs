/*
 * Checks how the knowledge-point picker encodes ids in its entry texts and how a choice travels
 * down through subject, chapter, section and exam point. The daily page's picker cascades to the
 * first exam point by itself, while the free-practice picker stops after the chapters and leaves
 * the choice to the page's list. Tests open a page, wait until the picker's ids or lists reach the
 * expected state, then work the drop-downs, which live under the shared sheets and not inside the
 * picker. Content comes from one SelectionServer, and these tests only read it.
 */
using Lantoria.App.Core;
using Lantoria.App.Screens.Selection;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests.Selection;

/// <summary>The knowledge-point picker against the real exam server.</summary>
public class PickerTests : IClassFixture<SelectionServer>
{
    /// <summary>
    /// Ends in a slash so that row names can be appended; DailyOf trims it to reach the picker
    /// itself.
    /// </summary>
    private const string DailyPicker = SelectionApp.Daily + "PickerCard/KnowledgePointPicker/";
    private const string DailySheet = SelectionApp.Sheets + "DailyPicker/";
    private readonly SelectionServer _server;

    public PickerTests(SelectionServer server) => _server = server;

    private static KnowledgePointPicker DailyOf(SelectionApp app) => app.Get<KnowledgePointPicker>(DailyPicker.TrimEnd('/'));

    /// <summary>
    /// Expected texts are built with the picker's own Entry, so a change of the entry format is
    /// caught by the literal texts of the theory below and not by these comparisons.
    /// </summary>
    private static string Entry(int id, string name) => KnowledgePointPicker.Entry(id, name);

    /// <summary>
    /// Cut at its brackets, the first text gives an empty piece, FFFFFF00, 12, and so on, so the id
    /// is the third piece. The other rows put brackets and dashes into the name, which must neither
    /// shift the id nor get lost when the entry is rebuilt from id and name.
    /// </summary>
    [Theory]
    [InlineData("[FFFFFF00]12[-]第一章", "12")]
    [InlineData("[FFFFFF00]7[-]导游-概述[基础]", "7")]
    [InlineData("[FFFFFF00]305[-][重点]-[二]--", "305")]
    public void The_id_is_the_third_piece_of_an_entry_text(string entry, string id)
    {
        Assert.Equal(id, KnowledgePointPicker.IdOf(entry));
        Assert.Equal(entry, Entry(int.Parse(id), KnowledgePointPicker.NameOf(entry)));
    }

    /// <summary>
    /// A choice can hold plain text without an id, as the last test here sets up, so IdOf has to
    /// answer with an empty string and not throw.
    /// </summary>
    [Theory]
    [InlineData("导游基础")]
    [InlineData("")]
    public void A_text_without_a_hidden_id_yields_no_id_instead_of_failing(string entry) =>
        Assert.Equal("", KnowledgePointPicker.IdOf(entry));

    [Fact]
    public void Without_stopping_at_each_level_a_subject_cascades_to_the_first_chapter_section_and_exam_point_and_an_empty_level_stops_there()
    {
        using var app = new SelectionApp(_server);
        app.Open("daily");
        var picker = DailyOf(app);
        // The exam point is the last level to be filled, so a non-empty PointId means the replies
        // for the levels above have been handled.
        app.RunUntil(() => picker.PointId.Length > 0, "the cascade to the exam point");
        app.Idle();

        // The first entries carry "-", "[" and "]" in their names; their ids still come back whole.
        Assert.Equal("1", picker.SubjectId);
        Assert.Equal(_server.ChapterId.ToString(), picker.ChapterId);
        Assert.Equal(_server.SectionId.ToString(), picker.SectionId);
        Assert.Equal(_server.PointId.ToString(), picker.PointId);
        Assert.Equal(Entry(_server.ChapterId, SelectionServer.ChapterName), picker.ChapterChoice);
        // The fixture adds a single chapter to subject 1; the other three are content the server
        // already has.
        Assert.Equal(4, picker.ChapterEntries.Count);
        Assert.Equal(new[] { Entry(_server.SectionId, SelectionServer.SectionName), Entry(_server.SecondSectionId, SelectionServer.SecondSectionName) }, picker.SectionEntries);
        Assert.Equal(new[] { Entry(_server.PointId, SelectionServer.PointName), Entry(_server.SecondPointId, SelectionServer.SecondPointName) }, picker.PointEntries);
        Assert.Equal(_server.PointId, app.Data.ExamPoints[0].DM_ID);
        // The choice keeps the whole entry text with its id, while the row shows only the name.
        Assert.Equal(SelectionServer.ChapterName, app.Text(DailyPicker + "ChapterLevel/Value"));
        Assert.Equal(SelectionServer.PointName, app.Text(DailyPicker + "PointLevel/Value"));

        // The subject drop-down marks the current subject 0.25 s after it opens.
        app.Tap(DailyPicker + "SubjectLevel");
        Assert.True(app.Shown(DailySheet));
        Assert.True(app.Get<Toggle>(DailyPicker + "SubjectLevel").Value);
        var entries = app.View(DailySheet + "Sheet/List/Content");
        // Only active children count, because rows kept for reuse stay in the list switched off.
        Assert.Equal(picker.SubjectEntries, entries.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.False(app.Get<Toggle>(DailySheet + "Sheet/List/Content/导游基础").Value);
        // 0.3 s takes the clock just past the 0.25 s delay; the check before it proves that the
        // mark is not there at once.
        app.Host.Seconds(0.3);
        Assert.True(app.Get<Toggle>(DailySheet + "Sheet/List/Content/导游基础").Value);

        // The back key closes the drop-down, not the page.
        app.Host.PressKey(Lantoria.Engine.Input.Key.Escape);
        Assert.False(app.Shown(DailySheet));
        Assert.True(app.Shown(SelectionApp.Daily));
        app.Tap(DailyPicker + "SubjectLevel");
        app.Host.Seconds(0.3);

        // 法律法规 has no chapters: the empty reply empties the chapter list and stops; the choice below stays.
        int chapterReplies = 0;
        // Subscribed before the tap so that the reply cannot be missed. Counting replies also
        // separates a list emptied by the server from one not yet refreshed.
        picker.ChaptersArrived += () => chapterReplies++;
        app.Tap(DailySheet + "Sheet/List/Content/法律法规");
        Assert.False(app.Shown(DailySheet));
        Assert.False(app.Get<Toggle>(DailyPicker + "SubjectLevel").Value);
        Assert.Equal("3", picker.SubjectId);
        app.RunUntil(() => chapterReplies == 1, "the chapter reply of 法律法规");
        app.Idle();
        Assert.Empty(picker.ChapterEntries);
        Assert.Empty(app.Data.Chapters);
        // The subject is now 3 while chapter, section and point still belong to subject 1, so code
        // that reads these ids must not assume that they match.
        Assert.Equal(Entry(_server.ChapterId, SelectionServer.ChapterName), picker.ChapterChoice);
        Assert.Equal(_server.ChapterId.ToString(), picker.ChapterId);
        Assert.Equal(_server.PointId.ToString(), picker.PointId);
        // Checked once more after the app went idle: the empty reply set off no second chapter
        // request.
        Assert.Equal(1, chapterReplies);
    }

    [Fact]
    public void Choosing_a_lower_level_cascades_from_there_and_showing_the_picker_again_starts_over()
    {
        using var app = new SelectionApp(_server);
        app.Open("daily");
        var picker = DailyOf(app);
        app.RunUntil(() => picker.PointId.Length > 0, "the first cascade");
        app.Idle();

        app.Tap(DailyPicker + "SectionLevel");
        app.Host.Seconds(0.3);
        var second = Entry(_server.SecondSectionId, SelectionServer.SecondSectionName);
        Assert.True(app.Get<Toggle>(DailySheet + "Sheet/List/Content/" + Entry(_server.SectionId, SelectionServer.SectionName)).Value);
        app.Tap(DailySheet + "Sheet/List/Content/" + second);
        // The second section holds only the third exam point, so this id can appear only after the
        // cascade has run on from the section just chosen.
        app.RunUntil(() => picker.PointId == _server.ThirdPointId.ToString(), "the exam points of the second section");
        Assert.Equal(second, picker.SectionChoice);
        Assert.Equal(_server.SecondSectionId.ToString(), picker.SectionId);
        Assert.Equal(new[] { Entry(_server.ThirdPointId, SelectionServer.ThirdPointName) }, picker.PointEntries);

        // Closing and opening the daily page again applies the subject afresh.
        app.View(SelectionApp.Panel.TrimEnd('/')).SetActive(false);
        app.Open("daily");
        // Waits for one particular id, because PointId still holds the third point from before and
        // a mere test for non-empty text would pass at once.
        app.RunUntil(() => picker.PointId == _server.PointId.ToString(), "the cascade after showing the picker again");
        Assert.Equal(_server.SectionId.ToString(), picker.SectionId);
    }

    [Fact]
    public void Stopping_at_each_level_a_subject_only_rebuilds_the_chapters_which_free_practice_lists()
    {
        using var app = new SelectionApp(_server);
        var picker = app.App.KnowledgePointPicker!;
        // The app's KnowledgePointPicker property is the free-practice one; the daily page has its
        // own, reached by path.
        Assert.Same(picker, app.Get<KnowledgePointPicker>(SelectionApp.Free + "PickerCard/KnowledgePointPicker"));
        app.Open("free");
        app.RunUntil(() => picker.ChapterEntries.Count == 4, "the chapters of 导游基础");
        app.Idle();

        Assert.True(picker.StopsAtEachLevel);
        Assert.Equal(Entry(_server.ChapterId, SelectionServer.ChapterName), picker.ChapterChoice);
        // The first chapter is shown as the choice, yet its id stays empty: when stopping at each
        // level, a chapter counts only once the user picks it.
        Assert.Equal("", picker.ChapterId);
        Assert.Empty(picker.SectionEntries);
        var list = app.View(SelectionApp.Free + "Chapters/Content");
        // Rows are named by chapter id and follow the order of the data. No filter is needed here,
        // as this first list has no spare rows yet.
        Assert.Equal(app.Data.Chapters.Select(c => c.DK_ID.ToString()), list.Children.Select(c => c.Name));
        Assert.Equal(SelectionServer.ChapterName, app.Text(SelectionApp.Free + "Chapters/Content/" + _server.ChapterId + "/Open/Label"));

        // Only the subject row is offered; choosing 地方导游 lists its two chapters.
        Assert.False(app.Shown(SelectionApp.Free + "PickerCard/KnowledgePointPicker/ChapterLevel"));
        app.Tap(SelectionApp.Free + "PickerCard/KnowledgePointPicker/SubjectLevel");
        app.Host.Seconds(0.3);
        app.Tap(SelectionApp.Sheets + "FreePicker/Sheet/List/Content/地方导游");
        // The count drops from 4 to 2, so the wait cannot be met by the old subject's list.
        app.RunUntil(() => picker.ChapterEntries.Count == 2, "the chapters of 地方导游");
        app.Host.Frames(2);
        Assert.Equal("4", picker.SubjectId);
        Assert.Equal("", picker.ChapterId);
        // Rows kept for reuse stay among the children, inactive.
        Assert.Equal(2, list.Children.Count(c => c.ActiveSelf));
    }

    [Fact]
    public void Empty_texts_make_no_entries_and_a_current_entry_that_is_not_listed_marks_none()
    {
        using var app = new SelectionApp(_server);
        app.Open("daily");
        var picker = DailyOf(app);
        app.RunUntil(() => picker.PointId.Length > 0, "the cascade");
        app.Idle();

        // The server gives two points, so with the empty text the list holds three, and exactly
        // two entries may appear.
        picker.PointEntries.Insert(1, "");
        picker.PointChoice = "没有这一项";
        app.Tap(DailyPicker + "PointLevel");
        // Waits past the marking delay; checked earlier, the toggles would be off whatever the
        // current entry was.
        app.Host.Seconds(0.3);
        var entries = app.View(DailySheet + "Sheet/List/Content").Children.Where(c => c.ActiveSelf).ToList();
        Assert.Equal(2, entries.Count);
        Assert.All(entries, e => Assert.False(e.GetComponent<Toggle>()!.Value));
        Assert.All(entries, e => Assert.Equal(e.Name, e.GetComponentInChildren<Label>()!.Text));
    }
}
