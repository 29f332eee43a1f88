using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Security;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features.Login;

internal static class LoginEndpoints
{
    public static void Map(ProtocolRoutes routes)
    {
        routes.List("/Login/UserLogin", Access.Anyone, UserLogin);
        routes.Text("/Login/uptStu", Access.Student, UpdateStudent);
    }

    /// <summary>
    /// Wrong name or password answers an empty list. Success starts a fresh session bound to the account.
    /// Teachers log in through the same path (their record has Student_ID -1) to reach recordings.
    /// </summary>
    private static async Task<Reply> UserLogin(ProtocolContext c)
    {
        var name = c.Required("NAME");
        var password = c.Present("PWD");
        var address = c.Http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        var throttle = c.Services.LoginThrottle;
        if (throttle.IsBlocked(name, address))
            return new Reply("[]", ErrorCodes.TooManyAttempts, "too many failed logins, try again later");

        var student = await c.Store.FindStudentByLoginAsync(name, c.Aborted);
        if (student is not null && PasswordHashing.Verify(student.PasswordHash, password) && student.State == (int)StudentState.Active)
        {
            throttle.RecordSuccess(name);
            c.Services.Sessions.Start(c.Http).SignInStudent(student.Id, student.ClassId);
            await c.Store.RecordStudentLoginAsync(student.Id, c.Aborted);
            return Reply.List([student.ToLoading()]);
        }
        // A student entry of the same name (one the admin tool created, say) must not lock the teacher out.
        var teacher = await c.Store.FindTeacherByLoginAsync(name, c.Aborted);
        if (teacher is not null && PasswordHashing.Verify(teacher.PasswordHash, password))
        {
            throttle.RecordSuccess(name);
            c.Services.Sessions.Start(c.Http).SignInTeacher(teacher.Id);
            return Reply.List([new LoadingRecord { Teacher_ID = teacher.Id, Student_ID = -1, Student_Name = teacher.Name, Student_LogionName = teacher.LoginName }]);
        }
        if (student is null && teacher is null)
            PasswordHashing.VerifyDecoy(password);
        throttle.RecordFailure(name, address);
        return new Reply("[]", ErrorCodes.None, "wrong account name or password");
    }

    /// <summary>An empty PWD keeps the current password (replies never carry it, so the app may send it empty).</summary>
    private static async Task<Reply> UpdateStudent(ProtocolContext c)
    {
        var studentId = c.SidStudent();
        var current = await c.Store.GetStudentAsync(studentId, c.Aborted) ?? throw ProtocolException.NotFound("student");
        var loginName = c.Optional("NAME")?.Trim();
        if (string.IsNullOrEmpty(loginName))
            loginName = current.LoginName;
        if (!AccountRules.IsValidName(loginName))
            throw ProtocolException.Malformed("NAME");
        if (loginName != current.LoginName && await c.Store.FindTeacherByLoginAsync(loginName, c.Aborted) is not null)
            throw new ProtocolException(ErrorCodes.Conflict, "account name is taken");
        var password = c.Optional("PWD");
        if (!string.IsNullOrEmpty(password) && !AccountRules.IsValidPassword(password))
            throw ProtocolException.Malformed("PWD");
        var sex = c.OptionalInt("TYPE") ?? current.Sex;
        if (sex is not (1 or 2))
            throw ProtocolException.Malformed("TYPE");
        var hash = string.IsNullOrEmpty(password) ? null : PasswordHashing.Hash(password);
        if (!await c.Store.UpdateStudentProfileAsync(studentId, loginName, hash, sex, c.Aborted))
            throw new ProtocolException(ErrorCodes.Conflict, "account name is taken");
        return Reply.Done;
    }
}
