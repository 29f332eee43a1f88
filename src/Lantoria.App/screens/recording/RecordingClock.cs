using System.Globalization;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// The elapsed-recording clock: runs exactly while the recorder records, in fixed steps of 0.02 s summed in
/// single precision (one counted second takes 51 steps). The label shows hh:mm:ss; the dot blinks while it runs.
/// </summary>
public sealed class RecordingClock : AppComponent
{
    public Label? TimeLabel;
    public ViewObject? RecordedTime;
    public ViewObject? Blink;
    public int RecordedTimeI;
    public float RTf;

    public bool RTf_On { get; set; }

    public void initialize()
    {
        RecordedTimeI = 0;
        RTf = 0;
        if (TimeLabel != null) TimeLabel.Text = TimeText(0);
    }

    public static string TimeText(int seconds) => TimeSpan.FromSeconds(seconds).ToString("hh':'mm':'ss", CultureInfo.InvariantCulture);

    protected override void FixedStep()
    {
        RTf_On = App.Recorder.IsRecording;
        if (!RTf_On)
        {
            Blink?.SetActive(false);
            return;
        }
        RTf += 0.02f;
        if (RTf > 1.0f)
        {
            RecordedTimeI += 1;
            if (TimeLabel != null) TimeLabel.Text = TimeText(RecordedTimeI);
            RTf = 0;
        }
        // Half a counted second on, half off.
        Blink?.SetActive(RTf < 0.5f);
    }
}
