using System.Text.Json;
using System.Text.Json.Serialization;
using Lantoria.ExamServer.Import;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Seed;

/// <summary>
/// The demo content shipped in Content/: question bank files, the school's accounts, paper rules,
/// scenic spots, knowledge questions, media and the shared-resource tree. Loading checks every file
/// and every media name, so a broken content folder fails before anything is stored.
/// </summary>
public sealed class DemoContent
{
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Content");

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private DemoContent(string directory) => Directory = directory;

    public string Directory { get; }
    public string ImageDirectory => Path.Combine(Directory, "media", "image");
    public string VideoDirectory => Path.Combine(Directory, "media", "video");
    public string ResourceDirectory => Path.Combine(Directory, "resources");

    public IReadOnlyList<ParsedQuestions> QuestionFiles { get; private init; } = [];
    public SchoolFile School { get; private init; } = new([], [], []);
    public PapersFile Papers { get; private init; } = new([], [], []);
    public IReadOnlyList<SpotEntry> Spots { get; private init; } = [];
    public IReadOnlyList<KnowledgeEntry> KnowledgeQuestions { get; private init; } = [];

    public static DemoContent Load(string directory)
    {
        if (!System.IO.Directory.Exists(directory))
            throw new InvalidDataException($"demo content folder {directory} does not exist");
        var questionFiles = System.IO.Directory.GetFiles(Path.Combine(directory, "questions"), "*.json")
            .Order(StringComparer.Ordinal)
            .Select(JsonQuestionReader.ReadFile)
            .ToList();
        var problems = questionFiles.SelectMany(f => f.Problems).ToList();
        if (problems.Count > 0)
            throw new QuestionImportException(problems);

        var content = new DemoContent(directory)
        {
            QuestionFiles = questionFiles,
            School = Read<SchoolFile>(directory, "demo/school.json"),
            Papers = Read<PapersFile>(directory, "demo/papers.json"),
            Spots = Read<SpotsFile>(directory, "scenic/spots.json").Spots,
            KnowledgeQuestions = Read<KnowledgeFile>(directory, "scenic/knowledge.json").Questions,
        };
        content.Check();
        return content;
    }

    private static T Read<T>(string directory, string relativePath)
    {
        var path = Path.Combine(directory, relativePath);
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Json)
                ?? throw new InvalidDataException($"{relativePath}: the file is empty");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{relativePath}:{(e.LineNumber ?? -1) + 1}: {e.Message}", e);
        }
    }

    private void Check()
    {
        var teachers = School.Teachers.Select(t => t.Login).ToHashSet();
        var classes = School.Classes.Select(c => c.Name).ToHashSet();
        Require(teachers.Count == School.Teachers.Count, "demo/school.json: two teachers share a login");
        Require(classes.Count == School.Classes.Count, "demo/school.json: two classes share a name");
        Require(School.Classes.Count > 0, "demo/school.json: the demo needs at least one class");
        Require(School.Students.Select(s => s.Login).Concat(teachers).Distinct().Count() == School.Students.Count + teachers.Count,
            "demo/school.json: two accounts share a login");
        foreach (var c in School.Classes)
            Require(c.Teacher is null || teachers.Contains(c.Teacher), $"demo/school.json: class {c.Name} names unknown teacher {c.Teacher}");
        foreach (var s in School.Students)
            Require(classes.Contains(s.Class), $"demo/school.json: student {s.Login} names unknown class {s.Class}");

        foreach (var paper in Papers.All)
        {
            Require(teachers.Contains(paper.Rule.Teacher), $"demo/papers.json: {paper.Rule.Name} names unknown teacher {paper.Rule.Teacher}");
            Require(paper.Rule.Classes.All(classes.Contains), $"demo/papers.json: {paper.Rule.Name} names an unknown class");
            Require(paper.Rule.Subjects.Count > 0 && paper.Rule.Subjects.All(s => s is >= 1 and <= 4), $"demo/papers.json: {paper.Rule.Name} needs subjects 1 to 4");
        }
        foreach (var hall in Papers.HallPapers)
            Require(hall.Part is 1 or 2, $"demo/papers.json: {hall.Name} needs part 1 or 2");

        foreach (var spot in Spots)
        {
            Require(Enum.IsDefined((ScenicMediaKind)spot.Kind), $"scenic/spots.json: {spot.Name} has unknown kind {spot.Kind}");
            Require(spot.Pictures.Count > 0, $"scenic/spots.json: {spot.Name} needs at least one picture (the draw cards show the first)");
            foreach (var picture in spot.Pictures)
                Require(File.Exists(Path.Combine(ImageDirectory, picture)), $"scenic/spots.json: {spot.Name}: media/image/{picture} is missing");
            var needsVideo = (ScenicMediaKind)spot.Kind is ScenicMediaKind.Video or ScenicMediaKind.PanoramaVideo;
            Require(needsVideo == !string.IsNullOrEmpty(spot.Video), $"scenic/spots.json: {spot.Name}: a video is given exactly for the video kinds");
            if (needsVideo)
                Require(File.Exists(Path.Combine(VideoDirectory, spot.Video!)), $"scenic/spots.json: {spot.Name}: media/video/{spot.Video} is missing");
        }
        var spotNames = Spots.Select(s => s.Name).ToHashSet();
        foreach (var question in KnowledgeQuestions)
            Require(question.Spot is null || spotNames.Contains(question.Spot), $"scenic/knowledge.json: '{question.Title}' names unknown spot {question.Spot}");
        Require(System.IO.Directory.Exists(ResourceDirectory), "resources/ is missing");
    }

    private static void Require(bool condition, string message)
    {
        if (!condition)
            throw new InvalidDataException(message);
    }

    public sealed record SchoolFile(IReadOnlyList<TeacherEntry> Teachers, IReadOnlyList<ClassEntry> Classes, IReadOnlyList<StudentEntry> Students);
    public sealed record TeacherEntry(string Login, string Name);
    public sealed record ClassEntry(string Name, string? Teacher);
    public sealed record StudentEntry(string Login, string Name, string Class, int Sex = 1, string CardId = "", string Phone = "");

    /// <summary>How a paper is drawn from the bank: per type counts from the given subjects, a fixed seed.</summary>
    public sealed record DrawRule(string Name, string Teacher, IReadOnlyList<int> Subjects, int Truefalse, int Single, int Multiple, int Seed, IReadOnlyList<string> Classes);

    public sealed record MockExamEntry(string Name, string Teacher, IReadOnlyList<int> Subjects, int Truefalse, int Single, int Multiple, int Seed, IReadOnlyList<string> Classes)
    {
        public DrawRule Rule => new(Name, Teacher, Subjects, Truefalse, Single, Multiple, Seed, Classes);
    }

    public sealed record HallPaperEntry(string Name, int Part, string Teacher, IReadOnlyList<int> Subjects, int Truefalse, int Single, int Multiple, int Seed, IReadOnlyList<string> Classes)
    {
        public DrawRule Rule => new(Name, Teacher, Subjects, Truefalse, Single, Multiple, Seed, Classes);
    }

    public sealed record TeacherPaperEntry(string Name, string Teacher, string Type, string Time, IReadOnlyList<int> Subjects, int Truefalse, int Single, int Multiple, int Seed, IReadOnlyList<string> Classes)
    {
        public DrawRule Rule => new(Name, Teacher, Subjects, Truefalse, Single, Multiple, Seed, Classes);
    }

    public sealed record PapersFile(IReadOnlyList<MockExamEntry> MockExams, IReadOnlyList<HallPaperEntry> HallPapers, IReadOnlyList<TeacherPaperEntry> TeacherPapers)
    {
        internal IEnumerable<(PaperKind Kind, DrawRule Rule)> All =>
            MockExams.Select(p => (PaperKind.Mock, p.Rule))
                .Concat(HallPapers.Select(p => (PaperKind.Hall, p.Rule)))
                .Concat(TeacherPapers.Select(p => (PaperKind.Teacher, p.Rule)));
    }

    public sealed record SpotEntry(string Name, int Province, int Kind, IReadOnlyList<string> Pictures, string? Video = null, string GuideWords = "");
    private sealed record SpotsFile(IReadOnlyList<SpotEntry> Spots);

    public sealed record KnowledgeEntry(string Title, string Answer = "", string Analysis = "", string? Spot = null);
    private sealed record KnowledgeFile(IReadOnlyList<KnowledgeEntry> Questions);
}
