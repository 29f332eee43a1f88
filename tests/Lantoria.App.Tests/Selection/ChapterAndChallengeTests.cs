/*
 * Exercises two screens against a real exam server: the chapter overview, with a list per subject,
 * and challenges, from filling in the form to taking the paper. The overview test follows a sweep
 * that loads the four subjects' chapters, then checks that a later sweep replaces the lists. The
 * challenge test runs three apps in turn on one server: the sender creates the challenge, an
 * unrelated student sees nothing, and the addressed classmate finds and starts it. The order
 * matters, since the later blocks rely on the challenge the first one stored.
 */
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Screens.Practice;
using Lantoria.App.Screens.Selection;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests.Selection;

/// <summary>The chapter overview and challenges against the real exam server.</summary>
public class ChapterAndChallengeTests : IClassFixture<SelectionServer>
{
    private const string FormPicker = SelectionApp.Form + "FormArea/Form/Content/PickerCard/Picker";
    private readonly SelectionServer _server;

    public ChapterAndChallengeTests(SelectionServer server) => _server = server;

    [Fact]
    public void The_overview_logs_the_four_sizes_lists_each_subject_and_a_second_sweep_replaces_the_lists()
    {
        using var app = new SelectionApp(_server);
        // Marked before opening, so the log check sees this sweep and nothing logged earlier.
        var mark = app.Mark();
        app.Open("chapter");
        app.RunUntil(() => app.Net.Events.Contains(Endpoints.OnGetKnobEmphasisList), "the sweep");
        app.Host.Frames(1);

        // Subject 1: the fixture's three chapters and this server's own; subject 3 has none.
        Assert.Contains("4:2:0:2", app.LogAfter(mark));
        var lists = app.Data.ChapterLists;
        var tabs = new[] { "导游基础", "导游业务", "法律法规", "地方导游" };
        for (int subject = 1; subject <= 4; subject++)
        {
            // A subject's rows are built when its list is shown.
            app.Tap(SelectionApp.Chapters + "Tabs/" + tabs[subject - 1]);
            // Same order as the tabs, where subject n is tabs[n - 1]; expected rows come from the
            // app's data, so ids and names must match in sequence.
            var records = subject switch { 1 => lists.Subject1, 2 => lists.Subject2, 3 => lists.Subject3, _ => lists.Subject4 };
            var container = app.View(SelectionApp.Chapters + "Subject" + subject + "/List/Content");
            Assert.Equal(records.Select(r => r.DK_ID.ToString()), container.Children.Select(c => c.Name));
            Assert.Equal(records.Select(r => r.DK_Name), container.Children.Select(c => c.GetChild(0).GetComponent<Label>()!.Text));
        }
        Assert.Equal(SelectionServer.ChapterName, lists.Subject1[0].DK_Name);

        app.Tap(SelectionApp.Chapters + "Tabs/导游基础");
        // Other broker replies leave the view alone; the end of the next sweep rebuilds, replacing.
        var first = app.View(SelectionApp.Chapters + "Subject1/List/Content").GetChild(0);
        // Events stay recorded until cleared; an old one would end the next wait at once.
        app.Net.Events.Clear();
        app.Net.Broker.LoadChapters("1");
        app.RunUntil(() => app.Net.Events.Contains(Endpoints.GetKnob), "another broker reply");
        app.Host.Frames(1);
        // Same compares the view object itself, so a rebuild with equal content would also fail.
        Assert.Same(first, app.View(SelectionApp.Chapters + "Subject1/List/Content").GetChild(0));
        app.Net.Events.Clear();
        app.Open("chapter");
        app.RunUntil(() => app.Net.Events.Contains(Endpoints.OnGetKnobEmphasisList), "the second sweep");
        app.Host.Frames(1);
        // Four again and not eight: the second sweep did not append to the first.
        Assert.Equal(4, app.View(SelectionApp.Chapters + "Subject1/List/Content").ChildCount);
        Assert.True(app.Shown(SelectionApp.Chapters + "Subject1"));

        // 法律法规 shows its empty list with a hint.
        app.Tap(SelectionApp.Chapters + "Tabs/法律法规");
        Assert.True(app.Shown(SelectionApp.Chapters + "Subject3/Empty"));
        Assert.False(app.Shown(SelectionApp.Chapters + "Subject1"));

        // Pressing a chapter starts its free practice: the subject in the picker, the chapter chosen, the modes offered.
        app.Tap(SelectionApp.Chapters + "Tabs/导游业务");
        var chapter = lists.Subject2[0].DK_ID.ToString();
        // One tap sets three things: the chapter in free practice, the mode sheet on screen and
        // the subject in the picker. The subject's chapters may arrive later, hence the wait below
        // for both the subject id and the row.
        app.Tap(SelectionApp.Chapters + "Subject2/List/Content/" + chapter);
        Assert.Equal(chapter, app.App.FreePracticePage!.ChapterId);
        Assert.True(app.Shown(SelectionApp.Sheets + "mode"));
        Assert.Equal("导游业务", app.App.KnowledgePointPicker!.SubjectChoice);
        app.RunUntil(() => app.App.KnowledgePointPicker!.SubjectId == "2" && app.View(SelectionApp.Free + "Chapters/Content").FindChild(chapter) != null,
            "the chapters of 导游业务 in free practice");
    }

    [Fact]
    public async Task A_challenge_is_checked_field_by_field_then_created_and_taken_by_the_addressed_classmate()
    {
        // A student who is not addressed, used below to show that the challenge does not appear in
        // that student's list.
        var (bystander, _) = await _server.NewStudentAsync();
        string paper;
        using (var app = new SelectionApp(_server))
        {
            app.Open("challenge");
            app.Tap(SelectionApp.Challenges + "Tabs/Tab2");
            Assert.True(app.Shown(SelectionApp.Challenges + "IssuePage"));
            app.Tap(SelectionApp.Challenges + "IssuePage/Issue/FillInButton");
            Assert.Equal("发起挑战", app.Text(SelectionApp.Panel + "TopBar/Title"));
            Assert.True(app.Shown(SelectionApp.Form + "FormArea"));
            Assert.False(app.View(SelectionApp.Challenges + "ReceivedPage").ActiveSelf);

            var form = app.App.ChallengeForm!;
            var picker = app.Get<KnowledgePointPicker>(FormPicker);
            // Starting choices; the second changes to 指定学员 once the third recipient toggle is set.
            Assert.Equal(new[] { "单人挑战", "同班同学" }, form.Choices);

            // The checks come in order and only the first failing one speaks; nothing is posted.
            var mark = app.Mark();
            // Choosing a named classmate reveals the name field and moves the part of the form
            // beneath it.
            form.RecipientToggles[2].Set(true);
            Assert.True(form.ClassmateName!.View.ActiveSelf);
            Assert.Equal(ChallengeForm.ClassmateShownPosition, form.BelowClassmate!.LocalPosition);
            Assert.Equal("指定学员", form.Choices[1]);
            form.Send();
            Assert.Equal(new[] { "挑战人不允许为空" }, app.Notices);
            form.ClassmateName.SetText(SelectionServer.ClassmateName);
            form.Send();
            Assert.Equal("名称不允许为空", app.Notices[^1]);
            form.PaperName!.SetText("第一章擂台");
            // The picker has no point yet, which lets the third check speak; after the wait below
            // fills it, the missing question counts are what stops the form.
            Assert.Equal("", picker.PointId);
            form.Send();
            Assert.Equal("请选择考点", app.Notices[^1]);

            app.RunUntil(() => picker.PointId.Length > 0, "the form's picker");
            app.Idle();
            form.Send();
            Assert.Equal("题目数量不允许为空", app.Notices[^1]);
            // Four failed sends gave four notices, one each, and no post.
            Assert.Equal(4, app.Notices.Count);
            Assert.Equal(0, app.PostsAfter(mark, Endpoints.InsertNrena));

            // Score: single + 2 × multiple + true/false; a text that is no number counts 0.
            form.SingleChoiceCount!.SetText("10");
            form.MultipleChoiceCount!.SetText("5");
            form.TrueFalseCount!.SetText("10");
            // 10 + 2 × 5 + 10 = 30; with abc as the last count its term drops out, leaving 20.
            Assert.Equal("30", form.TotalScore!.Text);
            form.TrueFalseCount.SetText("abc");
            Assert.Equal("20", form.TotalScore.Text);

            // More questions than the bank holds: the broker's failure notice, the form stays open.
            form.TrueFalseCount.SetText("2");
            // The counts are now 10, 5 and 2, so the form's own checks pass and the refusal comes
            // back through the broker, which is why it has to be waited for.
            form.Send();
            app.RunUntil(() => app.Notices.Contains(RequestBroker.ChallengeFailedNotice), "the refusal");
            Assert.True(app.Shown(SelectionApp.Form + "FormArea"));

            // Days: nothing happens before a date button was pressed; then the pressed one takes the day.
            var today = DateOnly.FromDateTime(DateTime.Now);
            form.DatePickers[0].Choose(today);
            Assert.Null(form.StartAndEnd[0]);
            form.FormScroll!.SetDragAmount(0, 1);
            app.Host.Frames(1);
            const string DateSheet = SelectionApp.Sheets + "DatePickerSheet";
            // A cell is named by its distance in days from the first day of the grid, so the name
            // holds only while that month is shown; ShowMonthOf has to run first. With a grid
            // starting on the 29th of a 30-day month, the 6th of the next month is Day7.
            string DayCell(DateOnly day) => DateSheet + "/Card/DatePicker/Days/Day" + (day.DayNumber - form.DatePickers[0].GridStart.DayNumber);
            void ShowMonthOf(DateOnly day) => form.DatePickers[0].ShowMonth(day.Year, day.Month);
            app.Tap(SelectionApp.Form + "FormArea/Form/Content/Shift/BelowClassmate/开始时间");
            Assert.True(app.Shown(DateSheet));
            // A tapped day only marks it: the sheet stays, and the form has no day until 完成.
            ShowMonthOf(today);
            app.Tap(DayCell(today));
            Assert.True(app.Shown(DateSheet));
            Assert.Null(form.StartAndEnd[0]);
            // The refused send above is already in this count, so the later check compares with
            // it, not with zero.
            int sendsBefore = app.PostsAfter(mark, Endpoints.InsertNrena);
            app.Tap(DateSheet + "/Card/Done");
            Assert.False(app.Shown(DateSheet));
            Assert.Equal(today, form.StartAndEnd[0]);
            // 完成 does not lie over 发起挑战: confirming sent nothing.
            app.Idle();
            Assert.Equal(sendsBefore, app.PostsAfter(mark, Endpoints.InsertNrena));

            // The back key cancels: the marked day is dropped, the end stays open.
            app.Tap(SelectionApp.Form + "FormArea/Form/Content/Shift/BelowClassmate/结束时间");
            var later = today.AddDays(7);
            // Seven days on can fall in the next month, so the grid is turned to it before the
            // cell name is worked out.
            ShowMonthOf(later);
            app.Tap(DayCell(later));
            app.Host.PressKey(Lantoria.Engine.Input.Key.Escape);
            Assert.False(app.Shown(DateSheet));
            Assert.Null(form.StartAndEnd[1]);

            // Chosen again after the cancel, this time confirmed; the start day must stay as it
            // was.
            app.Tap(SelectionApp.Form + "FormArea/Form/Content/Shift/BelowClassmate/结束时间");
            ShowMonthOf(later);
            app.Tap(DayCell(later));
            app.Tap(DateSheet + "/Card/Done");
            Assert.Equal(today, form.StartAndEnd[0]);
            Assert.Equal(today.ToString("yyyy-MM-dd"), app.Text(SelectionApp.Form + "FormArea/Form/Content/Shift/BelowClassmate/开始时间/Label"));
            Assert.Equal(today.AddDays(7).ToString("yyyy-MM-dd"), app.Text(SelectionApp.Form + "FormArea/Form/Content/Shift/BelowClassmate/结束时间/Label"));

            // 3 + 2 × 1 + 2 = 7 points from 6 questions; the classmate's quiz below has six cells
            // to match.
            form.SingleChoiceCount.SetText("3");
            form.MultipleChoiceCount.SetText("1");
            form.TrueFalseCount.SetText("2");
            Assert.Equal("7", form.TotalScore.Text);
            // Cleared so that only a notice from this send can end the wait.
            app.Notices.Clear();
            app.Tap(SelectionApp.Form + "Send");
            app.RunUntil(() => app.Notices.Contains(RequestBroker.ChallengeCreatedNotice), "the confirmation");
            app.Idle();
            // Success closes the form and switches to the received list, in contrast to the
            // refusal, which left the form open.
            Assert.False(app.Shown(SelectionApp.Panel));
            Assert.True(app.Shown(SelectionApp.Challenges + "ReceivedPage"));
            Assert.False(app.View(SelectionApp.Challenges + "IssuePage").ActiveSelf);
            // The form keeps its values; opened again it is back at its top, with no days chosen.
            Assert.Equal("第一章擂台", form.PaperName.Text);
            app.Tap(SelectionApp.Challenges + "Tabs/Tab2");
            app.Tap(SelectionApp.Challenges + "IssuePage/Issue/FillInButton");
            // Gives the scroll time to come back to rest before its position is compared.
            app.Host.Seconds(1.5);
            Assert.Equal(ChallengeForm.ScrollRest, form.FormScroll.View.LocalPosition);
            Assert.Equal(new DateOnly?[] { null, null }, form.StartAndEnd);
            Assert.Equal("第一章擂台", form.PaperName.Text);
        }

        using (var other = new SelectionApp(_server, bystander))
        {
            other.Open("challenge");
            // An empty list proves nothing until the reply has arrived, so the event is awaited
            // first.
            other.RunUntil(() => other.Net.Events.Contains(Endpoints.GetNrenExamTable), "the bystander's list");
            other.Idle();
            Assert.Empty(other.View(SelectionApp.Challenges + "ReceivedPage/List/Content").Children);
            Assert.True(other.Shown(SelectionApp.Challenges + "ReceivedPage/Empty"));
        }

        using (var classmate = new SelectionApp(_server, SelectionServer.ClassmateLogin))
        {
            classmate.Open("challenge");
            var list = classmate.View(SelectionApp.Challenges + "ReceivedPage/List/Content");
            classmate.RunUntil(() => list.ChildCount == 1, "the classmate's list");
            classmate.Idle();
            classmate.Host.Seconds(0.3);
            var entry = list.GetChild(0);
            // The entry's name is the paper id, used for the path to its button and compared with
            // the engine's paper.
            paper = entry.Name;
            Assert.Equal(new[] { "第一章擂台", "挑战人：赵小一", SelectionServer.ChapterName, SelectionServer.SectionName, SelectionServer.PointName },
                Enumerable.Range(0, 5).Select(i => entry.GetChild(i).GetComponent<Label>()!.Text));

            classmate.Tap(SelectionApp.Challenges + "ReceivedPage/List/Content/" + paper + "/Take");
            // Mode and paper are already set when the tap returns; the quiz view is waited for
            // separately.
            Assert.Equal(QuizEngine.QuizMode.Challenge, classmate.Engine.CurrentMode);
            Assert.Equal(paper, classmate.Engine.PaperId);
            classmate.RunUntil(() => classmate.Engine.View.ActiveInHierarchy, "the challenge quiz");
            classmate.Idle();
            Assert.False(classmate.Shown(SelectionApp.Challenges.TrimEnd('/')));
            Assert.Equal(6, classmate.Engine.Sheet.Cells.Count);
            Assert.Equal(Endpoints.GetQueForID, classmate.Engine.Questions.QuestionEndpoint);

            // Leaving the quiz comes back to the list.
            classmate.Engine.LeaveQuiz();
            classmate.Host.Frames(1);
            Assert.True(classmate.Shown(SelectionApp.Challenges + "ReceivedPage"));
        }
    }
}
