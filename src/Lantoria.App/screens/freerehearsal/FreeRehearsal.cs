using System.Globalization;
using System.Numerics;
using Lantoria.App.Core;
using Lantoria.App.Views;
using Lantoria.Engine.Messaging;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.Platform.Media;
using static Lantoria.App.Records.WireRecords;
using static Lantoria.App.Screens.OnSite.OnSiteMedia;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// The free rehearsal: the cards of every spot run past until the candidate draws one; the drawn spot's media
/// are shown, the candidate records by hand (at least 5 counted seconds), rates the three parts and submits; the
/// recording goes through the upload queue and the score follows it.
/// </summary>
public sealed class FreeRehearsal : AppComponent
{
    public const string NothingToDraw = "当前没有考试内容!";
    public const string NoList = "请求数据为空";
    public const string TooShort = "录制时长过短";
    public const string ScoreMissing = "任何一个分数都不允许为空";
    public const float CardSpacing = 774;

    public ViewObject? StartRandomObj;
    public Button? StartRandomExtraction;
    public ViewObject? RandomExtractionOBJ;
    public ViewObject? RandomExtractionOBJP;
    public ViewObject? RandomEndObj;
    public Label? RandomEnd;
    public Button? confirm;
    public List<ViewObject> tex = new();
    public bool Randbool;
    public ScenicSpot? m_GetScenicID;

    public ViewObject? StartRecordingPanle;
    public PictureViewer? Pictures;
    public ViewObject? VideoOBJ;
    public Picture? VideoPicture;
    public ViewObject? PictureOBJ;
    public Return_SC_DataType type;
    public Button? start_rec;
    public Button? Stop_and_put;
    public RecordingClock? rec_time;
    public ConfirmDialog? ask;
    public ViewObject? SelfRating;
    public InputField? SelfRating_yb, SelfRating_jj, SelfRating_bd;
    public Button? SelfRating_up;
    public UploadBar? progress;
    public Label? SpotName;
    public string? url;

    private readonly Random _random = new();
    private readonly List<PictureDownload> _cardPictures = new();
    private IVideoPlayer? _video;
    private float _offset;
    private Action<Message>? _finished;
    private PendingRehearsal? _submitted;

    protected override void FirstRun()
    {
        App.Broker.ReplyHandled += OnchangeEvent;
        StartRandomExtraction?.OnClick.Add(m_StartRandomExtraction);
        confirm?.OnClick.Add(m_confirm);
        start_rec?.OnClick.Add(m_start_rec);
        Stop_and_put?.OnClick.Add(m_Stop_and_put);
        SelfRating_up?.OnClick.Add(OnSelfRating);
        if (App.Uploads != null) App.Uploads.Completed += OnResUpdate;
    }

    protected override void Destroyed()
    {
        App.Broker.ReplyHandled -= OnchangeEvent;
        if (App.Uploads != null) App.Uploads.Completed -= OnResUpdate;
        _video?.Dispose();
    }

    protected override void Activated()
    {
        StartRandomObj?.SetActive(true);
        StartRandomExtraction?.View.SetActive(true);
        RandomEndObj?.SetActive(false);
        StartRecordingPanle?.SetActive(false);
        SelfRating?.SetActive(false);
        Randbool = true;
        url = null;
        App.Broker.LoadScenicSpots();
    }

    protected override void Deactivated()
    {
        ClearCards();
        StartRecordingPanle?.SetActive(false);
        _video?.Close();
        rec_time?.initialize();
        StopListening();
        if (App.Recorder.IsRecording) App.Recorder.SetOff();
    }

    public void OnchangeEvent(string path)
    {
        if (path != Endpoints.GetScenic || !View.ActiveInHierarchy) return;
        var spots = App.State.ScenicSpots;
        if (spots.Count == 0)
        {
            App.Publish(NoticeKind.ErrorMessage, NothingToDraw);
            App.OnSiteScreens?.LeaveToHome();
            return;
        }
        ClearCards();
        if (RandomExtractionOBJ == null || RandomExtractionOBJP == null) return;
        foreach (var spot in spots)
        {
            var card = ViewKit.Row(RandomExtractionOBJ, RandomExtractionOBJP, spot.SC_ID.ToString(CultureInfo.InvariantCulture));
            if (card.FindChild("Name")?.GetComponent<Label>() is { } name) { name.Markup = false; name.Text = spot.SC_Name ?? ""; }
            tex.Add(card);
            var first = (spot.SC_Pic_Address ?? "").Split(',')[0];
            var download = View.AddComponent(new PictureDownload { Address = PictureAddress(App, first) });
            // A card shown before its picture has arrived shows it as soon as it does.
            download.onEve += _ => ShowCardPictures();
            _cardPictures.Add(download);
        }
        _offset = 0;
        LayOutCards();
        ShowCardPictures();
    }

    /// <summary>Each card takes the picture of the download at its own position.</summary>
    public void ShowCardPictures()
    {
        for (int i = 0; i < tex.Count && i < _cardPictures.Count; i++)
            if (tex[i].FindChild("Picture")?.GetComponent<Picture>() is { } picture && _cardPictures[i].mTex is { } texture)
                picture.Texture = texture;
    }

    private void ClearCards()
    {
        foreach (var card in tex) card.Destroy();
        tex.Clear();
        foreach (var download in _cardPictures) download.Remove();
        _cardPictures.Clear();
    }

    protected override void Frame()
    {
        if (Randbool && tex.Count > 0)
        {
            _offset -= 3000 * App.World.DeltaTime;
            LayOutCards();
        }
        if (VideoPicture != null) VideoPicture.Texture = _video?.Picture;
    }

    // The cards run past as an endless loop, CardSpacing apart.
    private void LayOutCards()
    {
        float loop = CardSpacing * Math.Max(tex.Count, 2);
        for (int i = 0; i < tex.Count; i++)
        {
            float x = ((i * CardSpacing + _offset) % loop + loop) % loop;
            if (x > loop / 2) x -= loop;
            tex[i].LocalPosition = new Vector3(x, 0, 0);
        }
    }

    public void m_StartRandomExtraction()
    {
        var spots = App.State.ScenicSpots;
        if (spots.Count == 0)
        {
            App.Publish(NoticeKind.ErrorMessage, NoList);
            return;
        }
        int index = _random.Next(spots.Count);
        App.Log.Debug("抽到:" + index);
        StartRandomExtraction?.View.SetActive(false);
        RandomEndObj?.SetActive(true);
        m_GetScenicID = spots[index];
        if (RandomEnd != null) { RandomEnd.Markup = false; RandomEnd.Text = "您抽中了:" + m_GetScenicID.SC_Name; }
        Randbool = false;
        // The drawn card comes to rest in the middle.
        int card = tex.FindIndex(c => c.Name == m_GetScenicID.SC_ID.ToString(CultureInfo.InvariantCulture));
        if (card >= 0) { _offset = -card * CardSpacing; LayOutCards(); }
    }

    public void m_confirm()
    {
        StartRandomObj?.SetActive(false);
        RandomEndObj?.SetActive(false);
        StartRecordingPanle?.SetActive(true);
        if (m_GetScenicID != null) m_StartRecordingTo(m_GetScenicID);
        start_rec?.View.SetActive(true);
        Stop_and_put?.View.SetActive(false);
        rec_time?.initialize();
    }

    public void m_StartRecordingTo(ScenicSpot spot)
    {
        Pictures?.Clear();
        type = (Return_SC_DataType)spot.SC_DataType;
        App.Log.Debug(type.ToString());
        if (SpotName != null) { SpotName.Markup = false; SpotName.Text = spot.SC_Name ?? ""; }
        if (type is Return_SC_DataType.PT图片 or Return_SC_DataType.全景图片)
        {
            VideoOBJ?.SetActive(false);
            PictureOBJ?.SetActive(true);
            foreach (var name in Names(spot.SC_Pic_Address)) Pictures?.Add(PictureAddress(App, name));
        }
        else
        {
            VideoOBJ?.SetActive(true);
            PictureOBJ?.SetActive(false);
            _video ??= App.Media?.CreateVideoPlayer();
            _video?.Open(VideoAddress(App, spot.SC_Video_Address ?? ""));
        }
    }

    public void m_start_rec()
    {
        rec_time?.initialize();
        App.Recorder.SetOn();
        start_rec?.View.SetActive(false);
        Stop_and_put?.View.SetActive(true);
        if (Stop_and_put != null) ViewTools.SetButton(Stop_and_put, true);
    }

    public void m_Stop_and_put()
    {
        if (ask == null) return;
        if (ask.Title != null) ask.Title.Text = "停止录制";
        if (ask.Message != null) ask.Message.Text = "是否停止录制";
        ask.Answered += OnAsk;
        ask.NoButton?.View.SetActive(true);
        ask.View.SetActive(true);
        _video?.Pause();
        if (Stop_and_put != null) ViewTools.SetButton(Stop_and_put, false);
    }

    public void OnAsk(int answer)
    {
        if (ask != null) ask.Answered -= OnAsk;
        if (answer == 0)
        {
            if (Stop_and_put != null) ViewTools.SetButton(Stop_and_put, true);
            _video?.Play();
            return;
        }
        if ((rec_time?.RecordedTimeI ?? 0) > 4)
        {
            StopListening();
            _finished = IsRES;
            App.World.Bus.Subscribe(RecorderHandle.FinishedNotice, _finished);
            App.Recorder.SetOff();
            SelfRating?.SetActive(true);
            return;
        }
        App.Publish(NoticeKind.ErrorMessage, TooShort);
        if (Stop_and_put != null) ViewTools.SetButton(Stop_and_put, true);
    }

    public void IsRES(Message message)
    {
        StopListening();
        url = message.Data as string;
        App.Log.Debug(url ?? "");
    }

    private void StopListening()
    {
        if (_finished != null) App.World.Bus.Unsubscribe(RecorderHandle.FinishedNotice, _finished);
        _finished = null;
    }

    /// <summary>
    /// The self-rating's submit: all three scores must be filled in; the recording then goes to the upload queue
    /// with the score, which is posted once the server has the file. Before the recording's path has arrived
    /// nothing is sent and the candidate can submit again.
    /// </summary>
    public void OnSelfRating()
    {
        var scores = new[] { SelfRating_yb, SelfRating_jj, SelfRating_bd }.Select(f => f?.Text ?? "").ToArray();
        if (scores.Any(s => s.Length == 0))
        {
            App.Publish(NoticeKind.ErrorMessage, ScoreMissing);
            return;
        }
        if (string.IsNullOrEmpty(url) || m_GetScenicID == null) return;
        SelfRating?.SetActive(false);
        _submitted = new PendingRehearsal
        {
            Kind = PendingRehearsal.Free,
            SpotName = m_GetScenicID.SC_Name ?? "",
            Files = [url],
            ServerPaths = [""],
            StudentId = App.State.StudentIdOrDefault().ToString(CultureInfo.InvariantCulture),
            SpotId = m_GetScenicID.SC_ID.ToString(CultureInfo.InvariantCulture),
            Score = ScoreSum(scores).ToString(CultureInfo.InvariantCulture),
        };
        foreach (var field in new[] { SelfRating_yb, SelfRating_jj, SelfRating_bd }) if (field != null) field.Text = "";
        progress?.Follow(_submitted);
        App.Uploads?.Add(_submitted);
    }

    /// <summary>The three scores summed, each read as a whole number (anything else counts 0).</summary>
    public static int ScoreSum(IEnumerable<string> scores) =>
        scores.Sum(s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0);

    private void OnResUpdate(PendingRehearsal done)
    {
        if (done != _submitted || ask == null) return;
        progress?.Close();
        if (ask.Title != null) ask.Title.Text = "提交完成";
        if (ask.Message != null) ask.Message.Text = "您可以点击确定退出考场";
        ask.NoButton?.View.SetActive(false);
        ask.Answered += OnAskEsc;
        ask.View.SetActive(true);
    }

    public void OnAskEsc(int _)
    {
        if (ask != null) ask.Answered -= OnAskEsc;
        App.OnSiteScreens?.LeaveToHome();
    }
}
