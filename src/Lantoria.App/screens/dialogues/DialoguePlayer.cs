using System.Globalization;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.Platform.Media;

namespace Lantoria.App.Screens.Media;

/// <summary>
/// The dialogue player "Dialogues": a list page with one entry per dialogue of the built-in text "configuration", and a
/// playback page with the script, the line being spoken and play, pause, replay and back. The clip of entry k is
/// the built-in clip named <see cref="SoundName"/> followed by k; a missing clip shows "音频缺失".
/// </summary>
public sealed class DialoguePlayer : AppComponent
{
    public const string MissingClip = "音频缺失";

    /// <summary>Name prefix of the clips and of the entry labels.</summary>
    public string SoundName = "dialogue";
    /// <summary>The index of the next entry to build; the app's view starts at 1, as its text starts with a dialogue.</summary>
    public int NextIndex;
    /// <summary>Folder of the built-in dialogue resources.</summary>
    public string AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets", "dialogues");

    public ViewObject? EntryTemplate;
    public ViewObject? Entries;
    /// <summary>The whole dialogue ("Dialogue" and its piece).</summary>
    public Label? Script;
    /// <summary>The line being spoken.</summary>
    public Label? Subtitle;
    public Label? Notice;
    public ViewObject? PlaybackPage;
    public ViewObject? ListPage;
    public Button? PlayButton;
    public Button? PauseButton;
    public Button? ReplayButton;
    public Button? BackButton;

    private string[] _pieces = [];
    private Dictionary<string, double[]> _timings = new();
    private IAudioClipPlayer? _clip;
    private string[] _lines = [];
    private double[] _starts = [];

    public IReadOnlyList<string> Pieces => _pieces;
    public IAudioClipPlayer? Clip => _clip;
    /// <summary>The clip name of the dialogue playing, or null.</summary>
    public string? ClipName { get; private set; }

    protected override void FirstRun()
    {
        PlayButton?.OnClick.Add(Play);
        PauseButton?.OnClick.Add(Pause);
        ReplayButton?.OnClick.Add(Replay);
        BackButton?.OnClick.Add(Back);
        var text = ReadAsset("configuration.txt");
        App.Log.Debug(text);
        _pieces = DialogueScript.Split(text);
        foreach (var piece in _pieces) App.Log.Debug(DialogueScript.Word + piece);
        _timings = DialogueScript.ReadTimings(ReadAsset("timings.txt"));
        BuildEntries();
    }

    private string ReadAsset(string name)
    {
        var path = Path.Combine(AssetsFolder, name);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            App.Log.Error("对话资源缺失: " + path + " " + e.Message);
            return "";
        }
    }

    private void BuildEntries()
    {
        if (EntryTemplate == null || Entries == null) return;
        for (; NextIndex < _pieces.Length; NextIndex++)
        {
            var name = NextIndex.ToString(CultureInfo.InvariantCulture);
            var entry = Views.ViewKit.Row(EntryTemplate, Entries, name);
            var lines = DialogueScript.Lines(_pieces[NextIndex]);
            entry.Find("Label")!.Get<Label>().Text = SoundName + name;
            entry.Find("Title")!.Get<Label>().Text = lines.Length > 0 ? DialogueScript.Title(lines[0]) : "";
            entry.Find("Lines")!.Get<Label>().Text = Math.Max(0, lines.Length - 1).ToString(CultureInfo.InvariantCulture) + " 句对话";
            entry.Get<Button>().OnClick.Add(b => Choose(b.View.Name));
        }
    }

    /// <summary>An entry chosen: the playback page, its script, and its clip from the start.</summary>
    public void Choose(string name)
    {
        PlaybackPage?.SetActive(true);
        ListPage?.SetActive(false);
        App.Log.Debug("[播放:" + name + "]");
        if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            App.Log.Error("对话编号无法读取: " + name);
            return;
        }
        if (index >= 0 && index < _pieces.Length)
        {
            App.Log.Debug(DialogueScript.Word + _pieces[index]);
            _lines = DialogueScript.Lines(_pieces[index]);
            if (Script != null) Script.Text = string.Join("\n", _lines);
        }
        else App.Log.Error("对话编号超出范围: " + name);
        Load(SoundName + index.ToString(CultureInfo.InvariantCulture));
        _clip?.Play();
    }

    private void Load(string clipName)
    {
        ClipName = clipName;
        _starts = _timings.TryGetValue(clipName, out var starts) ? starts : [];
        if (Subtitle != null) Subtitle.Text = "";
        _clip ??= App.Media?.CreateAudioClipPlayer();
        var path = Path.Combine(AssetsFolder, clipName + ".wav");
        bool loaded = _clip != null && _clip.Load(path);
        if (!loaded)
        {
            _clip?.Unload();
            App.Log.Error(MissingClip + ": " + path + (_clip == null ? " (no sound in this program)" : ""));
        }
        ShowNotice(loaded ? null : MissingClip);
    }

    public void Play() => _clip?.Play();

    public void Pause() => _clip?.Pause();

    public void Replay()
    {
        if (_clip == null) return;
        _clip.Seek(TimeSpan.Zero);
        _clip.Play();
    }

    public void Back()
    {
        _clip?.Stop();
        PlaybackPage?.SetActive(false);
        ListPage?.SetActive(true);
    }

    protected override void Frame()
    {
        if (Subtitle == null || _clip is not { HasClip: true } clip) return;
        int line = DialogueScript.LineAt(_starts, clip.Position.TotalSeconds);
        var text = line >= 0 && line < _lines.Length ? _lines[line] : "";
        if (Subtitle.Text != text) Subtitle.Text = text;
    }

    protected override void Deactivated() => Back();

    protected override void Destroyed()
    {
        _clip?.Dispose();
        _clip = null;
    }

    private void ShowNotice(string? text)
    {
        if (Notice == null) return;
        Notice.Text = text ?? "";
        Notice.View.SetActive(text != null);
    }
}
