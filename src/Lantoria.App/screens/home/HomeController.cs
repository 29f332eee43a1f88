using System.Collections;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// The home screen: the student's greeting, the shortcuts the feature screens registered (free practice and the
/// daily question first), the home sections, and the bottom navigation bar. Screens opened from it call
/// <see cref="Hide"/>; <see cref="Show"/> brings it back with the home tab selected.
/// </summary>
public sealed class HomeController : AppComponent
{
    /// <summary>The home main panel (this screen's view).</summary>
    public ViewObject? MainPanel;
    /// <summary>The bottom navigation bar.</summary>
    public ViewObject? LowerPanel;
    /// <summary>The home list area, rebuilt when the shared resources change.</summary>
    public ViewObject? SectionsContent;
    public Button? FreePracticeTile;
    public Button? DailyQuestionTile;
    /// <summary>Holds the toggles of the bottom bar; the first one is the home tab.</summary>
    public ViewObject? BottomTabs;
    /// <summary>Shown until the home screen has filled its lists.</summary>
    public ViewObject? LoadingCover;
    /// <summary>"你好，" and the student's name.</summary>
    public Label? greeting;

    private bool _subscribed;
    private bool _showing;

    protected override void Created() => App.Home = this;

    protected override void Destroyed()
    {
        if (_subscribed) App.Broker.AccountChanged -= OnProfile;
    }

    protected override void FirstRun()
    {
        FreePracticeTile?.OnClick.Add(OpenFreePractice);
        DailyQuestionTile?.OnClick.Add(OpenDailyQuestion);
        if (!_subscribed)
        {
            App.Broker.AccountChanged += OnProfile;
            _subscribed = true;
        }
        StartRoutine(FillLists());
    }

    private IEnumerator FillLists()
    {
        yield return Wait.Seconds(0.02f);
        LoadingCover?.SetActive(false);
    }

    protected override void Activated()
    {
        ShowName();
        Show();
    }

    /// <summary>Shows the home panels and returns the bottom bar to the home tab.</summary>
    public void Show()
    {
        if (_showing) return;
        _showing = true;
        try
        {
            MainPanel?.SetActive(true);
            LowerPanel?.SetActive(true);
            var toggles = Tabs();
            foreach (var t in toggles) t.Set(false);
            if (toggles.Count > 0) toggles[0].Set(true);
            App.Log.Debug(toggles.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        finally
        {
            _showing = false;
        }
    }

    public void Hide()
    {
        MainPanel?.SetActive(false);
        LowerPanel?.SetActive(false);
    }

    public void OpenFreePractice() => App.HomeEntries.Find("free")?.Open();

    public void OpenDailyQuestion() => App.HomeEntries.Find("daily")?.Open();

    /// <summary>Rebuilds the home list area from the current shared-resource lists.</summary>
    public void Onsharingresource()
    {
        if (SectionsContent == null) return;
        SectionsContent.SetActive(false);
        SectionsContent.SetActive(true);
    }

    private List<Toggle> Tabs()
    {
        var list = new List<Toggle>();
        if (BottomTabs == null) return list;
        foreach (var child in BottomTabs.Children)
            if (child.GetComponent<Toggle>() is { } t) list.Add(t);
        return list;
    }

    private void OnProfile(UserAccount _) => ShowName();

    private void ShowName()
    {
        if (greeting == null) return;
        var me = App.State?.Account;
        var name = string.IsNullOrEmpty(me?.Student_Name) ? me?.Student_LogionName : me.Student_Name;
        greeting.Text = "你好，" + (string.IsNullOrEmpty(name) ? "同学" : name);
    }
}
