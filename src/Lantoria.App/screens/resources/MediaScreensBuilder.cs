using Lantoria.App.Screens.Account;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Screens.Media;

/// <summary>
/// Builds the learning media screens under "Screens" (the shared-resource browser with its viewers, the video pages
/// and players, the dialogue player) and offers home its course strip and dialogue shortcut, and 我的 its 共享资源 entry.
/// </summary>
public static class MediaScreensBuilder
{
    public static void Build(ViewObject screens)
    {
        var app = LantoriaApp.Of(screens);
        var viewer = FileViewerView.Build(screens);
        var browser = ResourceBrowserView.Build(screens, viewer);
        var dialogues = DialogueView.Build(screens);

        app.OpenSharedResources = () => ResourceBrowserView.Open(browser, fromHome: false, tab: 0);
        app.HomeEntries.AddSection(new HomeSection("courses", 30, holder => CourseStripView.Build(holder, browser)));
        app.HomeEntries.AddShortcut(new HomeShortcut("dialogue", "导游对话", 90, () => Views.ViewKit.OpenOverHome(dialogues.View)));
    }
}
