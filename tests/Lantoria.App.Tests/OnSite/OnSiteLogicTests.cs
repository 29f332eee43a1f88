using Lantoria.App.Screens.Media;
using Lantoria.App.Screens.OnSite;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests.OnSite;

/// <summary>The check-in, device test, draws, self-rating and viewers on the manual clock, with no server answering.</summary>
public sealed class OnSiteLogicTests : IDisposable
{
    private readonly OnSiteApp _app = new("http://127.0.0.1:9/");

    public void Dispose() => _app.Dispose();

    private CheckIn OpenCheckIn(int studentId, int sex)
    {
        _app.App.State.Account = new() { Student_ID = studentId, Student_Name = "赵磊", Student_Sex = sex, Student_CardID = "110101200001010011" };
        _app.Screens.OpenCheckIn();
        _app.Host.Frames(2);
        return _app.Screens.CheckInScreen;
    }

    [Theory]
    [InlineData("", 57, 1, "准考证不允许为空", null)]
    [InlineData("58", 57, 1, "准考证不正确,请确认", null)]
    [InlineData("57", 57, 1, null, "男")]
    [InlineData("57", 57, 2, null, "女")]
    [InlineData("57", 57, 0, null, "女")]
    public void The_admission_number_is_checked_against_the_student_and_opens_the_candidate_data(
        string typed, int studentId, int sex, string? notice, string? sexText)
    {
        var check = OpenCheckIn(studentId, sex);
        check.TicketNumber!.Text = typed;
        check.CheckTicket();
        _app.Host.Frames(1);

        Assert.Equal(notice == null ? [] : new[] { notice }, _app.Notices);
        Assert.Equal(notice == null, check.Panels[2]!.ActiveSelf);
        Assert.Equal(notice != null, check.Panels[1]!.ActiveSelf);
        if (sexText != null)
            Assert.Equal(new[] { "赵磊", sexText, "57", "110101200001010011", "现场考试练习(中文类)" }, check.CandidateValues.Select(l => l.Text));
    }

    [Fact]
    public void A_panel_is_picked_by_the_number_before_the_first_point_of_its_name()
    {
        var check = OpenCheckIn(57, 1);
        var odd = new ViewObject("10.whatever.3", _app.Host.World.Root);
        check.ShowPanel(odd);
        Assert.True(check.Panels[10]!.ActiveSelf);
        Assert.Equal(1, check.Panels.Count(p => p is { ActiveSelf: true }));
    }

    [Fact]
    public void The_device_test_enables_its_buttons_step_by_step_and_the_countdown_ends_it_at_panel_10()
    {
        var check = OpenCheckIn(57, 1);
        check.ShowPanel(check.Panels[3]!);
        check.StartDeviceTest();
        _app.Host.Frames(1);
        (bool rec, bool play, bool end, bool cancel) Buttons() =>
            (OnSiteApp.Enabled(check.RecordButton), OnSiteApp.Enabled(check.PlaybackButton), OnSiteApp.Enabled(check.EndTestButton), OnSiteApp.Enabled(check.KeepTestingButton));

        Assert.Equal((true, false, true, true), Buttons());
        check.ToggleRecording();
        Assert.True(_app.Recorder.IsRecording);
        Assert.Equal((true, false, false, true), Buttons());
        check.ToggleRecording();
        Assert.Equal((true, false, false, true), Buttons());
        _app.Host.Frames(2);
        // The finished file's notice enables playback; the end stays disabled until playback has run.
        Assert.Equal(_app.Recorder.Written.Single(), check.RecordingPath);
        Assert.Equal((true, true, false, true), Buttons());
        check.TogglePlayback();
        Assert.Equal((false, true, false, true), Buttons());
        Assert.False(check.RecordControls!.ActiveSelf);
        check.TogglePlayback();
        Assert.Equal((true, true, true, true), Buttons());

        check.EndDeviceTest();
        Assert.True(check.EndWarning!.ActiveSelf);
        Assert.Equal((false, false, true, true), Buttons());
        check.KeepTesting();
        Assert.False(check.EndWarning.ActiveSelf);
        Assert.Equal((true, false, true, true), Buttons());

        // The device-test countdown (3 counted seconds) runs out: the warning cannot be cancelled, and the
        // second countdown (1 s) moves on to panel 10.
        _app.Host.Seconds(3 * 1.02 + 0.1);
        Assert.True(check.EndWarning.ActiveSelf);
        Assert.Equal((false, false, false, false), Buttons());
        _app.Host.Seconds(1.2);
        Assert.True(check.Panels[10]!.ActiveSelf);
        Assert.False(check.Panels[3]!.ActiveSelf);
    }

    [Fact]
    public void Playback_before_any_recording_opens_nothing_but_switches_the_controls()
    {
        var check = OpenCheckIn(57, 1);
        check.StartDeviceTest();
        check.TogglePlayback();
        Assert.True(check.IsPlayingBack);
        Assert.Null(check.RecordingPath);
        Assert.False(OnSiteApp.Enabled(check.RecordButton));
    }

    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(65, "01:05")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(36061, "10:01:01")]
    public void The_playback_length_reads_minutes_and_seconds_and_hours_from_an_hour_on(int seconds, string text) =>
        Assert.Equal(text, CheckIn.LengthText(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void The_random_order_holds_every_number_once_and_every_order_comes_up()
    {
        Assert.Empty(FormalDraw.ShuffledRange(0, 0));
        Assert.Empty(FormalDraw.ShuffledRange(3, 1));
        var random = new Random(7);
        var firsts = new int[4];
        var orders = new HashSet<string>();
        for (int i = 0; i < 4000; i++)
        {
            var order = FormalDraw.ShuffledRange(0, 4, random);
            Assert.Equal([0, 1, 2, 3], order.Order());
            firsts[order[0]]++;
            orders.Add(string.Join(",", order));
        }
        Assert.Equal(24, orders.Count);
        Assert.All(firsts, n => Assert.InRange(n, 850, 1150));
    }

    private FormalDraw OpenDraw()
    {
        _app.Screens.OpenDraw();
        _app.Host.Frames(2);
        return _app.Screens.DrawScreen;
    }

    private static List<ScenicSpot> Spots(int count) =>
        Enumerable.Range(1, count).Select(i => new ScenicSpot { SC_ID = i * 10, SC_Name = "景点" + i, SC_DataType = 0 }).ToList();

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 3)]
    public void The_formal_draw_offers_up_to_three_different_spots(int spots, int offered)
    {
        var draw = OpenDraw();
        var seen = new HashSet<string>();
        for (int round = 0; round < 60; round++)
        {
            draw.ShowOffers(Spots(spots));
            _app.Host.Frames(1);
            var names = draw.Offers.Select(o => o.Name).ToList();
            Assert.Equal(offered, names.Distinct().Count());
            Assert.Equal(offered, names.Count);
            seen.UnionWith(names);
        }
        // Over many draws every spot comes up.
        Assert.Equal(spots, seen.Count);
    }

    [Fact]
    public void An_empty_spot_list_says_so_and_leaves_for_home()
    {
        var draw = OpenDraw();
        draw.ShowOffers([]);
        Assert.Equal(new[] { FormalDraw.NothingToDraw }, _app.Notices);
        Assert.False(draw.View.ActiveSelf);
    }

    [Fact]
    public void The_draw_countdown_replaces_a_pick_with_a_random_offer_and_disables_cancel()
    {
        var draw = OpenDraw();
        draw.ShowOffers(Spots(5));
        _app.Host.Frames(1);
        var first = draw.Offers[0];
        var toggle = first.GetComponent<Toggle>()!;
        toggle.Value = true;
        Assert.True(draw.ConfirmPanel!.ActiveSelf);
        Assert.Equal(first.Name, draw.ChosenSpotId);
        Assert.Equal(first.FindChild("Label")!.GetComponent<Label>()!.Text, draw.ConfirmSpotName!.Text);

        // A toggle turned off does nothing; a name matching no spot keeps the label.
        draw.ChooseAgain();
        toggle.Set(false);
        Assert.False(draw.ConfirmPanel.ActiveSelf);
        var label = draw.ConfirmSpotName.Text;
        draw.Choose("999");
        Assert.True(draw.ConfirmPanel.ActiveSelf);
        Assert.Equal(label, draw.ConfirmSpotName.Text);
        Assert.True(OnSiteApp.Enabled(draw.ChooseAgainButton));

        _app.Host.Seconds(2 * 1.02 + 0.1);
        Assert.True(draw.ConfirmPanel.ActiveSelf);
        Assert.False(OnSiteApp.Enabled(draw.ChooseAgainButton));
        Assert.False(draw.CountdownBadge!.ActiveSelf);
        Assert.Contains(draw.ChosenSpotId, draw.Offers.Select(o => o.Name));
        Assert.NotEqual("999", draw.ChosenSpotId);
    }

    private FreeRehearsal OpenFree(int spots)
    {
        _app.Screens.OpenFree();
        _app.Host.Frames(1);
        var free = _app.Screens.FreeScreen;
        _app.App.State.ScenicSpots = Spots(spots);
        free.ShowCards(_app.App.State.ScenicSpots);
        return free;
    }

    [Fact]
    public void The_free_draw_names_one_of_the_spots_and_every_spot_can_come_up()
    {
        var free = OpenFree(4);
        Assert.Equal(4, free.Cards.Count);
        var drawn = new HashSet<string>();
        for (int i = 0; i < 80; i++)
        {
            free.CardsRunning = true;
            free.DrawButton!.View.SetActive(true);
            free.Draw();
            Assert.StartsWith("您抽中了:景点", free.DrawnText!.Text);
            Assert.True(free.DrawResult!.ActiveSelf);
            Assert.False(free.DrawButton.View.ActiveSelf);
            Assert.False(free.CardsRunning);
            drawn.Add(free.DrawnText.Text);
        }
        Assert.Equal(4, drawn.Count);
    }

    [Fact]
    public void The_free_draw_with_no_list_says_the_data_is_empty()
    {
        var free = OpenFree(0);
        _app.Notices.Clear();
        free.Draw();
        Assert.Equal(new[] { FreeRehearsal.NoList }, _app.Notices);
    }

    [Fact]
    public void The_free_recording_stops_only_after_five_counted_seconds_and_then_asks_for_the_self_rating()
    {
        var free = OpenFree(2);
        free.Draw();
        free.StartPractice();
        free.StartRecording();
        Assert.True(_app.Recorder.IsRecording);

        // Four counted seconds (51 steps each) are too short.
        _app.Host.Frames(4 * 51 + 10);
        Assert.Equal(4, free.Clock!.Seconds);
        free.AskToStop();
        Assert.False(OnSiteApp.Enabled(free.StopButton));
        free.Dialog!.AnswerYes();
        Assert.Equal(new[] { FreeRehearsal.TooShort }, _app.Notices);
        Assert.True(_app.Recorder.IsRecording);
        Assert.True(OnSiteApp.Enabled(free.StopButton));

        // No goes on recording.
        free.AskToStop();
        free.Dialog.AnswerNo();
        Assert.True(_app.Recorder.IsRecording);
        Assert.True(OnSiteApp.Enabled(free.StopButton));

        _app.Host.Frames(51);
        Assert.Equal(5, free.Clock.Seconds);
        free.AskToStop();
        free.Dialog.AnswerYes();
        Assert.False(_app.Recorder.IsRecording);
        Assert.True(free.SelfRating!.ActiveSelf);
        _app.Host.Frames(2);
        Assert.Equal(_app.Recorder.Written.Single(), free.RecordingPath);
    }

    [Fact]
    public void The_self_rating_needs_every_score_and_sums_whole_numbers_only()
    {
        Assert.Equal(17, FreeRehearsal.ScoreSum(["8", "9", "优秀"]));
        Assert.Equal(0, FreeRehearsal.ScoreSum(["", "x", "9.5"]));

        var free = OpenFree(1);
        free.Draw();
        free.StartPractice();
        free.SelfRating!.SetActive(true);
        free.LanguageScore!.Text = "8";
        free.CommentaryScore!.Text = "";
        free.MannerScore!.Text = "9";
        free.SubmitRating();
        Assert.Equal(new[] { FreeRehearsal.ScoreMissing }, _app.Notices);
        Assert.True(free.SelfRating.ActiveSelf);

        // All filled in, but the recording's path has not arrived: nothing is sent yet and the form stays.
        free.CommentaryScore.Text = "优秀";
        free.SubmitRating();
        Assert.Empty(_app.Uploads.Pending);
        Assert.True(free.SelfRating.ActiveSelf);
    }

    [Fact]
    public void Viewers_page_within_their_pictures_and_never_wrap()
    {
        var holder = new ViewObject("Viewer", _app.Host.World.Root);
        var viewer = holder.AddComponent(new PictureViewer());
        foreach (var n in new[] { "a", "b", "c" }) viewer.Add("http://127.0.0.1:9/Upload/image/" + n + ".jpg");
        var seen = new List<int>();
        viewer.Previous();
        seen.Add(viewer.Page);
        for (int i = 0; i < 3; i++) { viewer.Next(); seen.Add(viewer.Page); }
        Assert.Equal([0, 1, 2, 2], seen);

        var sphere = new ViewObject("Sphere", _app.Host.World.Root).AddComponent(new SphereViewer());
        sphere.Set(["p1.jpg", "p2.jpg", "p3.jpg"]);
        sphere.add(); sphere.add(); sphere.add();
        Assert.Equal(2, sphere.id);
        // A shorter set brings the position back onto its last picture.
        sphere.Set(["q1.jpg"]);
        Assert.Equal(0, sphere.id);
        sphere.add();
        Assert.Equal(0, sphere.id);
        Assert.Single(sphere.View.GetComponents<PictureDownload>());
    }

    [Fact]
    public void A_stop_with_nothing_recorded_announces_nothing()
    {
        int notices = 0;
        _app.Host.World.Bus.Subscribe(RecorderHandle.FinishedNotice, _ => notices++);
        _app.App.Recorder.Stop();
        _app.Host.Frames(3);
        Assert.Equal(0, notices);
    }

    [Fact]
    public void A_failing_recorder_is_announced_with_its_reason()
    {
        _app.Recorder.FailWith = "未找到录制程序 ffmpeg";
        var failures = new List<string>();
        _app.Host.World.Bus.Subscribe(RecorderHandle.FailedNotice, m => failures.Add((string)m.Data!));
        _app.App.Recorder.Start();
        _app.Host.Frames(2);
        Assert.Equal(new[] { "录制失败：未找到录制程序 ffmpeg" }, _app.Notices);
        Assert.Equal(new[] { "未找到录制程序 ffmpeg" }, failures);
    }
}
