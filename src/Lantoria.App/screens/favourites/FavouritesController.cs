using static Lantoria.App.Records.WireRecords;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Views;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Review;

/// <summary>The favourites: one read-only card per favourite question, fetched each time the screen is shown.</summary>
public sealed class FavouritesController : AppComponent
{
    public const float SettleSeconds = 0.5f;
    public static readonly Vector2 SettleDrag = new(0, 17.1f);

    /// <summary>Card with four option rows (single choice, true/false).</summary>
    public ViewObject? option4;
    /// <summary>Card with six option rows (multiple choice).</summary>
    public ViewObject? option6;
    public ViewObject? optionP;
    public ScrollBar? ListScrollBar;
    public DragArea? USV;
    /// <summary>Shown while there is no favourite.</summary>
    public ViewObject? Empty;

    protected override void Created() => App.Favourites = this;

    protected override void Destroyed()
    {
        App.Broker.FavouritesChanged -= Rebuild;
    }

    protected override void FirstRun()
    {
        App.Broker.FavouritesChanged += Rebuild;
    }

    protected override void Activated() => App.Broker?.LoadFavourites();

    private void Rebuild(List<Favourite> _) => start_collection();

    /// <summary>Rebuilds the cards from the favourites list in the app state.</summary>
    public void start_collection()
    {
        if (optionP == null) return;
        var list = App.State?.Favourites ?? new();
        if (optionP.GetComponent<VirtualList>() is { } rows && option6 != null)
        {
            Empty?.SetActive(list.Count == 0);
            var template = option6;
            rows.CreateRow = parent => ViewKit.Row(template, parent, "");
            rows.BindRow = (card, i) => Fill(card, list[i], i + 1, list.Count);
            rows.SetCount(list.Count);
            rows.ScrollTo(0);
            return;
        }
        ViewTools.ClearChildren(optionP);
        for (int m = 1; m <= list.Count; m++)
        {
            var record = list[m - 1];
            // An unknown type has no template of its own: its card shows the text and key without option rows.
            var template = record.GQ_Type == 2 ? option6 : option4;
            if (template == null) continue;
            Fill(ViewKit.Row(template, optionP, ""), record, m, list.Count);
        }
        Empty?.SetActive(list.Count == 0);
        optionP.GetComponent<Table>()?.Reposition();
        ViewTools.Reset(optionP);
        if (ListScrollBar != null) View.AddComponent(new ScrollBarReset()).Begin(ListScrollBar);
        StartRoutine(Settle());
    }

    /// <summary>Shows favourite number <paramref name="m"/> of <paramref name="count"/> on a card.</summary>
    private static void Fill(ViewObject card, Favourite record, int m, int count)
    {
        card.Name = record.SM_ID.ToString(CultureInfo.InvariantCulture);
        if (card.GetComponent<FavouriteCard>() is not { } view) return;
        view.SetType(record.GQ_Type);
        view.SetID(m, count);
        if (view.topic != null) view.topic.Text = record.GQ_Content ?? "";
        view.Set_answer(record.GQ_Answer);
        view.Setoption(record, record.GQ_Type);
        // A key naming a letter outside A to F cannot be shown against the options: text and key only.
        if (FavouriteCard.HasUnknownLetter(record.GQ_Answer)) view.HideOptions();
    }

    private IEnumerator Settle()
    {
        yield return Wait.Seconds(SettleSeconds);
        if (USV == null) yield break;
        USV.Drag(SettleDrag);
        USV.ScrollView?.RestrictWithin(false);
    }
}
