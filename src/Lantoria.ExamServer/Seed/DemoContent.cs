using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Lantoria.ExamServer.Import;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Seed;

/// <summary>
/// The demo content shipped in Content/: question bank files, the school's accounts, paper rules,
/// scenic spots, knowledge questions, media and the shared-resource tree. Loading checks every file
/// and every media name, so a broken content folder fails before anything is stored.
/// </summary>
public sealed partial class DemoContent
{
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Content");

    // Generated readers: reflection would emit code for every member and load the serializer's reflection half
    // just for the first start.
    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, ReadCommentHandling = JsonCommentHandling.Skip)]
    [JsonSerializable(typeof(SchoolFile))]
    [JsonSerializable(typeof(PapersFile))]
    [JsonSerializable(typeof(SpotsFile))]
    [JsonSerializable(typeof(KnowledgeFile))]
    private sealed partial class ContentJson : JsonSerializerContext;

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

    /// <summary>The school's province ("浙江省"), or empty when every province's content was kept.</summary>
    public string Province { get; private init; } = "";

    /// <summary>
    /// Reads and checks the folder. Several files may fill one subject (their chapters, sections and exam
    /// points merge by name). With <paramref name="schoolProvince"/> given, only that province's
    /// 地方导游 files and scenic spots are kept, with the knowledge questions of the kept spots.
    /// </summary>
    public static DemoContent Load(string directory, string schoolProvince = "")
    {
        if (!System.IO.Directory.Exists(directory))
            throw new InvalidDataException($"demo content folder {directory} does not exist");
        schoolProvince = schoolProvince.Trim();
        var provinceCode = 0;
        if (schoolProvince.Length > 0)
            provinceCode = Provinces.CodeOf(schoolProvince)
                ?? throw new InvalidDataException($"SchoolProvince '{schoolProvince}' is not a province name such as 浙江省");
        var questionFiles = System.IO.Directory.GetFiles(Path.Combine(directory, "questions"), "*.json")
            .Order(StringComparer.Ordinal)
            .Select(path => (Name: Path.GetFileName(path), File: JsonQuestionReader.ReadFile(path)))
            .ToList();
        var problems = questionFiles.SelectMany(f => f.File.Problems).ToList();
        if (problems.Count > 0)
            throw new QuestionImportException(problems);
        foreach (var (name, file) in questionFiles.Where(f => f.File.Questions.Any(q => q.Subject == 4)))
            Require(file.Province is { } p && Provinces.IsKnown(p), $"questions/{name}: a 地方导游 file names its province (\"province\": \"浙江省\")");

        var spots = Read<SpotsFile>(directory, "scenic/spots.json").Spots;
        var knowledge = Read<KnowledgeFile>(directory, "scenic/knowledge.json").Questions;
        var content = new DemoContent(directory)
        {
            QuestionFiles = questionFiles.Select(f => f.File).ToList(),
            School = Read<SchoolFile>(directory, "demo/school.json"),
            Papers = Read<PapersFile>(directory, "demo/papers.json"),
            Spots = spots,
            KnowledgeQuestions = knowledge,
        };
        content.Check();
        if (provinceCode == 0)
            return content;

        var keptSpots = spots.Where(s => s.Province == provinceCode).ToList();
        var keptNames = keptSpots.Select(s => s.Name).ToHashSet();
        var keptFiles = content.QuestionFiles.Where(f => f.Province is null || f.Province == schoolProvince).ToList();
        Require(keptFiles.Any(f => f.Province == schoolProvince), $"questions/: no 地方导游 file names the province {schoolProvince}");
        Require(keptSpots.Count > 0, $"scenic/spots.json: no spot lies in {schoolProvince} (province {provinceCode})");
        return new DemoContent(directory)
        {
            Province = schoolProvince,
            QuestionFiles = keptFiles,
            School = content.School,
            Papers = content.Papers,
            Spots = keptSpots,
            KnowledgeQuestions = knowledge.Where(q => q.Spot is null || keptNames.Contains(q.Spot)).ToList(),
        };
    }

    private static T Read<T>(string directory, string relativePath)
    {
        var path = Path.Combine(directory, relativePath);
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), (JsonTypeInfo<T>)ContentJson.Default.GetTypeInfo(typeof(T))!)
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
            Require(paper.Rule.Minutes >= 0, $"demo/papers.json: {paper.Rule.Name}: minutes cannot be negative");
            Require(paper.Rule.Points is { Truefalse: > 0, Single: > 0, Multiple: > 0 }, $"demo/papers.json: {paper.Rule.Name}: every type scores more than 0 points");
            Require(paper.Rule.Chapters.Count == 0 || paper.Rule.Subjects.Count == 1, $"demo/papers.json: {paper.Rule.Name}: a chapter quiz draws from one subject");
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
        {
            Require(question.Spot is null || spotNames.Contains(question.Spot), $"scenic/knowledge.json: '{question.Title}' names unknown spot {question.Spot}");
            Require(KnowledgeCategories.Contains(question.Category), $"scenic/knowledge.json: '{question.Title}' needs a category, one of {string.Join("、", KnowledgeCategories)}");
        }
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

    /// <summary>The oral exam's three kinds of knowledge question.</summary>
    public static IReadOnlyList<string> KnowledgeCategories { get; } = ["服务规范", "应变能力", "综合知识"];

    /// <summary>Points per question of each type; the written exam scores 0.5, 0.5 and 1.</summary>
    public sealed record PointsEntry(double Truefalse = 0.5, double Single = 0.5, double Multiple = 1);

    /// <summary>
    /// How a paper is drawn from the bank: per type counts from the given subjects (split evenly between
    /// them), optionally only from the named chapters, a fixed seed; its time limit (0: none) and scoring.
    /// </summary>
    public sealed record DrawRule(string Name, string Teacher, IReadOnlyList<int> Subjects, int Truefalse, int Single, int Multiple, int Seed,
        IReadOnlyList<string> Classes, IReadOnlyList<string> Chapters, int Minutes, PointsEntry Points);

    public sealed record MockExamEntry(string Name, string Teacher, IReadOnlyList<int> Subjects, int Truefalse, int Single, int Multiple, int Seed,
        IReadOnlyList<string> Classes, IReadOnlyList<string>? Chapters = null, int Minutes = 0, PointsEntry? Points = null)
    {
        public DrawRule Rule => new(Name, Teacher, Subjects, Truefalse, Single, Multiple, Seed, Classes, Chapters ?? [], Minutes, Points ?? new());
    }

    public sealed record HallPaperEntry(string Name, int Part, string Teacher, IReadOnlyList<int> Subjects, int Truefalse, int Single, int Multiple, int Seed,
        IReadOnlyList<string> Classes, int Minutes = 0, PointsEntry? Points = null)
    {
        public DrawRule Rule => new(Name, Teacher, Subjects, Truefalse, Single, Multiple, Seed, Classes, [], Minutes, Points ?? new());
    }

    public sealed record TeacherPaperEntry(string Name, string Teacher, string Type, string Time, IReadOnlyList<int> Subjects, int Truefalse, int Single, int Multiple, int Seed,
        IReadOnlyList<string> Classes, IReadOnlyList<string>? Chapters = null, int Minutes = 0, PointsEntry? Points = null)
    {
        public DrawRule Rule => new(Name, Teacher, Subjects, Truefalse, Single, Multiple, Seed, Classes, Chapters ?? [], Minutes, Points ?? new());
    }

    public sealed record PapersFile(IReadOnlyList<MockExamEntry> MockExams, IReadOnlyList<HallPaperEntry> HallPapers, IReadOnlyList<TeacherPaperEntry> TeacherPapers)
    {
        internal IEnumerable<(PaperKind Kind, DrawRule Rule)> All =>
            MockExams.Select(p => (PaperKind.Mock, p.Rule))
                .Concat(HallPapers.Select(p => (PaperKind.Hall, p.Rule)))
                .Concat(TeacherPapers.Select(p => (PaperKind.Teacher, p.Rule)));
    }

    /// <summary>A scenic spot; <see cref="GuideWords"/> is the full commentary a guide would speak there.</summary>
    public sealed record SpotEntry(string Name, int Province, int Kind, IReadOnlyList<string> Pictures, string? Video = null, string GuideWords = "");
    private sealed record SpotsFile(IReadOnlyList<SpotEntry> Spots);

    /// <summary>An oral-exam knowledge question; <see cref="Category"/> is one of <see cref="KnowledgeCategories"/>.</summary>
    public sealed record KnowledgeEntry(string Title, string Answer = "", string Analysis = "", string? Spot = null, string Category = "");
    private sealed record KnowledgeFile(IReadOnlyList<KnowledgeEntry> Questions);
}
