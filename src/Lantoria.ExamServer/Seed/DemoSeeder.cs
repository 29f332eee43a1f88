using System.Data.Common;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Import;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Seed;

/// <summary>
/// Fills an empty exam server with the demo school: the question bank, a demo class (id 1) with its
/// teacher and students, mock exams, exam-hall papers, teacher papers, scenic spots with their media,
/// knowledge questions and the shared-resource tree. Does nothing once the store holds content.
/// </summary>
public static class DemoSeeder
{
    public static Task SeedIfEmptyAsync(ExamStore store, ExamServerOptions options, CancellationToken cancellationToken) =>
        SeedIfEmptyAsync(store, options, DemoContent.DefaultDirectory, cancellationToken);

    /// <summary>Seeds from <paramref name="contentDirectory"/>; true when it seeded, false when the store already had content.</summary>
    public static async Task<bool> SeedIfEmptyAsync(ExamStore store, ExamServerOptions options, string contentDirectory, CancellationToken cancellationToken)
    {
        if (!await store.IsEmptyAsync(cancellationToken))
            return false;
        if (string.IsNullOrEmpty(options.DemoStudentPassword) || string.IsNullOrEmpty(options.DemoTeacherPassword))
            throw new InvalidOperationException(
                "the demo accounts need the settings DemoStudentPassword and DemoTeacherPassword; set them or start with --seed none");

        var content = DemoContent.Load(contentDirectory, options.SchoolProvince);
        // Files first: if storing fails they are simply there for the next attempt; the reverse would leave spots without media.
        CopyMissingFiles(content.ImageDirectory, Path.Combine(options.FullMediaDir, "image"));
        CopyMissingFiles(content.VideoDirectory, Path.Combine(options.FullMediaDir, "video"));
        CopyMissingFiles(content.ResourceDirectory, options.FullResourceRoot);

        try
        {
            return await store.WriteAsync(async writer =>
            {
                // Another server on the same database may have seeded since the check above.
                if (await writer.ScalarAsync<long>("SELECT (SELECT COUNT(*) FROM classes) + (SELECT COUNT(*) FROM questions)") > 0)
                    return false;
                await SeedAsync(writer, content, options);
                return true;
            }, cancellationToken);
        }
        catch (DbException)
        {
            if (await store.IsEmptyAsync(cancellationToken))
                throw;
            return false;
        }
    }

    private static async Task SeedAsync(StoreWriter writer, DemoContent content, ExamServerOptions options)
    {
        var teachers = new Dictionary<string, int>();
        foreach (var teacher in content.School.Teachers)
            teachers[teacher.Login] = await writer.AddTeacherAsync(teacher.Name, teacher.Login, options.DemoTeacherPassword);

        // The first class is the one registration puts new students into (class id 1 on a fresh database).
        var classes = new Dictionary<string, int>();
        foreach (var entry in content.School.Classes)
            classes[entry.Name] = await writer.AddClassAsync(entry.Name, entry.Teacher is null ? null : teachers[entry.Teacher]);

        foreach (var student in content.School.Students)
            await writer.AddStudentAsync(new NewStudent(classes[student.Class], student.Name, student.Login, options.DemoStudentPassword,
                Phone: student.Phone, CardId: student.CardId, Sex: student.Sex));

        var bank = (await QuestionImporter.ImportAsync(writer, content.QuestionFiles)).Questions;

        // Drawn in turn, each paper preferring the questions earlier papers left out.
        var timesDrawn = new Dictionary<int, int>();
        foreach (var (kind, rule) in content.Papers.All)
        {
            var hall = content.Papers.HallPapers.FirstOrDefault(p => kind == PaperKind.Hall && p.Name == rule.Name);
            var own = content.Papers.TeacherPapers.FirstOrDefault(p => kind == PaperKind.Teacher && p.Name == rule.Name);
            var paperId = await writer.AddPaperAsync(new NewPaper(kind, rule.Name, PaperDraw.Draw(bank, rule, timesDrawn),
                SubjectId: rule.Subjects.Count == 1 ? rule.Subjects[0] : null,
                TeacherId: teachers[rule.Teacher],
                ExamPart: hall?.Part,
                TypeText: own?.Type ?? "",
                TimeText: own?.Time ?? "",
                TimeLimitMinutes: rule.Minutes,
                Scoring: new PaperScoring(rule.Points.Truefalse, rule.Points.Single, rule.Points.Multiple)));
            foreach (var className in rule.Classes)
                await writer.AssignPaperToClassAsync(paperId, classes[className]);
        }

        var spots = new Dictionary<string, int>();
        foreach (var spot in content.Spots)
        {
            var spotId = await writer.AddScenicSpotAsync(new NewScenicSpot(spot.Name, (ScenicMediaKind)spot.Kind, spot.Pictures,
                spot.Video ?? "", spot.GuideWords, spot.Province));
            spots[spot.Name] = spotId;
            foreach (var classId in classes.Values)
                await writer.AssignScenicSpotToClassAsync(spotId, classId);
        }

        foreach (var question in content.KnowledgeQuestions)
            await writer.AddKnowledgeQuestionAsync(new NewKnowledgeQuestion(question.Title, question.Answer, question.Analysis,
                question.Spot is null ? null : spots[question.Spot], Category: question.Category));
    }

    /// <summary>Copies a folder tree, keeping files that are already there (a school may have replaced them).</summary>
    private static void CopyMissingFiles(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var source in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, source));
            if (File.Exists(target))
                continue;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
    }
}
