using System.Collections;
using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Records;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Net;

/// <summary>
/// The app-wide request broker: one method per request whose reply belongs to the shared app state. Each method
/// names the handler of its own reply, which decodes it, stores it into <see cref="AppState"/> and raises the typed
/// event of what changed; <see cref="ReplyHandled"/> then reports the path (for diagnostics and tests).
/// </summary>
public sealed partial class RequestBroker : AppComponent
{
    public const string StartFailedNotice = "无法完成请求,请检查服务器地址:";
    public const string WrongLoginNotice = "账号或密码错误";
    public const string DailyTakenNotice = "可能您已经完成了每日一题。";
    public const string ChallengeCreatedNotice = "添加成功！, 您已经成功给对方下达了战书";
    public const string ReplyFailedNotice = "网络请求失败,请检查网络或服务器后重试";
    public const string ReplyTooLargeNotice = "服务器回复的数据过大,已停止接收";
    public const string ReplyUnreadableNotice = "服务器回复的数据无法识别,请稍后重试";
    public const string StaleReplyLog = "reply to a replaced request dropped: ";
    public const string ChallengeFailedNotice = "添加失败！可能您的题库不支持这么多题目，请上传足够的题目后再生成试卷。";

    public delegate void ChangeDelegate(string value);

    /// <summary>Path of the most recently started broker request (only a record; replies carry their own).</summary>
    public string LastPath = "";
    public FormRequest? LastRequest;
    /// <summary>Set when a broker reply arrives.</summary>
    public bool ReplyArrived;

    /// <summary>Raised with the endpoint path after a reply has been stored.</summary>
    public event ChangeDelegate? ReplyHandled;

    /// <summary>A login reply named an account.</summary>
    public event Action<UserAccount>? LoggedIn;
    /// <summary>The account record was replaced (a login or a profile reply).</summary>
    public event Action<UserAccount>? AccountChanged;
    /// <summary>The exam server answered a profile update.</summary>
    public event Action? ProfileSaved;
    public event Action<List<MockExam>>? MockExamsChanged;
    public event Action<List<DailyQuestion>>? DailyQuestionsChanged;
    public event Action<List<Challenge>>? ChallengesChanged;
    public event Action<List<Favourite>>? FavouritesChanged;
    /// <summary>The chapter lists of all four subjects have arrived.</summary>
    public event Action<ChapterLists>? ChapterListsChanged;

    private string Sid => App.State.StudentIdOrDefault().ToString(CultureInfo.InvariantCulture);

    // ---- request builders ----

    public void LogIn(string id, string password) =>
        _login = Send(Endpoints.UserLogin, data => StoreAccount(data, login: true), ("NAME", id), ("PWD", password));

    private FormRequest? _login;

    /// <summary>A login has been sent and its reply (or its failure) has not arrived yet.</summary>
    public bool LoginInFlight => _login?.Worker is { Finished: false };

    /// <summary>Ends the session on the server (its cookie goes with it).</summary>
    public void LogOut() => Send(Endpoints.Logout, Nothing);

    /// <summary>The student's mock exams, stored and announced; <paramref name="done"/> gets them too.</summary>
    public void LoadMockExams(Action<List<MockExam>>? done = null) =>
        Send(Endpoints.GetSimulationExam, data => Store<MockExam>(data, l =>
        {
            State.MockExams = l;
            MockExamsChanged?.Invoke(l);
            done?.Invoke(l);
        }), ("sid", Sid));

    public void LoadDailyQuestions() =>
        Send(Endpoints.GetEveryDayExamList, data => Store<DailyQuestion>(data, l => { State.DailyQuestions = l; DailyQuestionsChanged?.Invoke(l); }), ("sid", Sid));

    public void LoadChapters(string id) => Send(Endpoints.GetKnob, data => Store<KnowledgePoint>(data, l => State.Chapters = l), ("typeid", id));

    public void LoadSections(string id) => Send(Endpoints.GetEmphasis, data => Store<KnowledgePoint>(data, l => State.Sections = l), ("typeid", id));

    public void LoadExamPoints(string id) => Send(Endpoints.GetMust, data => Store<KnowledgePoint>(data, l => State.ExamPoints = l), ("typeid", id));

    public void CreateDailyQuestion(string subjectId, string chapterId, string sectionId, string pointId) =>
        Send(Endpoints.InsertEveryDayExam, OnDailyQuestionCreated, ("kemu", subjectId), ("zhang", chapterId), ("jie", sectionId), ("kaodian", pointId), ("sid", Sid));

    public void LoadChallenges() =>
        Send(Endpoints.GetNrenExamTable, data => Store<Challenge>(data, l => { State.Challenges = l; ChallengesChanged?.Invoke(l); }), ("sid", Sid));

    public void SendChallenge(RequestForm form) => SendForm(Endpoints.InsertNrena, form, OnChallengeCreated);

    public void LoadWrongQuestions() =>
        Send(Endpoints.GetStuErrorList, data => Store<WrongQuestion>(data, l => State.WrongQuestions = l), ("sid", Sid));

    public void DeleteWrongQuestion(string questionId) => Send(Endpoints.DelStuQuesErr, Nothing, ("GQID", questionId));

    public void LoadWrongQuestionDetail(string questionId) =>
        Send(Endpoints.GetStuSingleErrorList, data => Store<WrongQuestionDetail>(data, l => State.WrongQuestionDetails = l), ("GQID", questionId));

    public void LoadProfile() => Send(Endpoints.GetStuForID, data => StoreAccount(data, login: false), ("sid", Sid));

    /// <summary>Updates the profile; an absent password or sex resends the current one.</summary>
    public void SaveProfile(string? password = null, string? sex = null)
    {
        var me = State.Account;
        Send(Endpoints.uptStu, _ => { ProfileSaved?.Invoke(); return true; },
            ("sid", Sid),
            ("NAME", me.Student_LogionName ?? ""),
            ("PWD", password ?? me.Student_PWD ?? ""),
            ("TYPE", sex ?? me.Student_Sex.ToString(CultureInfo.InvariantCulture)));
    }


    public void LoadFavourites() =>
        Send(Endpoints.GetQueCollection, data => Store<Favourite>(data, l => { State.Favourites = l; FavouritesChanged?.Invoke(l); }), ("sid", Sid));

    private AppState State => App.State;

    private static bool Nothing(string? data) => true;

    private FormRequest? Send(string path, Func<string?, bool> handle, params (string name, string value)[] fields)
    {
        var form = new RequestForm();
        foreach (var (name, value) in fields) form.AddField(name, value);
        return SendForm(path, form, handle);
    }

    private FormRequest? SendForm(string path, RequestForm form, Func<string?, bool> handle)
    {
        LastPath = path;
        App.Log.Debug(path);
        return StartPost(path, form, (_, response) => OnReply(path, response, handle));
    }

    // ---- posting ----

    /// <summary>Posts to <c>App.ServerAddress + url</c>; the reply goes to the callback alone (nothing is stored). Start-up errors become a notice.</summary>
    public void Post(string url, RequestForm form, Action<FormRequest?, FormReply> onFinished) =>
        StartPost(url, form, (request, reply) =>
        {
            if (RequestFailures.TransportFailureNotice(reply) is { } notice) Notice(notice);
            onFinished(request, reply);
        });

    private FormRequest? StartPost(string url, RequestForm form, Action<FormRequest?, FormReply> onReply)
    {
        try
        {
            var full = App.ServerAddress + url;
            App.Log.Debug(full);
            var started = new FormRequest(World!, full, FormMethod.Post, onReply);
            started.SetForm(form);
            LastRequest = started;
            return started;
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
            Notice(RequestFailures.AddressNotice(e));
            return null;
        }
    }

    // ---- replies ----

    /// <summary>Decodes the envelope of a broker reply, hands its Data to the request's handler and reports the path.</summary>
    private void OnReply(string path, FormReply response, Func<string?, bool> handle)
    {
        var text = response.DataAsText;
        App.Log.Debug(path + "<color=yellow>" + ReplyText.ForLog(text) + "</color>");
        ReplyArrived = true;

        if (!ReplyText.TryEnvelope(App.Log, text, out var root))
        {
            Notice(RequestFailures.FailureNotice(response));
            return;
        }
        // A throttled caller gets an empty list: that is no refused password.
        if (root.Error == RequestFailures.ThrottledError)
        {
            Notice(RequestFailures.Throttled(root.Result, response.RetryAfter));
            return;
        }
        if (!handle(root.Data)) return;
        ReplyHandled?.Invoke(path);
    }


    /// <summary>Stores an account reply; an empty list means the login was refused.</summary>
    private bool StoreAccount(string? data, bool login)
    {
        if (!TryList<UserAccount>(data, out var accounts))
        {
            Notice(ReplyUnreadableNotice);
            return false;
        }
        if (login && accounts.Count == 0)
        {
            Notice(WrongLoginNotice);
            return false;
        }
        UserAccount? account;
        if (login)
        {
            // An id below zero names nobody: the login screen refuses it like a record without ids.
            account = accounts[0];
            if (account.Student_ID <= 0) account.Student_ID = -1;
            if (account.Teacher_ID <= 0) account.Teacher_ID = -1;
        }
        else
        {
            // A profile replaces the account only when it is the logged-in student's own record.
            account = accounts.Find(a => a.Student_ID > 0 && a.Student_ID == State.Account.Student_ID);
            if (account == null)
            {
                App.Log.Error("profile reply names no record of the logged-in student; the account is kept");
                Notice(ReplyUnreadableNotice);
                return false;
            }
        }
        State.Account = account;
        if (login) LoggedIn?.Invoke(account);
        AccountChanged?.Invoke(account);
        return true;
    }

    private bool OnChallengeCreated(string? data)
    {
        if (ViewTools.ToInt(data) <= 0) Notice(ChallengeFailedNotice);
        else
        {
            Notice(ChallengeCreatedNotice);
            Call(App.ScreenLinks.PracticePanel, p => p.Hide(), "PracticePanel");
            Call(App.ScreenLinks.ChallengeScreen, c => c.ShowReceived(), "Challenges");
        }
        return true;
    }

    private bool OnDailyQuestionCreated(string? data)
    {
        App.Log.Debug(data ?? "");
        if (data == "0") Notice(DailyTakenNotice);
        else Call(App.ScreenLinks.EveryDayExam, s => s.GetEveryDayExam(data ?? ""), "DailyQuestionPage");
        return true;
    }

    /// <summary>The envelope's Data as a list of T, for callers with their own callback; empty on any decoding error.</summary>
    public List<T> DecodeList<T>(string text)
    {
        if (!ReplyText.TryEnvelope(App.Log, text, out var root)) return new List<T>();
        return TryList<T>(root.Data, out var list) ? list : new List<T>();
    }

    private bool Store<T>(string? data, Action<List<T>> store)
    {
        if (!TryList<T>(data, out var list))
        {
            Notice(ReplyUnreadableNotice);
            return false;
        }
        store(list);
        return true;
    }

    private bool TryList<T>(string? data, out List<T> list) => ReplyText.TryList(App.Log, data, out list);

    private void Call<T>(T? screen, Action<T> act, string name) where T : class
    {
        if (screen != null) act(screen);
        else App.Log.Debug(name + " is not present");
    }

    private void Notice(string text)
    {
        var bus = World?.Bus;
        if (bus != null) bus.Publish(nameof(NoticeKind.ErrorMessage), text, View, 0f);
        else App.Log.Error("notice dropped: " + text);
    }

    /// <summary>Stores a chapter list by subject number "1" to "4"; false when the list cannot be decoded.</summary>
    public bool StoreChapterList(string subject, string data)
    {
        var holder = App.State?.ChapterLists;
        if (holder == null) return true;
        if (subject is not ("1" or "2" or "3" or "4")) return true;
        if (!TryList<ChapterEntry>(data, out var list)) return false;
        switch (subject)
        {
            case "1": holder.Subject1 = list; break;
            case "2": holder.Subject2 = list; break;
            case "3": holder.Subject3 = list; break;
            case "4": holder.Subject4 = list; break;
        }
        return true;
    }

    // ---- the chapter-list sweep ----

    /// <summary>Fetches the chapter lists of the four subjects one after another, then raises "ChapterEntry".</summary>
    public void LoadAllChapterLists() => StartRoutine(ChapterListSweep());

    private IEnumerator ChapterListSweep()
    {
        for (int n = 1; n <= 4; n++)
        {
            ReplyArrived = false;
            var subject = n.ToString(CultureInfo.InvariantCulture);
            LastPath = Endpoints.GetKnobEmphasisList + subject;
            App.Log.Debug(LastPath);
            var path = LastPath;
            var started = StartPost(path, new RequestForm(), (_, response) => OnReply(path, response, data => StoreChapterList(subject, data ?? "")));
            if (started?.Worker == null) yield break;
            // Wait for this request's own reply: another broker reply in between must not move the sweep on.
            var worker = started.Worker;
            yield return Wait.Until(() => worker.Finished);
        }
        // Raised from a step routine, where nothing above would catch a screen's fault: it is logged and contained.
        try
        {
            ChapterListsChanged?.Invoke(State.ChapterLists);
            ReplyHandled?.Invoke(Endpoints.OnGetKnobEmphasisList);
        }
        catch (Exception e)
        {
            App.Log.Error("chapter lists: a screen failed to show them: " + e);
            Notice(ReplyUnreadableNotice);
        }
    }

    // ---- file helpers ----

    /// <summary>Reads a whole local file (a recording to upload).</summary>
    public static byte[] ReadFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The last piece of a path, after the last "/" or "\".</summary>
    public static string LastPathPiece(string path)
    {
        var pieces = (path ?? "").Split('/', '\\');
        return pieces[^1];
    }
}
