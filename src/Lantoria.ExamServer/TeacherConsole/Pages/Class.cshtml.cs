using System.Security.Cryptography;
using Lantoria.ExamServer.Security;
using Lantoria.ExamServer.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Lantoria.ExamServer.TeacherConsole.Pages;

/// <summary>The students of the teacher's classes: activate, deactivate, reset a password.</summary>
public sealed class ClassModel(ConsoleServices services) : ConsolePageModel(services)
{
    public IReadOnlyList<ClassStudentRow> Students { get; private set; } = [];

    public int PendingCount => Students.Count(s => s.State == (int)StudentState.PendingActivation);

    /// <summary>Shown once, in the reply to the reset; never stored in the clear.</summary>
    public string? NewPassword { get; private set; }

    public async Task OnGetAsync() => Students = await Store.ListClassStudentsAsync(TeacherId, Aborted);

    public Task<IActionResult> OnPostActivateAsync(int id) => ChangeAsync(id, async student =>
    {
        await Store.SetStudentAccountStateAsync(id, (int)StudentState.Active, Aborted);
        Notice = $"已激活 {student.Name}（{student.LoginName}）";
    });

    public Task<IActionResult> OnPostDeactivateAsync(int id) => ChangeAsync(id, async student =>
    {
        await Store.SetStudentAccountStateAsync(id, ConsoleStudentStates.Deactivated, Aborted);
        Notice = $"已停用 {student.Name}（{student.LoginName}），该账号不能再登录";
    });

    public Task<IActionResult> OnPostResetPasswordAsync(int id) => ChangeAsync(id, async student =>
    {
        var password = NewRandomPassword();
        await Store.SetStudentPasswordHashAsync(id, PasswordHashing.Hash(password), Aborted);
        NewPassword = password;
        Notice = $"已重置 {student.Name}（{student.LoginName}）的密码。";
    });

    private async Task<IActionResult> ChangeAsync(int studentId, Func<ClassStudentRow, Task> change)
    {
        var students = await Store.ListClassStudentsAsync(TeacherId, Aborted);
        var student = students.FirstOrDefault(s => s.Id == studentId);
        if (student is null)
            return NotFound();
        await change(student);
        Students = await Store.ListClassStudentsAsync(TeacherId, Aborted);
        return Page();
    }

    /// <summary>Ten characters without look-alikes (0/O, 1/l/I), easy to read out to a student.</summary>
    private static string NewRandomPassword()
    {
        const string alphabet = "abcdefghjkmnpqrstuvwxyz23456789";
        return string.Create(10, 0, (chars, _) =>
        {
            for (var i = 0; i < chars.Length; i++)
                chars[i] = alphabet[RandomNumberGenerator.GetInt32(alphabet.Length)];
        });
    }
}
