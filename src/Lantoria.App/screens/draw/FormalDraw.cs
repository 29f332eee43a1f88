using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using static Lantoria.App.Records.WireRecords;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// The draw before the timed rehearsal: up to <see cref="RandNum"/> spots picked at random from the server's
/// list; the candidate picks one within the countdown, or the countdown picks one and the pick can no longer be
/// cancelled; the confirmed spot's full record starts the rehearsal.
/// </summary>
public sealed class FormalDraw : AppComponent
{
    public const string NothingToDraw = "当前没有考试内容!";

    public ViewObject? RandList;
    public ViewObject? RandListP;
    public ViewObject? Askfor;
    public Label? Askfor_label;
    public Button? Askfor_confirm;
    public Button? Askfor_cancel;
    public ViewObject? TimerObj;
    public Timer? Formal_answer_unit;
    public ViewObject? P;
    public int RandNum = 3;
    public string SelectID = "";
    public TimedRehearsal? FA;
    /// <summary>Shown instead of the draw page once the spot is confirmed (the rehearsal).</summary>
    public Action? Confirmed;

    private readonly Random _random = new();

    protected override void FirstRun()
    {
        Askfor_confirm?.OnClick.Add(m_Askfor_confirm);
        Askfor_cancel?.OnClick.Add(m_Askfor_cancel);
        if (Formal_answer_unit != null) Formal_answer_unit.Finished += OnEveTime;
    }

    protected override void Activated()
    {
        if (Askfor_cancel != null) ViewTools.SetButton(Askfor_cancel, true);
        Askfor?.SetActive(false);
        TimerObj?.SetActive(true);
        P?.SetActive(true);
        if (Formal_answer_unit != null)
        {
            Formal_answer_unit.DurationSeconds = new OnSiteTimings(App.Services.Settings).Draw;
            Formal_answer_unit.Restart();
        }
        GetHttp();
    }

    public void GetHttp()
    {
        var channel = new RequestChannel(App);
        var form = new RequestForm();
        form.AddField("scid", App.State.StudentIdOrDefault().ToString(CultureInfo.InvariantCulture));
        channel.changeEvent += OnRandList;
        channel.Get(Endpoints.GetScenic, form);
    }

    public IReadOnlyList<ViewObject> Offers => RandListP?.Children.Where(c => !c.IsDestroyed).ToList() ?? [];

    public void OnRandList(string path, string data)
    {
        Clear();
        List<ScenicSpot> spots;
        try
        {
            spots = ViewTools.ListFromJson<ScenicSpot>(data);
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
            return;
        }
        App.State.ScenicSpots = spots;
        if (spots.Count == 0)
        {
            App.Publish(NoticeKind.ErrorMessage, NothingToDraw);
            P?.SetActive(false);
            Formal_answer_unit?.Pause();
            App.OnSiteScreens?.LeaveToHome();
            return;
        }
        if (RandList == null || RandListP == null) return;
        var order = GetIndexRandomNum(0, spots.Count, _random);
        foreach (var index in order.Take(Math.Min(RandNum, spots.Count)))
        {
            var spot = spots[index];
            var copy = ViewKit.Row(RandList, RandListP, spot.SC_ID.ToString(CultureInfo.InvariantCulture));
            if ((copy.FindChild("Label") ?? copy).GetComponentInChildren<Label>() is { } label) { label.Markup = false; label.Text = spot.SC_Name ?? ""; }
            if (copy.GetComponent<Toggle>() is { } toggle) { toggle.Set(false, false); toggle.OnChange.Add(m_OnRandList); }
        }
        ViewKit.Relayout(View, RandListP);
    }

    /// <summary>The whole numbers from minValue up to (not including) maxValue, each once, in a random order.</summary>
    public static List<int> GetIndexRandomNum(int minValue, int maxValue, Random? random = null)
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

    public void m_OnRandList(Toggle toggle)
    {
        if (!toggle.Value) return;
        App.Log.Debug(toggle.View.Name + " " + toggle.Value);
        SetAskfor_label(toggle.View.Name);
    }

    public void SetAskfor_label(string id)
    {
        SelectID = id;
        Askfor?.SetActive(true);
        int wanted = int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        var spot = App.State.ScenicSpots.FirstOrDefault(s => s.SC_ID == wanted);
        if (spot != null && Askfor_label != null) { Askfor_label.Markup = false; Askfor_label.Text = spot.SC_Name ?? ""; }
    }

    public void OnEveTime(int _)
    {
        Askfor?.SetActive(true);
        if (Askfor_cancel != null) ViewTools.SetButton(Askfor_cancel, false);
        var offers = Offers;
        if (offers.Count > 0) SetAskfor_label(offers[_random.Next(offers.Count)].Name);
        TimerObj?.SetActive(false);
    }

    public void m_Askfor_cancel()
    {
        Askfor?.SetActive(false);
        foreach (var offer in Offers) offer.GetComponent<Toggle>()?.Set(false, false);
    }

    public void m_Askfor_confirm()
    {
        App.Log.Debug("确认");
        Formal_answer_unit?.Pause();
        Askfor?.SetActive(false);
        var channel = new RequestChannel(App);
        var form = new RequestForm();
        form.AddField("scid", SelectID);
        if (FA != null) channel.changeEvent += FA.OnGetQue;
        channel.Get(Endpoints.GetScenicofID, form);
        Confirmed?.Invoke();
    }

    public void Clear()
    {
        if (RandListP != null) ViewTools.ClearChildren(RandListP);
    }
}
