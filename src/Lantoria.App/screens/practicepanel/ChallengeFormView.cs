/*
 * Build assembles the whole page top to bottom, with Chips, BuildCounts, BuildDates and DateButton
 * each supplying one section, and every control is stored on a single ChallengeForm that is
 * returned to the caller. Nothing is validated or sent here; the builder only places views and
 * fills the form's fields. Positions are offsets from the parent's centre with y growing upwards.
 * Everything below the classmate's name hangs from one movable block, and the component joins the
 * page only after all its fields are set.
 */
using System.Numerics;
using Lantoria.App.Screens.Account;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Selection;

/// <summary>
/// Builds the challenge form in the practice panel's "Challenge" sub-panel: a scrolled column (name, knowledge
/// point, kind of challenge, recipients, classmate, question counts with the total score, the span of days) and
/// the send button fixed at the foot of the page.
/// </summary>
internal static class ChallengeFormView
{
    /// <summary>Values sent as "type": the names of the kind-of-challenge toggles.</summary>
    public static readonly string[] ChallengeKinds = { "单人挑战", "团体挑战" };
    /// <summary>Values sent as "typeofpeople": the names of the recipient toggles; the third addresses one classmate.</summary>
    public static readonly string[] RecipientKinds = { "同班同学", "所有学员", "指定学员" };

    /// <summary>
    /// Toggle group numbers, one per row of chips. They must differ, otherwise the kinds and the
    /// recipients would count as one group and a choice in one row would affect the other.
    /// </summary>
    private const int KindGroup = 7191;
    private const int RecipientGroup = 7192;
    private const float Column = 920;
    // The scroll window's centre on the page; its rest position inside "FormArea" is the form's ScrollRest.
    private const float WindowCentre = 25;
    private const float WindowHeight = 1570;
    /// <summary>
    /// Upper edge of the window measured from its centre, 785. The upper controls are placed down
    /// from it (the name caption at 735), while the rows from the kind of challenge onwards use
    /// plain offsets from the centre.
    /// </summary>
    private const float ContentTop = WindowHeight / 2;
    // Origin of the block whose positions (x 513) keep the classmate block in place.
    private static readonly Vector2 ShiftOrigin = new(-513, 280);

    public static ChallengeForm Build(ViewObject page, ViewObject sheets)
    {
        var rest = ChallengeForm.ScrollRest;
        // The area is shifted by the opposite of the rest offset, so the two cancel out: the
        // scroll window, placed at rest.Y inside it, is centred at 25 on the page whatever
        // ScrollRest.Y is.
        var area = ViewKit.Node(page, "FormArea", new Vector2(ViewKit.Width, WindowHeight), new Vector2(0, WindowCentre - rest.Y));
        area.ScrollList("Form", ViewKit.Width, WindowHeight, rest.X, rest.Y, out var scroll, out var content);
        area.ScrollBar("FormBar", 8, WindowHeight - 60, ViewKit.Width / 2 - 14, rest.Y, scroll, out _);

        var form = new ChallengeForm { FormScroll = scroll };

        ViewKit.Caption(content, "NameCaption", "挑战名称", Column + 40, new Vector2(0, ContentTop - 50));
        form.PaperName = ViewKit.TextInput(content, "PaperName", "例如：第三章考点擂台", new Vector2(Column, AppTheme.ControlHeight),
            new Vector2(0, ContentTop - 140));

        ViewKit.Caption(content, "PointCaption", "挑战考点", Column + 40, new Vector2(0, ContentTop - 245));
        // Centred at 230 and 560 high, the card spans 510 down to -50, which fits between its
        // caption at 540 and the next one at -110. A taller card needs the rows below moved too.
        var card = ViewKit.Card(content, "PickerCard", new Vector2(1000, 560), new Vector2(0, ContentTop - 555));
        // With Startbool off, a KnowledgePointPicker reply takes the first entry and goes on to
        // the next level, so one subject leads down to an exam point unless a level comes back
        // empty.
        form.Picker = PickerView.Build(card, "Picker", Vector2.Zero, sheets, "ChallengePicker",
            levels: 4, startbool: false, width: Column - 40);

        ViewKit.Caption(content, "KindCaption", "挑战类型", Column + 40, new Vector2(0, -110));
        form.KindToggles = Chips(content, "Kinds", ChallengeKinds, KindGroup, -200, 440);
        ViewKit.Caption(content, "RecipientCaption", "挑战对象", Column + 40, new Vector2(0, -310));
        form.RecipientToggles = Chips(content, "Recipients", RecipientKinds, RecipientGroup, -400, 290);
        // Kind first, recipient second. Both start at entry 0, which must agree with the chip that
        // Chips switches on at the start.
        form.Choices = new[] { ChallengeKinds[0], RecipientKinds[0] };

        form.ClassmateName = ViewKit.TextInput(content, "ClassmateName", "同学的姓名或账号", new Vector2(Column, AppTheme.ControlHeight), new Vector2(0, -640));
        ViewKit.Text(form.ClassmateName.View, "Caption", "被挑战的同学", AppTheme.CaptionSize + 2, AppTheme.TextSecondary, new Vector2(Column, 44),
            new Vector2(0, AppTheme.ControlHeight / 2 + 34), HAlign.Left);

        // Zero-sized anchor that only moves the origin: a block position with x 513 ends up at x
        // 0, the middle of the column.
        var shift = ViewKit.Node(content, "Shift", Vector2.Zero, ShiftOrigin);
        // Starts in the position for a hidden classmate input, since the recipient chosen at first
        // is not the one that names a classmate. Counts and dates are children of this block, so
        // moving it moves them together.
        var block = ViewKit.Node(shift, "BelowClassmate", Vector2.Zero, new Vector2(ChallengeForm.ClassmateHiddenPosition.X,
            ChallengeForm.ClassmateHiddenPosition.Y));
        form.BelowClassmate = block;
        BuildCounts(block, form);
        BuildDates(block, sheets, form);
        // Keeps the column's foot inside the scrolled content.
        ViewKit.Node(block, "Foot", new Vector2(Column, 10), new Vector2(0, -650));

        ViewKit.Panel(page, "SendBar", new Vector2(ViewKit.Width, 190), new Vector2(0, -ViewKit.Height / 2 + 95), AppTheme.Surface)
            .View.AddComponent(new TouchArea());
        form.SendButton = ViewKit.PrimaryButton(page, "Send", "发起挑战", new Vector2(Column, 120), new Vector2(0, -ViewKit.Height / 2 + 95));

        // Attached last, so the component already holds its inputs, toggles, buttons and date
        // sheet when the page receives it.
        page.AddComponent(form);
        return form;
    }

    private static List<Toggle> Chips(ViewObject parent, string name, string[] values, int group, float y, float width)
    {
        var row = ViewKit.Node(parent, name, new Vector2(Column, 100), new Vector2(0, y));
        var toggles = new List<Toggle>();
        // Spreads the chips over the full column. Two of 440 leave a gap of 40 and sit at -240 and
        // 240; three of 290 leave 25 and sit at -315, 0 and 315. A single value skips the division
        // by zero. Chips wider in total than 920 would get a negative gap and overlap.
        float gap = values.Length > 1 ? (Column - width * values.Length) / (values.Length - 1) : 0;
        for (int i = 0; i < values.Length; i++)
        {
            float x = -Column / 2 + width / 2 + i * (width + gap);
            // The view is named with the value itself, and that name is what gets sent, so
            // rewording a label here also changes the request.
            var chip = ViewKit.Panel(row, values[i], new Vector2(width, 100), new Vector2(x, 0), AppTheme.InputFill, 50);
            chip.BorderColor = AppTheme.InputBorder;
            chip.BorderThickness = 2;
            var on = ViewKit.Panel(chip.View, "On", new Vector2(width, 100), Vector2.Zero, AppTheme.PrimarySoft, 50);
            on.BorderColor = AppTheme.Primary;
            on.BorderThickness = 4;
            ViewKit.Text(chip.View, "Label", values[i], AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(width - 30, 80));
            var toggle = chip.View.AddComponent(new Toggle { Group = group, ActiveLook = on });
            toggle.Set(i == 0, false);
            toggles.Add(toggle);
        }
        return toggles;
    }

    private static void BuildCounts(ViewObject block, ChallengeForm form)
    {
        ViewKit.Caption(block, "CountCaption", "题目数量", Column + 40, new Vector2(0, -40));
        var points = Practice.QuestionPoints.Challenge;
        var captions = new[]
        {
            "单选题 · " + Practice.QuestionPoints.Format(points.Single) + "分",
            "多选题 · " + Practice.QuestionPoints.Format(points.Multiple) + "分",
            "判断题 · " + Practice.QuestionPoints.Format(points.TrueFalse) + "分",
        };
        // Runs parallel to the captions: single choice, multiple choice, true or false. The
        // assignments after the loop rely on this order.
        var names = new[] { "SingleChoiceCount", "MultipleChoiceCount", "TrueFalseCount" };
        var inputs = new InputField[3];
        for (int i = 0; i < 3; i++)
        {
            float x = -310 + i * 310;
            ViewKit.Text(block, names[i] + "Caption", captions[i], AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(280, 44),
                new Vector2(x, -110));
            inputs[i] = ViewKit.TextInput(block, names[i], "0", new Vector2(280, AppTheme.ControlHeight), new Vector2(x, -190));
            inputs[i].Content = InputContent.Digits;
            // Three digits cap each count at 999.
            inputs[i].CharacterLimit = 3;
        }
        form.SingleChoiceCount = inputs[0];
        form.MultipleChoiceCount = inputs[1];
        form.TrueFalseCount = inputs[2];

        var total = ViewKit.Panel(block, "Total", new Vector2(Column, 96), new Vector2(0, -305), AppTheme.AccentSoft, AppTheme.ControlRadius).View;
        ViewKit.Text(total, "Caption", "本次挑战总分", AppTheme.BodySize, AppTheme.TextSecondary, new Vector2(400, 60),
            new Vector2(-Column / 2 + 40 + 200, 0), HAlign.Left);
        // Right-aligned in a box spanning 190 to 390, so the number ends where the unit's box
        // begins, however many digits it has.
        form.TotalScore = ViewKit.Text(total, "TotalScore", "0", AppTheme.HeadingSize, AppTheme.Accent, new Vector2(200, 70), new Vector2(Column / 2 - 170, 0),
            HAlign.Right);
        ViewKit.Text(total, "Unit", "分", AppTheme.BodySize, AppTheme.TextSecondary, new Vector2(50, 60), new Vector2(Column / 2 - 45, 0));
    }

    private static void BuildDates(ViewObject block, ViewObject sheets, ChallengeForm form)
    {
        ViewKit.Caption(block, "DateCaption", "挑战时间", Column + 40, new Vector2(0, -410));
        // Index 0 is the start and 1 the end, matching DatePlaceholders. Each button is 420 wide,
        // leaving 50 between them for the 40-wide "至".
        form.DateButtons = new List<Button>
        {
            DateButton(block, ChallengeForm.StartButtonName, form.DatePlaceholders[0], -235),
            DateButton(block, ChallengeForm.EndButtonName, form.DatePlaceholders[1], 235),
        };
        ViewKit.Text(block, "To", "至", AppTheme.BodySize, AppTheme.TextHint, new Vector2(40, 60), new Vector2(0, -500));
        ViewKit.Text(block, "DateHint", "不选日期则不限时间；同学在这段时间内可以应战", AppTheme.CaptionSize, AppTheme.TextHint,
            new Vector2(Column, 44), new Vector2(0, -590), HAlign.Left);

        // One sheet with one picker serves both date buttons. It is built under the sheets view
        // rather than the block, so it neither scrolls nor shifts with the form.
        var panel = ViewKit.Sheet(sheets, "DatePickerSheet", "选择日期", 1000, out var card, out var modal);
        BackButton.Attach(card, hide: null, first: modal.Cancel);
        card.DatePicker("DatePicker", 900, 720, 0, 0, out var picker);
        // A tapped day is only marked: 完成, in the sheet's head and clear of the send button, chooses it.
        var done = ViewKit.TextButton(card, "Done", "完成", new Vector2(200, 96), new Vector2(card.Size.X / 2 - 150, card.Size.Y / 2 - 90), AppTheme.Primary);
        done.OnClick.Add(modal.Confirm);
        form.DatePickers = new List<DatePicker> { picker };
        form.DatePickerSheet = panel;
        form.DateSheet = modal;
    }

    private static Button DateButton(ViewObject block, string name, string placeholder, float x)
    {
        var ground = ViewKit.Panel(block, name, new Vector2(420, AppTheme.ControlHeight), new Vector2(x, -500), AppTheme.InputFill, AppTheme.ControlRadius);
        ground.BorderColor = AppTheme.InputBorder;
        ground.BorderThickness = 2;
        ViewKit.Text(ground.View, "Label", placeholder, AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(380, 70));
        var button = ground.View.AddComponent(new Button());
        button.SetLooks(AppTheme.InputFill, AppTheme.SurfaceMuted, AppTheme.Divider);
        return button;
    }
}
