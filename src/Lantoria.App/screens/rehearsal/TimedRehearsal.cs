using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Views;
using Lantoria.Engine.Messaging;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.Platform.Media;
using static Lantoria.App.Screens.OnSite.OnSiteMedia;
using Lantoria.App.Screens.Media;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// The timed rehearsal after the draw: the spot's media, a preparation countdown, then three answering stages
/// (the commentary, knowledge question 1, knowledge question 2), each under the answering countdown and recorded.
/// The server's row is created at the start; the recordings go to the upload queue once every stage has ended,
/// and the row is completed with them. Every stage is recorded even when its question could not be fetched,
/// and a recorder failure ends its stage instead of leaving the page waiting.
/// </summary>
public sealed class TimedRehearsal : AppComponent
{
    public const string QuestionFailed = "题目获取失败，请直接作答";
    public const string KnowledgeSpotId = "12";

    public Return_SC_DataType MediaKind;
    /// <summary>The running page and the finished page; one shows.</summary>
    public List<ViewObject?> RunningAndFinished = new();
    /// <summary>The preparation countdown's holder and the answering one's; one shows.</summary>
    public List<ViewObject?> PreparingAndAnswering = new();
    public SphereViewer? Sphere;
    public PictureViewer? Pictures;
    public ViewObject? VideoHolder, PictureHolder, SphereHolder;
    public Picture? VideoPicture;
    public Label? Knowledge;
    public ViewObject? KnowledgeCard;
    /// <summary>The preparation countdown, then the answering one.</summary>
    public List<Timer?> Countdowns = new();
    public RecordingClock? Clock;
    /// <summary>The commentary's mark and the knowledge questions' mark.</summary>
    public List<Toggle?> StageMarks = new();
    public Label? ProgressLabel;
    /// <summary>1 the commentary, 2 and 3 the knowledge questions, 4 once every stage has ended.</summary>
    public int Stage = 1;
    public UploadBar? UploadBar;
    public Label? SpotName;
    public Label? StageTitle;
    public Label? WaitingText;

    /// <summary>Local recordings by stage; "" for a stage whose recording failed.</summary>
    public string[] RecordingPaths = ["", "", ""];
    /// <summary>The ids of knowledge questions 1 and 2; "0" while none arrived.</summary>
    public string[] QuestionIds = ["0", "0"];
    public int SpotId;
    /// <summary>The server's row of this rehearsal; "" until it has answered.</summary>
    public string RowId = "";
    public bool IsSphereVideo, IsSphereImage;
    public string DrawnSpotId = "";

    private readonly bool[] _stageEnded = new bool[3];
    private readonly bool[] _stageRecorded = new bool[3];
    private int _recordingStage = -1;
    private Action<Message>? _finished, _failed;
    private IVideoPlayer? _video;
    private PendingRehearsal? _rehearsal;
    private bool _enqueued;

    public PendingRehearsal? Rehearsal => _rehearsal;

    protected override void FirstRun()
    {
        if (Countdowns.Count > 0 && Countdowns[0] != null) Countdowns[0]!.Finished += OnPreparationOver;
        if (Countdowns.Count > 1 && Countdowns[1] != null) Countdowns[1]!.Finished += OnAnswerTimeOver;
        _finished = OnRecordingFinished;
        _failed = OnRecordingFailed;
        App.World.Bus.Subscribe(RecorderHandle.FinishedNotice, _finished);
        App.World.Bus.Subscribe(RecorderHandle.FailedNotice, _failed);
        if (App.Uploads != null) App.Uploads.Completed += OnUploadsCompleted;
    }

    protected override void Destroyed()
    {
        if (_finished != null) App.World.Bus.Unsubscribe(RecorderHandle.FinishedNotice, _finished);
        if (_failed != null) App.World.Bus.Unsubscribe(RecorderHandle.FailedNotice, _failed);
        if (App.Uploads != null) App.Uploads.Completed -= OnUploadsCompleted;
        _video?.Dispose();
    }

    protected override void Activated()
    {
        var timings = new OnSiteTimings(App.Services.Settings);
        if (Countdowns.Count > 1)
        {
            if (Countdowns[0] != null) Countdowns[0]!.DurationSeconds = timings.Preparation;
            if (Countdowns[1] != null) Countdowns[1]!.DurationSeconds = timings.Answer;
        }
        ShowCountdown(0);
        if (StageMarks.Count > 1) { StageMarks[0]?.Set(true, false); StageMarks[1]?.Set(false, false); }
        Show(RunningAndFinished, 0);
        Show(PreparingAndAnswering, 0);
        RecordingPaths = ["", "", ""];
        Array.Clear(_stageEnded);
        Array.Clear(_stageRecorded);
        _recordingStage = -1;
        _enqueued = false;
        _rehearsal = null;
        Clock?.Reset();
        KnowledgeCard?.SetActive(false);
        if (StageTitle != null) StageTitle.Text = "准备时间";
        WaitingText?.View.SetActive(false);
    }

    protected override void Deactivated()
    {
        _video?.Close();
        Sphere?.PlayVideo(null);
        if (App.Recorder.IsRecording) App.Recorder.Stop();
        Stage = 1;
        foreach (var t in Countdowns) t?.Pause();
        UploadBar?.Close();
    }

    /// <summary>0: the preparation countdown restarts and shows; 1: the answering countdown does.</summary>
    public void ShowCountdown(int id)
    {
        if (Countdowns.Count < 2 || id is not (0 or 1)) return;
        var show = Countdowns[id];
        var hide = Countdowns[1 - id];
        hide?.View.SetActive(false);
        hide?.Pause();
        show?.View.SetActive(true);
        show?.Restart();
    }

    /// <summary>The drawn spot's full record has arrived: the rehearsal starts.</summary>
    public void Begin(List<ScenicSpot> spots)
    {
        View.SetActive(true);
        ViewKit.BringToFront(View);
        if (spots.Count == 0) return;
        var spot = spots[0];
        SpotId = spot.SC_ID;
        MediaKind = (Return_SC_DataType)spot.SC_DataType;
        IsSphereVideo = IsSphereImage = false;
        if (SpotName != null) { SpotName.Markup = false; SpotName.Text = spot.SC_Name ?? ""; }
        switch (MediaKind)
        {
            case Return_SC_DataType.PT图片: ShowPictures(spot.SC_Pic_Address ?? ""); break;
            case Return_SC_DataType.PT视频: PlayVideo(spot.SC_Video_Address ?? ""); break;
            case Return_SC_DataType.全景图片: IsSphereImage = true; ShowSphereImages(spot.SC_Pic_Address ?? ""); break;
            case Return_SC_DataType.全景视频: IsSphereVideo = true; PlaySphereVideo(spot.SC_Video_Address ?? ""); break;
        }
        _rehearsal = new PendingRehearsal { Kind = PendingRehearsal.Timed, SpotName = spot.SC_Name ?? "" };
        CreateRow();
    }

    public void ShowPictures(string names)
    {
        HideMedia();
        var pieces = Names(names);
        App.Log.Debug(pieces.Count.ToString(CultureInfo.InvariantCulture));
        PictureHolder?.SetActive(true);
        foreach (var name in pieces) Pictures?.Add(PictureAddress(App, name));
    }

    public void PlayVideo(string name)
    {
        var address = VideoAddress(App, name);
        App.Log.Debug(address);
        HideMedia();
        VideoHolder?.SetActive(true);
        _video ??= App.Media?.CreateVideoPlayer();
        _video?.Open(address);
    }

    public void ShowSphereImages(string names)
    {
        var pieces = Names(names);
        App.Log.Debug(pieces.Count.ToString(CultureInfo.InvariantCulture));
        HideMedia();
        SphereHolder?.SetActive(true);
        Sphere?.Set(pieces);
    }

    public void PlaySphereVideo(string name)
    {
        var address = VideoAddress(App, name);
        App.Log.Debug(address);
        HideMedia();
        SphereHolder?.SetActive(true);
        _video ??= App.Media?.CreateVideoPlayer();
        if (_video == null) return;
        _video.Loop = true;
        _video.Open(address);
        Sphere?.PlayVideo(_video.Frames);
    }

    public void HideMedia()
    {
        VideoHolder?.SetActive(false);
        PictureHolder?.SetActive(false);
        SphereHolder?.SetActive(false);
    }

    protected override void Frame()
    {
        if (ProgressLabel != null) ProgressLabel.Text = "答题进度:" + Math.Min(Stage, 3) + "/3";
        if (VideoPicture != null) VideoPicture.Texture = _video?.Picture;
        if (WaitingText != null && _rehearsal != null && App.Uploads is { } uploads && _enqueued)
        {
            float wait = uploads.WaitLeft(_rehearsal);
            WaitingText.View.SetActive(wait > 0);
            if (wait > 0) WaitingText.Text = $"网络不畅，录像已保存，{Math.Ceiling(wait):0} 秒后重新上传";
        }
    }

    /// <summary>Preparation over: the commentary is recorded under the answering countdown.</summary>
    public void OnPreparationOver(int _)
    {
        App.Log.Debug("准备时间到");
        App.Log.Debug("开始录制");
        StartRecording(0);
        Show(PreparingAndAnswering, 1);
        if (StageTitle != null) StageTitle.Text = "景点讲解";
        ShowCountdown(1);
    }

    /// <summary>Answering over: the stage's recording stops, and the next stage's question is asked for.</summary>
    public void OnAnswerTimeOver(int _)
    {
        int s = Stage;
        if (s is < 1 or > 3) return;
        StopRecording();
        App.Log.Debug("停止录制" + s);
        App.Log.Debug(s switch { 3 => "知识问答 2- 答题时间到", 2 => "知识问答 1- 答题时间到", _ => "景点讲解 - 答题时间到" });
        if (s == 1)
        {
            if (StageMarks.Count > 1) { StageMarks[0]?.Set(false, false); StageMarks[1]?.Set(true, false); }
            if (IsSphereVideo) { _video?.Close(); Sphere?.PlayVideo(null); }
        }
        _stageEnded[s - 1] = true;
        Stage++;
        if (Stage > 3)
        {
            Countdowns[1]?.Pause();
            if (StageTitle != null) StageTitle.Text = "作答结束";
            TryEnqueue();
            return;
        }
        if (StageTitle != null) StageTitle.Text = "知识问答 " + (Stage - 1);
        if (Knowledge != null) Knowledge.Text = "正在获取题目…";
        KnowledgeCard?.SetActive(true);
        AskQuestion(Stage, retry: true);
        ShowCountdown(1);
    }

    private void AskQuestion(int stage, bool retry)
    {
        var request = App.Broker.LoadKnowledgeQuestion(KnowledgeSpotId, questions => OnQuestion(stage, questions, retry), () => OnQuestion(stage, null, retry));
        if (request == null) OnQuestion(stage, null, retry);
    }

    /// <summary>
    /// A knowledge question arrived (or could not be had). The stage is recorded either way; a failed fetch shows
    /// "题目获取失败，请直接作答" and is tried once more, and a question arriving then is still shown.
    /// </summary>
    public void OnQuestion(int stage, List<KnowledgeQuestion>? questions, bool retry)
    {
        if (stage != Stage) return;   // the stage ended meanwhile
        questions ??= [];
        if (questions.Count > 0)
        {
            var question = questions[0];
            if (Knowledge != null) { Knowledge.Markup = false; Knowledge.Text = question.KQ_Titel ?? ""; }
            QuestionIds[stage == 2 ? 0 : 1] = question.KQ_ID.ToString(CultureInfo.InvariantCulture);
        }
        else if (Knowledge != null) Knowledge.Text = QuestionFailed;
        if (!_stageRecorded[stage - 1])
        {
            App.Log.Debug("知识问答-开始录制");
            StartRecording(stage - 1);
        }
        if (questions.Count == 0 && retry) AskQuestion(stage, retry: false);
    }

    private void StartRecording(int stage)
    {
        _stageRecorded[stage] = true;
        _recordingStage = stage;
        Clock?.Reset();
        App.Recorder.Start();
    }

    private void StopRecording()
    {
        if (App.Recorder.IsRecording) App.Recorder.Stop();
    }

    /// <summary>A finished recording: it belongs to the stage that was recording.</summary>
    public void OnRecordingFinished(Message message)
    {
        if (!View.ActiveInHierarchy || _rehearsal == null) return;
        int stage = FinishedStage();
        if (stage < 0) return;
        App.Log.Debug(message.Data as string ?? "");
        RecordingPaths[stage] = message.Data as string ?? "";
        _stageRecorded[stage] = true;
        _recordingStage = stage == _recordingStage ? -1 : _recordingStage;
        _delivered[stage] = true;
        TryEnqueue();
    }

    private readonly bool[] _delivered = new bool[3];

    // Recordings finish in the order they were started; the oldest started one not yet delivered is this one.
    private int FinishedStage()
    {
        for (int i = 0; i < 3; i++) if (_stageRecorded[i] && !_delivered[i]) return i;
        return -1;
    }

    /// <summary>The recorder failed: the stage ends now (the notice has said why) and goes without its recording.</summary>
    public void OnRecordingFailed(Message message)
    {
        if (!View.ActiveInHierarchy || _rehearsal == null) return;
        int stage = FinishedStage();
        if (stage < 0) return;
        _delivered[stage] = true;
        RecordingPaths[stage] = "";
        if (!_stageEnded[stage] && Stage == stage + 1) OnAnswerTimeOver(1);
        TryEnqueue();
    }

    /// <summary>Once every stage has ended and its recording is settled, the recordings go to the upload queue.</summary>
    private void TryEnqueue()
    {
        if (_enqueued || _rehearsal == null || Stage <= 3) return;
        for (int i = 0; i < 3; i++) if (_stageRecorded[i] && !_delivered[i]) return;
        _enqueued = true;
        App.Log.Debug("开始上传视频");
        _rehearsal.Files = RecordingPaths.ToList();
        _rehearsal.ServerPaths = ["", "", ""];
        _rehearsal.Question1Id = QuestionIds[0];
        _rehearsal.Question2Id = QuestionIds[1];
        _rehearsal.RowId = RowId;
        UploadBar?.Follow(_rehearsal);
        App.Uploads?.Add(_rehearsal);
    }

    /// <summary>Creates the server's row of this rehearsal; a rehearsal queued before the row answered is sent again.</summary>
    public void CreateRow()
    {
        Array.Clear(_delivered);
        QuestionIds = ["0", "0"];
        RowId = "";
        var rehearsal = _rehearsal;
        App.Broker.CreateRehearsalRow(SpotId.ToString(CultureInfo.InvariantCulture), DrawnSpotId, data =>
        {
            App.Log.Debug(data);
            if (rehearsal != _rehearsal) return;
            RowId = data;
            if (rehearsal != null)
            {
                rehearsal.RowId = data;
                // Queued before the row answered: try again now that it is there.
                if (_enqueued) App.Uploads?.RetryAll();
            }
        });
    }

    private void OnUploadsCompleted(PendingRehearsal done)
    {
        if (done != _rehearsal) return;
        UploadBar?.Close();
        Show(RunningAndFinished, 1);
    }

    private static void Show(List<ViewObject?> views, int index)
    {
        for (int i = 0; i < views.Count; i++) views[i]?.SetActive(i == index);
    }
}
