using Lantoria.App.Core;
using Lantoria.Platform;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// The countdowns of the on-site practice, in seconds. A key set in the settings wins (tests and scripted runs set
/// seconds); otherwise the standard exam-like timings, or the short ones while the quick drill is chosen in 我的.
/// </summary>
public sealed class OnSiteTimings(ISettingsStore settings)
{
    public static readonly OnSiteTimingSet Standard = new(Preparation: 180, Answer: 300, DeviceTest: 120, DeviceTestEnd: 10, Draw: 60);
    public static readonly OnSiteTimingSet QuickDrill = new(Preparation: 30, Answer: 60, DeviceTest: 30, DeviceTestEnd: 5, Draw: 15);

    public bool IsQuickDrill
    {
        get => settings.GetInt(SettingsKeys.OnSiteQuickDrill) == 1;
        set => settings.SetInt(SettingsKeys.OnSiteQuickDrill, value ? 1 : 0);
    }

    private OnSiteTimingSet Defaults => IsQuickDrill ? QuickDrill : Standard;

    public int Preparation => Read(SettingsKeys.OnSitePreparationSeconds, Defaults.Preparation);
    public int Answer => Read(SettingsKeys.OnSiteAnswerSeconds, Defaults.Answer);
    public int DeviceTest => Read(SettingsKeys.OnSiteDeviceTestSeconds, Defaults.DeviceTest);
    public int DeviceTestEnd => Read(SettingsKeys.OnSiteDeviceTestEndSeconds, Defaults.DeviceTestEnd);
    public int Draw => Read(SettingsKeys.OnSiteDrawSeconds, Defaults.Draw);

    private int Read(string key, int fallback) => settings.HasKey(key) && settings.GetInt(key) > 0 ? settings.GetInt(key) : fallback;
}

public sealed record OnSiteTimingSet(int Preparation, int Answer, int DeviceTest, int DeviceTestEnd, int Draw);
