using System.Collections;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// Registration: validates the five inputs, asks the exam server whether the account name is taken, creates the
/// account and activates the new entry, then closes. It talks to the server through its own sender
/// <see cref="PostForm"/>, which tells whether each transfer succeeded.
/// </summary>
public sealed class RegisterController : AppComponent
{
    public const string PhoneNotice = "请输入正确的手机号,或留空";
    public const string AccountNameNotice = "账号仅允许数字 字母 或汉字";
    public const string FullNameNotice = "名字仅允许数字 字母 或汉字";
    public const string PasswordsDifferNotice = "两次密码输入的不一致";
    public const string PasswordNotice = "密码不允许为空或存在汉字";
    public const string TakenNotice = "账号已注册,您可能需要直接登录";
    public const string FailedNotice = "注册失败,请更换账号重试";
    public const string DoneNotice = "注册成功";
    /// <summary>The longest account name and full name the server takes.</summary>
    public const int NameLimit = 32;
    /// <summary>The longest password the server takes.</summary>
    public const int PasswordLimit = 128;
    public static readonly string AccountNameTooLongNotice = "账号最多 " + NameLimit + " 个字符";
    public static readonly string FullNameTooLongNotice = "姓名最多 " + NameLimit + " 个字符";

    // Eleven digits, the first 1, the second one of 3, 4, 5, 7, 8 (ASCII digits only).
    private const string PhonePattern = "^1[34578][0-9]{9}$";
    private const string NotNameCharacter = "[^0-9a-zA-Z一-龥]";
    private const string Ideograph = "[一-龥]";

    public InputField? loname;
    public InputField? StuName;
    public InputField? phone;
    public InputField? stupwd;
    public InputField? Constupwd;
    public Button? register;
    /// <summary>Diagnostic switch: looks up <see cref="find"/> once and logs whether it is taken.</summary>
    public bool IsReg;
    public string find = "";
    /// <summary>How the screen closes after a successful registration (back to the login screen); hides itself when unset.</summary>
    public BackButton? close;

    /// <summary>The reply envelope as this screen reads it.</summary>
#pragma warning disable CS8981 // the name the registration protocol gives it
    public sealed class data
#pragma warning restore CS8981
    {
        public string? Result { get; set; }
        public int Error { get; set; }
        public string? Data { get; set; }
    }

    /// <summary>One entry of a student table.</summary>
    public sealed class Student
    {
        public int Student_ID { get; set; }
        public string? Student_LogionName { get; set; }
        public int Student_IsDelete { get; set; }
    }

    protected override void FirstRun() => register?.OnClick.Add(OnRegister);

    protected override void Frame()
    {
        if (!IsReg) return;
        IsReg = false;
        CheckRegistered(find, taken => App.Log.Debug(taken ? "true" : "false"));
    }

    public void OnRegister()
    {
        var phoneText = phone?.Text ?? "";
        var name = loname?.Text ?? "";
        var fullName = StuName?.Text ?? "";
        var pwd = stupwd?.Text ?? "";
        var confirmed = Constupwd?.Text ?? "";

        string? refusal =
            phoneText.Length > 0 && !ViewTools.ReplaceBool(phoneText, PhonePattern) ? PhoneNotice :
            name.Length == 0 || ViewTools.ReplaceBool(name, NotNameCharacter) ? AccountNameNotice :
            name.Length > NameLimit ? AccountNameTooLongNotice :
            fullName.Length == 0 || ViewTools.ReplaceBool(fullName, NotNameCharacter) ? FullNameNotice :
            fullName.Length > NameLimit ? FullNameTooLongNotice :
            pwd != confirmed ? PasswordsDifferNotice :
            confirmed.Length == 0 || ViewTools.ReplaceBool(confirmed, Ideograph) ? PasswordNotice :
            null;
        if (refusal != null)
        {
            App.Publish(NoticeKind.ErrorMessage, refusal);
            return;
        }

        CheckRegistered(name, taken =>
        {
            if (taken)
            {
                App.Publish(NoticeKind.ErrorMessage, TakenNotice);
                return;
            }
            var form = new RequestForm();
            form.AddField("Class_ID", "1");
            form.AddField("StuName", fullName);
            form.AddField("typeloname", "1");
            form.AddField("regnum", "0");
            form.AddField("phone", phoneText);
            form.AddField("stupwd", confirmed);
            form.AddField("loname", name);
            form.AddField("Guid", "1");
            Reg(form);
        });
    }

    /// <summary>
    /// Whether the account name is taken: among the active entries of the registration table, or, when that table
    /// cannot be fetched, among every entry of the student table. When neither answers, the attempt ends quietly.
    /// </summary>
    public void CheckRegistered(string name, Action<bool> action)
    {
        StartRoutine(PostForm(Url(Endpoints.tABLES), TableForm(), (ok, body) =>
        {
            if (ok)
            {
                if (TryStudents(body, out var entries))
                    action(entries.Any(e => e.Student_IsDelete == 0 && e.Student_LogionName == name));
                return;
            }
            StartRoutine(PostForm(Url(Endpoints.StudentTable), TableForm(), (ok2, body2) =>
            {
                if (ok2 && TryStudents(body2, out var all))
                    action(all.Any(e => e.Student_LogionName == name));
            }));
        }));
    }

    /// <summary>Creates the account; "1" means created, then the new entry is activated and the inputs emptied.</summary>
    public void Reg(RequestForm StudentInsert_form)
    {
        var name = StudentInsert_form.form.TextOf("loname") ?? "";
        StartRoutine(PostForm(Url(Endpoints.StudentInsert), StudentInsert_form, (ok, body) =>
        {
            if (!ok || !TryEnvelope(body, out var reply)) return;
            if (reply.Data != "1")
            {
                App.Publish(NoticeKind.ErrorMessage, RefusalNotice(reply));
                return;
            }
            Examine(name);
            foreach (var field in new[] { loname, StuName, phone, stupwd, Constupwd }) field?.SetText("");
        }));
    }

    /// <summary>Why the server refused the account, in the student's words; the general notice when it gives no reason.</summary>
    public static string RefusalNotice(data reply)
    {
        var match = System.Text.RegularExpressions.Regex.Match(reply.Result ?? "", @"field '(\w+)' is longer than (\d+) characters");
        if (!match.Success) return FailedNotice;
        var caption = match.Groups[1].Value switch
        {
            "loname" => "账号",
            "StuName" => "姓名",
            "phone" => "手机号",
            "stupwd" => "密码",
            _ => "填写的内容",
        };
        return "注册失败：" + caption + "最多 " + match.Groups[2].Value + " 个字符";
    }

    /// <summary>Activates the new entry (state 2 to 0) and closes the screen.</summary>
    public void Examine(string name)
    {
        StartRoutine(PostForm(Url(Endpoints.tABLES), TableForm(), (ok, body) =>
        {
            if (!ok)
            {
                Done();
                return;
            }
            if (!TryStudents(body, out var entries)) return;
            var fresh = entries.FirstOrDefault(e => e.Student_IsDelete == 2 && e.Student_LogionName == name);
            if (fresh == null)
            {
                Done();
                return;
            }
            var form = new RequestForm();
            form.AddField("Student_ID", fresh.Student_ID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            form.AddField("isdelete", "0");
            StartRoutine(PostForm(Url(Endpoints.StudentDel), form, (activated, _) =>
            {
                if (activated) Done();
            }));
        }));
    }

    private void Done()
    {
        App.Publish(NoticeKind.ErrorMessage, DoneNotice);
        if (close != null) close.m_onClick();
        else View.SetActive(false);
    }

    /// <summary>
    /// Posts the form and waits for the transfer. A connection error or an HTTP error status gives (false, "") and is
    /// logged; otherwise the body is handed on. The request and its reply are released either way.
    /// </summary>
    public IEnumerator PostForm(string url, RequestForm form, Action<bool, string> action)
    {
        yield return Wait.Until(() => App.ServerStartup.IsReady);
        var world = World ?? throw new InvalidOperationException("No running scene.");
        var transport = App.Transport;
        var transfer = new Transfer();
        try
        {
            var target = HttpTransport.ParseTarget(url);
            _ = Task.Run(() => transfer.RunAsync(transport, target, form.form, world.UiThread));
        }
        catch (Exception e)
        {
            transfer.Fail(e.Message);
        }
        yield return Wait.Until(() => transfer.Done);

        if (transfer.Error != null)
        {
            App.Log.Error(url + " " + transfer.Error);
            App.Log.Debug(url + " " + transfer.Error);
            action(false, "");
            yield break;
        }
        App.Log.Debug("url:" + url + "\n" + ReplyText.ForLog(transfer.Body));
        action(true, transfer.Body);
    }

    /// <summary>One post of this screen, finished on the UI thread.</summary>
    private sealed class Transfer
    {
        public bool Done { get; private set; }
        public string Body { get; private set; } = "";
        public string? Error { get; private set; }

        public void Fail(string error)
        {
            Error = error;
            Done = true;
        }

        public async Task RunAsync(HttpTransport transport, Uri target, FormData form, UiThreadQueue ui)
        {
            string body = "";
            string? error = null;
            try
            {
                using var content = form.BuildContent();
                using var message = new HttpRequestMessage(HttpMethod.Post, target) { Content = content };
                using var cts = new CancellationTokenSource(transport.TimeoutFor(content.Headers.ContentLength ?? 0));
                using var response = await transport.Client.SendAsync(message, cts.Token).ConfigureAwait(false);
                var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) body = new FormReply(bytes).DataAsText;
                else error = $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
            }
            catch (OperationCanceledException)
            {
                error = "Request timeout";
            }
            catch (Exception e)
            {
                error = e.InnerException is { } inner ? e.Message + " (" + inner.Message + ")" : e.Message;
            }
            ui.Post(() =>
            {
                Body = body;
                Error = error;
                Done = true;
            });
        }
    }

    private string Url(string path) => App.ServerAddress + path;

    private static RequestForm TableForm()
    {
        var form = new RequestForm();
        form.AddField("tid", "0");
        return form;
    }

    private bool TryEnvelope(string body, out data reply)
    {
        try
        {
            reply = ViewTools.string_to_json<data>(body);
            return true;
        }
        catch (Exception e)
        {
            App.Log.Debug(ReplyText.JsonFaultLog + e.Message);
            reply = null!;
            return false;
        }
    }

    private bool TryStudents(string body, out List<Student> entries)
    {
        entries = null!;
        if (!TryEnvelope(body, out var reply)) return false;
        try
        {
            entries = string.IsNullOrWhiteSpace(reply.Data) ? new List<Student>() : ViewTools.string_to_ListJson<Student>(reply.Data);
            return true;
        }
        catch (Exception e)
        {
            App.Log.Debug(ReplyText.JsonFaultLog + e.Message);
            return false;
        }
    }
}
