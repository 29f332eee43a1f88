/*
 * Lays out the controls of a KnowledgePointPicker and hands them to it; the choice itself and the
 * open level live in that component. Build makes the level rows through LevelRow, then has
 * BuildSheet make the drop-down with its list and the template EntryTemplate supplies. State comes
 * back through the picker's ChoiceShown event, whose handler rewrites the row values and the sheet
 * title. The picker is attached to its view last, when its buttons, sheet and handler are in
 * place. The one piece of state kept here is the static group counter, which the pickers share.
 */
using System.Numerics;
using Lantoria.App.Screens.Account;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Selection;

/// <summary>
/// Builds a knowledge-point picker: a card of level rows ("SubjectLevel" to "PointLevel": caption, current choice,
/// chevron) and its drop-down, a bottom sheet over the whole page with one row per entry.
/// </summary>
internal static class PickerView
{
    /// <summary>
    /// Index 0 belongs to level 1, the subject. Level i + 1 takes its caption from here and its
    /// view name from LevelNames at the same index, so both arrays need the same order and four
    /// items.
    /// </summary>
    public static readonly string[] LevelCaptions = { "科目", "章节", "小节", "考点" };
    private static readonly string[] LevelNames = { "SubjectLevel", "ChapterLevel", "SectionLevel", "PointLevel" };
    public const float RowHeight = 112;
    public const float RowGap = 16;
    /// <summary>
    /// Used both for the entry template and as the list's fixed row height; if the two differed,
    /// entries would overlap or drift apart.
    /// </summary>
    public const float EntryHeight = 112;

    // Exclusive groups of the entry toggles; one per picker so two pickers never switch each other's marks.
    private static int _nextGroup = 7100;

    /// <param name="parent">Where the level card goes.</param>
    /// <param name="sheetHost">A full-screen view at the canvas centre that holds the drop-down (outside any scroll window).</param>
    /// <param name="levels">How many level rows are shown (free practice needs only the subject).</param>
    /// <param name="sheetName">Name of the drop-down in the host (unique there).</param>
    public static KnowledgePointPicker Build(ViewObject parent, string name, Vector2 position, ViewObject sheetHost, string sheetName,
        int levels = 4, bool startbool = false, float width = ViewKit.WideContentWidth)
    {
        // One gap fewer than rows: four levels give 4 * 112 + 3 * 16 = 496, one level gives 112.
        float height = levels * RowHeight + (levels - 1) * RowGap;
        var view = ViewKit.Node(parent, name, new Vector2(width, height), position);
        var picker = new KnowledgePointPicker { StopsAtEachLevel = startbool };
        // nameof ties the subject texts to the enum members, so renaming a member also changes
        // what the list offers.
        picker.SubjectEntries.AddRange(new[]
        {
            nameof(KnowledgePointPicker.Subject.导游基础), nameof(KnowledgePointPicker.Subject.导游业务),
            nameof(KnowledgePointPicker.Subject.法律法规), nameof(KnowledgePointPicker.Subject.地方导游),
        });

        var values = new Label[4];
        var buttons = new Button[4];
        // All four rows are built even when fewer are shown, so the picker gets four real buttons
        // and the handler below can write four values; the surplus rows are only switched off.
        for (int i = 0; i < 4; i++)
        {
            // Positions are row centres measured from the middle of the view, going down by 128 a
            // row. With four levels they are 192, 64, -64 and -192; with one level the single row
            // sits at 0.
            float y = height / 2 - RowHeight / 2 - i * (RowHeight + RowGap);
            buttons[i] = LevelRow(view, LevelNames[i], LevelCaptions[i], width, y, out values[i]);
            if (i >= levels) buttons[i].View.SetActive(false);
        }
        picker.SubjectButton = buttons[0];
        picker.ChapterButton = buttons[1];
        picker.SectionButton = buttons[2];
        picker.PointButton = buttons[3];

        var sheet = BuildSheet(sheetHost, sheetName, picker, out var title);
        picker.DropDown = sheet;
        // Refreshes the four rows together, so a lower level whose choice was dropped goes back to
        // the hint text and colour. Levels count from 1 here while the arrays count from 0, hence
        // the "- 1".
        picker.ChoiceShown += () =>
        {
            for (int level = 1; level <= 4; level++)
            {
                var current = KnowledgePointPicker.NameOf(picker.CurrentOf(level));
                values[level - 1].Text = current.Length > 0 ? current : "请选择";
                values[level - 1].Color = current.Length > 0 ? AppTheme.TextPrimary : AppTheme.TextHint;
            }
            // OpenLevel 0 has no caption, so the title then keeps its last text. Level 2 reads
            // LevelCaptions[1] and gives "选择章节".
            if (picker.OpenLevel > 0) title.Text = "选择" + LevelCaptions[picker.OpenLevel - 1];
        };
        view.AddComponent(picker);
        return picker;
    }

    /// <summary>
    /// Builds one row and returns its button; the value label goes out separately because Build
    /// rewrites it on each ChoiceShown.
    /// </summary>
    private static Button LevelRow(ViewObject parent, string name, string caption, float width, float y, out Label value)
    {
        var row = ViewKit.Panel(parent, name, new Vector2(width, RowHeight), new Vector2(0, y), AppTheme.InputFill, AppTheme.ControlRadius);
        row.BorderColor = AppTheme.InputBorder;
        row.BorderThickness = 2;
        // On while its drop-down is open: the row's border turns jade.
        var open = ViewKit.Panel(row.View, "Open", new Vector2(width, RowHeight), Vector2.Zero, Color.Transparent, AppTheme.ControlRadius);
        open.BorderColor = AppTheme.Primary;
        open.BorderThickness = 4;
        // The label is 150 wide and placed by its centre, so 36 of padding plus half its width
        // (75) puts its left edge 36 inside the row. It ends 4 short of the value label at any row
        // width.
        ViewKit.Text(row.View, "Caption", caption, AppTheme.BodySize, AppTheme.TextSecondary, new Vector2(150, 60),
            new Vector2(-width / 2 + 36 + 75, 0), HAlign.Left);
        value = ViewKit.Text(row.View, "Value", "请选择", AppTheme.BodySize, AppTheme.TextHint, new Vector2(width - 300, 60),
            new Vector2(40, 0), HAlign.Right);
        // The value shows a name taken from the data, so characters that look like markup must
        // appear as plain text.
        value.Markup = false;
        ViewKit.Text(row.View, "Chevron", "›", 56, AppTheme.TextHint, new Vector2(40, 70), new Vector2(width / 2 - 44, 4));
        var button = row.View.AddComponent(new Button());
        button.SetLooks(AppTheme.InputFill, AppTheme.SurfaceMuted, AppTheme.Divider, AppTheme.InputFill);
        // The toggle carries the open mark only: with its touch area off, the tap is left to the
        // button on the same view.
        var toggle = row.View.AddComponent(new Toggle { TouchArea = false });
        toggle.ActiveLook = open;
        toggle.Set(false, false);
        return button;
    }

    /// <summary>
    /// Builds the closed drop-down and gives the picker its close button, list and entry template.
    /// The title goes out to Build, which words it by level.
    /// </summary>
    private static ViewObject BuildSheet(ViewObject host, string name, KnowledgePointPicker picker, out Label title)
    {
        var sheet = ViewKit.Node(host, name, new Vector2(ViewKit.Width, ViewKit.Height));
        var scrim = ViewKit.Panel(sheet, "Scrim", new Vector2(ViewKit.Width, ViewKit.Height), Vector2.Zero, AppTheme.Scrim).View;
        var close = scrim.AddComponent(new Button());
        // The same colour for each look, so the backdrop does not flash when it is tapped to close
        // the sheet.
        close.SetLooks(AppTheme.Scrim, AppTheme.Scrim, AppTheme.Scrim, AppTheme.Scrim);
        close.OnClick.Add(() => picker.CloseDropDown());

        const float sheetHeight = 1180;
        // The card is 40 taller than the visible sheet and hangs that much below the screen edge,
        // which puts the rounded bottom corners out of view while the top stays 1180 above the
        // edge.
        var card = ViewKit.Panel(sheet, "Sheet", new Vector2(ViewKit.Width, sheetHeight + 40),
            new Vector2(0, -ViewKit.Height / 2 + sheetHeight / 2 - 20), AppTheme.Surface, AppTheme.CardRadius + 8).View;
        // Catches taps on bare parts of the card, which would otherwise reach the scrim behind it
        // and close the drop-down.
        card.AddComponent(new TouchArea());
        // The back key closes the drop-down only.
        BackButton.Attach(card, hide: null, first: () => picker.CloseDropDown());
        ViewKit.Panel(card, "Grip", new Vector2(96, 10), new Vector2(0, sheetHeight / 2 - 10), AppTheme.Divider, 5);
        title = ViewKit.Text(card, "Title", "选择", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(700, 70),
            new Vector2(-ViewKit.Width / 2 + 60 + 350, sheetHeight / 2 - 80), HAlign.Left);
        var closeButton = ViewKit.TextButton(card, "BreakEveryday", "关闭", new Vector2(170, 84),
            new Vector2(ViewKit.Width / 2 - 120, sheetHeight / 2 - 80), AppTheme.Primary);
        picker.CloseButton = closeButton;
        ViewKit.Panel(card, "Divider", new Vector2(ViewKit.Width - 120, 2), new Vector2(0, sheetHeight / 2 - 140), AppTheme.Divider);

        var listHeight = sheetHeight - 200;
        // Offsets count from the card's centre: the list is 980 high around -70, so it runs from
        // 420, 30 below the divider at 450, down to -560, 10 above the screen edge at -570.
        ViewKit.ScrollArea(card, "List", new Vector2(ViewKit.WideContentWidth + 20, listHeight), new Vector2(0, -sheetHeight / 2 + listHeight / 2 + 30),
            out _, out var content, out _);
        // Entries are built as they scroll into view: a subject may have 20,000 chapters.
        picker.Entries = content.AddComponent(new VirtualList { RowHeight = EntryHeight, Spacing = 12, PaddingTop = 6, PaddingBottom = 6 });

        var templates = ViewKit.Templates(sheet);
        // The post-increment gives the first picker 7100, the next 7101 and so on.
        picker.EntryTemplate = EntryTemplate(templates, _nextGroup++);
        sheet.SetActive(false);
        return sheet;
    }

    /// <summary>
    /// Builds the pattern for one list entry; its texts stay empty until an entry is filled.
    /// </summary>
    private static ViewObject EntryTemplate(ViewObject holder, int group)
    {
        var entry = ViewKit.Panel(holder, "Entry", new Vector2(ViewKit.WideContentWidth, EntryHeight), Vector2.Zero, AppTheme.InputFill, AppTheme.ControlRadius);
        // Created before the label so that its fill lies behind the text.
        var selected = ViewKit.Panel(entry.View, "Selected", new Vector2(ViewKit.WideContentWidth, EntryHeight), Vector2.Zero, AppTheme.PrimarySoft,
            AppTheme.ControlRadius);
        selected.BorderColor = AppTheme.Primary;
        selected.BorderThickness = 3;
        var label = ViewKit.Text(entry.View, "Label", "", AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(ViewKit.WideContentWidth - 150, EntryHeight - 16),
            new Vector2(-30, 0), HAlign.Left);
        label.Overflow = LabelOverflow.Ellipsis;
        // Entries have a fixed height, so a long name is cut with an ellipsis instead of wrapping
        // into the next row.
        label.Wrap = false;
        label.Markup = false;
        var check = ViewKit.Circle(entry.View, "Check", 30, new Vector2(ViewKit.WideContentWidth / 2 - 56, 0), AppTheme.Primary).View;
        var button = entry.View.AddComponent(new Button());
        button.SetLooks(AppTheme.InputFill, AppTheme.SurfaceMuted, AppTheme.Divider, AppTheme.InputFill);
        var toggle = entry.View.AddComponent(new Toggle { Group = group });
        toggle.Checkmark = check;
        toggle.ActiveLook = selected;
        // Set after the check mark and the selected look are assigned, so both start in the off
        // state.
        toggle.Set(false, false);
        return entry.View;
    }
}
