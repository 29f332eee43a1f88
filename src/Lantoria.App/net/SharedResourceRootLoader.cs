using Lantoria.App.Core;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Net;

/// <summary>
/// On the shared-resource view: asks the broker for the resource root each time the view becomes active, and
/// empties the browser's two lists when it is hidden, so the next opening starts from empty lists.
/// </summary>
public sealed class SharedResourceRootLoader : AppComponent
{
    protected override void Activated()
    {
        if (App.Broker is { } broker) broker.GetSharedResourceRoot();
        else App.Log.Debug("GetTSS: the request broker is not present");
    }

    protected override void Deactivated()
    {
        if (App.ScreenLinks.SharedResources is { } browser) browser.ClearResourceLists();
        else App.Log.Debug("GetTSS: the shared-resource browser is not present");
    }
}
