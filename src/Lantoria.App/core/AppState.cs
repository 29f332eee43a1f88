using Lantoria.App.Screens.Account;
using Lantoria.Engine.Scene;
using Lantoria.Platform;

namespace Lantoria.App.Core;

/// <summary>
/// The app state for the whole run: the login state, the lists fetched from the exam server and the server
/// addresses kept in the settings store. Lists are replaced whole, never merged.
/// </summary>
public sealed class AppState : AppComponent
{
    public const string ServerLabelPrefix = "服务已保存IP:";
    public const string VideoLabelPrefix = "视频已保存IP:";
    public const string ServerChangedNotice = "服务器地址修改成功";

    /// <summary>How written questions are presented. The member names are also the names of the buttons that select them.</summary>
    public enum AnswerMode
    {
        答题模式 = 0,
        背题模式 = 1,
    }

    public UserAccount Account = new();
    public ChapterLists ChapterLists = new();
    public List<MockExam> MockExams = new();
    public List<DailyQuestion> DailyQuestions = new();
    public List<KnowledgePoint> Chapters = new();
    public List<KnowledgePoint> Sections = new();
    public List<KnowledgePoint> ExamPoints = new();
    public List<Challenge> Challenges = new();
    public List<WrongQuestion> WrongQuestions = new();
    public List<WrongQuestionDetail> WrongQuestionDetails = new();
    public List<Favourite> Favourites = new();
    public List<OnSiteExam> OnSiteExams = new();
    public List<ScenicSpot> ScenicSpots = new();
    public string UploadedVideoUrl = "";
    /// <summary>The id lists of the mock exam last opened in the quiz.</summary>
    public string PaperQuestionIds = "";
    public List<PaperQuestion> PaperQuestions = new();
    /// <summary>The login screen whose two address labels <see cref="StoredServerAddress"/> refreshes; may be absent.</summary>
    public LoginController? LoginScreen;
    public AnswerMode CurrentAnswerMode = AnswerMode.答题模式;

    private readonly AppServices _services;

    public AppState(AppServices services) => _services = services;

    private ISettingsStore Settings => _services.Settings;

    protected override void Activated() => App.ServerAddress = StoredServerAddress();

    /// <summary>The logged-in student's id, or 1 (with a log line) while nobody is logged in.</summary>
    public int StudentIdOrDefault()
    {
        if (Account.Student_ID != -1) return Account.Student_ID;
        App.Log.Debug("用户未登陆");
        return 1;
    }

    /// <summary>The built-in default base address, itself a setting so an installation can point elsewhere.</summary>
    public string DefaultServer()
    {
        var configured = Settings.GetString(SettingsKeys.DefaultServer);
        return configured.Length > 0 ? configured : SettingsKeys.DefaultServerValue;
    }

    /// <summary>The stored server address or the default; refreshes the login screen's address labels.</summary>
    public string StoredServerAddress()
    {
        var server = Settings.GetString(SettingsKeys.Server);
        var video = Settings.GetString(SettingsKeys.ServerVideoIP);
        var fallback = DefaultServer();
        if (server.Length == 0) server = fallback;
        if (video.Length == 0) video = fallback;
        LoginScreen?.ShowSavedAddresses(ServerLabelPrefix + MaskAddress(server), VideoLabelPrefix + MaskAddress(video));
        return server;
    }

    public string StoredVideoAddress()
    {
        var video = Settings.GetString(SettingsKeys.ServerVideoIP);
        return video.Length > 0 ? video : DefaultServer();
    }

    /// <summary>Stores the server address (empty means: use the default), switches requests to it and confirms.</summary>
    public void SaveServerAddress(string va)
    {
        Settings.SetString(SettingsKeys.Server, va ?? "");
        App.ServerAddress = StoredServerAddress();
        var bus = World?.Bus;
        if (bus != null) bus.Publish(nameof(NoticeKind.ErrorMessage), ServerChangedNotice, this, 0f);
        else App.Log.Error("notice dropped: no scene is running");
    }

    public void SaveVideoAddress(string va) => Settings.SetString(SettingsKeys.ServerVideoIP, va ?? "");

    /// <summary>
    /// Masks an address for display: texts of 10 or more UTF-16 units become their first 10 units, "***.***"
    /// and their last 3 units (head and tail overlap for 10 to 12 units); shorter texts stay as they are.
    /// </summary>
    public static string MaskAddress(string? va)
    {
        va ??= "";
        if (va.Length < 10) return va;
        return string.Concat(va.AsSpan(0, 10), "***.***", va.AsSpan(va.Length - 3));
    }
}
