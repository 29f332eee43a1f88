using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Selection;

/// <summary>
/// The chapter overview: the chapters of the four subjects as the exam server lists them for chapter practice,
/// built when the broker's sweep over the four subjects has finished. Pressing a chapter starts its free practice.
/// </summary>
public sealed class ChapterOverview : AppComponent
{
    public ViewObject? RowTemplate;
    public ViewObject? SubjectRows1;
    public ViewObject? SubjectRows2;
    public ViewObject? SubjectRows3;
    public ViewObject? SubjectRows4;
    /// <summary>Called after the four lists were built (the view lays its sections out).</summary>
    public Action? Built;

    protected override void Created() => App.ChapterOverview = this;

    protected override void Destroyed()
    {
        App.Broker.ChapterListsChanged -= Rebuild;
    }

    protected override void FirstRun()
    {
        App.Broker.ChapterListsChanged += Rebuild;
    }

    /// <summary>Builds the four lists once the sweep's final event arrives; every other event is ignored.</summary>
    private void Rebuild(ChapterLists _) => Rebuild();

    /// <summary>Rebuilds the four subject lists from the app state.</summary>
    public void Rebuild()
    {
        var lists = App.State?.ChapterLists ?? new ChapterLists();
        App.Log.Debug(string.Join(":", lists.Subject1.Count, lists.Subject2.Count, lists.Subject3.Count, lists.Subject4.Count));
        FillSubject(lists.Subject1, 1);
        FillSubject(lists.Subject2, 2);
        FillSubject(lists.Subject3, 3);
        FillSubject(lists.Subject4, 4);
        Built?.Invoke();
    }

    /// <summary>Builds the list of subject <paramref name="id"/> (1 to 4), replacing what it showed.</summary>
    public void FillSubject(List<ChapterEntry> chapters, int id)
    {
        var container = ContainerOf(id);
        if (container == null || RowTemplate == null) return;
        if (container.GetComponent<VirtualList>() is { } rows)
        {
            var template = RowTemplate;
            rows.CreateRow = parent =>
            {
                var entry = ViewKit.Row(template, parent, "");
                entry.GetComponent<Button>()?.OnClick.Add(OnGetKnobEmphasisListEve);
                return entry;
            };
            rows.BindRow = (entry, i) =>
            {
                var chapter = chapters[i];
                entry.Name = chapter.DK_ID.ToString(CultureInfo.InvariantCulture);
                if (entry.ChildCount > 0 && entry.GetChild(0).GetComponentInChildren<Label>() is { } label) label.Text = chapter.DK_Name ?? "";
            };
            rows.SetCount(chapters.Count);
            return;
        }
        // A repeated sweep replaces the list rather than adding to it.
        ViewTools.ClearChildren(container);
        foreach (var chapter in chapters)
        {
            var entry = ViewKit.Row(RowTemplate, container, chapter.DK_ID.ToString(CultureInfo.InvariantCulture));
            if (entry.ChildCount > 0 && entry.GetChild(0).GetComponentInChildren<Label>() is { } label) label.Text = chapter.DK_Name ?? "";
            entry.GetComponent<Button>()?.OnClick.Add(OnGetKnobEmphasisListEve);
        }
    }

    public ViewObject? ContainerOf(int id) => id switch
    {
        1 => SubjectRows1,
        2 => SubjectRows2,
        3 => SubjectRows3,
        4 => SubjectRows4,
        _ => null,
    };

    /// <summary>A chapter pressed: its free practice opens on that chapter, with the chapter's subject in the picker.</summary>
    public void OnGetKnobEmphasisListEve(Button pressed)
    {
        var entry = pressed.View;
        App.Log.Debug(entry.Name);
        int subject = 0;
        for (int id = 1; id <= 4; id++)
            if (entry.Parent == ContainerOf(id)) subject = id;
        if (subject > 0 && App.KnowledgePointPicker is { } picker)
            picker.SubjectChoice = ((KnowledgePointPicker.Subject)subject).ToString();
        App.PracticePanel?.Show(PracticePanel.PracticePage.自由练习);
        App.FreePracticePage?.ChooseChapter(entry.Name);
    }
}
