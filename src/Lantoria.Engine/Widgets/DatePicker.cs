using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

/// <summary>
/// A month calendar built inside its view: a header ("Prev", "Title", "Next"), a weekday row ("Week") and a
/// grid "Days" of 42 day cells ("Day0" … "Day41", each a button with a label). Tapping a day of the shown month
/// chooses it and runs the chosen list; inside a <see cref="ModalSheet"/> a tap only marks the day
/// (<see cref="Marked"/>, <see cref="OnMarked"/>), and it is chosen when the sheet is confirmed (a cancel forgets
/// it), so the sheet stays open while the student changes their mind. <see cref="Today"/> is replaceable for tests.
/// </summary>
public sealed class DatePicker : Component, IDescribe, ISheetContent
{
    private static readonly string[] WeekNames = ["日", "一", "二", "三", "四", "五", "六"];
    private ViewObject? _days;
    private Label? _title;

    public Func<DateOnly> Today { get; set; } = () => DateOnly.FromDateTime(DateTime.Now);
    public DayOfWeek FirstDayOfWeek { get; set; } = DayOfWeek.Sunday;
    public int Year { get; private set; }
    public int Month { get; private set; }
    public DateOnly? Selected { get; private set; }
    public EventList<DatePicker> OnChosen { get; private set; } = new();
    /// <summary>The day tapped in a sheet and not yet confirmed (the chosen day until then).</summary>
    public DateOnly? Marked { get; private set; }
    public EventList<DatePicker> OnMarked { get; private set; } = new();
    public Color DayColor { get; set; } = Theme.Text;
    public Color SelectedColor { get; set; } = Theme.Primary;
    public Color TodayColor { get; set; } = Theme.Primary;

    /// <summary>The first day shown in the grid (it may belong to the previous month).</summary>
    public DateOnly GridStart
    {
        get
        {
            var first = new DateOnly(Year, Month, 1);
            int back = ((int)first.DayOfWeek - (int)FirstDayOfWeek + 7) % 7;
            return first.AddDays(-back);
        }
    }

    protected override void Created()
    {
        if (View.FindChild("Days") == null) Build();
        else { _days = View.FindChild("Days"); _title = View.Find("Header/Title")?.GetComponent<Label>(); }
        var t = Today();
        if (Year == 0) ShowMonth(t.Year, t.Month);
    }

    private void Build()
    {
        var size = View.Size;
        float w = size.X > 0 ? size.X : 700, h = size.Y > 0 ? size.Y : 760;
        float headH = h * 0.12f, weekH = h * 0.08f;
        float cellW = w / 7, cellH = (h - headH - weekH) / 6;
        var header = View.Child("Header", w, headH).Place(Anchor.Top);
        header.TextButton("Prev", "‹", headH, headH, -w / 2 + headH / 2, 0, null, Theme.Surface, Theme.Text, headH * 0.6f)
            .Get<Button>().OnClick.Add(b => b.View.GetComponentInParent<DatePicker>()?.PreviousMonth());
        header.TextButton("Next", "›", headH, headH, w / 2 - headH / 2, 0, null, Theme.Surface, Theme.Text, headH * 0.6f)
            .Get<Button>().OnClick.Add(b => b.View.GetComponentInParent<DatePicker>()?.NextMonth());
        header.Child("Title", w - 2 * headH, headH).Label(out var title, "", headH * 0.45f);
        _title = title;

        var week = View.Child("Week", w, weekH).Place(Anchor.Top, 0, -headH);
        for (int i = 0; i < 7; i++)
            week.Child("W" + i, cellW, weekH, -w / 2 + cellW * (i + 0.5f), 0).Label("", weekH * 0.5f, Theme.SecondaryText);

        _days = View.Child("Days", w, cellH * 6).Place(Anchor.Bottom);
        for (int i = 0; i < 42; i++)
        {
            int col = i % 7, row = i / 7;
            var cell = _days.Child("Day" + i, cellW - 8, cellH - 8, -w / 2 + cellW * (col + 0.5f), cellH * 3 - cellH * (row + 0.5f))
                .Sprite(Color.Transparent, MathF.Min(cellW, cellH) / 2 - 4)
                .Button(b => b.View.GetComponentInParent<DatePicker>()?.CellTapped(b.View));
            cell.Get<Button>().SetLooks(Color.Transparent, Theme.Border.WithAlpha(0.5f), Theme.Border, Color.Transparent);
            cell.Child("Label", cellW - 8, cellH - 8).Label("", MathF.Min(cellH * 0.42f, 40));
        }
    }

    public void ShowMonth(int year, int month)
    {
        var d = new DateOnly(year, 1, 1).AddMonths(month - 1);
        Year = d.Year;
        Month = d.Month;
        Refresh();
    }

    public void ShowToday() { var t = Today(); ShowMonth(t.Year, t.Month); }
    public void NextMonth() => ShowMonth(Year, Month + 1);
    public void PreviousMonth() => ShowMonth(Year, Month - 1);

    /// <summary>Chooses a day (showing its month) and runs the chosen list.</summary>
    public void Choose(DateOnly day, bool notify = true)
    {
        Selected = Marked = day;
        if (day.Year != Year || day.Month != Month) ShowMonth(day.Year, day.Month); else Refresh();
        if (notify) OnChosen.Invoke(this);
    }

    /// <summary>The date a cell of the grid shows.</summary>
    public DateOnly DayOfCell(int index) => GridStart.AddDays(index);

    private void CellTapped(ViewObject cell)
    {
        if (!int.TryParse(cell.Name.AsSpan(3), out int i)) return;
        var day = DayOfCell(i);
        if (day.Month != Month) return;
        if (View.GetComponentInParent<ModalSheet>() is not { IsOpen: true }) { Choose(day); return; }
        Marked = day;
        Refresh();
        OnMarked.Invoke(this);
    }

    void ISheetContent.SheetAnswered(bool confirmed)
    {
        if (confirmed && Marked is { } day && day != Selected) Choose(day);
        else if (!confirmed && Marked != Selected) { Marked = Selected; Refresh(); }
    }

    /// <summary>Forgets the chosen day (a form that is reset).</summary>
    public void Clear()
    {
        Selected = Marked = null;
        Refresh();
    }

    private void Refresh()
    {
        if (_title != null) _title.Text = $"{Year}年{Month}月";
        var week = View.FindChild("Week");
        if (week != null)
            for (int i = 0; i < 7 && i < week.ChildCount; i++)
                if (week.GetChild(i).GetComponent<Label>() is { } wl) wl.Text = WeekNames[((int)FirstDayOfWeek + i) % 7];
        if (_days == null) return;
        var today = Today();
        var start = GridStart;
        for (int i = 0; i < _days.ChildCount && i < 42; i++)
        {
            var cell = _days.GetChild(i);
            var day = start.AddDays(i);
            bool inMonth = day.Month == Month;
            cell.SetActive(inMonth);
            if (!inMonth) continue;
            bool selected = (Marked ?? Selected) == day;
            var label = cell.GetComponentInChildren<Label>();
            if (label != null)
            {
                label.Text = day.Day.ToString();
                label.Color = selected ? Theme.PrimaryText : day == today ? TodayColor : DayColor;
            }
            var button = cell.GetComponent<Button>();
            button?.SetLooks(selected ? SelectedColor : Color.Transparent, selected ? SelectedColor : Theme.Border.WithAlpha(0.5f), Theme.Border, Color.Transparent);
        }
    }

    protected internal override Component? CloneShallow()
    {
        var copy = (DatePicker)base.CloneShallow()!;
        copy.OnChosen = new EventList<DatePicker>(OnChosen);
        copy.OnMarked = new EventList<DatePicker>(OnMarked);
        return copy;
    }

    public string? Describe() => $"month:{Year:0000}-{Month:00}" + (Selected is { } s ? $" chosen:{s:yyyy-MM-dd}" : "") +
        (Marked is { } m && m != Selected ? $" marked:{m:yyyy-MM-dd}" : "");
}
