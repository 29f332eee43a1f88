using System.Globalization;
using Lantoria.Contract;
using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Security;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features.Login;

internal static class LoginEndpoints
{
    /// <summary>The notice a throttled login carries in Result; the wait in seconds is in the Retry-After header.</summary>
    public const string TooManyAttemptsNotice = "登录尝试过多，请稍后再试";

    public static void Map(ProtocolRoutes routes)
    {
        routes.List(Endpoints.UserLogin, Access.Anyone, UserLogin);
        routes.Text(Endpoints.uptStu, Access.Student, UpdateStudent);
        routes.Text(Endpoints.Logout, Access.Anyone, Logout);
    }

    /// <summary>
    /// Wrong name or password answers an empty list. Success starts a fresh session bound to the account.
    /// Teachers log in through the same path (their record has Student_ID -1) to reach recordings.
    /// Names compare without regard to letter case. A throttled attempt answers an empty list with Error 429,
    /// the notice in Result and the wait in Retry-After, and checks no password.
    /// </summary>
    private static async Task<Reply> UserLogin(ProtocolContext c)
    {
        var name = c.Required("NAME");
        var password = c.Present("PWD");
        var address = c.ClientAddress;
        var throttle = c.Services.LoginThrottle;
        if (await throttle.WaitBeforeAttemptAsync(name, address, c.Aborted) is { } wait)
        {
            var seconds = (int)Math.Ceiling(wait.TotalSeconds);
            c.Http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            return new Reply("[]", ErrorCodes.TooManyAttempts, TooManyAttemptsNotice);
        }

        var student = await c.Store.FindStudentByLoginAsync(name, c.Aborted);
        if (student is not null && PasswordHashing.Verify(student.PasswordHash, password) && student.State == (int)StudentState.Active)
        {
            await throttle.RecordSuccessAsync(name, address);
            await c.Services.Sessions.StartAsync(c.Http, studentId: student.Id, studentClassId: student.ClassId);
            await c.Store.RecordStudentLoginAsync(student.Id, c.Aborted);
            return Reply.List([student.ToAccount()]);
        }
        // A student entry of the same name (one the admin tool created, say) must not lock the teacher out.
        var teacher = await c.Store.FindTeacherByLoginAsync(name, c.Aborted);
        if (teacher is not null && PasswordHashing.Verify(teacher.PasswordHash, password))
        {
            await throttle.RecordSuccessAsync(name, address);
            await c.Services.Sessions.StartAsync(c.Http, teacherId: teacher.Id);
            return Reply.List([teacher.ToAccount()]);
        }
        if (student is null && teacher is null)
            PasswordHashing.VerifyDecoy(password);
        await throttle.RecordFailureAsync(name, address);
        return new Reply("[]", ErrorCodes.None, "wrong account name or password");
    }

    /// <summary>Ends the caller's session and clears its cookie; "1" whether or not there was one.</summary>
    private static async Task<Reply> Logout(ProtocolContext c)
    {
        await c.Services.Sessions.EndCurrentAsync(c.Http);
        return Reply.Done;
    }

    /// <summary>
    /// An empty PWD keeps the current password (replies never carry it, so the app may send it empty).
    /// A new password ends the student's other sessions; this one stays logged in.
    /// </summary>
    private static async Task<Reply> UpdateStudent(ProtocolContext c)
    {
        var studentId = c.SidStudent();
        var current = await c.Store.GetStudentAsync(studentId, c.Aborted) ?? throw ProtocolException.NotFound("student");
        var loginName = c.Optional("NAME")?.Trim();
        if (string.IsNullOrEmpty(loginName))
            loginName = current.LoginName;
        if (!AccountRules.IsValidName(loginName))
            throw ProtocolException.Malformed("NAME");
        if (!string.Equals(loginName, current.LoginName, StringComparison.OrdinalIgnoreCase)
            && await c.Store.FindTeacherByLoginAsync(loginName, c.Aborted) is not null)
            throw new ProtocolException(ErrorCodes.Conflict, "account name is taken");
        var password = c.Optional("PWD");
        if (!string.IsNullOrEmpty(password) && !AccountRules.IsValidPassword(password))
            throw ProtocolException.Malformed("PWD");
        var sex = c.OptionalInt("TYPE") ?? current.Sex;
        if (sex is not (1 or 2))
            throw ProtocolException.Malformed("TYPE");
        // The app sends the current password back with every profile change: only a different one counts as a change.
        var changesPassword = !string.IsNullOrEmpty(password) && !PasswordHashing.Verify(current.PasswordHash, password);
        var hash = changesPassword ? PasswordHashing.Hash(password!) : null;
        if (!await c.Store.UpdateStudentProfileAsync(studentId, loginName, hash, sex, c.Aborted))
            throw new ProtocolException(ErrorCodes.Conflict, "account name is taken");
        if (changesPassword)
            await c.Services.Sessions.EndOtherSessionsAsync(studentId, c.Session!);
        return Reply.Done;
    }
}
