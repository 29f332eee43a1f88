using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.Platform.Media;

namespace Lantoria.App.Screens.Media;

/// <summary>
/// The text and picture viewer "TextControl": downloads a shared file from the exam server and shows it. Texts are
/// decoded as UTF-8 or GB18030 and shown paragraph by paragraph in a scrolled column ("复制全文" copies them);
/// pictures are fitted, zoomed and panned, with "图片加载失败" when they cannot be had. Leaving the viewer releases
/// the picture.
/// </summary>
public sealed class FileViewer : AppComponent
{
    public const string PictureFailed = "图片加载失败";
    private const int ParagraphChunk = 1500;

    public Label? Title;
    public ViewObject? TextArea;
    public ViewObject? Paragraphs;
    public ScrollView? TextScroll;
    public ViewObject? PictureArea;
    public PictureViewer? Viewer;
    public Label? PictureNotice;
    public Button? CopyButton;

    private int _opening;
    private ViewObject? _download;

    /// <summary>The text shown, as decoded.</summary>
    public string Text { get; private set; } = "";
    public string? EncodingName { get; private set; }
    public string? Path { get; private set; }

    protected override void FirstRun() => CopyButton?.OnClick.Add(CopyAll);

    protected override void Deactivated() => ReleasePicture();

    /// <summary>Opens a record of the picture-and-text list; an unknown record opens the viewer with nothing loaded.</summary>
    public void Open(SharedResource? record, string title)
    {
        View.SetActive(true);
        Views.ViewKit.BringToFront(View);
        if (Title != null) Title.Text = title;
        if (record == null) return;
        if (record.Type == ResourceType.Picture) ShowPicture(record.Path);
        else ShowText(record.Path);
    }

    public void ShowText(string path)
    {
        Path = path;
        ReleasePicture();
        PictureArea?.SetActive(false);
        TextArea?.SetActive(true);
        CopyButton?.View.SetActive(true);
        int opening = ++_opening;
        var url = SharedResourceNames.FileAddress(App.ServerAddress, path);
        var client = App.Transport.Client;
        var world = World!;
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            string? failure = null;
            try
            {
                using var cts = new CancellationTokenSource(PictureDownload.Timeout);
                using var response = await client.GetAsync(url, cts.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
                else failure = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
            }
            catch (Exception e)
            {
                failure = e.Message;
            }
            world.UiThread.Post(() => TakeText(opening, url, bytes, failure));
        });
    }

    private void TakeText(int opening, string url, byte[]? bytes, string? failure)
    {
        if (opening != _opening || View.IsDestroyed) return;
        if (bytes == null)
        {
            // The label keeps what it showed.
            App.Log.Error(url + " " + failure);
            return;
        }
        Text = new TextFileDecoder().Decode(bytes, out var encoding);
        EncodingName = encoding;
        ShowParagraphs(Text);
    }

    private void ShowParagraphs(string text)
    {
        if (Paragraphs == null) return;
        Core.ViewTools.ClearChildren(Paragraphs);
        float width = Paragraphs.Size.X;
        int n = 0;
        foreach (var paragraph in Chunks(text))
        {
            var label = Views.ViewKit.Text(Paragraphs, "P" + n++, paragraph, Views.AppTheme.BodySize, Views.AppTheme.TextPrimary,
                new Vector2(width, 100000), align: HAlign.Left);
            label.Markup = false;
            label.Wrap = true;
            label.LineSpacing = 1.35f;
            label.Overflow = LabelOverflow.Clamp;
            label.VerticalAlignment = VAlign.Top;
            label.EnsureLayout();
            label.View.Size = new Vector2(width, MathF.Max(label.LineHeight, label.TextSize.Y) + 4);
        }
        TextScroll?.ResetPosition();
    }

    /// <summary>The text's paragraphs without the blank lines between them, a very long one cut into pieces a label can hold.</summary>
    public static IEnumerable<string> Chunks(string text)
    {
        foreach (var line in text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n'))
        {
            var paragraph = line.TrimEnd();
            if (paragraph.Length == 0) continue;
            for (int at = 0; at < paragraph.Length; at += ParagraphChunk)
                yield return paragraph.Substring(at, Math.Min(ParagraphChunk, paragraph.Length - at));
        }
    }

    public void ShowPicture(string path)
    {
        Path = path;
        ++_opening;
        ReleasePicture();
        TextArea?.SetActive(false);
        CopyButton?.View.SetActive(false);
        PictureArea?.SetActive(true);
        ShowNotice("正在加载…");
        var url = SharedResourceNames.FileAddress(App.ServerAddress, path);
        App.Log.Debug(url);
        _download = new ViewObject("Download", View);
        var download = _download.AddComponent(new PictureDownload { Url = url });
        download.Listeners.Add(texture =>
        {
            if (Viewer != null) Viewer.Texture = texture;
            ShowNotice(texture == null ? PictureFailed : null);
        });
    }

    /// <summary>Lets go of the picture shown: its downloader and texture go with it.</summary>
    public void ReleasePicture()
    {
        if (Viewer != null) Viewer.Texture = null;
        _download?.Destroy();
        _download = null;
    }

    public bool PictureLoaded => Viewer?.Texture != null;
    public string NoticeText => PictureNotice?.View.ActiveSelf == true ? PictureNotice.Text : "";

    private void ShowNotice(string? text)
    {
        if (PictureNotice == null) return;
        PictureNotice.Text = text ?? "";
        PictureNotice.View.SetActive(text != null);
    }

    public void CopyAll()
    {
        if (World == null || Text.Length == 0) return;
        World.Clipboard.SetText(Text);
        App.Publish(Core.NoticeKind.ErrorMessage, "已复制全文");
    }
}
