using System.Security.Claims;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Security;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Lantoria.ExamServer.TeacherConsole.Pages;

/// <summary>Teacher login: the same accounts and hashes as the app's login, and the same failure throttle.</summary>
public sealed class LoginModel : PageModel
{
    private readonly ServerServices _services;

    public LoginModel(ConsoleServices services) => _services = services.Server;

    [BindProperty(SupportsGet = true)]
    public string? ReturnUrl { get; set; }

    public string LoginName { get; set; } = "";

    public string? Problem { get; set; }

    public void OnGet()
    {
    }

    public async Task<IActionResult> OnPostAsync(string? loginName, string? password)
    {
        LoginName = (loginName ?? "").Trim();
        password ??= "";
        var address = HttpContext.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        var throttle = _services.LoginThrottle;
        if (LoginName.Length == 0)
        {
            Problem = "请输入账号和密码";
            return Page();
        }
        if (await throttle.WaitBeforeAttemptAsync(LoginName, address, HttpContext.RequestAborted) is not null)
        {
            Response.StatusCode = StatusCodes.Status429TooManyRequests;
            Problem = "登录失败次数过多，请稍后再试";
            return Page();
        }
        var teacher = await _services.Store.FindTeacherByLoginAsync(LoginName, HttpContext.RequestAborted);
        if (teacher is null)
            PasswordHashing.VerifyDecoy(password);
        if (teacher is null || !PasswordHashing.Verify(teacher.PasswordHash, password))
        {
            await throttle.RecordFailureAsync(LoginName, address);
            Problem = "账号或密码不正确";
            return Page();
        }
        await throttle.RecordSuccessAsync(LoginName, address);
        var identity = new ClaimsIdentity(
            [new Claim(ConsoleSetup.TeacherIdClaim, teacher.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)), new Claim(ClaimTypes.Name, teacher.Name)],
            ConsoleSetup.Scheme);
        await HttpContext.SignInAsync(ConsoleSetup.Scheme, new ClaimsPrincipal(identity));
        var target = ReturnUrl is { Length: > 0 } url && Url.IsLocalUrl(url) && url.StartsWith(ConsoleSetup.PathBase + "/", StringComparison.Ordinal)
            ? url
            : ConsoleSetup.PathBase + "/class";
        return LocalRedirect(target);
    }
}
