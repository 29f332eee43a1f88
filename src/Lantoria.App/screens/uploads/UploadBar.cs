using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// The upload bar of one rehearsal: it follows that rehearsal's uploads only (its three recordings as one bar),
/// and stops listening when it closes.
/// </summary>
public sealed class UploadBar : AppComponent
{
    public Sprite? Fill;
    public float TrackWidth;
    public Label? Percent;
    public float Value;

    private PendingRehearsal? _following;
    private UploadQueue? _queue;

    public bool IsFollowing => _following != null;

    public void Follow(PendingRehearsal rehearsal)
    {
        Close();
        _following = rehearsal;
        _queue = App.Uploads;
        if (_queue != null) _queue.ProgressChanged += OnProgress;
        View.SetActive(true);
        Set(_queue?.Progress(rehearsal) ?? 0);
    }

    public void Close()
    {
        if (_queue != null) _queue.ProgressChanged -= OnProgress;
        _queue = null;
        _following = null;
        View.SetActive(false);
    }

    private void OnProgress(PendingRehearsal rehearsal, float share)
    {
        if (rehearsal == _following) Set(share);
    }

    private void Set(float share)
    {
        Value = share;
        if (Fill != null) OnSiteViews.SetFill(Fill, TrackWidth, share);
        if (Percent != null) Percent.Text = $"正在上传录像 {share * 100:0}%";
    }

    protected override void Destroyed()
    {
        if (_queue != null) _queue.ProgressChanged -= OnProgress;
    }
}
