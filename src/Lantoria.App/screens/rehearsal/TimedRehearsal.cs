using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Views;
using Lantoria.Engine.Messaging;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.Platform.Media;
using static Lantoria.App.Records.WireRecords;
using static Lantoria.App.Screens.OnSite.OnSiteMedia;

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

    public Return_SC_DataType m_type;
    public List<ViewObject?> panle_end = new();
    public List<ViewObject?> state = new();
    public ViewObject? panle;
    public SphereViewer? m_SphereImage;
    public PictureViewer? pt_ImageViewer;
    public ViewObject? pt_control, control_360, pt_Image, pt_Image360;
    public Picture? VideoPicture;
    public Label? Knowledge;
    public ViewObject? KnowledgeCard;
    public List<Timer?> m_time = new();
    public RecordingClock? rec_lable;
    public List<Toggle?> topic = new();
    public Label? progress;
    public int progress_int = 1;
    public UploadBar? m_Upload_progress;
    public Label? SpotName;
    public Label? StageTitle;
    public Label? WaitingText;

    /// <summary>Local recordings by stage; "" for a stage whose recording failed.</summary>
    public string[] dataPath = ["", "", ""];
    public string[] text = ["0", "0"];
    public int SC_ID;
    public string InsertVideoID = "";
    public bool QJVideo, QJeImage;
    public string SelectID = "";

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
        if (m_time.Count > 0 && m_time[0] != null) m_time[0]!.Finished += zb_time;
        if (m_time.Count > 1 && m_time[1] != null) m_time[1]!.Finished += dt_time;
        _finished = IsRES;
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
        if (m_time.Count > 1)
        {
            if (m_time[0] != null) m_time[0]!.DurationSeconds = timings.Preparation;
            if (m_time[1] != null) m_time[1]!.DurationSeconds = timings.Answer;
        }
        SetTime(0);
        if (topic.Count > 1) { topic[0]?.Set(true, false); topic[1]?.Set(false, false); }
        Show(panle_end, 0);
        Show(state, 0);
        dataPath = ["", "", ""];
        Array.Clear(_stageEnded);
        Array.Clear(_stageRecorded);
        _recordingStage = -1;
        _enqueued = false;
        _rehearsal = null;
        rec_lable?.initialize();
        KnowledgeCard?.SetActive(false);
        if (StageTitle != null) StageTitle.Text = "准备时间";
        WaitingText?.View.SetActive(false);
    }

    protected override void Deactivated()
    {
        _video?.Close();
        m_SphereImage?.PlayVideo(null);
        if (App.Recorder.IsRecording) App.Recorder.SetOff();
        progress_int = 1;
        foreach (var t in m_time) t?.Pause();
        m_Upload_progress?.Close();
    }

    /// <summary>0: the preparation countdown restarts and shows; 1: the answering countdown does.</summary>
    public void SetTime(int id)
    {
        if (m_time.Count < 2 || id is not (0 or 1)) return;
        var show = m_time[id];
        var hide = m_time[1 - id];
        hide?.View.SetActive(false);
        hide?.Pause();
        show?.View.SetActive(true);
        show?.Restart();
    }

    /// <summary>The reply of "/Scenic/GetScenicofID": the rehearsal starts.</summary>
    public void OnGetQue(string path, string data)
    {
        App.Log.Debug(data);
        List<ScenicSpot> spots;
        try { spots = ViewTools.ListFromJson<ScenicSpot>(data); }
        catch (Exception e) { App.Log.Debug(e.Message); return; }
        panle?.SetActive(false);
        View.SetActive(true);
        ViewKit.BringToFront(View);
        if (spots.Count == 0) return;
        var spot = spots[0];
        SC_ID = spot.SC_ID;
        m_type = (Return_SC_DataType)spot.SC_DataType;
        QJVideo = QJeImage = false;
        if (SpotName != null) { SpotName.Markup = false; SpotName.Text = spot.SC_Name ?? ""; }
        switch (m_type)
        {
            case Return_SC_DataType.PT图片: SetImage(spot.SC_Pic_Address ?? ""); break;
            case Return_SC_DataType.PT视频: SetVideo(spot.SC_Video_Address ?? ""); break;
            case Return_SC_DataType.全景图片: QJeImage = true; SetSphereImage(spot.SC_Pic_Address ?? ""); break;
            case Return_SC_DataType.全景视频: QJVideo = true; PlaySphereVideo(spot.SC_Video_Address ?? ""); break;
        }
        _rehearsal = new PendingRehearsal { Kind = PendingRehearsal.Timed, SpotName = spot.SC_Name ?? "" };
        InsertVideo();
    }

    public void SetImage(string names)
    {
        SetFalse();
        var pieces = Names(names);
        App.Log.Debug(pieces.Count.ToString(CultureInfo.InvariantCulture));
        pt_Image?.SetActive(true);
        foreach (var name in pieces) pt_ImageViewer?.Add(PictureAddress(App, name));
    }

    public void SetVideo(string name)
    {
        var address = VideoAddress(App, name);
        App.Log.Debug(address);
        SetFalse();
        pt_control?.SetActive(true);
        _video ??= App.Media?.CreateVideoPlayer();
        _video?.Open(address);
    }

    public void SetSphereImage(string names)
    {
        var pieces = Names(names);
        App.Log.Debug(pieces.Count.ToString(CultureInfo.InvariantCulture));
        SetFalse();
        pt_Image360?.SetActive(true);
        m_SphereImage?.Set(pieces);
    }

    public void PlaySphereVideo(string name)
    {
        var address = VideoAddress(App, name);
        App.Log.Debug(address);
        SetFalse();
        pt_Image360?.SetActive(true);
        _video ??= App.Media?.CreateVideoPlayer();
        if (_video == null) return;
        _video.Loop = true;
        _video.Open(address);
        m_SphereImage?.PlayVideo(_video.Frames);
    }

    public void SetFalse()
    {
        pt_control?.SetActive(false);
        control_360?.SetActive(false);
        pt_Image?.SetActive(false);
        pt_Image360?.SetActive(false);
    }

    protected override void Frame()
    {
        if (progress != null) progress.Text = "答题进度:" + Math.Min(progress_int, 3) + "/3";
        if (VideoPicture != null) VideoPicture.Texture = _video?.Picture;
        if (WaitingText != null && _rehearsal != null && App.Uploads is { } uploads && _enqueued)
        {
            float wait = uploads.WaitLeft(_rehearsal);
            WaitingText.View.SetActive(wait > 0);
            if (wait > 0) WaitingText.Text = $"网络不畅，录像已保存，{Math.Ceiling(wait):0} 秒后重新上传";
        }
    }

    /// <summary>Preparation over: the commentary is recorded under the answering countdown.</summary>
    public void zb_time(int _)
    {
        App.Log.Debug("准备时间到");
        App.Log.Debug("开始录制");
        StartRecording(0);
        Show(state, 1);
        if (StageTitle != null) StageTitle.Text = "景点讲解";
        SetTime(1);
    }

    /// <summary>Answering over: the stage's recording stops, and the next stage's question is asked for.</summary>
    public void dt_time(int _)
    {
        int s = progress_int;
        if (s is < 1 or > 3) return;
        StopRecording();
        App.Log.Debug("停止录制" + s);
        App.Log.Debug(s switch { 3 => "知识问答 2- 答题时间到", 2 => "知识问答 1- 答题时间到", _ => "景点讲解 - 答题时间到" });
        if (s == 1)
        {
            if (topic.Count > 1) { topic[0]?.Set(false, false); topic[1]?.Set(true, false); }
            if (QJVideo) { _video?.Close(); m_SphereImage?.PlayVideo(null); }
        }
        _stageEnded[s - 1] = true;
        progress_int++;
        if (progress_int > 3)
        {
            m_time[1]?.Pause();
            if (StageTitle != null) StageTitle.Text = "作答结束";
            TryEnqueue();
            return;
        }
        if (StageTitle != null) StageTitle.Text = "知识问答 " + (progress_int - 1);
        if (Knowledge != null) Knowledge.Text = "正在获取题目…";
        KnowledgeCard?.SetActive(true);
        AskQuestion(progress_int, retry: true);
        SetTime(1);
    }

    private void AskQuestion(int stage, bool retry)
    {
        var form = new RequestForm();
        form.AddField("sc_id", KnowledgeSpotId);
        var request = ChannelPost.Start(App, Endpoints.GetKnowledge_Question, form, (_, reply) =>
        {
            bool ok = ChannelPost.TryData(App, reply, out var data);
            wenzi_OnGetQue(stage, ok ? data : null, retry);
        });
        if (request == null) wenzi_OnGetQue(stage, null, retry);
    }

    /// <summary>
    /// A knowledge question arrived (or could not be had). The stage is recorded either way; a failed fetch shows
    /// "题目获取失败，请直接作答" and is tried once more, and a question arriving then is still shown.
    /// </summary>
    public void wenzi_OnGetQue(int stage, string? data, bool retry)
    {
        if (stage != progress_int) return;   // the stage ended meanwhile
        List<KnowledgeQuestion> questions = [];
        if (data != null)
        {
            App.Log.Debug(data);
            try { questions = ViewTools.ListFromJson<KnowledgeQuestion>(data); }
            catch (Exception e) { App.Log.Debug(e.Message); }
        }
        if (questions.Count > 0)
        {
            var question = questions[0];
            if (Knowledge != null) { Knowledge.Markup = false; Knowledge.Text = question.KQ_Titel ?? ""; }
            text[stage == 2 ? 0 : 1] = question.KQ_ID.ToString(CultureInfo.InvariantCulture);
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
        rec_lable?.initialize();
        App.Recorder.SetOn();
    }

    private void StopRecording()
    {
        if (App.Recorder.IsRecording) App.Recorder.SetOff();
    }

    /// <summary>A finished recording: it belongs to the stage that was recording.</summary>
    public void IsRES(Message message)
    {
        if (!View.ActiveInHierarchy || _rehearsal == null) return;
        int stage = FinishedStage();
        if (stage < 0) return;
        App.Log.Debug(message.Data as string ?? "");
        dataPath[stage] = message.Data as string ?? "";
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
        dataPath[stage] = "";
        if (!_stageEnded[stage] && progress_int == stage + 1) dt_time(1);
        TryEnqueue();
    }

    /// <summary>Once every stage has ended and its recording is settled, the recordings go to the upload queue.</summary>
    private void TryEnqueue()
    {
        if (_enqueued || _rehearsal == null || progress_int <= 3) return;
        for (int i = 0; i < 3; i++) if (_stageRecorded[i] && !_delivered[i]) return;
        _enqueued = true;
        App.Log.Debug("开始上传视频");
        _rehearsal.Files = dataPath.ToList();
        _rehearsal.ServerPaths = ["", "", ""];
        _rehearsal.Question1Id = text[0];
        _rehearsal.Question2Id = text[1];
        _rehearsal.RowId = InsertVideoID;
        m_Upload_progress?.Follow(_rehearsal);
        App.Uploads?.Add(_rehearsal);
    }

    public void InsertVideo()
    {
        Array.Clear(_delivered);
        text = ["0", "0"];
        InsertVideoID = "";
        var form = new RequestForm();
        form.AddField("sid", App.State.StudentIdOrDefault().ToString(CultureInfo.InvariantCulture));
        form.AddField("p_id", SC_ID.ToString(CultureInfo.InvariantCulture));
        form.AddField("sc_id", SelectID);
        form.AddField("video1url", "");
        form.AddField("video2url", "");
        form.AddField("video3url", "");
        form.AddField("kq_id", "0");
        form.AddField("kqs_id", "0");
        var rehearsal = _rehearsal;
        var channel = new RequestChannel(App);
        channel.changeEvent += (_, data) =>
        {
            App.Log.Debug(data);
            if (rehearsal != _rehearsal) return;
            InsertVideoID = data;
            if (rehearsal != null)
            {
                rehearsal.RowId = data;
                // Queued before the row answered: try again now that it is there.
                if (_enqueued) App.Uploads?.RetryAll();
            }
        };
        channel.Get(Endpoints.InsertVideo, form);
    }

    private void OnUploadsCompleted(PendingRehearsal done)
    {
        if (done != _rehearsal) return;
        m_Upload_progress?.Close();
        Show(panle_end, 1);
    }

    private static void Show(List<ViewObject?> views, int index)
    {
        for (int i = 0; i < views.Count; i++) views[i]?.SetActive(i == index);
    }
}
