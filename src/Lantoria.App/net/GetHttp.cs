using System.Collections;
using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Records;
using Lantoria.Engine.Scene;
using static Lantoria.App.Records.GetSimulationExam_Class;

namespace Lantoria.App.Net;

/// <summary>
/// The app-wide request broker: one builder per request whose reply belongs to the shared app state. Each reply
/// is routed by the path of its own request, stored into <see cref="DataInfo"/>, and announced by
/// <see cref="changeEvent"/> with that path.
/// </summary>
public sealed class GetHttp : AppComponent
{
    public const string StartFailedNotice = "无法完成请求,请检查服务器地址:";
    public const string WrongLoginNotice = "账号或密码错误";
    public const string DailyTakenNotice = "可能您已经完成了每日一题。";
    public const string ChallengeCreatedNotice = "添加成功！, 您已经成功给对方下达了战书";
    public const string ChallengeFailedNotice = "添加失败！可能您的题库不支持这么多题目，请上传足够的题目后再生成试卷。";

    public delegate void ChangeDelegate(string value);

    /// <summary>Path of the most recently started broker request (only a record; replies carry their own).</summary>
    public string m_Fun = "";
    public HTTPRequest? request;
    /// <summary>Set when a broker reply arrives.</summary>
    public bool HTTPRequestBool;

    public event ChangeDelegate? changeEvent;

    private string Sid => App.State.Getloading().ToString(CultureInfo.InvariantCulture);

    // ---- request builders ----

    public void Landing(string id, string password) =>
        Send(httpUrl.UserLogin, ("NAME", id), ("PWD", password));

    public void GetSimulationExam() => Send(httpUrl.GetSimulationExam, ("sid", Sid));

    public void Everyday() => Send(httpUrl.GetEveryDayExamList, ("sid", Sid));

    public void GetKnob(string id) => Send(httpUrl.GetKnob, ("typeid", id));

    public void GetEmphasis(string id) => Send(httpUrl.GetEmphasis, ("typeid", id));

    public void GetMust(string id) => Send(httpUrl.GetMust, ("typeid", id));

    public void StartEveryday(string kemu, string zhang, string jie, string kaodian) =>
        Send(httpUrl.InsertEveryDayExam, ("kemu", kemu), ("zhang", zhang), ("jie", jie), ("kaodian", kaodian), ("sid", Sid));

    public void GetNrenExamTable() => Send(httpUrl.GetNrenExamTable, ("sid", Sid));

    public void InitiateChallengeTestPaper(HTTPMultiPartForm m_HTTPFormBase) => SendForm(httpUrl.InsertNrena, m_HTTPFormBase);

    public void GetStuErrorList() => Send(httpUrl.GetStuErrorList, ("sid", Sid));

    public void DelStuQuesErr(string GQID) => Send(httpUrl.DelStuQuesErr, ("GQID", GQID));

    public void GetStuSingleErrorList(string GQID) => Send(httpUrl.GetStuSingleErrorList, ("GQID", GQID));

    public void m_PersonalSetting() => Send(httpUrl.GetStuForID, ("sid", Sid));

    /// <summary>Updates the profile; an absent password or sex resends the current one.</summary>
    public void uptStu(string? PWD = null, string? TYPE = null)
    {
        var me = App.State?.m_loading ?? new loading();
        Send(httpUrl.uptStu,
            ("sid", Sid),
            ("NAME", me.Student_LogionName ?? ""),
            ("PWD", PWD ?? me.Student_PWD ?? ""),
            ("TYPE", TYPE ?? me.Student_Sex.ToString(CultureInfo.InvariantCulture)));
    }

    public void StartTest(string DEA_Type) => Send(httpUrl.GetExamOfActuasList, ("DEA_Type", DEA_Type));

    public void Third() => Send(httpUrl.GetScenic, ("scid", "1"));

    public void Stop_and_put(string file_name, string path)
    {
        var form = new HTTPMultiPartForm();
        form.AddField("video-filename", file_name);
        form.AddBinaryData("video-blob", AuthGetFileData(path), file_name);
        SendForm(httpUrl.GetMediastream, form);
    }

    public void InsertSSoure(HTTPMultiPartForm form) => SendForm(httpUrl.InsertSSoure, form);

    public void GetQue(string eid) => Send(httpUrl.Practice_test, ("eid", eid));

    public void GetQueForID(string url, string qid) => Send(url, ("qid", qid));

    public void GetQueForIDGetAsnwer(string qid, string answer) =>
        Send(httpUrl.GetQueForIDGetAsnwer, ("qid", qid), ("answer", answer));

    public void InsertSoures(string soure, string gq_id) =>
        Send(httpUrl.InsertSoures, ("sid", Sid), ("soure", soure), ("gq_id", gq_id));

    public void GetQueCollection() => Send(httpUrl.GetQueCollection, ("sid", Sid));

    public void GetTSS() => Send(httpUrl.GetTSS);

    private void Send(string path, params (string name, string value)[] fields)
    {
        var form = new HTTPMultiPartForm();
        foreach (var (name, value) in fields) form.AddField(name, value);
        SendForm(path, form);
    }

    private void SendForm(string path, HTTPMultiPartForm form)
    {
        m_Fun = path;
        App.Log.Debug(path);
        Post(path, form);
    }

    // ---- posting ----

    /// <summary>
    /// Posts to <c>App.ServerAddress + url</c>. With a callback, the reply goes to it alone (no storing, no event);
    /// otherwise it is routed by the path remembered now. Start-up errors become a notice.
    /// </summary>
    public void Post(string url, HTTPMultiPartForm m_HTTPFormBase, Action<HTTPRequest?, HTTPResponse>? m_onRequestFinished = null) =>
        StartPost(url, m_HTTPFormBase, m_onRequestFinished);

    private HTTPRequest? StartPost(string url, HTTPMultiPartForm form, Action<HTTPRequest?, HTTPResponse>? custom)
    {
        try
        {
            var full = App.ServerAddress + url;
            App.Log.Debug(full);
            var path = m_Fun;
            var started = new HTTPRequest(World!, full, HTTPMethods.Post, custom ?? ((_, response) => OnRequestFinished(path, response)));
            started.SetForm(form);
            request = started;
            return started;
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
            Notice(StartFailedNotice + e.Message);
            return null;
        }
    }

    // ---- replies ----

    /// <summary>Handles the reply to a broker request whose path was <paramref name="P"/>.</summary>
    public void OnRequestFinished(string P, HTTPResponse response)
    {
        var text = response.DataAsText;
        App.Log.Debug(P + "<color=yellow>" + ReplyText.ForLog(text) + "</color>");
        HTTPRequestBool = true;

        if (!ReplyText.TryDecodeRoot(text, out var root, out var error))
        {
            App.Log.Debug(ReplyText.JsonFaultLog + error);
            return;
        }
        var data = root.Data;

        if (P.Contains(httpUrl.GetKnobEmphasisList, StringComparison.Ordinal))
        {
            var subject = P[(P.IndexOf(httpUrl.GetKnobEmphasisList, StringComparison.Ordinal) + httpUrl.GetKnobEmphasisList.Length)..];
            if (!Fun_GetKnobEmphasisList(subject, data ?? "")) return;
        }

        if (!Route(P, data)) return;
        changeEvent?.Invoke(P);
    }

    /// <summary>Stores one reply; false when the handling stops without a change event.</summary>
    private bool Route(string P, string? data)
    {
        var info = App.State;
        if (info == null)
        {
            App.Log.Error("reply for " + P + " dropped: DataInfo is missing");
            return false;
        }
        switch (P)
        {
            case httpUrl.UserLogin:
            case httpUrl.GetStuForID:
            {
                if (!TryList<loading>(data, out var accounts)) return false;
                if (accounts.Count == 0)
                {
                    Notice(WrongLoginNotice);
                    return false;
                }
                info.m_loading = accounts[0];
                return true;
            }
            case httpUrl.GetSimulationExam: return Store<GetSimulationExam>(data, l => info.m_GetSimulationExam = l);
            case httpUrl.GetEveryDayExamList: return Store<EveryDayExamList>(data, l => info.GetEveryDayExamList = l);
            case httpUrl.GetKnob: return Store<ExamList>(data, l => info.m_GetKnob = l);
            case httpUrl.GetEmphasis: return Store<ExamList>(data, l => info.m_GetEmphasis = l);
            case httpUrl.GetMust: return Store<ExamList>(data, l => info.m_GetMust = l);
            case httpUrl.GetNrenExamTable: return Store<ChallengeTestPaper>(data, l => info.m_ChallengeTestPaper = l);
            case httpUrl.GetStuErrorList: return Store<WrongTopicRecord>(data, l => info.m_WrongTopicRecord = l);
            case httpUrl.GetStuSingleErrorList: return Store<GetWrongTopicRecord>(data, l => info.m_GetWrongTopicRecord = l);
            case httpUrl.GetQueCollection: return Store<GetQueCollectionClass>(data, l => info.m_GetQueCollectionClass = l);
            case httpUrl.GetExamOfActuasList: return Store<PracticalExamList>(data, l => info.m_PracticalExamList = l);
            case httpUrl.GetScenic: return Store<GetScenic>(data, l => info.m_GetScenic = l);
            case httpUrl.GetQueForID: return Store<Examination_paper>(data, l => info.m_Examination_paper = l);
            case httpUrl.GetTSS:
                info.folderData = data;
                return true;
            case httpUrl.Practice_test:
                info.QueList = data ?? "";
                return true;
            case httpUrl.GetMediastream:
                App.Log.Debug(data ?? "");
                info.upload_video_url = data ?? "";
                return true;
            case httpUrl.InsertNrena:
                if (TypeCon.ToInt(data) <= 0) Notice(ChallengeFailedNotice);
                else
                {
                    Notice(ChallengeCreatedNotice);
                    Call(App.ScreenLinks.DailyAndPractice, p => p.SetFalse(), "UI_DailyAndPractice");
                    Call(App.ScreenLinks.ChallengeScreen, c => c.SetBreak(), "UI_ChallengeTestPaper");
                }
                return true;
            case httpUrl.InsertEveryDayExam:
                App.Log.Debug(data ?? "");
                if (data == "0") Notice(DailyTakenNotice);
                else Call(App.ScreenLinks.EveryDayExam, s => s.GetEveryDayExam(data ?? ""), "Set_EveryDayExamList");
                return true;
            default:
                return true;
        }
    }

    /// <summary>The envelope's Data as a list of T, for callers with their own callback; empty on any decoding error.</summary>
    public List<T> HttpRequest<T>(string text)
    {
        if (!ReplyText.TryDecodeRoot(text, out var root, out var error))
        {
            App.Log.Debug(ReplyText.JsonFaultLog + error);
            return new List<T>();
        }
        return TryList<T>(root.Data, out var list) ? list : new List<T>();
    }

    private bool Store<T>(string? data, Action<List<T>> store)
    {
        if (!TryList<T>(data, out var list)) return false;
        store(list);
        return true;
    }

    private bool TryList<T>(string? data, out List<T> list)
    {
        try
        {
            list = ReplyText.DecodeList<T>(data);
            return true;
        }
        catch (Exception e)
        {
            App.Log.Debug(ReplyText.JsonFaultLog + e.Message);
            list = null!;
            return false;
        }
    }

    private void Call<T>(T? screen, Action<T> act, string name) where T : class
    {
        if (screen != null) act(screen);
        else App.Log.Debug(name + " is not present");
    }

    private void Notice(string text)
    {
        var bus = World?.Bus;
        if (bus != null) bus.Publish(nameof(Response_Type.ErrorMessage), text, View, 0f);
        else App.Log.Error("notice dropped: " + text);
    }

    /// <summary>Stores a chapter list by subject number "1" to "4"; false when the list cannot be decoded.</summary>
    public bool Fun_GetKnobEmphasisList(string va, string data)
    {
        var holder = App.State?.m_GetKnobEmphasisList;
        if (holder == null) return true;
        if (va is not ("1" or "2" or "3" or "4")) return true;
        if (!TryList<GetKnobEmphasisList>(data, out var list)) return false;
        switch (va)
        {
            case "1": holder.m_list_1 = list; break;
            case "2": holder.m_list_2 = list; break;
            case "3": holder.m_list_3 = list; break;
            case "4": holder.m_list_4 = list; break;
        }
        return true;
    }

    // ---- the chapter-list sweep ----

    /// <summary>Fetches the chapter lists of the four subjects one after another, then raises "GetKnobEmphasisList".</summary>
    public void Start_GetKnobEmphasisList() => StartRoutine(GetKnobEmphasisList());

    private IEnumerator GetKnobEmphasisList()
    {
        for (int n = 1; n <= 4; n++)
        {
            HTTPRequestBool = false;
            m_Fun = httpUrl.GetKnobEmphasisList + n.ToString(CultureInfo.InvariantCulture);
            App.Log.Debug(m_Fun);
            var started = StartPost(m_Fun, new HTTPMultiPartForm(), null);
            if (started?.Worker == null) yield break;
            // Wait for this request's own reply: another broker reply in between must not move the sweep on.
            var worker = started.Worker;
            yield return Wait.Until(() => worker.Finished);
        }
        changeEvent?.Invoke(httpUrl.OnGetKnobEmphasisList);
    }

    // ---- file helpers ----

    /// <summary>Reads a whole local file (a recording to upload).</summary>
    public static byte[] AuthGetFileData(string fileUrl)
    {
        using var stream = new FileStream(fileUrl, FileMode.Open, FileAccess.Read, FileShare.Read);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The last piece of a path, after the last "/" or "\".</summary>
    public static string ReturnName(string rec_)
    {
        var pieces = (rec_ ?? "").Split('/', '\\');
        return pieces[^1];
    }
}
