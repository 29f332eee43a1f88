namespace Lantoria.App.Core;

/// <summary>The keys of the settings store.</summary>
public static class SettingsKeys
{
    public const string Server = "server";
    public const string ServerVideoIP = "serverVideoIP";
    /// <summary>Kept in the protected credential storage, not in the plain settings file.</summary>
    public const string SaveUser = "save_User";
    public const string Ido = "Ido";
    public const string Consent = "consent";
    public const string Individuation = "individuation";
    /// <summary>The built-in default base address for the exam and video servers.</summary>
    public const string DefaultServer = "defaultServer";
    /// <summary>Seconds after which a right review answer counts as "hard".</summary>
    public const string ReviewSlowSeconds = "reviewSlowSeconds";
    /// <summary>1: three right review answers in a row take a question off the wrong-question list.</summary>
    public const string ReviewLeavesWrongList = "reviewLeavesWrongList";

    /// <summary>On-site rehearsal timings in seconds; unset keys take the standard or quick-drill defaults.</summary>
    public const string OnSitePreparationSeconds = "onsitePreparationSeconds";
    public const string OnSiteAnswerSeconds = "onsiteAnswerSeconds";
    public const string OnSiteDeviceTestSeconds = "onsiteDeviceTestSeconds";
    public const string OnSiteDeviceTestEndSeconds = "onsiteDeviceTestEndSeconds";
    public const string OnSiteDrawSeconds = "onsiteDrawSeconds";
    /// <summary>1 while the candidate has chosen the short timings for quick drills.</summary>
    public const string OnSiteQuickDrill = "onsiteQuickDrill";

    public const string DefaultServerValue = "http://127.0.0.1:7310/";
}
