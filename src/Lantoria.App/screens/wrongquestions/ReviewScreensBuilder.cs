using Lantoria.App.Screens.Selection;
using Lantoria.Engine.Scene;
using Lantoria.App.Views;

namespace Lantoria.App.Screens.Review;

/// <summary>
/// Builds the review screens (the wrong-question record with its detail, the favourites) under "Screens" and offers
/// their home shortcuts and the home page's short wrong-question list.
/// </summary>
public static class ReviewScreensBuilder
{
    public static void Build(ViewObject screens)
    {
        var app = LantoriaApp.Of(screens);
        var record = WrongView.Build(screens);
        var favourites = FavouriteView.Build(screens);

        void OpenRecord()
        {
            app.WrongDetailClosers?.SetOpenedFromHome(false);
            ViewKit.OpenOverHome(record.View.FindChild("Panel")!);
            // Loaded on each opening: answers recorded since the login show at once.
            record.LoadRecord();
        }

        void OpenFavourites()
        {
            ViewKit.OpenOverHome(favourites.View);
        }

        app.HomeEntries.AddShortcut(new HomeShortcut("wrong", "错题本", 70, OpenRecord));
        app.HomeEntries.AddShortcut(new HomeShortcut("favourite", "我的收藏", 80, OpenFavourites));
        app.HomeEntries.AddSection(new HomeSection("wrong", 10, holder => WrongView.BuildHomeList(holder, OpenRecord)));
    }
}
