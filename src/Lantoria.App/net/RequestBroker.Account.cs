using System.Globalization;
using Lantoria.App.Screens.Account;

namespace Lantoria.App.Net;

/// <summary>
/// The requests of the account and home screens whose replies belong to one screen. Registration decides for itself
/// what a failed lookup means (it falls back to the student table, or ends quietly), so its transfers that fail are
/// logged and handed to <c>transferFailed</c> rather than noticed, and its replies that cannot be read are logged and
/// dropped.
/// </summary>
public sealed partial class RequestBroker
{
    /// <summary>The papers the class's teachers have set (the home panel and the teacher-paper page).</summary>
    public void LoadTeacherPapers(Action<List<TeacherPaper>> done) => AskList(Endpoints.Custom_test_paper, new RequestForm(), done);

    /// <summary>The entries of the registration table (active, and new ones awaiting activation).</summary>
    public void LoadRegistrationTable(Action<List<StudentEntry>> done, Action? transferFailed = null) =>
        AskQuietly(Endpoints.tABLES, Fields(("tid", "0")), body => { if (TryEntries(body, out var list)) done(list); }, transferFailed);

    /// <summary>Every entry of the student table, whatever its state.</summary>
    public void LoadStudentTable(Action<List<StudentEntry>> done, Action? transferFailed = null) =>
        AskQuietly(Endpoints.StudentTable, Fields(("tid", "0")), body => { if (TryEntries(body, out var list)) done(list); }, transferFailed);

    /// <summary>Creates an account; the callback gets the server's envelope (Data "1" when it was created).</summary>
    public void CreateStudent(NewStudentForm account, Action<ReplyEnvelope> done) =>
        AskQuietly(Endpoints.StudentInsert, Fields(
                ("Class_ID", "1"), ("StuName", account.FullName), ("typeloname", "1"), ("regnum", "0"),
                ("phone", account.Phone), ("stupwd", account.Password), ("loname", account.AccountName), ("Guid", "1")),
            body => { if (ReplyText.TryEnvelope(App.Log, body, out var reply)) done(reply); });

    /// <summary>Activates a new entry (state 2 to 0); the callback runs once the server has answered.</summary>
    public void ActivateStudent(int studentId, Action done) =>
        AskQuietly(Endpoints.StudentDel, Fields(("Student_ID", studentId.ToString(CultureInfo.InvariantCulture)), ("isdelete", "0")),
            _ => done());

    private void AskQuietly(string path, RequestForm form, Action<string> done, Action? transferFailed = null)
    {
        var url = App.ServerAddress + path;
        StartPost(path, form, (_, reply) =>
        {
            if (reply.Error != null)
            {
                App.Log.Error(url + " " + reply.Error);
                transferFailed?.Invoke();
                return;
            }
            App.Log.Debug("url:" + url + "\n" + ReplyText.ForLog(reply.DataAsText));
            done(reply.DataAsText);
        });
    }

    private bool TryEntries(string body, out List<StudentEntry> entries)
    {
        entries = null!;
        return ReplyText.TryEnvelope(App.Log, body, out var reply) && TryList(reply.Data, out entries);
    }
}
