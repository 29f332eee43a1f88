using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Screens.Media;

/// <summary>
/// The picture downloader of every screen that shows pictures (shared resources, the on-site exam): set
/// <see cref="Url"/> and add listeners in the frame it is added; at its first run it fetches the picture once, decodes
/// it off the UI thread and hands it (null after a failure) to every listener. Removing it (or its view) cancels a
/// download under way and releases the picture.
/// </summary>
public sealed class PictureDownload : AppComponent
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    public string Url = "";
    /// <summary>Called once with the picture, or with null when the download or the decoding failed.</summary>
    public List<Action<ITexture?>> Listeners { get; } = new();
    /// <summary>The picture; null until the download has finished, and after a failure.</summary>
    public ITexture? Texture { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>Why the download failed, or null.</summary>
    public string? Failure { get; private set; }

    private bool _gone;
    private readonly CancellationTokenSource _cancel = new();

    protected override void FirstRun()
    {
        var url = Url;
        var cancel = _cancel.Token;
        var world = World!;
        var client = App.Transport.Client;
        var log = App.Log;
        log.Debug(url);
        _ = Task.Run(async () =>
        {
            ITexture? texture = null;
            string? failure = null;
            try
            {
                using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                cts.CancelAfter(Timeout);
                using var response = await client.GetAsync(url, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) failure = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
                else
                {
                    var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
                    if (world.Textures == null) failure = "no picture decoder in this program";
                    else texture = await world.Textures.DecodeAsync(bytes, cts.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e)
            {
                failure = e.Message;
            }
            world.UiThread.Post(() => Deliver(texture, failure));
        });
    }

    private void Deliver(ITexture? texture, string? failure)
    {
        if (_gone)
        {
            texture?.Dispose();
            return;
        }
        Texture = texture;
        Failure = failure;
        Finished = true;
        if (failure != null) App.Log.Error("图片加载失败: " + Url + " " + failure);
        foreach (var listener in Listeners) listener(texture);
    }

    protected override void Destroyed()
    {
        _gone = true;
        _cancel.Cancel();
        Texture?.Dispose();
        Texture = null;
    }
}
