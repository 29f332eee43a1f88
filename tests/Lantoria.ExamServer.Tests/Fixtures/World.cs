using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Tests.Fixtures;

public sealed record Account(int Id, string LoginName, string Password, string Name);

/// <summary>
/// A small school: class 1 (Alice, Bob) and class 2 (Carol), each with its own teacher, papers and spots;
/// a knowledge tree in subjects 1 and 3; questions of all three types.
/// </summary>
public sealed record World
{
    public required int ClassId { get; init; }
    public required int OtherClassId { get; init; }
    public required Account Teacher { get; init; }
    public required Account Alice { get; init; }
    public required Account Bob { get; init; }
    public required Account Carol { get; init; }

    public required int Chapter1 { get; init; }
    public required int Chapter2 { get; init; }
    public required int LawChapter { get; init; }
    public required int Section1 { get; init; }
    public required int Section2 { get; init; }
    public required int Point1 { get; init; }
    public required int Point2 { get; init; }

    public required IReadOnlyList<int> Point1TrueFalse { get; init; }
    public required IReadOnlyList<int> Point1Single { get; init; }
    public required IReadOnlyList<int> Point1Multiple { get; init; }
    public required IReadOnlyList<int> Chapter2Single { get; init; }

    public required int MockExam { get; init; }
    public required int OtherClassMockExam { get; init; }
    public required int HallPart1 { get; init; }
    public required int HallPart2 { get; init; }
    public required int TeacherPaper { get; init; }
    public required int OtherClassTeacherPaper { get; init; }

    public required int PictureSpot { get; init; }
    public required int VideoSpot { get; init; }
    public required int OtherClassSpot { get; init; }
    public required IReadOnlyList<int> PictureSpotKnowledge { get; init; }
    public required IReadOnlyList<int> GeneralKnowledge { get; init; }

    public static async Task<World> BuildAsync(ExamStore store)
    {
        return await store.WriteAsync(async w =>
        {
            var teacher = new Account(await w.AddTeacherAsync("李老师", "teacher1", "teach-pass"), "teacher1", "teach-pass", "李老师");
            var teacher2 = await w.AddTeacherAsync("赵老师", "teacher2", "teach-pass2");
            var classId = await w.AddClassAsync("一班", teacher.Id);
            var otherClass = await w.AddClassAsync("二班", teacher2);
            async Task<Account> Student(int cls, string name, string login, string password) =>
                new(await w.AddStudentAsync(new NewStudent(cls, name, login, password, CardId: "110101199001011234")), login, password, name);
            var alice = await Student(classId, "王小丽", "alice", "alice-pass");
            var bob = await Student(classId, "张大伟", "bob", "bob-pass");
            var carol = await Student(otherClass, "陈静", "carol", "carol-pass");

            var chapter1 = await w.AddChapterAsync(1, "第一章 导游服务", 1);
            var section1 = await w.AddSectionAsync(chapter1, "第一节 导游人员");
            var section2 = await w.AddSectionAsync(chapter1, "第二节 导游服务程序");
            var point1 = await w.AddExamPointAsync(section1, "考点 导游资格");
            var point2 = await w.AddExamPointAsync(section1, "考点 导游证");
            var point3 = await w.AddExamPointAsync(section2, "考点 接站服务");
            var chapter2 = await w.AddChapterAsync(1, "第二章 中国历史文化", 2);
            var lawChapter = await w.AddChapterAsync(3, "第一章 旅游法", 1);

            async Task<int> Q(QuestionType type, string text, string key, int? point = null, int? chapter = null, int subject = 1, int options = 4) =>
                await w.AddQuestionAsync(new NewQuestion(subject, type, text,
                    type == QuestionType.TrueFalse ? ["正确", "错误"] : Enumerable.Range(0, options).Select(i => $"{text}-选项{(char)('A' + i)}").ToList(),
                    key, Explanation1: $"{text}的解析一", Explanation2: $"{text}的解析二", ChapterId: chapter, ExamPointId: point));

            var tf = new List<int>();
            for (var i = 1; i <= 3; i++)
                tf.Add(await Q(QuestionType.TrueFalse, $"判断题{i}", i % 2 == 0 ? "B" : "A", point1));
            var single = new List<int>();
            for (var i = 1; i <= 3; i++)
                single.Add(await Q(QuestionType.SingleChoice, $"单选题{i}", "C", point1));
            var multiple = new List<int>
            {
                await Q(QuestionType.MultipleChoice, "多选题1", "A,C,F", point1, options: 6),
                await Q(QuestionType.MultipleChoice, "多选题2", "B,D", point1),
            };
            await Q(QuestionType.SingleChoice, "单选题4", "A", point2);
            await Q(QuestionType.SingleChoice, "单选题5", "B", point3);
            var chapter2Single = new List<int>
            {
                await Q(QuestionType.SingleChoice, "历史题1", "D", chapter: chapter2),
                await Q(QuestionType.SingleChoice, "历史题2", "A", chapter: chapter2),
            };
            await Q(QuestionType.TrueFalse, "法规判断题", "A", chapter: lawChapter, subject: 3);

            async Task<int> Paper(PaperKind kind, string name, int cls, IReadOnlyList<int> questions, int? part = null, string typeText = "", string timeText = "", int? by = null)
            {
                var id = await w.AddPaperAsync(new NewPaper(kind, name, questions, SubjectId: 1, TeacherId: by ?? teacher.Id, ExamPart: part, TypeText: typeText, TimeText: timeText));
                await w.AssignPaperToClassAsync(id, cls);
                return id;
            }

            var mockQuestions = new[] { multiple[0], single[0], tf[0], single[1], tf[1] };
            var mock = await Paper(PaperKind.Mock, "模拟考试一", classId, mockQuestions);
            var otherMock = await Paper(PaperKind.Mock, "二班模拟考试", otherClass, [single[2]], by: teacher2);
            var hall1 = await Paper(PaperKind.Hall, "笔试考场一", classId, [tf[2], single[2]], part: 1);
            var hall2 = await Paper(PaperKind.Hall, "笔试考场二", classId, [multiple[1]], part: 2);
            var teacherPaper = await Paper(PaperKind.Teacher, "老师卷一", classId, [single[0], multiple[1]], typeText: "单元测验", timeText: "30分钟");
            var otherTeacherPaper = await Paper(PaperKind.Teacher, "二班老师卷", otherClass, [single[1]], by: teacher2);

            async Task<int> Spot(string name, ScenicMediaKind kind, string[] pictures, string video, int cls)
            {
                var id = await w.AddScenicSpotAsync(new NewScenicSpot(name, kind, pictures, video, GuideWords: name + "导游词"));
                await w.AssignScenicSpotToClassAsync(id, cls);
                return id;
            }

            var pictureSpot = await Spot("故宫", ScenicMediaKind.Picture, ["gugong1.jpg", "gugong2.jpg"], "", classId);
            var videoSpot = await Spot("西湖", ScenicMediaKind.Video, [], "xihu.mp4", classId);
            var otherSpot = await Spot("黄山", ScenicMediaKind.PanoramaPicture, ["huangshan.jpg"], "", otherClass);
            var pictureKnowledge = new List<int>
            {
                await w.AddKnowledgeQuestionAsync(new NewKnowledgeQuestion("故宫始建于哪一年?", "明永乐四年", SpotId: pictureSpot)),
                await w.AddKnowledgeQuestionAsync(new NewKnowledgeQuestion("故宫有哪些主要宫殿?", "三大殿", SpotId: pictureSpot)),
            };
            await w.AddKnowledgeQuestionAsync(new NewKnowledgeQuestion("西湖十景有哪些?", SpotId: videoSpot));
            var general = new List<int>
            {
                await w.AddKnowledgeQuestionAsync(new NewKnowledgeQuestion("导游人员应具备哪些素质?")),
                await w.AddKnowledgeQuestionAsync(new NewKnowledgeQuestion("如何处理游客走失?")),
            };

            return new World
            {
                ClassId = classId, OtherClassId = otherClass, Teacher = teacher, Alice = alice, Bob = bob, Carol = carol,
                Chapter1 = chapter1, Chapter2 = chapter2, LawChapter = lawChapter, Section1 = section1, Section2 = section2,
                Point1 = point1, Point2 = point2,
                Point1TrueFalse = tf, Point1Single = single, Point1Multiple = multiple, Chapter2Single = chapter2Single,
                MockExam = mock, OtherClassMockExam = otherMock, HallPart1 = hall1, HallPart2 = hall2,
                TeacherPaper = teacherPaper, OtherClassTeacherPaper = otherTeacherPaper,
                PictureSpot = pictureSpot, VideoSpot = videoSpot, OtherClassSpot = otherSpot,
                PictureSpotKnowledge = pictureKnowledge, GeneralKnowledge = general,
            };
        });
    }
}

/// <summary>A started server with the small school in it, and helpers to log its students in.</summary>
public sealed class School : IAsyncDisposable
{
    private School(TestServer server, World world)
    {
        Server = server;
        World = world;
    }

    public TestServer Server { get; }
    public World World { get; }

    public static async Task<School> StartAsync(Backend backend, Action<Hosting.ExamServerOptions>? configure = null)
    {
        var server = await TestServer.StartAsync(backend, configure);
        try
        {
            return new School(server, await World.BuildAsync(server.Store));
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>A client logged in as <paramref name="account"/> (on <paramref name="instance"/> when given).</summary>
    public async Task<AppClient> LoginAsync(Account account, TestServer? instance = null)
    {
        var client = (instance ?? Server).NewClient();
        var record = await client.LoginAsync(account.LoginName, account.Password);
        Assert.Equal(account.Id, record.GetProperty("Student_ID").GetInt32());
        return client;
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
