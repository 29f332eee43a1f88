using Lantoria.App.Core;

namespace Lantoria.App.Net;

/// <summary>The shared-resource tree: the root's folder names and one folder's listing, each for the screen that asked.</summary>
public sealed partial class RequestBroker
{
    /// <summary>The names at the top of the shared tree, as the listing text ("#" between names).</summary>
    public void ListSharedResourceRoot(Action<string> done, Action? failed = null) =>
        AskText(Endpoints.GetTSS, new RequestForm(), done, failed);

    /// <summary>The listing text of one shared folder (a path from the root, "/" between folders).</summary>
    public void ListSharedFolder(string folder, Action<string> done, Action? failed = null)
    {
        App.Log.Debug("请求:" + folder);
        AskText(Endpoints.GetFileReturn, Fields(("file", folder)), done, failed);
    }
}
