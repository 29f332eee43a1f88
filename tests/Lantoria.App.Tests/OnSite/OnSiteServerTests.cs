using Lantoria.App.Core;
using Lantoria.App.Screens.OnSite;

namespace Lantoria.App.Tests.OnSite;

/// <summary>Timed rehearsals and their uploads against the real exam server on loopback, with a real SQLite file.</summary>
[Collection(OnSiteSerial.Name)]
public sealed class OnSiteServerTests(OnSiteServer exam) : IClassFixture<OnSiteServer>
{
    private OnSiteApp LoggedIn(TempHome? home = null) => new(exam.BaseAddress, OnSiteServer.Login, OnSiteServer.Password, home);

    /// <summary>From the draw's confirmation to the finished view, on the manual clock.</summary>
    private static TimedRehearsal RunTimedRehearsal(OnSiteApp app)
    {
        app.Screens.OpenDraw();
        var draw = app.Screens.DrawScreen;
        app.RunUntil(() => draw.Offers.Count == 3, "the offered spots");
        draw.Choose(draw.Offers[1].Name);
        draw.ConfirmChoice();
        var rehearsal = app.Screens.RehearsalScreen;
        app.RunUntil(() => rehearsal.View.ActiveSelf && rehearsal.RowId.Length > 0, "the rehearsal's row");
        return rehearsal;
    }

    private async Task<Lantoria.ExamServer.Storage.RehearsalRow> RowOf(TimedRehearsal rehearsal) =>
        (await exam.Server.Store.GetRehearsalAsync(int.Parse(rehearsal.RowId)))!;

    private string Stored(string serverPath) => File.ReadAllText(Path.Combine(exam.UploadDir, Path.GetFileName(serverPath)));

    [Fact]
    public async Task A_whole_timed_rehearsal_stores_three_recordings_and_completes_its_row_by_stage()
    {
        using var app = LoggedIn();
        var rehearsal = RunTimedRehearsal(app);
        Assert.True(rehearsal.PreparingAndAnswering[0]!.ActiveSelf);
        Assert.Equal("答题进度:1/3", rehearsal.ProgressLabel!.Text);

        app.RunUntil(() => rehearsal.RunningAndFinished[1]!.ActiveSelf, "the finished view", seconds: 30);

        // Three recordings, one per stage; no fourth question was asked for.
        Assert.Equal(3, app.Recorder.Written.Count);
        Assert.Equal("答题进度:3/3", rehearsal.ProgressLabel.Text);
        Assert.Equal(2, app.Log.Count(l => l.Contains("知识问答-开始录制")));
        var row = await RowOf(rehearsal);
        Assert.NotNull(row.SubmittedAt);
        // Each server path carries the file of its own stage, whatever order the uploads answered in.
        var written = app.Recorder.Written;
        Assert.Equal(
            written.Select(p => "recording " + Path.GetFileName(p)),
            new[] { row.Video1Url, row.Video2Url, row.Video3Url }.Select(u => Stored(u)[24..]));
        Assert.Equal(rehearsal.QuestionIds, new[] { row.Knowledge1Id.ToString(), row.Knowledge2Id.ToString() });
        Assert.All(rehearsal.QuestionIds, id => Assert.Contains(int.Parse(id), exam.QuestionIds));
        Assert.Equal(exam.SpotIds.Single(s => s.ToString() == app.Screens.DrawScreen.ChosenSpotId), row.SpotId);
        Assert.Empty(app.Uploads.Pending);
        Assert.Empty(app.Notices);
    }

    [Fact]
    public async Task A_failed_upload_is_kept_on_disk_retried_with_backoff_and_then_acknowledged()
    {
        using var app = LoggedIn();
        var rehearsal = RunTimedRehearsal(app);
        var waits = new List<string>();
        app.Uploads.Waiting += (_, why) => waits.Add(why);
        // The server goes out of reach just before the uploads.
        app.RunUntil(() => app.Recorder.Written.Count == 2, "the second recording");
        app.App.ServerAddress = "http://127.0.0.1:9/";
        app.RunUntil(() => waits.Count > 0, "a failed upload", seconds: 30);

        var pending = Assert.Single(app.Uploads.Pending);
        var stored = File.ReadAllText(Path.Combine(Lantoria.Platform.Recording.RecordingFiles.Folder(app.Services.DataFolder), UploadQueue.FileName));
        Assert.Contains(Path.GetFileName(pending.Files[0]), stored);
        Assert.All(pending.Files, f => Assert.True(File.Exists(f)));
        Assert.InRange(app.Uploads.WaitLeft(pending), 1, 2.01f);
        Assert.True(rehearsal.WaitingText!.View.ActiveSelf || app.Uploads.WaitLeft(pending) > 0);

        // Still out of reach at the next try: the wait doubles.
        int failures = pending.Failures;
        app.RunUntil(() => pending.Failures > failures, "the second try");
        Assert.InRange(app.Uploads.WaitLeft(pending), 3, 4.01f);

        app.App.ServerAddress = exam.BaseAddress;
        app.RunUntil(() => rehearsal.RunningAndFinished[1]!.ActiveSelf, "the finished view", seconds: 30);
        Assert.Empty(app.Uploads.Pending);
        var row = await RowOf(rehearsal);
        Assert.NotNull(row.SubmittedAt);
        Assert.NotEqual("", row.Video3Url);
    }

    [Fact]
    public async Task Rehearsals_waiting_for_upload_are_offered_again_after_a_restart()
    {
        using var home = new TempHome();
        string rowId;
        using (var first = LoggedIn(home))
        {
            var rehearsal = RunTimedRehearsal(first);
            rowId = rehearsal.RowId;
            first.RunUntil(() => first.Recorder.Written.Count == 2, "the second recording");
            first.App.ServerAddress = "http://127.0.0.1:9/";
            first.RunUntil(() => first.Uploads.Pending.Count == 1 && first.Uploads.WaitLeft(first.Uploads.Pending[0]) > 0, "a failed upload", seconds: 30);
        }

        using var second = LoggedIn(home);
        second.Screens.OpenHall();
        second.Host.Frames(2);
        var hall = second.Screens.HallScreen;
        Assert.True(hall.PendingBanner!.ActiveSelf);
        Assert.Equal("有 1 次练习的录像等待上传", hall.PendingText!.Text);
        hall.RetryUploads();
        second.RunUntil(() => second.Uploads.Pending.Count == 0, "the pending rehearsal to be sent");
        var row = (await exam.Server.Store.GetRehearsalAsync(int.Parse(rowId)))!;
        Assert.NotNull(row.SubmittedAt);
        Assert.All(new[] { row.Video1Url, row.Video2Url, row.Video3Url }, u => Assert.StartsWith("/Upload/recordings/", u));
        second.Host.Frames(2);
        Assert.False(hall.PendingBanner.ActiveSelf);
    }

    [Fact]
    public void The_upload_bar_follows_its_own_rehearsal_only_and_stops_listening_when_closed()
    {
        using var app = LoggedIn();
        var rehearsal = RunTimedRehearsal(app);
        var bar = rehearsal.UploadBar!;
        app.RunUntil(() => app.Recorder.Written.Count == 2, "the second recording");
        app.App.ServerAddress = "http://127.0.0.1:9/";
        app.RunUntil(() => bar.IsFollowing && app.Uploads.Pending.Count == 1 && app.Uploads.WaitLeft(app.Uploads.Pending[0]) > 0, "a failed upload", seconds: 30);
        Assert.Equal(0f, bar.Value);

        // Progress of any other request, finished or not, leaves the bar where it is.
        app.Host.World.Bus.Publish(nameof(Lantoria.App.Core.NoticeKind.OnUploadProgress), 1f, new object(), 0f);
        app.App.ServerAddress = exam.BaseAddress;
        app.App.Broker.LoadProfile();
        app.RunUntil(() => app.App.State.Account.Student_Name == "赵磊" && app.Uploads.WaitLeft(app.Uploads.Pending[0]) > 0.2f, "the profile");
        Assert.Equal(0f, bar.Value);
        Assert.True(bar.View.ActiveSelf);

        app.RunUntil(() => rehearsal.RunningAndFinished[1]!.ActiveSelf, "the finished view", seconds: 30);
        Assert.Equal(1f, bar.Value);
        Assert.False(bar.IsFollowing);
        Assert.False(bar.View.ActiveSelf);
    }

    [Fact]
    public async Task A_recorder_that_fails_ends_its_stage_and_the_rehearsal_uploads_what_exists()
    {
        using var app = LoggedIn();
        var rehearsal = RunTimedRehearsal(app);
        app.RunUntil(() => app.Recorder.Written.Count == 1, "the commentary's recording");
        app.Recorder.FailWith = "录制程序意外退出";
        app.RunUntil(() => rehearsal.RunningAndFinished[1]!.ActiveSelf, "the finished view", seconds: 30);

        Assert.Contains("录制失败：录制程序意外退出", app.Notices);
        var row = await RowOf(rehearsal);
        Assert.NotEqual("", row.Video1Url);
        Assert.Equal("", row.Video2Url);
        Assert.Equal("", row.Video3Url);
    }
}

/// <summary>The free rehearsal, the exam hall's paper list and the rehearsal records against the real exam server.</summary>
[Collection(OnSiteSerial.Name)]
public sealed class OnSiteFreeRehearsalTests(OnSiteServer exam) : IClassFixture<OnSiteServer>
{
    [Fact]
    public void A_free_rehearsal_uploads_its_recording_posts_the_summed_self_rating_and_shows_in_the_records()
    {
        using var app = new OnSiteApp(exam.BaseAddress, OnSiteServer.Login, OnSiteServer.Password);
        app.Screens.OpenFree();
        var free = app.Screens.FreeScreen;
        app.RunUntil(() => free.Cards.Count == 5, "the cards");
        free.Draw();
        var spot = free.DrawnSpot!;
        free.StartPractice();
        free.StartRecording();
        app.Host.Frames(5 * 51 + 5);
        free.AskToStop();
        free.Dialog!.AnswerYes();
        app.RunUntil(() => free.RecordingPath != null, "the recording's path");
        free.LanguageScore!.Text = "8";
        free.CommentaryScore!.Text = "9";
        free.MannerScore!.Text = "不错";
        free.SubmitRating();
        Assert.False(free.SelfRating!.ActiveSelf);
        app.RunUntil(() => free.Dialog.View.ActiveSelf, "the closing dialog");
        Assert.Equal("提交完成", free.Dialog.Title!.Text);
        Assert.False(free.Dialog.NoButton!.View.ActiveSelf);
        Assert.Equal("", free.LanguageScore.Text);
        free.Dialog.AnswerYes();
        Assert.False(free.View.ActiveSelf);

        app.Screens.OpenRecords();
        var records = app.Screens.RecordsScreen;
        app.RunUntil(() => records.Records.Count > 0, "the rehearsal records");
        var mine = Assert.Single(records.Records, r => r.DV_Type == 2);
        Assert.Equal((spot.SC_ID, 17, 0), (mine.SC_ID, mine.SelfScore, mine.IsReviewed));
        var (title, _, score, review) = Lantoria.App.Screens.OnSite.RehearsalRecords.Describe(mine);
        Assert.Equal(("自由练习 · " + spot.SC_Name, "待点评", "自评 17 分，等待老师点评"), (title, score, review));
        Assert.False(records.Empty!.ActiveSelf);
    }

    [Fact]
    public void A_part_one_paper_is_listed_with_its_setter_and_runs_in_the_exam_hall_mode()
    {
        using var app = new OnSiteApp(exam.BaseAddress, OnSiteServer.Login, OnSiteServer.Password);
        app.Screens.OpenHall();
        app.Host.Frames(1);
        var hall = app.Screens.HallScreen;
        hall.ChoosePart(1);
        hall.OpenPapersButton!.Click();
        app.RunUntil(() => hall.PaperList!.ChildCount == 1, "the paper list");
        var row = hall.PaperList!.GetChild(0);
        string Text(int child) => row.GetChild(child).GetComponent<Lantoria.Engine.Widgets.Label>()!.Text;
        Assert.Equal(exam.HallPaperId.ToString(), row.Name);
        Assert.Equal(("第一部分实战卷", "出题人：钱老师", "现场班"), (Text(1), Text(2), Text(3)));
        Assert.Equal("第一部分考试", hall.ListHeading!.Text);

        hall.StartRowPaper(row.GetChild(5).GetComponent<Lantoria.Engine.Widgets.Button>()!);
        var quiz = app.App.Quiz!;
        app.RunUntil(() => quiz.View.ActiveInHierarchy && !hall.View.ActiveSelf, "the paper in the quiz");
        Assert.Equal(Lantoria.App.Screens.Practice.QuizEngine.QuizMode.ExamHall, quiz.CurrentMode);
    }

    [Fact]
    public void A_part_with_no_papers_leaves_the_list_empty_under_its_heading()
    {
        using var app = new OnSiteApp(exam.BaseAddress, OnSiteServer.Login, OnSiteServer.Password);
        app.Screens.OpenHall();
        app.Host.Frames(1);
        var hall = app.Screens.HallScreen;
        hall.ChoosePart(2);
        Assert.True(hall.Instructions!.ActiveSelf);
        hall.OpenPapersButton!.Click();
        app.RunUntil(() => hall.EmptyList!.ActiveSelf, "the empty list");
        Assert.Equal("第二部分考试", hall.ListHeading!.Text);
        Assert.Equal(0, hall.PaperList!.ChildCount);
    }
}

/// <summary>A server that has no knowledge question to give.</summary>
[Collection(OnSiteSerial.Name)]
public sealed class OnSiteQuestionFailureTests(OnSiteServerWithoutQuestions exam) : IClassFixture<OnSiteServerWithoutQuestions>
{
    [Fact]
    public async Task A_question_that_cannot_be_fetched_still_records_its_stage_so_three_recordings_arrive()
    {
        using var app = new OnSiteApp(exam.BaseAddress, OnSiteServer.Login, OnSiteServer.Password);
        // Stages long enough in app time for both failed fetches to come back from the real server on a busy machine.
        app.Services.Settings.SetInt(SettingsKeys.OnSiteAnswerSeconds, 8);
        app.Screens.OpenDraw();
        var draw = app.Screens.DrawScreen;
        app.RunUntil(() => draw.Offers.Count == 3, "the offered spots");
        draw.Choose(draw.Offers[0].Name);
        draw.ConfirmChoice();
        var rehearsal = app.Screens.RehearsalScreen;
        app.RunUntil(() => rehearsal.Stage == 2 && rehearsal.Knowledge!.Text == TimedRehearsal.QuestionFailed, "the failed question");
        Assert.True(app.Recorder.IsRecording);

        app.RunUntil(() => rehearsal.RunningAndFinished[1]!.ActiveSelf, "the finished view", seconds: 60);
        Assert.Equal(3, app.Recorder.Written.Count);
        // Each failed stage asked twice: once, and once more.
        Assert.Equal(4, app.Log.Count(l => l.EndsWith(Endpoints.GetKnowledge_Question, StringComparison.Ordinal) && l.StartsWith("http")));
        var row = (await exam.Server.Store.GetRehearsalAsync(int.Parse(rehearsal.RowId)))!;
        Assert.All(new[] { row.Video1Url, row.Video2Url, row.Video3Url }, u => Assert.StartsWith("/Upload/recordings/", u));
        Assert.Equal((0, 0), (row.Knowledge1Id, row.Knowledge2Id));
    }
}

/// <summary>Spot pictures fetched from the real exam server, decoded by a test decoder the test holds back.</summary>
[Collection(OnSiteSerial.Name)]
public sealed class OnSitePictureTests(OnSiteServer exam) : IClassFixture<OnSiteServer>
{
    /// <summary>Turns a picture file's text into a texture once the test lets it.</summary>
    private sealed class HeldDecoder : Lantoria.Engine.Drawing.ITextureFactory
    {
        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public async Task<Lantoria.Engine.Drawing.ITexture> DecodeAsync(byte[] encoded, CancellationToken cancellationToken = default)
        {
            await Release.Task.WaitAsync(cancellationToken);
            return new Named(System.Text.Encoding.UTF8.GetString(encoded));
        }
    }

    private sealed record Named(string Name) : Lantoria.Engine.Drawing.ITexture
    {
        public int Width => 4;
        public int Height => 3;
        public void Dispose() { }
    }

    [Fact]
    public void A_card_shown_before_its_picture_has_arrived_shows_it_when_it_arrives()
    {
        using var app = new OnSiteApp(exam.BaseAddress, OnSiteServer.Login, OnSiteServer.Password);
        var decoder = new HeldDecoder();
        app.Host.World.Textures = decoder;
        app.Screens.OpenFree();
        var free = app.Screens.FreeScreen;
        app.RunUntil(() => free.Cards.Count == 5, "the cards");
        app.Host.Frames(10);
        var pictures = free.Cards.Select(c => c.FindChild("Picture")!.GetComponent<Lantoria.Engine.Widgets.Picture>()!).ToList();
        Assert.All(free.Cards, c => Assert.True(c.ActiveInHierarchy));
        Assert.All(pictures, p => Assert.Null(p.Texture));

        decoder.Release.SetResult();
        app.RunUntil(() => pictures.All(p => p.Texture != null), "the pictures");
        // Each card shows its own spot's first picture, without being shown again.
        var names = app.App.State.ScenicSpots.Select(s => s.SC_Name + "-1").ToList();
        Assert.Equal(names, pictures.Select(p => ((Named)p.Texture!).Name));
    }
}
