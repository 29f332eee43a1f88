/*
 * Drives the wrong-question record, its home-screen list and the favourites cards through an app
 * connected to a real exam server, and compares the views with the store. SelectionServer is
 * shared by the tests of the class, so those that need records of their own create a fresh student
 * and log in as that student. A typical test waits with RunUntil for a reply, taps views by scene
 * path, and takes a Mark before an action to count the posts made after it. Idle comes before
 * reading the store, because the screen can change ahead of the server.
 */
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Screens.Account;
using Lantoria.App.Screens.Review;
using Lantoria.App.Tests.Selection;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests.Review;

/// <summary>The wrong-question record and the favourites against the real exam server.</summary>
public class ReviewTests : IClassFixture<SelectionServer>
{
    /// <summary>
    /// Scene paths ending in a slash, so that a child's name or a question id can be appended; rows
    /// in the lists are named by question id.
    /// </summary>
    private const string Panel = SelectionApp.Wrong + "Panel/";
    private const string List = Panel + "List/Content/";
    private const string Detail = SelectionApp.Wrong + "Detail/";
    private const string DetailBody = Detail + "Body/Content/";
    private const string HomeList = "Screens/Home/Sections/Content/wrong/HomeWrongQuestions/";
    private readonly SelectionServer _server;

    public ReviewTests(SelectionServer server) => _server = server;

    private int Q(string name) => _server.Review[name];

    /// <summary>A fresh student with these questions recorded as wrong (the server lists them by id, highest first).</summary>
    private async Task<(string Login, int Id)> StudentWithWrong(params string[] names)
    {
        var student = await _server.NewStudentAsync();
        await _server.Store.RecordWrongAnswersAsync(student.Id, names.Select(Q).ToList());
        return student;
    }

    private static string Label(SelectionApp app, string path) => app.Get<Label>(path).Text;

    /// <summary>
    /// ToList takes a snapshot, so a result is not altered by a later search or delete.
    /// </summary>
    private static List<string> Rows(SelectionApp app) =>
        app.App.WrongQuestions!.ShownIds.ToList();

    /// <summary>
    /// The limit is tested on both sides: 35 units stay whole, while 36 become 35 plus three dots,
    /// 38 in all, longer than the text that was cut.
    /// </summary>
    [Theory]
    [InlineData(34, false)]
    [InlineData(35, false)]
    [InlineData(36, true)]
    public void A_text_of_36_units_or_more_is_cut_to_35_and_three_dots(int length, bool cut)
    {
        var text = new string('景', length);
        Assert.Equal(cut ? text[..35] + "..." : text, HomeWrongQuestionList.Shorten(text));
    }

    [Fact]
    public async Task The_record_is_loaded_at_login_searched_and_two_selected_rows_are_deleted()
    {
        var names = new[] { "tf", "multi", "single", "len35", "len36", "filler1", "filler2", "filler3", "filler4" };
        var (login, id) = await StudentWithWrong(names);
        using var app = new SelectionApp(_server, login);
        app.RunUntil(() => app.App.WrongQuestions!.ShownIds.Count == names.Length, "the record after login");
        app.Idle();

        var expected = names.Select(Q).OrderByDescending(q => q).Select(q => q.ToString()).ToList();
        Assert.Equal(expected, Rows(app));
        Assert.Equal(names.Length, app.Data.WrongQuestions.Count);

        app.Open("wrong");
        // Opening loads the record again.
        app.Idle();
        // len35 ends in its own question mark at unit 35 and is shown whole; len36 is cut after 35
        // units.
        Assert.Equal(new string('长', 34) + "？", Label(app, List + Q("len35") + "/Text"));
        Assert.Equal(new string('短', 35) + "...", Label(app, List + Q("len36") + "/Text"));
        Assert.True(app.Shown(Panel));
        Assert.False(app.Shown(Panel + "Delete"));

        var seek = app.Get<InputField>(Panel + "Search/SearchText");
        // Setting the text filters at once, without the search button. The four matches keep the
        // record's order, highest id first.
        seek.SetText("填充题");
        Assert.Equal(new[] { "filler4", "filler3", "filler2", "filler1" }.Select(n => Q(n).ToString()), Rows(app));
        seek.SetText("没有这样的题");
        Assert.Empty(Rows(app));
        app.Host.Seconds(0.3);
        Assert.True(app.Shown(Panel + "Empty"));
        // An empty search matches everything, which restores the full list.
        seek.SetText("");
        app.Tap(Panel + "Search/SearchButton");
        Assert.Equal(expected, Rows(app));

        // Two rows ticked: the delete button shows; deleting posts both and removes both rows.
        app.Host.Seconds(0.3);
        // Ticked, unticked and ticked again: the delete button must vanish once no row is ticked.
        app.Tap(List + Q("filler4") + "/Select");
        Assert.True(app.Shown(Panel + "Delete"));
        app.Tap(List + Q("filler4") + "/Select");
        Assert.False(app.Shown(Panel + "Delete"));
        app.Tap(List + Q("filler4") + "/Select");
        app.Tap(List + Q("filler2") + "/Select");
        // Marked just before the delete, so earlier posts are not counted.
        var mark = app.Mark();
        app.Tap(Panel + "Delete");
        Assert.Contains(WrongQuestionRecord.DeletedNotice, app.Notices);
        Assert.False(app.Shown(Panel + "Delete"));
        // The rows go before Idle has let the posts finish; the store is read only after it.
        Assert.Equal(expected.Where(n => n != Q("filler4").ToString() && n != Q("filler2").ToString()), Rows(app));
        // One post per question, not one for the batch.
        Assert.Equal(2, app.PostsAfter(mark, Endpoints.DelStuQuesErr));
        app.Idle();
        var left = await _server.Store.ListWrongQuestionsAsync(id);
        Assert.Equal(names.Length - 2, left.Count);
        Assert.DoesNotContain(left, w => w.QuestionId == Q("filler4") || w.QuestionId == Q("filler2"));

        // The app's list is unchanged, so a search still finds the deleted ones until the next login.
        seek.SetText("填充题");
        Assert.Equal(4, Rows(app).Count);
    }

    [Fact]
    public void A_search_passes_over_records_without_text_and_looks_at_the_first_50_only()
    {
        using var app = new SelectionApp(_server);
        // Three kinds of content: a text, an empty text and null. The last two must neither match
        // nor throw.
        var records = new List<WrongQuestion> { new() { GID = "1", GQ_Content = "甲景区" }, new() { GID = "2", GQ_Content = "" }, new() { GID = "3" } };
        for (int i = 4; i <= 60; i++) records.Add(new WrongQuestion { GID = i.ToString(), GQ_Content = "乙景区" + i });
        // The 61st record repeats id 1 and would match both searches, but lies beyond the 50
        // looked at.
        records.Add(new WrongQuestion { GID = "1", GQ_Content = "甲景区重复" });
        app.Data.WrongQuestions = records;
        var screen = app.App.WrongQuestions!;
        screen.SearchInput!.SetText("景区");
        // The first 50 records have ids 1 to 50. Ids 2 and 3 have no text, leaving 1 and the 47
        // ids from 4 to 50.
        Assert.Equal(new[] { "1" }.Concat(Enumerable.Range(4, 47).Select(i => i.ToString())), Rows(app));
        screen.SearchInput.SetText("甲");
        Assert.Equal(new[] { "1" }, Rows(app));
        app.View(Panel).SetActive(true);
        app.Host.Frames(1);
        // The row for id 1 shows the first record's text, not that of the later record with the
        // same id.
        Assert.Equal("甲景区", screen.Rows!.RowOf(0)!.GetChild(0).GetComponent<Label>()!.Text);
    }

    [Fact]
    public async Task Details_show_true_false_and_multiple_choice_keys_and_every_option_and_opening_keeps_the_entry()
    {
        var (login, id) = await StudentWithWrong("tf", "multi");
        using var app = new SelectionApp(_server, login);
        app.RunUntil(() => app.App.WrongQuestions!.ShownIds.Count == 2, "the record");
        app.Open("wrong");
        app.Idle();
        app.Host.Seconds(0.3);

        var opened = app.Mark();
        app.Tap(List + Q("tf"));
        app.RunUntil(() => app.Shown(Detail), "the true/false detail");
        app.Host.Frames(1);
        Assert.Equal("旅游团出发前导游应清点人数。", Label(app, DetailBody + "Question"));
        Assert.Equal("A.正确", Label(app, DetailBody + "OptionA"));
        Assert.Equal("B.错误", Label(app, DetailBody + "OptionB"));
        // The question has two options, so the rows for the rest are hidden.
        Assert.False(app.Shown(DetailBody + "OptionC"));
        Assert.False(app.Shown(DetailBody + "OptionD"));
        // For a true/false question the key is shown as the word 错, not as a letter.
        Assert.Equal("错", Label(app, DetailBody + "Key"));
        Assert.Equal("出发前必须清点人数。", Label(app, DetailBody + "Explanation1"));
        Assert.Equal("参见带团规范。", Label(app, DetailBody + "Explanation2"));
        // The back button depends on where the detail was opened: from the list here, from home in
        // the home-list test.
        Assert.True(app.Shown(Detail + "TopBar/BackList"));
        Assert.False(app.Shown(Detail + "TopBar/BackHome"));
        app.Idle();
        // Reading a wrong question keeps it in the record.
        Assert.Contains(await _server.Store.ListWrongQuestionsAsync(id), w => w.QuestionId == Q("tf"));
        Assert.Equal(0, app.PostsAfter(opened, Endpoints.DelStuQuesErr));

        app.Tap(Detail + "TopBar/BackList");
        Assert.False(app.Shown(Detail));
        Assert.True(app.Shown(Panel));
        Assert.Contains(Q("tf").ToString(), Rows(app));

        app.Tap(List + Q("multi"));
        // Waiting for the key as well as the view matters: the detail view is reused and could
        // still hold the true/false question. The key is shown with full-width commas here, while
        // the favourites card writes A,B,D.
        app.RunUntil(() => app.Shown(Detail) && Label(app, DetailBody + "Key") == "A，B，D", "the multiple-choice detail");
        Assert.True(app.Shown(DetailBody + "OptionC"));
        Assert.Equal("D.针对性", Label(app, DetailBody + "OptionD"));
        // Its fifth option shows too; there is no sixth.
        Assert.True(app.Shown(DetailBody + "OptionE"));
        Assert.Equal("E.随意", Label(app, DetailBody + "OptionE"));
        Assert.False(app.Shown(DetailBody + "OptionF"));
        Assert.Equal(Q("multi"), app.Data.WrongQuestionDetails[0].GQ_ID);

        // 移出错题本: gone from the record and the list, back on the list.
        app.Tap(Detail + "RemoveBar/Remove");
        app.Idle();
        Assert.False(app.Shown(Detail));
        Assert.True(app.Shown(Panel));
        Assert.Equal(new[] { Q("tf").ToString() }, Rows(app));
        Assert.Contains(WrongQuestionRecord.RemovedNotice, app.Notices);
        Assert.DoesNotContain(await _server.Store.ListWrongQuestionsAsync(id), w => w.QuestionId == Q("multi"));
        Assert.Contains(await _server.Store.ListWrongQuestionsAsync(id), w => w.QuestionId == Q("tf"));
    }

    [Fact]
    public async Task Text_with_an_emoji_pasted_into_the_search_can_be_clicked_into_edited_and_searched()
    {
        var (login, _) = await StudentWithWrong("tf", "multi");
        using var app = new SelectionApp(_server, login);
        app.RunUntil(() => app.App.WrongQuestions!.ShownIds.Count == 2, "the record");
        app.Open("wrong");
        app.Idle();
        var seek = app.Get<InputField>(Panel + "Search/SearchText");
        app.Tap(Panel + "Search/SearchText");
        // The emoji takes two UTF-16 units, so the text is 6 units long with the pair at 2 and 3;
        // caret index 3 would split it.
        seek.Insert("ab😀cd");
        // Clicks all along the text: the caret never lands inside the emoji's pair.
        var centre = Lantoria.Engine.Hosting.HeadlessHost.WorldCentre(seek.View);
        // Steps of 6 across the field, starting 4 inside its left edge, so that clicks land
        // before, on and after the emoji.
        for (float dx = -seek.View.Size.X / 2 + 4; dx < seek.View.Size.X / 2; dx += 6)
        {
            app.Host.ClickAt(centre + new System.Numerics.Vector2(dx, 0));
            Assert.True(Lantoria.Engine.Widgets.TextElements.IsBoundary(seek.Text, seek.CaretIndex), $"caret {seek.CaretIndex} in \"{seek.Text}\"");
        }
        // End puts the caret at 6; the two Left presses bring it to 5 and then 4, just behind the
        // emoji. Backspace must then remove both units at once; removing one would leave a broken
        // character.
        app.Host.PressKey(Lantoria.Engine.Input.Key.End);
        app.Host.PressKey(Lantoria.Engine.Input.Key.Left);
        app.Host.PressKey(Lantoria.Engine.Input.Key.Left);
        app.Host.PressKey(Lantoria.Engine.Input.Key.Backspace);
        Assert.Equal("abcd", seek.Text);
        app.Tap(Panel + "Search/SearchButton");
        Assert.Empty(Rows(app));
        seek.SetText("旅游团");
        Assert.Equal(new[] { Q("tf").ToString() }, Rows(app));
    }

    [Fact]
    public async Task The_record_is_loaded_again_each_time_it_is_opened()
    {
        var (login, id) = await StudentWithWrong("tf");
        using var app = new SelectionApp(_server, login);
        app.RunUntil(() => app.App.WrongQuestions!.ShownIds.Count == 1, "the record");
        // Recorded after the login, as a hand-in does.
        await _server.Store.RecordWrongAnswersAsync(id, new List<int> { Q("multi") });
        // Opening loads from the server, so the question recorded since the login appears without
        // logging in again.
        app.Open("wrong");
        app.RunUntil(() => app.App.WrongQuestions!.ShownIds.Count == 2, "the record loaded again");
        Assert.False(app.Shown(Panel + "Empty"));
    }

    [Fact]
    public async Task The_home_list_shows_the_first_five_and_opens_a_question_without_removing_it()
    {
        var names = new[] { "tf", "multi", "single", "len35", "len36", "filler1", "filler2", "filler3" };
        var (login, id) = await StudentWithWrong(names);
        using var app = new SelectionApp(_server, login);
        var rows = app.View(HomeList + "Rows");
        app.RunUntil(() => rows.ChildCount == 5, "the home list");
        app.Idle();
        // The five highest ids of the eight recorded. len36 has to be among them, because it is
        // tapped below.
        var firstFive = names.Select(Q).OrderByDescending(q => q).Take(5).Select(q => q.ToString()).ToList();
        Assert.Equal(firstFive, rows.Children.Select(r => r.Name));
        Assert.Equal(new string('短', 35) + "...", rows.FindChild(Q("len36").ToString())!.GetComponentInChildren<Label>()!.Text);

        // The home list scrolls back to its rest position when home is shown; let it settle before tapping.
        app.Host.Seconds(1);
        app.Tap(HomeList + "Rows/" + Q("len36"));
        app.RunUntil(() => app.Shown(Detail), "the detail");
        app.Host.Frames(1);
        // Opened from home, the detail replaces the home screen and offers the way back there
        // instead of to the list.
        Assert.False(app.Shown("Screens/Home"));
        Assert.True(app.Shown(Detail + "TopBar/BackHome"));
        Assert.False(app.Shown(Detail + "TopBar/BackList"));
        app.Idle();
        Assert.Contains(await _server.Store.ListWrongQuestionsAsync(id), w => w.QuestionId == Q("len36"));

        app.Tap(Detail + "TopBar/BackHome");
        Assert.False(app.Shown(Detail));
        Assert.True(app.Shown("Screens/Home"));

        // "全部" opens the full record, whose detail then closes back to the list.
        app.Tap(HomeList + "All");
        Assert.True(app.Shown(Panel));
        // Opening the full record must clear the origin left by the home list; otherwise a detail
        // opened from the record would still count as opened from home.
        Assert.False(app.App.WrongDetailClosers!.OpenedFromHome);
    }

    [Fact]
    public async Task Three_favourites_are_numbered_in_reply_order_with_their_right_options_ticked()
    {
        var (login, id) = await _server.NewStudentAsync();
        foreach (var name in new[] { "single", "multi", "tf" })
            await _server.Store.AddFavouriteAsync(id, Q(name));
        using var app = new SelectionApp(_server, login);
        app.Open("favourite");
        var cards = app.View(SelectionApp.Favourites + "List/Content");
        app.RunUntil(() => cards.ChildCount == 3, "the favourites");
        app.Host.Seconds(0.6);

        var records = app.Data.Favourites;
        Assert.Equal(records.Select(r => r.SM_ID.ToString()), cards.Children.Select(c => c.Name));
        var views = cards.Children.Select(c => c.GetComponent<FavouriteCard>()!).ToList();
        Assert.Equal(new[] { "1/3", "2/3", "3/3" }, views.Select(v => v.Position!.Text));

        var multi = views[1];
        Assert.Equal("多选题", multi.TypeChip!.GetChild(1).GetComponent<Label>()!.Text);
        Assert.Equal(6, multi.Options!.ChildCount);
        Assert.All(multi.Options.Children, row => Assert.True(row.ActiveSelf));
        // The key A,B,D ticks positions 0, 1 and 3 of the six rows.
        Assert.Equal(new[] { true, true, false, true, false, false }, Ticks(multi));
        Assert.Equal("A,B,D", multi.Key!.Text);
        // A card's option text stands without its letter, whereas the detail prefixes it, as in
        // D.针对性.
        Assert.Equal("针对性", multi.Options.GetChild(3).FindChild("Text")!.GetComponent<Label>()!.Text);

        var tf = views[2];
        Assert.Equal("判断题", tf.TypeChip!.GetChild(1).GetComponent<Label>()!.Text);
        // One card template of six option rows: a true/false card shows two of them and is as tall as they need.
        Assert.Equal(new[] { true, true, false, false, false, false }, tf.Options!.Children.Select(r => r.ActiveSelf));
        // Heights follow the option counts 4, 6 and 2 of the single-choice, multiple-choice and
        // true/false cards.
        Assert.Equal(new[] { 4, 6, 2 }.Select(FavouriteCard.HeightFor), views.Select(v => v.View.Size.Y));
        // Stacked without overlap, 14 apart, each card's key inside it, under its last shown option.
        for (int i = 1; i < 3; i++)
            Assert.Equal(views[i - 1].View.LocalPosition.Y - views[i - 1].View.Size.Y / 2 - 14, views[i].View.LocalPosition.Y + views[i].View.Size.Y / 2, 0.5f);
        // Canvas y grows downwards, while the local y used above grows upwards. The key starts at
        // most 40 below the last shown option and ends 20 to 40 above the card's lower edge, so a
        // card sized for hidden rows would leave too much space under its key.
        foreach (var v in views)
        {
            var lastRow = v.Options!.Children.Last(r => r.ActiveSelf);
            float rowBottom = Lantoria.Engine.Drawing.SceneRenderer.CanvasRect(lastRow).Bottom;
            var key = Lantoria.Engine.Drawing.SceneRenderer.CanvasRect(v.KeyPanel!);
            Assert.InRange(key.Y - rowBottom, 0, 40);
            Assert.InRange(Lantoria.Engine.Drawing.SceneRenderer.CanvasRect(v.View).Bottom - key.Bottom, 20, 40);
        }
        // The right answer is the second option, 错误; hidden rows read as unticked.
        Assert.Equal(new[] { false, true, false, false, false, false }, Ticks(tf));

        Assert.Equal("单选题", views[0].TypeChip!.GetChild(1).GetComponent<Label>()!.Text);
        Assert.Equal("中国第一个国家公园是？", views[0].Question!.Text);
        Assert.Equal(new[] { true, false, false, false, false, false }, Ticks(views[0]));
    }

    /// <summary>
    /// Reads the toggles of the option rows, hidden ones included, so the result has six entries
    /// even for a true/false card.
    /// </summary>
    private static bool[] Ticks(FavouriteCard card) =>
        card.Options!.Children.Select(r => r.GetComponentInChildren<Toggle>()!.Value).ToArray();

    [Fact]
    public async Task No_favourites_leave_the_screen_empty_and_an_unknown_type_shows_no_rows()
    {
        var (login, _) = await _server.NewStudentAsync();
        using var app = new SelectionApp(_server, login);
        app.Open("favourite");
        // An empty list also looks right before the reply, so the wait is for the reply's event,
        // not for a child count.
        app.RunUntil(() => app.Net.Events.Contains(Endpoints.GetQueCollection), "the favourites");
        app.Host.Frames(1);
        Assert.Equal(0, app.View(SelectionApp.Favourites + "List/Content").ChildCount);
        Assert.True(app.Shown(SelectionApp.Favourites + "Empty"));

        // Records are placed straight into the app's data and drawn by ShowFavourites, without
        // loading them from the server.
        app.Data.Favourites = new List<Favourite>
        {
            new() { SM_ID = 9, GQ_Type = 7, GQ_Content = "未知题型", GQ_Answer = "A,G", GQ_OptionA = "甲" },
            new() { SM_ID = 10, GQ_Type = 1, GQ_Content = "答案有误", GQ_Answer = "A,G", GQ_OptionA = "甲", GQ_OptionB = "乙" },
        };
        app.App.Favourites!.ShowFavourites();
        app.Host.Frames(1);
        var card = app.View(SelectionApp.Favourites + "List/Content/9").GetComponent<FavouriteCard>()!;
        // Type 7 has no option layout: the card falls back to the general label 收藏题 and hides its
        // rows, even the one with a text, but keeps question, key and position.
        Assert.All(card.Options!.Children, row => Assert.False(row.ActiveSelf));
        Assert.Equal("收藏题", card.TypeChip!.GetChild(1).GetComponent<Label>()!.Text);
        Assert.Equal("未知题型", card.Question!.Text);
        Assert.Equal("A,G", card.Key!.Text);
        Assert.Equal("1/2", card.Position!.Text);

        // A known type whose key names a letter outside A to F: text, type and key, but no option rows.
        var badKey = app.View(SelectionApp.Favourites + "List/Content/10").GetComponent<FavouriteCard>()!;
        Assert.All(badKey.Options!.Children, row => Assert.False(row.ActiveSelf));
        Assert.Equal("单选题", badKey.TypeChip!.GetChild(1).GetComponent<Label>()!.Text);
        Assert.Equal("答案有误", badKey.Question!.Text);
        Assert.Equal("A,G", badKey.Key!.Text);
        Assert.Equal("2/2", badKey.Position!.Text);
    }
}
