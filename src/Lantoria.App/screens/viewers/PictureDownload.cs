using Lantoria.Engine.Drawing;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// Fetches one picture from the exam server and holds it (null while it loads or when it failed). Sits on the
/// viewer's object; <see cref="onEve"/> is called once the picture is there.
/// </summary>
public sealed class PictureDownload : AppComponent
{
    public string Address = "";
    public ITexture? mTex;
    public bool Failed;
    public event Action<PictureDownload>? onEve;

    private CancellationTokenSource? _cancel;
    private bool _gone;

    protected override void FirstRun() => _ = FetchAsync();

    private async Task FetchAsync()
    {
        _cancel = new CancellationTokenSource();
        var world = World!;
        try
        {
            var bytes = await App.Transport.Client.GetByteArrayAsync(Address, _cancel.Token).ConfigureAwait(false);
            if (world.Textures == null) throw new InvalidOperationException("no picture decoder");
            var texture = await world.Textures.DecodeAsync(bytes, _cancel.Token).ConfigureAwait(false);
            world.UiThread.Post(() =>
            {
                if (_gone) { texture.Dispose(); return; }
                mTex = texture;
                onEve?.Invoke(this);
            });
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or OperationCanceledException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            world.UiThread.Post(() =>
            {
                Failed = true;
                if (!_cancel.IsCancellationRequested) App.Log.Debug("图片下载失败 " + Address + ": " + e.Message);
            });
        }
    }

    protected override void Destroyed()
    {
        _gone = true;
        _cancel?.Cancel();
        mTex?.Dispose();
        mTex = null;
    }
}
