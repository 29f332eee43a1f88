using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Media;

/// <summary>Builds the viewer page: the title bar with "全选" and "复制", a scrolled selectable text column, a picture area.</summary>
internal static class FileViewerView
{
    public const string ViewName = "FileViewer";

    public static FileViewer Build(ViewObject screens)
    {
        var page = ViewKit.FeaturePage(screens, ViewName);
        ViewKit.TopBar(page, "", page);
        var title = page.Find("TopBar/Title")!.Get<Label>();
        title.Markup = false;
        var copy = ViewKit.TextButton(page.Find("TopBar")!, "Copy", "复制", new Vector2(140, 80), new Vector2(ViewKit.Width / 2 - 100, 0), AppTheme.Primary);
        var selectAll = ViewKit.TextButton(page.Find("TopBar")!, "SelectAll", "全选", new Vector2(140, 80), new Vector2(ViewKit.Width / 2 - 250, 0), AppTheme.Primary);

        float bodyHeight = ViewKit.Height - ViewKit.HeaderHeight - 60;
        float bodyY = -ViewKit.HeaderHeight / 2 - 10;
        var textArea = ViewKit.Node(page, "Text", new Vector2(ViewKit.Width, bodyHeight), new Vector2(0, bodyY));
        var card = ViewKit.Card(textArea, "Card", new Vector2(1000, bodyHeight), Vector2.Zero);
        ViewKit.ScrollArea(card, "Scroll", new Vector2(940, bodyHeight - 60), Vector2.Zero, out var scroll, out var content, out _);
        content.Size = new Vector2(900, 0);
        content.Table(columns: 1, padX: 0, padY: 16, origin: Anchor.Top);
        var document = ViewKit.Node(content, "Document", new Vector2(900, 0));
        var selection = document.AddComponent(new SelectableText { SelectionColor = AppTheme.Primary.WithAlpha(0.28f) });

        var pictureArea = ViewKit.Node(page, "Picture", new Vector2(ViewKit.Width, bodyHeight), new Vector2(0, bodyY));
        var frame = ViewKit.Panel(pictureArea, "Frame", new Vector2(1000, bodyHeight), Vector2.Zero, Color.Hex("1E2A2C"), AppTheme.CardRadius).View;
        frame.AddComponent(new ClipArea());
        var stage = ViewKit.Node(frame, "Stage", new Vector2(1000, bodyHeight));
        var pictureView = ViewKit.Node(stage, "Image", new Vector2(1000, bodyHeight));
        var picture = pictureView.AddComponent(new Picture { PreserveAspect = true });
        var notice = ViewKit.Text(frame, "Notice", "", AppTheme.BodySize, Color.White.WithAlpha(0.85f), new Vector2(800, 80));
        var pictureViewer = stage.AddComponent(new PictureViewer { Picture = picture, Notice = notice });
        ViewKit.Text(frame, "Hint", "滚轮缩放 · 拖动平移 · 双击还原", AppTheme.SmallSize, Color.White.WithAlpha(0.6f), new Vector2(800, 44),
            new Vector2(0, -bodyHeight / 2 + 40));
        pictureArea.SetActive(false);

        return page.AddComponent(new FileViewer
        {
            Title = title, TextArea = textArea, Paragraphs = content, TextScroll = scroll, PictureArea = pictureArea,
            Viewer = pictureViewer, CopyButton = copy, SelectAllButton = selectAll, Selection = selection,
        });
    }
}
