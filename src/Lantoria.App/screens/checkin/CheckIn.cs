/*
 * Takes a candidate from the ticket number to the scenic-spot draw. CheckTicket compares the
 * number with the logged-in student and shows the candidate's data; StartDeviceTest then opens the
 * controls with which ToggleRecording and TogglePlayback make and replay a clip. The recorder
 * answers later through the message bus, so the playback button stays off until
 * OnRecordingFinished has stored the path. Ending the test, or running out of time, raises a
 * warning with its own countdown, and when that finishes the draw panel is shown. IsRecording and
 * IsPlayingBack decide what Frame displays.
 */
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
    public List<ViewObject?> Panels = new();
    public InputField? TicketNumber;
    public Button? CheckInButton;
    /// <summary>Name, sex, student number, identity card number and exam type.</summary>
    public List<Label> CandidateValues = new();
    public Button? RecordButton;
    public Button? PlaybackButton;
    public Label? PlaybackLength;
    public Button? EndTestButton;
    public ViewObject? EndWarning;
    public Button? KeepTestingButton;
    public Timer? DeviceTestCountdown;
    public Timer? EndWarningCountdown;
    public Button? StartTestButton;
    public ViewObject? RecordControls;
    public RecordingClock? Clock;
    public ViewObject? PanelHolder;
    public Picture? PlaybackPicture;
    public ViewObject? PlaybackFrame;

    public bool IsRecording;
    public bool IsPlayingBack;
    /// <summary>The test recording's local path; null until the recorder has announced it.</summary>
    public string? RecordingPath;

    /// <summary>
    /// Both listeners are set only while a recording's result is awaited; null means not
    /// subscribed.
    /// </summary>
    private Action<Message>? _finishedListener;
    private Action<Message>? _failedListener;
    /// <summary>
    /// Created at the first playback and reused: Close ends a playback, Dispose comes only when the
    /// component is destroyed.
    /// </summary>
    private IVideoPlayer? _player;

    protected override void FirstRun()
    {
        CheckInButton?.OnClick.Add(CheckTicket);
        RecordButton?.OnClick.Add(ToggleRecording);
        PlaybackButton?.OnClick.Add(TogglePlayback);
        EndTestButton?.OnClick.Add(EndDeviceTest);
        KeepTestingButton?.OnClick.Add(KeepTesting);
        StartTestButton?.OnClick.Add(StartDeviceTest);
        if (DeviceTestCountdown != null) DeviceTestCountdown.Finished += OnDeviceTestTimeUp;
        if (EndWarningCountdown != null) EndWarningCountdown.Finished += OnEndWarningTimeUp;
    }

    protected override void Activated()
    {
        if (PlaybackButton != null) ViewTools.SetButton(PlaybackButton, false);
        if (PanelHolder != null)
        {
            // Each activation starts again at the holder's first child, whichever panel was
            // showing before.
            foreach (var child in PanelHolder.Children) child.SetActive(false);
            if (PanelHolder.ChildCount > 0) PanelHolder.GetChild(0).SetActive(true);
        }
        // Read at each activation, so changed durations apply the next time the screen opens.
        var timings = new OnSiteTimings(App.Services.Settings);
        if (DeviceTestCountdown != null) DeviceTestCountdown.DurationSeconds = timings.DeviceTest;
        if (EndWarningCountdown != null) EndWarningCountdown.DurationSeconds = timings.DeviceTestEnd;
    }

    protected override void Deactivated()
    {
        // Leaving the screen must release the clip and end a running recording, since no button
        // here could do so afterwards.
        _player?.Close();
        if (IsRecording) { App.Recorder.Stop(); IsRecording = false; }
    }

    protected override void Destroyed()
    {
        // The bus would otherwise keep calling a destroyed component.
        StopListening();
        _player?.Dispose();
    }

    public void CheckTicket()
    {
        var text = TicketNumber?.Text ?? "";
        if (text.Length == 0)
        {
            App.Publish(NoticeKind.ErrorMessage, EmptyNumber);
            return;
        }
        // The comparison is numeric, so leading zeros and surrounding spaces do not matter: "007"
        // matches student 7. Letters, blanks alone or a number beyond int fail to parse and give
        // the same notice as a wrong number.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) || number != App.State.StudentIdOrDefault())
        {
            App.Publish(NoticeKind.ErrorMessage, WrongNumber);
            return;
        }
        // ShowPanel goes by the panel's name, so Panels[2] must itself be named "2.…" for the
        // candidate data to appear.
        if (Panels.Count > 2 && Panels[2] != null) ShowPanel(Panels[2]!);
        var me = App.State.Account;
        string[] values =
        [
            me.Student_Name ?? "",
            me.Student_Sex == 1 ? "男" : "女",
            me.Student_ID.ToString(CultureInfo.InvariantCulture),
            me.Student_CardID ?? "",
            ExamType,
        ];
        // Bounded by both lengths, so a view with fewer labels leaves out the last values.
        for (int i = 0; i < values.Length && i < CandidateValues.Count; i++)
        {
            CandidateValues[i].Markup = false;
            CandidateValues[i].Text = values[i];
        }
    }

    /// <summary>Shows the panel at the position named by the whole number before the first "." of the panel's name.</summary>
    public void ShowPanel(ViewObject panel)
    {
        // Everything is hidden first, so a name without a usable number leaves no panel visible.
        // For "10.…" the text before the dot parses to 10 and Panels[10] is shown; a name without
        // a dot is parsed whole.
        foreach (var p in Panels) p?.SetActive(false);
        var name = panel.Name;
        int dot = name.IndexOf('.');
        var head = dot >= 0 ? name[..dot] : name;
        if (int.TryParse(head, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 && n < Panels.Count)
            Panels[n]?.SetActive(true);
    }

    public void StartDeviceTest()
    {
        RecordControls?.SetActive(true);
        Enable(RecordButton, true);
        Enable(EndTestButton, true);
        Enable(KeepTestingButton, true);
        // Playback stays off until a recording finishes, even if an earlier clip exists.
        Enable(PlaybackButton, false);
    }

    /// <summary>
    /// One button starts and stops. Stopping only asks the recorder to end; the clip counts as
    /// ready when the finished notice arrives, which is why the listeners stay subscribed on that
    /// path.
    /// </summary>
    public void ToggleRecording()
    {
        if (IsRecording)
        {
            App.Recorder.Stop();
            if (RecordButton != null) OnSiteViews.SetCaption(RecordButton, "重新开始录制");
            if (Clock != null) Clock.IsRunning = false;
        }
        else
        {
            // Drops listeners left from a previous recording whose result never came, so that a
            // notice is not handled twice. Subscribing before Start means that an early notice is
            // not missed.
            StopListening();
            _finishedListener = OnRecordingFinished;
            _failedListener = OnRecordingFailed;
            App.World.Bus.Subscribe(RecorderHandle.FinishedNotice, _finishedListener);
            App.World.Bus.Subscribe(RecorderHandle.FailedNotice, _failedListener);
            App.Recorder.Start();
            if (RecordButton != null) OnSiteViews.SetCaption(RecordButton, "停止录制");
            Clock?.Reset();
            if (Clock != null) Clock.IsRunning = true;
            Enable(PlaybackButton, false);
        }
        IsRecording = !IsRecording;
        // Ending the test is blocked both during and after a recording; stopping a playback, a
        // failed recording or StartDeviceTest enables it again.
        Enable(EndTestButton, false);
    }

    public void OnRecordingFinished(Message message)
    {
        // One result per recording: the listeners go as soon as it arrives. Data that is not a
        // string leaves the path null, and PlayRecording then does nothing.
        StopListening();
        RecordingPath = message.Data as string;
        Enable(PlaybackButton, true);
    }

    // A failed test recording: the candidate may record again; the notice has told why.
    private void OnRecordingFailed(Message message)
    {
        StopListening();
        // Set directly rather than toggled, because the failure may arrive after the candidate has
        // already pressed stop.
        IsRecording = false;
        if (RecordButton != null) OnSiteViews.SetCaption(RecordButton, "重新开始录制");
        Enable(EndTestButton, true);
    }

    private void StopListening()
    {
        if (_finishedListener != null) App.World.Bus.Unsubscribe(RecorderHandle.FinishedNotice, _finishedListener);
        if (_failedListener != null) App.World.Bus.Unsubscribe(RecorderHandle.FailedNotice, _failedListener);
        _finishedListener = null;
        _failedListener = null;
    }

    public void TogglePlayback()
    {
        if (IsPlayingBack)
        {
            if (PlaybackButton != null) OnSiteViews.SetCaption(PlaybackButton, "回放录音");
            // The controls locked during playback come back here, so the clip has to be stopped
            // before recording again or ending the test.
            Enable(EndTestButton, true);
            Enable(RecordButton, true);
            RecordControls?.SetActive(true);
            _player?.Close();
        }
        else
        {
            if (PlaybackButton != null) OnSiteViews.SetCaption(PlaybackButton, "停止回放");
            Enable(EndTestButton, false);
            Enable(RecordButton, false);
            RecordControls?.SetActive(false);
            PlayRecording();
        }
        IsPlayingBack = !IsPlayingBack;
    }

    private void PlayRecording()
    {
        if (RecordingPath == null) return;
        _player ??= App.Media?.CreateVideoPlayer();
        if (_player == null) return;
        // The clip repeats until the button is pressed again; nothing here reacts to its end.
        _player.Loop = true;
        _player.Open(Path.GetFullPath(RecordingPath));
    }

    /// <summary>
    /// Both values are zero until the player has read the media's data, so the length reads "00:00"
    /// for that time.
    /// </summary>
    public (TimeSpan Start, TimeSpan Length) PlaybackRange() =>
        _player is { HasMediaInfo: true } p ? p.Timeline : (TimeSpan.Zero, TimeSpan.Zero);

    /// <summary>mm:ss, and from an hour on h:mm:ss.</summary>
    public static string LengthText(TimeSpan length) =>
        length.TotalHours >= 1
            ? $"{(int)length.TotalHours}:{length.Minutes:00}:{length.Seconds:00}"
            : $"{(int)length.TotalMinutes:00}:{length.Seconds:00}";

    protected override void Frame()
    {
        // The holder follows IsPlayingBack and is touched only when it differs. Driving the
        // display from the flags spares the methods that change them from updating each view.
        if (PlaybackLength?.View.Parent is { } holder && holder.ActiveSelf != IsPlayingBack) holder.SetActive(IsPlayingBack);
        if (Clock != null && Clock.View.ActiveSelf != IsRecording) Clock.View.SetActive(IsRecording);
        if (IsPlayingBack && PlaybackLength != null) PlaybackLength.Text = LengthText(PlaybackRange().Length);
        // Fetched again in each frame while playing, and cleared afterwards so that no old picture
        // remains.
        if (PlaybackPicture != null) PlaybackPicture.Texture = IsPlayingBack ? _player?.Picture : null;
        PlaybackFrame?.SetActive(IsPlayingBack);
    }

    public void EndDeviceTest()
    {
        EndWarning?.SetActive(true);
        Enable(RecordButton, false);
        Enable(PlaybackButton, false);
        // Stays enabled, unlike in OnDeviceTestTimeUp, where the candidate can no longer choose.
        Enable(EndTestButton, true);
        // Counting starts afresh each time the warning shows.
        EndWarningCountdown?.Restart();
    }

    public void KeepTesting()
    {
        // Closing the warning does not stop its countdown here; EndDeviceTest restarts it from the
        // full duration.
        EndWarning?.SetActive(false);
        StartDeviceTest();
    }

    public void OnDeviceTestTimeUp(int _)
    {
        EndWarning?.SetActive(true);
        Enable(RecordButton, false);
        Enable(PlaybackButton, false);
        Enable(EndTestButton, false);
        // With the test time used up there is no going back to testing: the only way on is the
        // warning's countdown.
        Enable(KeepTestingButton, false);
        EndWarningCountdown?.Restart();
    }

    public void OnEndWarningTimeUp(int _)
    {
        // A recording may still be running when time runs out, so it is stopped before the draw
        // panel appears.
        if (IsRecording) { App.Recorder.Stop(); IsRecording = false; }
        EndWarning?.SetActive(false);
        if (Panels.Count > 10 && Panels[10] != null) ShowPanel(Panels[10]!);
    }

    /// <summary>
    /// Accepts null because the buttons are optional fields that a view may leave unset.
    /// </summary>
    private static void Enable(Button? button, bool on)
    {
        if (button != null) ViewTools.SetButton(button, on);
    }
}
