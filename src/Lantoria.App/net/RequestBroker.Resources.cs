using Lantoria.App.Core;

namespace Lantoria.App.Net;

/// <summary>The shared-resource tree: the root's folder names and one folder's listing, each for the screen that asked.</summary>
public sealed partial class RequestBroker
{
    /// <summary>The names at the top of the shared tree, as the listing text ("#" between names).</summary>
    public void LoadSharedResourceRoot(Action<string> done, Action? failed = null) =>
        AskText(Endpoints.GetTSS, new RequestForm(), done, failed);

    /// <summary>The listing text of one shared folder (a path from the root, "/" between folders).</summary>
    public void LoadSharedFolder(string folder, Action<string> done, Action? failed = null)
    {
        App.Log.Debug("请求:" + folder);
        AskText(Endpoints.GetFileReturn, Fields(("file", folder)), done, failed);
    }

    /// <summary>How long the top folder's listing may take.</summary>
    private static readonly TimeSpan TopFolderTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The listing text of the shared tree's top folder, asked for with a plain GET of the folder endpoint without any
    /// field (the video catalogue's request). A failed request is logged as an error and reaches no callback; a reply
    /// that is no envelope is logged the way every reply is.
    /// </summary>
    public void LoadTopSharedFolder(Action<string> done)
    {
        var url = App.ServerAddress + Endpoints.GetFileReturn;
        var client = App.Transport.Client;
        var ui = World!.UiThread;
        _ = Task.Run(async () =>
        {
            string? body = null;
            try
            {
                using var cts = new CancellationTokenSource(TopFolderTimeout);
                body = await client.GetStringAsync(url, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                ui.Post(() => App.Log.Error(url + " " + e.Message));
            }
            if (body != null) ui.Post(() =>
            {
                if (ReplyText.TryEnvelope(App.Log, body, out var root)) done(root.Data ?? "");
            });
        });
    }
}
