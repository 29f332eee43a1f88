using Lantoria.Contract;
using Lantoria.ExamServer.Features.Stuaudit;
using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Security;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features.StudentManagement;

internal static class StudentManagementEndpoints
{
    public static void Map(ProtocolRoutes routes)
    {
        routes.List(Endpoints.StudentTable, Access.Anyone, StudentEntries.ListAsync);
        routes.Text(Endpoints.StudentInsert, Access.Anyone, Insert, emptyValue: "0");
    }

    /// <summary>
    /// Registers an account awaiting activation and remembers it in the caller's session (started here when
    /// the caller has none), which alone may activate it. Callers without a teacher's login may register only
    /// into the class open for registration, and only a few times per address. Answers "1" when created.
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

        var (exists, classTeacher) = await c.Store.FindClassAsync(classId, c.Aborted);
        if (c.Session is { TeacherId: { } teacherId })
        {
            if (!exists || classTeacher != teacherId)
                throw new ProtocolException(ErrorCodes.Forbidden, "not a class of this teacher");
        }
        else if (classId != c.Options.RegistrationClassId || c.Options.RegistrationClassId <= 0)
        {
            throw new ProtocolException(ErrorCodes.Forbidden, "this class is not open for registration");
        }
        else if (!exists)
        {
            throw ProtocolException.NotFound("class");
        }
        // Students and teachers log in through the same path: a student may not take a teacher's name.
        if (await c.Store.FindTeacherByLoginAsync(loginName, c.Aborted) is not null)
            throw new ProtocolException(ErrorCodes.Conflict, "account name is taken");

        using (var permit = c.Services.Registrations.TryAcquire(c.ClientAddress))
        {
            if (!permit.IsAcquired && c.Session is not { IsTeacher: true })
                throw new ProtocolException(ErrorCodes.TooManyAttempts, "too many registrations from this address, try again later");
        }

        var student = new NewStudent(classId, fullName, loginName, password, Phone: phone,
            RegNum: c.Optional("regnum") ?? "", State: StudentState.PendingActivation, Guid: Guid.NewGuid().ToString("N"));
        var id = await c.Store.RegisterStudentAsync(student, PasswordHashing.Hash(password), c.Aborted);
        if (id is null)
            throw new ProtocolException(ErrorCodes.Conflict, "account name is taken");
        var session = c.Session ?? await c.Services.Sessions.StartAsync(c.Http);
        await c.Store.RememberRegistrationAsync(session.TokenHash, id.Value, c.Aborted);
        return Reply.Done;
    }
}
