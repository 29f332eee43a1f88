using Lantoria.ExamServer.Security;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Bench;

/// <summary>One class of many students and a 165-question mock exam in the real exam's format.</summary>
internal sealed record BenchSchool(int MockExamId, IReadOnlyList<(int Id, string Login)> Students, string Password, int SampleQuestionId,
    IReadOnlyList<int> QuestionIds)
{
    public static async Task<BenchSchool> BuildAsync(ExamStore store, int studentCount)
    {
        const string password = "bench-pass";
        var hash = PasswordHashing.Hash(password);
        return await store.WriteAsync(async w =>
        {
            var teacher = await w.AddTeacherAsync("基准老师", "bench-teacher", password);
            var classId = await w.AddClassAsync("基准班", teacher);
            var students = new List<(int, string)>();
            for (var i = 1; i <= studentCount; i++)
            {
                var login = $"stu{i:D4}";
                students.Add((await w.AddStudentHashedAsync(new NewStudent(classId, $"学生{i}", login, password), hash), login));
            }
            var chapter = await w.AddChapterAsync(1, "基准章");
            var section = await w.AddSectionAsync(chapter, "基准节");
            var point = await w.AddExamPointAsync(section, "基准考点");
            var ids = new List<int>();
            async Task Add(QuestionType type, int count, string key, int options)
            {
                for (var i = 0; i < count; i++)
                    ids.Add(await w.AddQuestionAsync(new NewQuestion(1, type, $"{type}题{i}：关于导游服务的说法正确的是哪一项？",
                        Enumerable.Range(0, options).Select(o => $"选项{(char)('A' + o)}的文字内容").ToList(), key,
                        Explanation1: "解析一的文字内容，说明这道题的考点与依据。", Explanation2: "解析二。", ExamPointId: point)));
            }
            await Add(QuestionType.TrueFalse, 40, "A", 2);
            await Add(QuestionType.SingleChoice, 90, "B", 4);
            await Add(QuestionType.MultipleChoice, 35, "A,C,D", 5);
            var exam = await w.AddPaperAsync(new NewPaper(PaperKind.Mock, "基准模拟考试", ids, SubjectId: 1, TeacherId: teacher));
            await w.AssignPaperToClassAsync(exam, classId);
            return new BenchSchool(exam, students, password, ids[50], ids);
        });
    }
}
