using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.Platform.Media;

namespace Lantoria.App.Screens.Media;

/// <summary>
/// The text and picture viewer "TextControl": downloads a shared file from the exam server and shows it. Texts are
/// decoded as UTF-8 or GB18030 and shown paragraph by paragraph in a scrolled column whose text can be selected
/// (drag, Shift with a press, a double press for a word, Ctrl+A) and copied (Ctrl+C or "复制", the whole text when
/// nothing is selected);
/// pictures are fitted, zoomed and panned, with "图片加载失败" when they cannot be had. Leaving the viewer releases
/// the picture.
/// </summary>
public sealed class FileViewer : AppComponent
{
    public const string PictureFailed = PictureViewer.FailedNotice;
    private const int ParagraphChunk = 1500;

    public Label? Title;
    public ViewObject? TextArea;
    public ViewObject? Paragraphs;
    public ScrollView? TextScroll;
    public ViewObject? PictureArea;
    public PictureViewer? Viewer;
    public Button? CopyButton;
    public Button? SelectAllButton;
    /// <summary>The selectable column the paragraphs are laid out in.</summary>
    public SelectableText? Selection;

    private int _opening;
    /// <summary>Labels that carry on the paragraph of the label before them (a very long paragraph cut in pieces).</summary>
    private readonly HashSet<Label> _continuations = new();
    private const float ParagraphGap = 28;

    /// <summary>The text shown, as decoded.</summary>
    public string Text { get; private set; } = "";
    public string? EncodingName { get; private set; }
    public string? Path { get; private set; }

    protected override void FirstRun()
    {
        CopyButton?.OnClick.Add(_ => CopySelection());
        SelectAllButton?.OnClick.Add(_ =>
        {
            Selection?.SelectAll();
            Selection?.Focus();
        });
        if (Selection != null) Selection.SeparatorAfter = label => _continuations.Contains(label) ? "" : "\n";
    }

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
        SelectAllButton?.View.SetActive(true);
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
        if (Paragraphs == null || Selection == null) return;
        var document = Selection.View;
        Core.ViewTools.ClearChildren(document);
        _continuations.Clear();
        float width = Paragraphs.Size.X;
        var labels = new List<(Label Label, float Height, bool Continues)>();
        int n = 0;
        foreach (var (paragraph, continues) in Pieces(text))
        {
            var label = Views.ViewKit.Text(document, "P" + n++, paragraph, Views.AppTheme.BodySize, Views.AppTheme.TextPrimary,
                new Vector2(width, 100000), align: HAlign.Left);
            label.Markup = false;
            label.Wrap = true;
            label.LineSpacing = 1.35f;
            label.Overflow = LabelOverflow.Clamp;
            label.VerticalAlignment = VAlign.Top;
            label.EnsureLayout();
            float height = MathF.Max(label.LineHeight, label.TextSize.Y);
            label.View.Size = new Vector2(width, height);
            if (continues) _continuations.Add(label);
            labels.Add((label, height, continues));
        }
        // The column is as tall as its paragraphs, so a press anywhere on the text lands on it.
        float total = 0;
        for (int i = 0; i < labels.Count; i++) total += labels[i].Height + (i > 0 && !labels[i].Continues ? ParagraphGap : 0);
        document.Size = new Vector2(width, total);
        float y = total / 2;
        for (int i = 0; i < labels.Count; i++)
        {
            if (i > 0 && !labels[i].Continues) y -= ParagraphGap;
            labels[i].Label.View.LocalPosition = new Vector3(0, y - labels[i].Height / 2, 0);
            y -= labels[i].Height;
        }
        Paragraphs.GetComponent<Lantoria.Engine.Layout.Table>()?.Reposition();
        Selection.Refresh();
        Selection.Focus();
        TextScroll?.ResetPosition();
    }

    /// <summary>The text's paragraphs without the blank lines between them, a very long one cut into pieces a label can
    /// hold; each piece is marked when it carries on the piece before it.</summary>
    private static IEnumerable<(string Text, bool Continues)> Pieces(string text)
    {
        foreach (var line in text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n'))
        {
            var paragraph = line.TrimEnd();
            for (int at = 0; at < paragraph.Length; at += ParagraphChunk)
                yield return (paragraph.Substring(at, Math.Min(ParagraphChunk, paragraph.Length - at)), at > 0);
        }
    }

    /// <summary>The pieces' texts.</summary>
    public static IEnumerable<string> Chunks(string text) => Pieces(text).Select(p => p.Text);

    public void ShowPicture(string path)
    {
        Path = path;
        ++_opening;
        ReleasePicture();
        TextArea?.SetActive(false);
        CopyButton?.View.SetActive(false);
        SelectAllButton?.View.SetActive(false);
        PictureArea?.SetActive(true);
        var url = SharedResourceNames.FileAddress(App.ServerAddress, path);
        App.Log.Debug(url);
        Viewer?.Add(url);
    }

    /// <summary>Lets go of the picture shown: its download and texture go with it.</summary>
    public void ReleasePicture() => Viewer?.Clear();

    public bool PictureLoaded => Viewer?.Texture != null;
    public string NoticeText => Viewer?.NoticeText ?? "";

    /// <summary>"复制" and Ctrl+C: the selection, or the whole text when nothing is selected.</summary>
    public void CopySelection()
    {
        if (World == null || Text.Length == 0) return;
        if (Selection is { SelectionLength: > 0 } selection)
        {
            selection.Copy();
            App.Publish(Core.NoticeKind.ErrorMessage, "已复制");
        }
        else CopyAll();
        Selection?.Focus();
    }

    public void CopyAll()
    {
        if (World == null || Text.Length == 0) return;
        World.Clipboard.SetText(Text);
        App.Publish(Core.NoticeKind.ErrorMessage, "已复制全文");
    }
}
