using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Views;
using Lantoria.Engine.Messaging;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.Platform.Media;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// The check-in of the on-site exam practice: the admission-ticket number against the logged-in student, the
/// candidate's data, then the device test (record a short clip with camera and microphone, play it back) under
/// a countdown, and the way on to the scenic-spot draw. Panels are picked by the number before the first "."
/// of their names.
/// </summary>
public sealed class CheckIn : AppComponent
{
    public const string ExamType = "现场考试练习(中文类)";
    public const string EmptyNumber = "准考证不允许为空";
    public const string WrongNumber = "准考证不正确,请确认";

    /// <summary>Panels by position; "1.…" number entry, "2.…" candidate data, "3.…" device test, "10.…" on to the draw.</summary>
    public List<ViewObject?> UI_obj = new();
    public InputField? num;
    public Button? numButton;
    public List<Label> user_information = new();
    public Button? Start_REC;
    public Button? playback;
    public Label? playbackLabel;
    public Button? EndCommissioning;
    public ViewObject? warning;
    public Button? warning_cancel;
    public Timer? m_timer;
    public Timer? commissioning_EndTime;
    public Button? Commissioning_Button;
    public ViewObject? rec_obj;
    public RecordingClock? rec_tiem;
    public ViewObject? panle;
    public Picture? PlaybackPicture;
    public ViewObject? PlaybackFrame;

    public bool IsREC;
    public bool ISplayback;
    public string? url_;

    private Action<Message>? _finishedListener;
    private Action<Message>? _failedListener;
    private IVideoPlayer? _player;

    protected override void FirstRun()
    {
        numButton?.OnClick.Add(m_numButton);
        Start_REC?.OnClick.Add(m_Start_REC);
        playback?.OnClick.Add(m_playback);
        EndCommissioning?.OnClick.Add(m_EndCommissioning);
        warning_cancel?.OnClick.Add(m_warning_cancel);
        Commissioning_Button?.OnClick.Add(Commissioning_initialize);
        if (m_timer != null) m_timer.Finished += OnCommissioningTime;
        if (commissioning_EndTime != null) commissioning_EndTime.Finished += Oncommissioning_EndTime;
    }

    protected override void Activated()
    {
        if (playback != null) ViewTools.SetButton(playback, false);
        if (panle != null)
        {
            foreach (var child in panle.Children) child.SetActive(false);
            if (panle.ChildCount > 0) panle.GetChild(0).SetActive(true);
        }
        var timings = new OnSiteTimings(App.Services.Settings);
        if (m_timer != null) m_timer.DurationSeconds = timings.DeviceTest;
        if (commissioning_EndTime != null) commissioning_EndTime.DurationSeconds = timings.DeviceTestEnd;
    }

    protected override void Deactivated()
    {
        _player?.Close();
        if (IsREC) { App.Recorder.SetOff(); IsREC = false; }
    }

    protected override void Destroyed()
    {
        StopListening();
        _player?.Dispose();
    }

    public void m_numButton()
    {
        var text = num?.Text ?? "";
        if (text.Length == 0)
        {
            App.Publish(NoticeKind.ErrorMessage, EmptyNumber);
            return;
        }
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) || number != App.State.StudentIdOrDefault())
        {
            App.Publish(NoticeKind.ErrorMessage, WrongNumber);
            return;
        }
        if (UI_obj.Count > 2 && UI_obj[2] != null) SetDis(UI_obj[2]!);
        var me = App.State.Account;
        string[] values =
        [
            me.Student_Name ?? "",
            me.Student_Sex == 1 ? "男" : "女",
            me.Student_ID.ToString(CultureInfo.InvariantCulture),
            me.Student_CardID ?? "",
            ExamType,
        ];
        for (int i = 0; i < values.Length && i < user_information.Count; i++)
        {
            user_information[i].Markup = false;
            user_information[i].Text = values[i];
        }
    }

    /// <summary>Shows the panel at the position named by the whole number before the first "." of the panel's name.</summary>
    public void SetDis(ViewObject panel)
    {
        foreach (var p in UI_obj) p?.SetActive(false);
        var name = panel.Name;
        int dot = name.IndexOf('.');
        var head = dot >= 0 ? name[..dot] : name;
        if (int.TryParse(head, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 && n < UI_obj.Count)
            UI_obj[n]?.SetActive(true);
    }

    public void Commissioning_initialize()
    {
        rec_obj?.SetActive(true);
        Enable(Start_REC, true);
        Enable(EndCommissioning, true);
        Enable(warning_cancel, true);
        Enable(playback, false);
    }

    public void m_Start_REC()
    {
        if (IsREC)
        {
            App.Recorder.SetOff();
            if (Start_REC != null) OnSiteViews.SetCaption(Start_REC, "重新开始录制");
            if (rec_tiem != null) rec_tiem.RTf_On = false;
        }
        else
        {
            StopListening();
            _finishedListener = IsRES;
            _failedListener = OnRecordingFailed;
            App.World.Bus.Subscribe(RecorderHandle.FinishedNotice, _finishedListener);
            App.World.Bus.Subscribe(RecorderHandle.FailedNotice, _failedListener);
            App.Recorder.SetOn();
            if (Start_REC != null) OnSiteViews.SetCaption(Start_REC, "停止录制");
            rec_tiem?.initialize();
            if (rec_tiem != null) rec_tiem.RTf_On = true;
            Enable(playback, false);
        }
        IsREC = !IsREC;
        Enable(EndCommissioning, false);
    }

    public void IsRES(Message message)
    {
        StopListening();
        url_ = message.Data as string;
        Enable(playback, true);
    }

    // A failed test recording: the candidate may record again; the notice has told why.
    private void OnRecordingFailed(Message message)
    {
        StopListening();
        IsREC = false;
        if (Start_REC != null) OnSiteViews.SetCaption(Start_REC, "重新开始录制");
        Enable(EndCommissioning, true);
    }

    private void StopListening()
    {
        if (_finishedListener != null) App.World.Bus.Unsubscribe(RecorderHandle.FinishedNotice, _finishedListener);
        if (_failedListener != null) App.World.Bus.Unsubscribe(RecorderHandle.FailedNotice, _failedListener);
        _finishedListener = null;
        _failedListener = null;
    }

    public void m_playback()
    {
        if (ISplayback)
        {
            if (playback != null) OnSiteViews.SetCaption(playback, "回放录音");
            Enable(EndCommissioning, true);
            Enable(Start_REC, true);
            rec_obj?.SetActive(true);
            _player?.Close();
        }
        else
        {
            if (playback != null) OnSiteViews.SetCaption(playback, "停止回放");
            Enable(EndCommissioning, false);
            Enable(Start_REC, false);
            rec_obj?.SetActive(false);
            FileonEveAsync();
        }
        ISplayback = !ISplayback;
    }

    private void FileonEveAsync()
    {
        if (url_ == null) return;
        _player ??= App.Media?.CreateVideoPlayer();
        if (_player == null) return;
        _player.Loop = true;
        _player.Open(Path.GetFullPath(url_));
    }

    public (TimeSpan Start, TimeSpan Length) GetTimelineRange() =>
        _player is { HasMediaInfo: true } p ? p.Timeline : (TimeSpan.Zero, TimeSpan.Zero);

    /// <summary>mm:ss, and from an hour on h:mm:ss.</summary>
    public static string LengthText(TimeSpan length) =>
        length.TotalHours >= 1
            ? $"{(int)length.TotalHours}:{length.Minutes:00}:{length.Seconds:00}"
            : $"{(int)length.TotalMinutes:00}:{length.Seconds:00}";

    protected override void Frame()
    {
        if (playbackLabel?.View.Parent is { } holder && holder.ActiveSelf != ISplayback) holder.SetActive(ISplayback);
        if (rec_tiem != null && rec_tiem.View.ActiveSelf != IsREC) rec_tiem.View.SetActive(IsREC);
        if (ISplayback && playbackLabel != null) playbackLabel.Text = LengthText(GetTimelineRange().Length);
        if (PlaybackPicture != null) PlaybackPicture.Texture = ISplayback ? _player?.Picture : null;
        PlaybackFrame?.SetActive(ISplayback);
    }

    public void m_EndCommissioning()
    {
        warning?.SetActive(true);
        Enable(Start_REC, false);
        Enable(playback, false);
        Enable(EndCommissioning, true);
        // Counting starts afresh each time the warning shows.
        commissioning_EndTime?.Restart();
    }

    public void m_warning_cancel()
    {
        warning?.SetActive(false);
        Commissioning_initialize();
    }

    public void OnCommissioningTime(int _)
    {
        warning?.SetActive(true);
        Enable(Start_REC, false);
        Enable(playback, false);
        Enable(EndCommissioning, false);
        Enable(warning_cancel, false);
        commissioning_EndTime?.Restart();
    }

    public void Oncommissioning_EndTime(int _)
    {
        if (IsREC) { App.Recorder.SetOff(); IsREC = false; }
        warning?.SetActive(false);
        if (UI_obj.Count > 10 && UI_obj[10] != null) SetDis(UI_obj[10]!);
    }

    private static void Enable(Button? button, bool on)
    {
        if (button != null) ViewTools.SetButton(button, on);
    }
}
