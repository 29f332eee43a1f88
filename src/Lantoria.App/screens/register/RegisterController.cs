using System.Collections;
using System.Text.RegularExpressions;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// Registration: validates the five inputs, asks the exam server whether the account name is taken, creates the
/// account and activates the new entry, then closes. Its requests go through the broker, which tells it when a
/// transfer failed, so that it can fall back to the student table or end quietly.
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

    public InputField? AccountName;
    public InputField? FullName;
    public InputField? Phone;
    public InputField? Password;
    public InputField? ConfirmPassword;
    public Button? RegisterButton;
    /// <summary>How the screen closes after a successful registration (back to the login screen); hides itself when unset.</summary>
    public BackButton? Close;

    protected override void FirstRun() => RegisterButton?.OnClick.Add(OnRegister);

    public void OnRegister()
    {
        var phone = Phone?.Text ?? "";
        var name = AccountName?.Text ?? "";
        var fullName = FullName?.Text ?? "";
        var password = Password?.Text ?? "";
        var confirmed = ConfirmPassword?.Text ?? "";

        string? refusal =
            phone.Length > 0 && !ViewTools.Matches(phone, PhonePattern) ? PhoneNotice :
            name.Length == 0 || ViewTools.Matches(name, NotNameCharacter) ? AccountNameNotice :
            name.Length > NameLimit ? AccountNameTooLongNotice :
            fullName.Length == 0 || ViewTools.Matches(fullName, NotNameCharacter) ? FullNameNotice :
            fullName.Length > NameLimit ? FullNameTooLongNotice :
            password != confirmed ? PasswordsDifferNotice :
            confirmed.Length == 0 || ViewTools.Matches(confirmed, Ideograph) ? PasswordNotice :
            null;
        if (refusal != null)
        {
            App.Publish(NoticeKind.ErrorMessage, refusal);
            return;
        }

        var account = new NewStudentForm(name, fullName, phone, confirmed);
        StartRoutine(WhenServerReady(() => CheckRegistered(name, taken =>
        {
            if (taken) App.Publish(NoticeKind.ErrorMessage, TakenNotice);
            else CreateAccount(account);
        })));
    }

    // The embedded server may still be starting when the student taps; nothing is sent before it listens.
    private IEnumerator WhenServerReady(Action send)
    {
        yield return Wait.Until(() => App.ServerStartup.IsReady);
        send();
    }

    /// <summary>
    /// Whether the account name is taken: among the active entries of the registration table, or, when that table
    /// cannot be fetched, among every entry of the student table. When neither answers, the attempt ends quietly.
    /// </summary>
    public void CheckRegistered(string name, Action<bool> taken) =>
        App.Broker.LoadRegistrationTable(
            entries => taken(entries.Any(e => e.Student_IsDelete == 0 && e.Student_LogionName == name)),
            transferFailed: () => App.Broker.LoadStudentTable(all => taken(all.Any(e => e.Student_LogionName == name))));

    /// <summary>Creates the account; "1" means created, then the new entry is activated and the inputs emptied.</summary>
    public void CreateAccount(NewStudentForm account) =>
        App.Broker.CreateStudent(account, reply =>
        {
            if (reply.Data != "1")
            {
                App.Publish(NoticeKind.ErrorMessage, RefusalNotice(reply));
                return;
            }
            ActivateAndClose(account.AccountName);
            foreach (var field in new[] { AccountName, FullName, Phone, Password, ConfirmPassword }) field?.SetText("");
        });

    /// <summary>Why the server refused the account, in the student's words; the general notice when it gives no reason.</summary>
    public static string RefusalNotice(ReplyEnvelope reply)
    {
        var match = Regex.Match(reply.Result ?? "", @"field '(\w+)' is longer than (\d+) characters");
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

    /// <summary>Activates the new entry (state 2 to 0) and closes the screen; a failed lookup still closes it.</summary>
    public void ActivateAndClose(string name) =>
        App.Broker.LoadRegistrationTable(entries =>
        {
            var fresh = entries.FirstOrDefault(e => e.Student_IsDelete == 2 && e.Student_LogionName == name);
            if (fresh == null) Done();
            else App.Broker.ActivateStudent(fresh.Student_ID, Done);
        }, transferFailed: Done);

    private void Done()
    {
        App.Publish(NoticeKind.ErrorMessage, DoneNotice);
        if (Close != null) Close.GoBack();
        else View.SetActive(false);
    }
}
