using Lantoria.ExamServer.Features.Stuaudit;
using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Security;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features.StudentManagement;

internal static class StudentManagementEndpoints
{
    public static void Map(ProtocolRoutes routes)
    {
        routes.List("/StudentManagement/StudentTable", Access.Anyone, StudentEntries.ListAsync);
        routes.Text("/StudentManagement/StudentInsert", Access.Anyone, Insert, emptyValue: "0");
    }

    /// <summary>
    /// Registers an account awaiting activation and remembers it in the caller's session, which alone may
    /// activate it. Answers "1" when created.
    /// </summary>
    private static async Task<Reply> Insert(ProtocolContext c)
    {
        var classId = c.RequiredInt("Class_ID");
        var fullName = c.Required("StuName");
        var loginName = c.Required("loname");
        var password = c.Present("stupwd");
        var phone = c.Optional("phone")?.Trim() ?? "";
        if (!AccountRules.IsValidName(loginName))
            throw ProtocolException.Malformed("loname");
        if (!AccountRules.IsValidName(fullName))
            throw ProtocolException.Malformed("StuName");
        if (!AccountRules.IsValidPassword(password))
            throw ProtocolException.Malformed("stupwd");
        if (!AccountRules.IsValidPhone(phone))
            throw ProtocolException.Malformed("phone");
        if (!await c.Store.ClassExistsAsync(classId, c.Aborted))
            throw ProtocolException.NotFound("class");
        // Students and teachers log in through the same path: a student may not take a teacher's name.
        if (await c.Store.FindTeacherByLoginAsync(loginName, c.Aborted) is not null)
            throw new ProtocolException(ErrorCodes.Conflict, "account name is taken");

        var student = new NewStudent(classId, fullName, loginName, password, Phone: phone,
            RegNum: c.Optional("regnum") ?? "", State: StudentState.PendingActivation, Guid: Guid.NewGuid().ToString("N"));
        var id = await c.Store.RegisterStudentAsync(student, PasswordHashing.Hash(password), c.Aborted);
        if (id is null)
            throw new ProtocolException(ErrorCodes.Conflict, "account name is taken");
        var session = c.Session ?? c.Services.Sessions.Start(c.Http);
        session.RememberRegistration(id.Value);
        return Reply.Done;
    }
}
