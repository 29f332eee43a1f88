using System.Collections;
using System.Globalization;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Review;

/// <summary>The favourites: one read-only card per favourite question, fetched each time the screen is shown.</summary>
public sealed class FavouritesController : AppComponent
{
    /// <summary>The card every row is copied from (six option rows; a card shows those of its type).</summary>
    public ViewObject? CardTemplate;
    /// <summary>The list of cards, on the scroll window's content view; rows exist only while in view.</summary>
    public VirtualList? Rows;
    /// <summary>Shown while there is no favourite.</summary>
    public ViewObject? Empty;

    private List<Favourite> _shown = new();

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

    private void Rebuild(List<Favourite> _) => ShowFavourites();

    /// <summary>Shows the favourites list of the app state from its top.</summary>
    public void ShowFavourites()
    {
        if (Rows == null || CardTemplate == null) return;
        var list = App.State?.Favourites ?? new();
        _shown = list;
        Empty?.SetActive(list.Count == 0);
        var template = CardTemplate;
        Rows.CreateRow = parent => ViewKit.Row(template, parent, "");
        Rows.HeightOf = i => FavouriteCard.HeightFor(FavouriteCard.OptionsShown(_shown[i]));
        Rows.BindRow = (card, i) => Fill(card, _shown[i], i + 1, _shown.Count);
        Rows.SetCount(list.Count);
        Rows.ScrollTo(0);
    }

    /// <summary>Shows favourite number <paramref name="number"/> of <paramref name="count"/> on a card.</summary>
    private static void Fill(ViewObject card, Favourite record, int number, int count)
    {
        card.Name = record.SM_ID.ToString(CultureInfo.InvariantCulture);
        card.GetComponent<FavouriteCard>()?.Show(record, number, count);
    }
}
