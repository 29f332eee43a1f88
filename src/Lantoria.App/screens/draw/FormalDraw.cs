using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// The draw before the timed rehearsal: up to <see cref="OfferCount"/> spots picked at random from the server's
/// list; the candidate picks one within the countdown, or the countdown picks one and the pick can no longer be
/// cancelled; the confirmed spot's full record starts the rehearsal.
/// </summary>
public sealed class FormalDraw : AppComponent
{
    public const string NothingToDraw = "当前没有考试内容!";

    public ViewObject? OfferTemplate;
    public ViewObject? OfferList;
    public ViewObject? ConfirmPanel;
    public Label? ConfirmSpotName;
    public Button? ConfirmButton;
    public Button? ChooseAgainButton;
    public ViewObject? CountdownBadge;
    public Timer? Countdown;
    public ViewObject? DrawPage;
    public int OfferCount = 3;
    public string ChosenSpotId = "";
    public TimedRehearsal? Rehearsal;
    /// <summary>Shown instead of the draw page once the spot is confirmed (the rehearsal).</summary>
    public Action? Confirmed;

    private readonly Random _random = new();

    protected override void FirstRun()
    {
        ConfirmButton?.OnClick.Add(ConfirmChoice);
        ChooseAgainButton?.OnClick.Add(ChooseAgain);
        if (Countdown != null) Countdown.Finished += OnCountdownOver;
    }

    protected override void Activated()
    {
        if (ChooseAgainButton != null) ViewTools.SetButton(ChooseAgainButton, true);
        ConfirmPanel?.SetActive(false);
        CountdownBadge?.SetActive(true);
        DrawPage?.SetActive(true);
        if (Countdown != null)
        {
            Countdown.DurationSeconds = new OnSiteTimings(App.Services.Settings).Draw;
            Countdown.Restart();
        }
        App.Broker.LoadSpotsToDraw(ShowOffers);
    }

    public IReadOnlyList<ViewObject> Offers => OfferList?.Children.Where(c => !c.IsDestroyed).ToList() ?? [];

    public void ShowOffers(List<ScenicSpot> spots)
    {
        ClearOffers();
        App.State.ScenicSpots = spots;
        if (spots.Count == 0)
        {
            App.Publish(NoticeKind.ErrorMessage, NothingToDraw);
            DrawPage?.SetActive(false);
            Countdown?.Pause();
            App.OnSiteScreens?.LeaveToHome();
            return;
        }
        if (OfferTemplate == null || OfferList == null) return;
        var order = ShuffledRange(0, spots.Count, _random);
        foreach (var index in order.Take(Math.Min(OfferCount, spots.Count)))
        {
            var spot = spots[index];
            var copy = ViewKit.Row(OfferTemplate, OfferList, spot.SC_ID.ToString(CultureInfo.InvariantCulture));
            if ((copy.FindChild("Label") ?? copy).GetComponentInChildren<Label>() is { } label) { label.Markup = false; label.Text = spot.SC_Name ?? ""; }
            if (copy.GetComponent<Toggle>() is { } toggle) { toggle.Set(false, false); toggle.OnChange.Add(OnOfferToggled); }
        }
        ViewKit.Relayout(View, OfferList);
    }

    /// <summary>The whole numbers from minValue up to (not including) maxValue, each once, in a random order.</summary>
    public static List<int> ShuffledRange(int minValue, int maxValue, Random? random = null)
    {
        random ??= new Random();
        int n = Math.Abs(maxValue - minValue);
        var pool = new List<int>();
        for (int v = minValue; v < maxValue; v++) pool.Add(v);
        var result = new List<int>(pool.Count);
        for (int i = 0; i < pool.Count && i < n; i++)
        {
            int k = pool.Count - i;
            int r = random.Next(k);
            result.Add(pool[r]);
            pool[r] = pool[k - 1];
        }
        return result;
    }

    public void OnOfferToggled(Toggle toggle)
    {
        if (!toggle.Value) return;
        App.Log.Debug(toggle.View.Name + " " + toggle.Value);
        Choose(toggle.View.Name);
    }

    public void Choose(string id)
    {
        ChosenSpotId = id;
        ConfirmPanel?.SetActive(true);
        int wanted = int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        var spot = App.State.ScenicSpots.FirstOrDefault(s => s.SC_ID == wanted);
        if (spot != null && ConfirmSpotName != null) { ConfirmSpotName.Markup = false; ConfirmSpotName.Text = spot.SC_Name ?? ""; }
    }

    public void OnCountdownOver(int _)
    {
        ConfirmPanel?.SetActive(true);
        if (ChooseAgainButton != null) ViewTools.SetButton(ChooseAgainButton, false);
        var offers = Offers;
        if (offers.Count > 0) Choose(offers[_random.Next(offers.Count)].Name);
        CountdownBadge?.SetActive(false);
    }

    public void ChooseAgain()
    {
        ConfirmPanel?.SetActive(false);
        foreach (var offer in Offers) offer.GetComponent<Toggle>()?.Set(false, false);
    }

    public void ConfirmChoice()
    {
        App.Log.Debug("确认");
        Countdown?.Pause();
        ConfirmPanel?.SetActive(false);
        var rehearsal = Rehearsal;
        App.Broker.LoadSpot(ChosenSpotId, spots => rehearsal?.Begin(spots));
        Confirmed?.Invoke();
    }

    public void ClearOffers()
    {
        if (OfferList != null) ViewTools.ClearChildren(OfferList);
    }
}
