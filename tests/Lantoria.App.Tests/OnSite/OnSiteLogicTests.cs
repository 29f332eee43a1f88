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
        check.num!.Text = typed;
        check.m_numButton();
        _app.Host.Frames(1);

        Assert.Equal(notice == null ? [] : new[] { notice }, _app.Notices);
        Assert.Equal(notice == null, check.UI_obj[2]!.ActiveSelf);
        Assert.Equal(notice != null, check.UI_obj[1]!.ActiveSelf);
        if (sexText != null)
            Assert.Equal(new[] { "赵磊", sexText, "57", "110101200001010011", "现场考试练习(中文类)" }, check.user_information.Select(l => l.Text));
    }

    [Fact]
    public void A_panel_is_picked_by_the_number_before_the_first_point_of_its_name()
    {
        var check = OpenCheckIn(57, 1);
        var odd = new ViewObject("10.whatever.3", _app.Host.World.Root);
        check.SetDis(odd);
        Assert.True(check.UI_obj[10]!.ActiveSelf);
        Assert.Equal(1, check.UI_obj.Count(p => p is { ActiveSelf: true }));
    }

    [Fact]
    public void The_device_test_enables_its_buttons_step_by_step_and_the_countdown_ends_it_at_panel_10()
    {
        var check = OpenCheckIn(57, 1);
        check.SetDis(check.UI_obj[3]!);
        check.Commissioning_initialize();
        _app.Host.Frames(1);
        (bool rec, bool play, bool end, bool cancel) Buttons() =>
            (OnSiteApp.Enabled(check.Start_REC), OnSiteApp.Enabled(check.playback), OnSiteApp.Enabled(check.EndCommissioning), OnSiteApp.Enabled(check.warning_cancel));

        Assert.Equal((true, false, true, true), Buttons());
        check.m_Start_REC();
        Assert.True(_app.Recorder.IsRecording);
        Assert.Equal((true, false, false, true), Buttons());
        check.m_Start_REC();
        Assert.Equal((true, false, false, true), Buttons());
        _app.Host.Frames(2);
        // The finished file's notice enables playback; the end stays disabled until playback has run.
        Assert.Equal(_app.Recorder.Written.Single(), check.url_);
        Assert.Equal((true, true, false, true), Buttons());
        check.m_playback();
        Assert.Equal((false, true, false, true), Buttons());
        Assert.False(check.rec_obj!.ActiveSelf);
        check.m_playback();
        Assert.Equal((true, true, true, true), Buttons());

        check.m_EndCommissioning();
        Assert.True(check.warning!.ActiveSelf);
        Assert.Equal((false, false, true, true), Buttons());
        check.m_warning_cancel();
        Assert.False(check.warning.ActiveSelf);
        Assert.Equal((true, false, true, true), Buttons());

        // The device-test countdown (3 counted seconds) runs out: the warning cannot be cancelled, and the
        // second countdown (1 s) moves on to panel 10.
        _app.Host.Seconds(3 * 1.02 + 0.1);
        Assert.True(check.warning.ActiveSelf);
        Assert.Equal((false, false, false, false), Buttons());
        _app.Host.Seconds(1.2);
        Assert.True(check.UI_obj[10]!.ActiveSelf);
        Assert.False(check.UI_obj[3]!.ActiveSelf);
    }

    [Fact]
    public void Playback_before_any_recording_opens_nothing_but_switches_the_controls()
    {
        var check = OpenCheckIn(57, 1);
        check.Commissioning_initialize();
        check.m_playback();
        Assert.True(check.ISplayback);
        Assert.Null(check.url_);
        Assert.False(OnSiteApp.Enabled(check.Start_REC));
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
        Assert.Empty(FormalDraw.GetIndexRandomNum(0, 0));
        Assert.Empty(FormalDraw.GetIndexRandomNum(3, 1));
        var random = new Random(7);
        var firsts = new int[4];
        var orders = new HashSet<string>();
        for (int i = 0; i < 4000; i++)
        {
            var order = FormalDraw.GetIndexRandomNum(0, 4, random);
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

    private static string Spots(int count) =>
        System.Text.Json.JsonSerializer.Serialize(Enumerable.Range(1, count).Select(i => new { SC_ID = i * 10, SC_Name = "景点" + i, SC_DataType = 0 }));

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
            draw.OnRandList("", Spots(spots));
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
        draw.OnRandList("", "[]");
        Assert.Equal(new[] { FormalDraw.NothingToDraw }, _app.Notices);
        Assert.False(draw.View.ActiveSelf);
    }

    [Fact]
    public void The_draw_countdown_replaces_a_pick_with_a_random_offer_and_disables_cancel()
    {
        var draw = OpenDraw();
        draw.OnRandList("", Spots(5));
        _app.Host.Frames(1);
        var first = draw.Offers[0];
        var toggle = first.GetComponent<Toggle>()!;
        toggle.Value = true;
        Assert.True(draw.Askfor!.ActiveSelf);
        Assert.Equal(first.Name, draw.SelectID);
        Assert.Equal(first.FindChild("Label")!.GetComponent<Label>()!.Text, draw.Askfor_label!.Text);

        // A toggle turned off does nothing; a name matching no spot keeps the label.
        draw.m_Askfor_cancel();
        toggle.Set(false);
        Assert.False(draw.Askfor.ActiveSelf);
        var label = draw.Askfor_label.Text;
        draw.SetAskfor_label("999");
        Assert.True(draw.Askfor.ActiveSelf);
        Assert.Equal(label, draw.Askfor_label.Text);
        Assert.True(OnSiteApp.Enabled(draw.Askfor_cancel));

        _app.Host.Seconds(2 * 1.02 + 0.1);
        Assert.True(draw.Askfor.ActiveSelf);
        Assert.False(OnSiteApp.Enabled(draw.Askfor_cancel));
        Assert.False(draw.TimerObj!.ActiveSelf);
        Assert.Contains(draw.SelectID, draw.Offers.Select(o => o.Name));
        Assert.NotEqual("999", draw.SelectID);
    }

    private FreeRehearsal OpenFree(int spots)
    {
        _app.Screens.OpenFree();
        _app.Host.Frames(1);
        var free = _app.Screens.FreeScreen;
        _app.App.State.ScenicSpots = Lantoria.App.Core.ViewTools.ListFromJson<Lantoria.App.Records.WireRecords.ScenicSpot>(Spots(spots));
        free.OnchangeEvent(Endpoints.GetScenic);
        return free;
    }

    [Fact]
    public void The_free_draw_names_one_of_the_spots_and_every_spot_can_come_up()
    {
        var free = OpenFree(4);
        Assert.Equal(4, free.tex.Count);
        var drawn = new HashSet<string>();
        for (int i = 0; i < 80; i++)
        {
            free.Randbool = true;
            free.StartRandomExtraction!.View.SetActive(true);
            free.m_StartRandomExtraction();
            Assert.StartsWith("您抽中了:景点", free.RandomEnd!.Text);
            Assert.True(free.RandomEndObj!.ActiveSelf);
            Assert.False(free.StartRandomExtraction.View.ActiveSelf);
            Assert.False(free.Randbool);
            drawn.Add(free.RandomEnd.Text);
        }
        Assert.Equal(4, drawn.Count);
    }

    [Fact]
    public void The_free_draw_with_no_list_says_the_data_is_empty()
    {
        var free = OpenFree(0);
        _app.Notices.Clear();
        free.m_StartRandomExtraction();
        Assert.Equal(new[] { FreeRehearsal.NoList }, _app.Notices);
    }

    [Fact]
    public void The_free_recording_stops_only_after_five_counted_seconds_and_then_asks_for_the_self_rating()
    {
        var free = OpenFree(2);
        free.m_StartRandomExtraction();
        free.m_confirm();
        free.m_start_rec();
        Assert.True(_app.Recorder.IsRecording);

        // Four counted seconds (51 steps each) are too short.
        _app.Host.Frames(4 * 51 + 10);
        Assert.Equal(4, free.rec_time!.RecordedTimeI);
        free.m_Stop_and_put();
        Assert.False(OnSiteApp.Enabled(free.Stop_and_put));
        free.ask!.AnswerYes();
        Assert.Equal(new[] { FreeRehearsal.TooShort }, _app.Notices);
        Assert.True(_app.Recorder.IsRecording);
        Assert.True(OnSiteApp.Enabled(free.Stop_and_put));

        // No goes on recording.
        free.m_Stop_and_put();
        free.ask.AnswerNo();
        Assert.True(_app.Recorder.IsRecording);
        Assert.True(OnSiteApp.Enabled(free.Stop_and_put));

        _app.Host.Frames(51);
        Assert.Equal(5, free.rec_time.RecordedTimeI);
        free.m_Stop_and_put();
        free.ask.AnswerYes();
        Assert.False(_app.Recorder.IsRecording);
        Assert.True(free.SelfRating!.ActiveSelf);
        _app.Host.Frames(2);
        Assert.Equal(_app.Recorder.Written.Single(), free.url);
    }

    [Fact]
    public void The_self_rating_needs_every_score_and_sums_whole_numbers_only()
    {
        Assert.Equal(17, FreeRehearsal.ScoreSum(["8", "9", "优秀"]));
        Assert.Equal(0, FreeRehearsal.ScoreSum(["", "x", "9.5"]));

        var free = OpenFree(1);
        free.m_StartRandomExtraction();
        free.m_confirm();
        free.SelfRating!.SetActive(true);
        free.SelfRating_yb!.Text = "8";
        free.SelfRating_jj!.Text = "";
        free.SelfRating_bd!.Text = "9";
        free.OnSelfRating();
        Assert.Equal(new[] { FreeRehearsal.ScoreMissing }, _app.Notices);
        Assert.True(free.SelfRating.ActiveSelf);

        // All filled in, but the recording's path has not arrived: nothing is sent yet and the form stays.
        free.SelfRating_jj.Text = "优秀";
        free.OnSelfRating();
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
        viewer.subtract();
        seen.Add(viewer.id);
        for (int i = 0; i < 3; i++) { viewer.add(); seen.Add(viewer.id); }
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
        _app.App.Recorder.SetOff();
        _app.Host.Frames(3);
        Assert.Equal(0, notices);
    }

    [Fact]
    public void A_failing_recorder_is_announced_with_its_reason()
    {
        _app.Recorder.FailWith = "未找到录制程序 ffmpeg";
        var failures = new List<string>();
        _app.Host.World.Bus.Subscribe(RecorderHandle.FailedNotice, m => failures.Add((string)m.Data!));
        _app.App.Recorder.SetOn();
        _app.Host.Frames(2);
        Assert.Equal(new[] { "录制失败：未找到录制程序 ffmpeg" }, _app.Notices);
        Assert.Equal(new[] { "未找到录制程序 ffmpeg" }, failures);
    }
}
