using Lantoria.Engine.Hosting;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

/// <summary>
/// A sheet or dialog that holds the pointer and the keyboard while it is open: no tap, drag or wheel reaches a
/// view outside it, and fields outside it lose the keyboard. It stays until <see cref="Confirm"/> or
/// <see cref="Cancel"/> (a tap on the backdrop, outside <see cref="Card"/>, cancels when
/// <see cref="CancelOnBackdrop"/> is set). Its view covers what it blocks (usually the whole canvas); open sheets
/// stack, the one latest in tree order on top.
/// </summary>
public sealed class ModalSheet : Component, IHitTarget, IPointerHandler, IDescribe
{
    public EventList<ModalSheet> OnOpened { get; private set; } = new();
    /// <summary>Runs before the sheet closes, so handlers still read its contents (a date picker's day).</summary>
    public EventList<ModalSheet> OnConfirmed { get; private set; } = new();
    public EventList<ModalSheet> OnCancelled { get; private set; } = new();
    /// <summary>The part of the sheet that is not backdrop; taps outside it are backdrop taps.</summary>
    public ViewObject? Card { get; set; }
    public bool CancelOnBackdrop { get; set; } = true;
    /// <summary>Whether the sheet closes its view itself on confirm or cancel (off: the handlers decide).</summary>
    public bool CloseOnAnswer { get; set; } = true;

    public bool IsOpen => IsLive;
    public bool AcceptsHits => true;

    public void Open()
    {
        if (View == null) return;
        View.SetActive(true);
    }

    public void Confirm() => Answer(OnConfirmed, true);
    public void Cancel() => Answer(OnCancelled, false);

    private void Answer(EventList<ModalSheet> handlers, bool confirmed)
    {
        if (!IsOpen) return;
        // What the sheet holds settles first (a picker's marked day becomes its chosen one), then the handlers run.
        Tell(View, confirmed);
        handlers.Invoke(this);
        if (CloseOnAnswer && View != null) View.SetActive(false);
    }

    private static void Tell(ViewObject view, bool confirmed)
    {
        foreach (var c in view.Components)
            if (c is ISheetContent content && c.IsLive) content.SheetAnswered(confirmed);
        foreach (var child in view.Children) Tell(child, confirmed);
    }

    protected override void Activated()
    {
        World?.Service<ModalSheets>().Opened(this);
        OnOpened.Invoke(this);
    }

    protected override void Deactivated() => World?.Service<ModalSheets>().Closed(this);

    void IPointerHandler.Click(PointerEventData e)
    {
        if (!CancelOnBackdrop) return;
        var pressed = e.PressedView;
        if (Card != null && pressed != null && pressed.IsUnder(Card)) return;
        if (Card == null && pressed != View) return;
        Cancel();
    }

    protected internal override Component? CloneShallow()
    {
        var copy = (ModalSheet)base.CloneShallow()!;
        copy.OnOpened = new EventList<ModalSheet>(OnOpened);
        copy.OnConfirmed = new EventList<ModalSheet>(OnConfirmed);
        copy.OnCancelled = new EventList<ModalSheet>(OnCancelled);
        return copy;
    }

    protected internal override void RemapReferences(CloneMap map) => Card = map.View(Card);

    public string? Describe() => IsOpen ? "(modal open)" : null;
}

/// <summary>A component that keeps a choice pending inside a modal sheet until the sheet is answered.</summary>
public interface ISheetContent
{
    void SheetAnswered(bool confirmed);
}

/// <summary>The open modal sheets of a world.</summary>
public sealed class ModalSheets
{
    private readonly List<ModalSheet> _open = new();

    internal void Opened(ModalSheet sheet) { if (!_open.Contains(sheet)) _open.Add(sheet); }
    internal void Closed(ModalSheet sheet) => _open.Remove(sheet);

    /// <summary>The open sheet drawn on top (latest in tree order), or null.</summary>
    public ModalSheet? Top
    {
        get
        {
            ModalSheet? top = null;
            foreach (var s in _open)
                if (s.IsLive && (top == null || TreeOrder.Compare(s.View, top.View) > 0)) top = s;
            return top;
        }
    }
}

/// <summary>Order of views as they are drawn: parents before children, earlier siblings before later ones.</summary>
public static class TreeOrder
{
    public static int Compare(ViewObject a, ViewObject b)
    {
        if (a == b) return 0;
        var pa = Path(a);
        var pb = Path(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    /// <summary>Whether the view is the given one or lies below it.</summary>
    public static bool IsUnder(this ViewObject view, ViewObject ancestor)
    {
        for (var v = view; v != null; v = v.Parent)
            if (v == ancestor) return true;
        return false;
    }

    private static List<int> Path(ViewObject v)
    {
        var path = new List<int>();
        for (var x = v; x.Parent != null; x = x.Parent) path.Add(x.SiblingIndex);
        path.Reverse();
        return path;
    }
}
