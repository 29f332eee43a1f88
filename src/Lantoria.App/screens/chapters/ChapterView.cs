/*
 * Builds the chapter overview page and wires it to a ChapterOverview component. Each subject gets
 * a section with a scrolling list, an empty hint and a toggle tab that shows or hides the section.
 * ChapterOverview fills the lists through the containers and the row template, then calls Built,
 * where this code shows the hint of each subject that has no chapters. Containers, hints and
 * counts all follow the subject order 1 to 4.
 */
using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Selection;

/// <summary>
/// Builds the chapter overview "ChapterOverview": a title bar, one tab per subject and under it that subject's
/// chapter list ("Subject1/List/Content" … "Subject4/List/Content").
/// </summary>
internal static class ChapterView
{
    public const string ViewName = "ChapterOverview";
    /// <summary>
    /// Shared by the four toggles, which makes them one group of alternatives.
    /// </summary>
    private const int TabGroup = 7193;
    private const float ListHeight = 1500;

    public static ChapterOverview Build(ViewObject screens)
    {
        var page = ViewKit.FeaturePage(screens, ViewName);
        ViewKit.Header(page, "章节总览", page);

        // Index i stands for subject i + 1, the id that ChapterOverview.ContainerOf expects, so
        // reordering the captions alone would put them over the wrong lists.
        var subjects = new[] { "导游基础", "导游业务", "法律法规", "地方导游" };
        var tabs = ViewKit.Panel(page, "Tabs", new Vector2(1000, 96), new Vector2(0, 735), AppTheme.SurfaceMuted, 48).View;
        var containers = new ViewObject[4];
        var sections = new ViewObject[4];
        var hints = new ViewObject[4];
        for (int i = 0; i < 4; i++)
        {
            var section = ViewKit.Node(page, "Subject" + (i + 1), new Vector2(ViewKit.Width, ListHeight), new Vector2(0, -95));
            ViewKit.ScrollArea(section, "List", new Vector2(1000, ListHeight - 20), Vector2.Zero, out _, out var content, out _);
            // Rows are built as they scroll into view: a school's 20,000 chapters cost what fits the window.
            content.AddComponent(new VirtualList { RowHeight = 120, Spacing = 16, PaddingTop = 8, PaddingBottom = 8 });
            containers[i] = content;
            hints[i] = ViewKit.EmptyHint(section, "Empty", "这个科目暂时没有章节", new Vector2(0, 300));
            // Only the first section starts visible, in step with the toggle state set below.
            section.SetActive(i == 0);
            sections[i] = section;

            var shown = section;
            // Centres run -372, -124, 124, 372; with a width of 244 the tabs reach ±494, just
            // inside the strip's ±500.
            var tab = ViewKit.Panel(tabs, subjects[i], new Vector2(244, 80), new Vector2(-372 + i * 248, 0), Color.Transparent, 40);
            var on = ViewKit.Panel(tab.View, "On", new Vector2(244, 80), Vector2.Zero, AppTheme.Surface, 40);
            ViewKit.Text(tab.View, "Label", subjects[i], AppTheme.BodySize - 2, AppTheme.TextPrimary, new Vector2(230, 60));
            var toggle = tab.View.AddComponent(new Toggle { Group = TabGroup, ActiveLook = on });
            // The starting state is set before the handler is added; the section already matches
            // it.
            toggle.Set(i == 0, false);
            // Runs for the tab switched off as well as the one switched on, so the old section is
            // hidden by its own handler.
            toggle.OnChange.Add(t => shown.SetActive(t.Value));
        }

        var templates = ViewKit.Templates(page);
        var overview = new ChapterOverview
        {
            RowTemplate = Entry(templates),
            SubjectRows1 = containers[0],
            SubjectRows2 = containers[1],
            SubjectRows3 = containers[2],
            SubjectRows4 = containers[3],
        };
        overview.Built = () =>
        {
            // Read from the app state at each call, because the counts are known only after a
            // sweep. Without lists the hints stay as they are.
            var lists = LantoriaApp.Of(page).State.ChapterLists;
            if (lists == null) return;
            var counts = new[] { lists.Subject1.Count, lists.Subject2.Count, lists.Subject3.Count, lists.Subject4.Count };
            for (int i = 0; i < 4; i++) hints[i].SetActive(counts[i] == 0);
        };
        page.AddComponent(overview);
        return overview;
    }

    /// <summary>A chapter: a button whose first child carries the name.</summary>
    private static ViewObject Entry(ViewObject holder)
    {
        var entry = ViewKit.Panel(holder, "Chapter", new Vector2(960, 120), Vector2.Zero, AppTheme.Surface, 24);
        // The label must be the entry's first child: ChapterOverview writes the chapter name into
        // the first Label under child 0, and the chip added later holds a label of its own.
        var label = ViewKit.Text(entry.View, "Label", "", AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(720, 90), new Vector2(-80, 0), HAlign.Left);
        label.Markup = false;
        label.Overflow = LabelOverflow.Shrink;
        label.Wrap = true;
        var chip = ViewKit.Panel(entry.View, "Go", new Vector2(132, 60), new Vector2(960 / 2 - 100, 0), AppTheme.PrimarySoft, 30).View;
        ViewKit.Text(chip, "Text", "练习 ›", AppTheme.CaptionSize, AppTheme.Primary, new Vector2(120, 50));
        // The button sits on the entry itself, where ChapterOverview looks for it and whose name
        // carries the chapter id.
        entry.View.AddComponent(new Button()).SetLooks(AppTheme.Surface, AppTheme.SurfaceMuted, AppTheme.Divider);
        return entry.View;
    }
}
