using System.Globalization;
using System.Numerics;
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

    public ViewObject? DrawPage;
    public Button? DrawButton;
    public ViewObject? CardTemplate;
    public ViewObject? CardStrip;
    public ViewObject? DrawResult;
    public Label? DrawnText;
    public Button? StartButton;
    public List<ViewObject> Cards = new();
    /// <summary>The cards run past until a spot is drawn.</summary>
    public bool CardsRunning;
    public ScenicSpot? DrawnSpot;

    public ViewObject? RecordingPage;
    public PictureViewer? Pictures;
    public ViewObject? VideoHolder;
    public Picture? VideoPicture;
    public ViewObject? PictureHolder;
    public Return_SC_DataType MediaKind;
    public Button? RecordButton;
    public Button? StopButton;
    public RecordingClock? Clock;
    public ConfirmDialog? Dialog;
    public ViewObject? SelfRating;
    public InputField? LanguageScore, CommentaryScore, MannerScore;
    public Button? SubmitButton;
    public UploadBar? UploadBar;
    public Label? SpotName;
    /// <summary>The finished recording's local path; null until the recorder has announced it.</summary>
    public string? RecordingPath;

    private readonly Random _random = new();
    private readonly List<PictureDownload> _cardPictures = new();
    private IVideoPlayer? _video;
    private float _offset;
    private Action<Message>? _finished;
    private PendingRehearsal? _submitted;

    protected override void FirstRun()
    {
        App.Broker.ScenicSpotsChanged += ShowCards;
        DrawButton?.OnClick.Add(Draw);
        StartButton?.OnClick.Add(StartPractice);
        RecordButton?.OnClick.Add(StartRecording);
        StopButton?.OnClick.Add(AskToStop);
        SubmitButton?.OnClick.Add(SubmitRating);
        if (App.Uploads != null) App.Uploads.Completed += OnUploadsCompleted;
    }

    protected override void Destroyed()
    {
        App.Broker.ScenicSpotsChanged -= ShowCards;
        if (App.Uploads != null) App.Uploads.Completed -= OnUploadsCompleted;
        _video?.Dispose();
    }

    protected override void Activated()
    {
        DrawPage?.SetActive(true);
        DrawButton?.View.SetActive(true);
        DrawResult?.SetActive(false);
        RecordingPage?.SetActive(false);
        SelfRating?.SetActive(false);
        CardsRunning = true;
        RecordingPath = null;
        App.Broker.LoadScenicSpots();
    }

    protected override void Deactivated()
    {
        ClearCards();
        RecordingPage?.SetActive(false);
        _video?.Close();
        Clock?.Reset();
        StopListening();
        if (App.Recorder.IsRecording) App.Recorder.Stop();
    }

    /// <summary>The spot list has arrived: a card for every spot, each with its first picture once downloaded.</summary>
    public void ShowCards(List<ScenicSpot> spots)
    {
        if (!View.ActiveInHierarchy) return;
        if (spots.Count == 0)
        {
            App.Publish(NoticeKind.ErrorMessage, NothingToDraw);
            App.OnSiteScreens?.LeaveToHome();
            return;
        }
        ClearCards();
        if (CardTemplate == null || CardStrip == null) return;
        foreach (var spot in spots)
        {
            var card = ViewKit.Row(CardTemplate, CardStrip, spot.SC_ID.ToString(CultureInfo.InvariantCulture));
            if (card.FindChild("Name")?.GetComponent<Label>() is { } name) { name.Markup = false; name.Text = spot.SC_Name ?? ""; }
            Cards.Add(card);
            var first = (spot.SC_Pic_Address ?? "").Split(',')[0];
            var download = View.AddComponent(new PictureDownload { Url = PictureAddress(App, first) });
            // A card shown before its picture has arrived shows it as soon as it does.
            download.Listeners.Add(_ => ShowCardPictures());
            _cardPictures.Add(download);
        }
        _offset = 0;
        LayOutCards();
        ShowCardPictures();
    }

    /// <summary>Each card takes the picture of the download at its own position.</summary>
    public void ShowCardPictures()
    {
        for (int i = 0; i < Cards.Count && i < _cardPictures.Count; i++)
            if (Cards[i].FindChild("Picture")?.GetComponent<Picture>() is { } picture && _cardPictures[i].Texture is { } texture)
                picture.Texture = texture;
    }

    private void ClearCards()
    {
        foreach (var card in Cards) card.Destroy();
        Cards.Clear();
        foreach (var download in _cardPictures) download.Remove();
        _cardPictures.Clear();
    }

    protected override void Frame()
    {
        if (CardsRunning && Cards.Count > 0)
        {
            _offset -= 3000 * App.World.DeltaTime;
            LayOutCards();
        }
        if (VideoPicture != null) VideoPicture.Texture = _video?.Picture;
    }

    // The cards run past as an endless loop, CardSpacing apart.
    private void LayOutCards()
    {
        float loop = CardSpacing * Math.Max(Cards.Count, 2);
        for (int i = 0; i < Cards.Count; i++)
        {
            float x = ((i * CardSpacing + _offset) % loop + loop) % loop;
            if (x > loop / 2) x -= loop;
            Cards[i].LocalPosition = new Vector3(x, 0, 0);
        }
    }

    public void Draw()
    {
        var spots = App.State.ScenicSpots;
        if (spots.Count == 0)
        {
            App.Publish(NoticeKind.ErrorMessage, NoList);
            return;
        }
        int index = _random.Next(spots.Count);
        App.Log.Debug("抽到:" + index);
        DrawButton?.View.SetActive(false);
        DrawResult?.SetActive(true);
        DrawnSpot = spots[index];
        if (DrawnText != null) { DrawnText.Markup = false; DrawnText.Text = "您抽中了:" + DrawnSpot.SC_Name; }
        CardsRunning = false;
        // The drawn card comes to rest in the middle.
        int card = Cards.FindIndex(c => c.Name == DrawnSpot.SC_ID.ToString(CultureInfo.InvariantCulture));
        if (card >= 0) { _offset = -card * CardSpacing; LayOutCards(); }
    }

    public void StartPractice()
    {
        DrawPage?.SetActive(false);
        DrawResult?.SetActive(false);
        RecordingPage?.SetActive(true);
        if (DrawnSpot != null) ShowSpot(DrawnSpot);
        RecordButton?.View.SetActive(true);
        StopButton?.View.SetActive(false);
        Clock?.Reset();
    }

    public void ShowSpot(ScenicSpot spot)
    {
        Pictures?.Clear();
        MediaKind = (Return_SC_DataType)spot.SC_DataType;
        App.Log.Debug(MediaKind.ToString());
        if (SpotName != null) { SpotName.Markup = false; SpotName.Text = spot.SC_Name ?? ""; }
        if (MediaKind is Return_SC_DataType.PT图片 or Return_SC_DataType.全景图片)
        {
            VideoHolder?.SetActive(false);
            PictureHolder?.SetActive(true);
            foreach (var name in Names(spot.SC_Pic_Address)) Pictures?.Add(PictureAddress(App, name));
        }
        else
        {
            VideoHolder?.SetActive(true);
            PictureHolder?.SetActive(false);
            _video ??= App.Media?.CreateVideoPlayer();
            _video?.Open(VideoAddress(App, spot.SC_Video_Address ?? ""));
        }
    }

    public void StartRecording()
    {
        Clock?.Reset();
        App.Recorder.Start();
        RecordButton?.View.SetActive(false);
        StopButton?.View.SetActive(true);
        if (StopButton != null) ViewTools.SetButton(StopButton, true);
    }

    public void AskToStop()
    {
        if (Dialog == null) return;
        if (Dialog.Title != null) Dialog.Title.Text = "停止录制";
        if (Dialog.Message != null) Dialog.Message.Text = "是否停止录制";
        Dialog.Answered += OnStopAnswered;
        Dialog.NoButton?.View.SetActive(true);
        Dialog.View.SetActive(true);
        _video?.Pause();
        if (StopButton != null) ViewTools.SetButton(StopButton, false);
    }

    public void OnStopAnswered(int answer)
    {
        if (Dialog != null) Dialog.Answered -= OnStopAnswered;
        if (answer == 0)
        {
            if (StopButton != null) ViewTools.SetButton(StopButton, true);
            _video?.Play();
            return;
        }
        if ((Clock?.Seconds ?? 0) > 4)
        {
            StopListening();
            _finished = OnRecordingFinished;
            App.World.Bus.Subscribe(RecorderHandle.FinishedNotice, _finished);
            App.Recorder.Stop();
            SelfRating?.SetActive(true);
            return;
        }
        App.Publish(NoticeKind.ErrorMessage, TooShort);
        if (StopButton != null) ViewTools.SetButton(StopButton, true);
    }

    public void OnRecordingFinished(Message message)
    {
        StopListening();
        RecordingPath = message.Data as string;
        App.Log.Debug(RecordingPath ?? "");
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
    public void SubmitRating()
    {
        var scores = new[] { LanguageScore, CommentaryScore, MannerScore }.Select(f => f?.Text ?? "").ToArray();
        if (scores.Any(s => s.Length == 0))
        {
            App.Publish(NoticeKind.ErrorMessage, ScoreMissing);
            return;
        }
        if (string.IsNullOrEmpty(RecordingPath) || DrawnSpot == null) return;
        SelfRating?.SetActive(false);
        _submitted = new PendingRehearsal
        {
            Kind = PendingRehearsal.Free,
            SpotName = DrawnSpot.SC_Name ?? "",
            Files = [RecordingPath],
            ServerPaths = [""],
            StudentId = App.State.StudentIdOrDefault().ToString(CultureInfo.InvariantCulture),
            SpotId = DrawnSpot.SC_ID.ToString(CultureInfo.InvariantCulture),
            Score = ScoreSum(scores).ToString(CultureInfo.InvariantCulture),
        };
        foreach (var field in new[] { LanguageScore, CommentaryScore, MannerScore }) if (field != null) field.Text = "";
        UploadBar?.Follow(_submitted);
        App.Uploads?.Add(_submitted);
    }

    /// <summary>The three scores summed, each read as a whole number (anything else counts 0).</summary>
    public static int ScoreSum(IEnumerable<string> scores) =>
        scores.Sum(s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0);

    private void OnUploadsCompleted(PendingRehearsal done)
    {
        if (done != _submitted || Dialog == null) return;
        UploadBar?.Close();
        if (Dialog.Title != null) Dialog.Title.Text = "提交完成";
        if (Dialog.Message != null) Dialog.Message.Text = "您可以点击确定退出考场";
        Dialog.NoButton?.View.SetActive(false);
        Dialog.Answered += OnLeaveAnswered;
        Dialog.View.SetActive(true);
    }

    public void OnLeaveAnswered(int _)
    {
        if (Dialog != null) Dialog.Answered -= OnLeaveAnswered;
        App.OnSiteScreens?.LeaveToHome();
    }
}
