using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Records;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// Saved progress of chapter practice, one file per account and chapter in the app's data folder
/// ("progress/{student id}/{chapter id}.txt"; a machine-wide "{chapter id}.txt" of earlier versions is still read
/// and goes to the first account that continues it): asks whether to continue when a chapter with a file is picked,
/// restores the answer sheet after the quiz has shown its first question, writes the file after every answer and at
/// a hand-in that leaves questions unanswered, and removes it when the whole chapter is handed in.
/// </summary>
public sealed class SavedProgressStore : AppComponent
{
    /// <summary>The file's content: the current question's id and one entry per cell in sheet order.</summary>
    public sealed class SavedProgress
    {
        public string nowID = "";
        public List<AnswerCell.SavedCell> list_data = new();
    }

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private static readonly JsonSerializerOptions FileJson = new(RecordJsonContext.AppOptions)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    public ViewObject? GroupsHolder;
    /// <summary>The continue prompt.</summary>
    public ViewObject? ContinuePrompt;
    public Button? ContinueButton;
    public Button? StartOverButton;
    public QuizEngine? Quiz;
    /// <summary>Full path of the current chapter's file of this account.</summary>
    public string FilePath = "";
    /// <summary>The chapter's machine-wide file of earlier versions, read when the account has none.</summary>
    public string LegacyPath = "";
    /// <summary>The chapter the paths belong to.</summary>
    public string ChapterId = "";
    private bool _continuedFromLegacy;
    /// <summary>The prompt's answer, true for continue.</summary>
    public event Action<bool>? PromptAnswered;
    /// <summary>A file exists for the current chapter.</summary>
    public bool HasSavedProgress;
    public bool Continuing;
    /// <summary>The engine has shown a question since the restore was armed.</summary>
    public bool QuestionShownSinceArmed;

    private QuizEngine? Engine => Quiz ?? App.Quiz;

    protected override void Created() => App.SavedProgress = this;

    protected override void FirstRun()
    {
        App.SavedProgress = this;
        ContinueButton?.OnClick.Add(Continue);
        StartOverButton?.OnClick.Add(StartOver);
        if (Engine is { } engine) engine.QuestionShown += OnQuestionShown;
    }

    /// <summary>Points the store at a chapter's file. A name that would leave the data folder gives no file.</summary>
    public void SetPath(string id)
    {
        try
        {
            var folder = App.Services.DataFolder ?? throw new InvalidOperationException("no data folder");
            var student = App.State.StudentIdOrDefault().ToString(System.Globalization.CultureInfo.InvariantCulture);
            LegacyPath = folder.PathOf(id + ".txt");
            FilePath = folder.PathOf(Path.Combine("progress", student, id + ".txt"));
            ChapterId = id;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            App.Log.Debug(e.Message);
            FilePath = LegacyPath = ChapterId = "";
        }
        _continuedFromLegacy = false;
    }

    /// <summary>The file to read: the account's own, else the machine-wide one of earlier versions.</summary>
    private string ReadPath => FilePath.Length > 0 && File.Exists(FilePath) ? FilePath : LegacyPath.Length > 0 && File.Exists(LegacyPath) ? LegacyPath : "";

    /// <summary>Shows the continue prompt when the chapter has a file.</summary>
    public bool OfferSavedProgress()
    {
        try
        {
            if (ReadPath.Length > 0)
            {
                ContinuePrompt?.SetActive(true);
                HasSavedProgress = true;
                return true;
            }
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
        }
        HasSavedProgress = false;
        return false;
    }

    public void Continue()
    {
        PromptAnswered?.Invoke(true);
        Continuing = true;
        _continuedFromLegacy = ReadPath == LegacyPath && LegacyPath.Length > 0;
        ContinuePrompt?.SetActive(false);
    }

    public void StartOver()
    {
        PromptAnswered?.Invoke(false);
        Continuing = false;
        ContinuePrompt?.SetActive(false);
    }

    /// <summary>After the engine on the chapter's question-list channel: arms the restore when continuing.</summary>
    public void PaperIdsArrived(string ids)
    {
        if (Engine?.Mode.SavesProgress != true || !HasSavedProgress || !Continuing) return;
        // Cleared first: the restore waits for the next question shown, not one shown before.
        QuestionShownSinceArmed = false;
        // The restore belongs to this chapter: one that then fails to load must not hand its states to
        // whichever quiz shows a question next.
        var chapter = Engine.PaperId;
        StartRoutine(ReadFile(data => StartRoutine(Restoring(data, chapter))));
    }

    public void OnQuestionShown() => QuestionShownSinceArmed = true;

    /// <summary>Reads the file and hands its text to the callback, then waits for the end of the frame.</summary>
    public IEnumerator ReadFile(Action<string> data)
    {
        string text;
        try
        {
            text = File.ReadAllText(ReadPath, Utf8);
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
            yield break;
        }
        data(text);
        yield return Wait.EndOfFrame;
    }

    private IEnumerator Restoring(string text, string chapter)
    {
        yield return Wait.Until(() => QuestionShownSinceArmed);
        var engine = Engine;
        if (engine == null) yield break;
        if (!engine.Mode.SavesProgress || engine.PaperId != chapter)
        {
            App.Log.Debug("saved progress of " + chapter + " not restored into " + engine.CurrentMode + " " + engine.PaperId);
            yield break;
        }
        SavedProgress saved;
        try
        {
            saved = JsonSerializer.Deserialize<SavedProgress>(text, FileJson) ?? throw new JsonException("empty progress file");
        }
        catch (Exception e)
        {
            App.Log.Debug(ReplyText.JsonFaultLog + e.Message);
            yield break;
        }
        var cells = engine.Sheet.Cells;
        // Entries beyond the sheet's cells, or a current id that names no cell, are left out: what matches is
        // restored and question 1 is shown.
        for (int i = 0; i < saved.list_data.Count && i < cells.Count; i++)
            if (saved.list_data[i] != null) cells[i].Restore(saved.list_data[i]);
        var current = cells.FirstOrDefault(c => c.View.Name == saved.nowID);
        if (current != null) engine.Navigation.ShowCellQuestion(current);
        else engine.Navigation.JumpTo(1);
    }

    /// <summary>After a hand-in with unanswered questions, in chapter practice only: replaces the chapter's file.</summary>
    public void SaveUnfinished()
    {
        if (Engine?.Mode.SavesProgress != true) return;
        try
        {
            Write();
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
        }
    }

    public void Write()
    {
        var engine = Engine ?? throw new InvalidOperationException("no quiz engine");
        var saved = new SavedProgress { nowID = engine.CurrentQuestionId };
        // The engine's cell list holds the cells under GroupsHolder in sheet order.
        foreach (var cell in engine.Sheet.Cells) saved.list_data.Add(cell.ToSaved());
        if (Path.GetDirectoryName(FilePath) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        WriteReplacing(FilePath, Utf8.GetBytes(Serialize(saved)));
        // The machine-wide file this account continued is now its own.
        if (_continuedFromLegacy && File.Exists(LegacyPath)) File.Delete(LegacyPath);
        _continuedFromLegacy = false;
    }

    /// <summary>Whether the quiz on screen is the chapter practice these paths belong to.</summary>
    private bool ChapterInProgress =>
        Engine is { Mode.SavesProgress: true } engine && engine.View.ActiveInHierarchy && engine.PaperId == ChapterId && FilePath.Length > 0
        && engine.Sheet.Cells.Count > 0 && engine.Page.SummaryPanel is not { ActiveSelf: true };

    /// <summary>After each answer, and when the app is closed mid-quiz: the chapter's progress as it stands.</summary>
    public void SaveQuizInProgress()
    {
        if (!ChapterInProgress) return;
        try
        {
            Write();
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
        }
    }

    /// <summary>The whole chapter was handed in: nothing is left to continue.</summary>
    public void Finished()
    {
        if (Engine?.Mode.SavesProgress != true || Engine.PaperId != ChapterId) return;
        try
        {
            if (FilePath.Length > 0 && File.Exists(FilePath)) File.Delete(FilePath);
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
        }
    }

    public static string Serialize(SavedProgress saved) => JsonSerializer.Serialize(saved, FileJson);

    /// <summary>
    /// Writes the new file beside the old one and renames it over it, so the previous progress survives any
    /// failure on the way.
    /// </summary>
    public void WriteReplacing(string path, byte[] bytes)
    {
        if (string.IsNullOrEmpty(path)) throw new InvalidOperationException("no progress file chosen");
        if (!File.Exists(path)) App.Log.Debug("创建文件");
        var temp = Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
