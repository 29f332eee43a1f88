using Lantoria.App.Tests.Net;
using Lantoria.ExamServer.Storage;

namespace Lantoria.App.Tests.Selection;

/// <summary>
/// The real exam server (the shared loopback fixture) with selection and review content of its own, created
/// through the storage API: a class of two students, a knowledge tree whose first chapter, section and exam point
/// carry "-", "[" and "]" in their names, questions on the first exam point, and questions for the review screens.
/// Tests that change a student's record (daily question, wrong questions, favourites) take a fresh student.
/// </summary>
public sealed class SelectionServer : IAsyncLifetime
{
    public const string Login = "selection01";
    public const string ClassmateLogin = "selection02";
    public const string ClassmateName = "钱小二";
    public const string Password = "Selection-2024-pw";

    public const string ChapterName = "第一章 导游-概述[基础]";
    public const string SectionName = "第一节 [重点]-职责";
    public const string SecondSectionName = "第二节 礼仪";
    public const string PointName = "考点1-[导游证]";
    public const string SecondPointName = "考点2 讲解";
    public const string ThirdPointName = "考点3 服务";

    private int _students;

    public ExamServerFixture Exam { get; } = new();
    public string BaseAddress => Exam.BaseAddress;
    public ExamStore Store => Exam.Server.Store;

    public int ClassId { get; private set; }
    public int StudentId { get; private set; }
    public int ClassmateId { get; private set; }
    public int ChapterId { get; private set; }
    public int SectionId { get; private set; }
    public int SecondSectionId { get; private set; }
    public int PointId { get; private set; }
    public int SecondPointId { get; private set; }
    public int ThirdPointId { get; private set; }
    /// <summary>Questions on the first exam point: 3 true/false, 4 single choice, 2 multiple choice.</summary>
    public int[] PointQuestions { get; private set; } = [];
    /// <summary>The review chapter (subject 2) and its questions, by name.</summary>
    public Dictionary<string, int> Review { get; } = new();

    public async Task InitializeAsync()
    {
        await Exam.InitializeAsync();
        await Store.WriteAsync(async w =>
        {
            var teacher = await w.AddTeacherAsync("孙老师", "sun-teacher", "Teacher-2024-pw");
            ClassId = await w.AddClassAsync("挑战一班", teacher);
            StudentId = await w.AddStudentAsync(new NewStudent(ClassId, "赵小一", Login, Password));
            ClassmateId = await w.AddStudentAsync(new NewStudent(ClassId, ClassmateName, ClassmateLogin, Password));

            ChapterId = await w.AddChapterAsync(1, ChapterName, 0);
            SectionId = await w.AddSectionAsync(ChapterId, SectionName, 0);
            SecondSectionId = await w.AddSectionAsync(ChapterId, SecondSectionName, 1);
            PointId = await w.AddExamPointAsync(SectionId, PointName, 0);
            SecondPointId = await w.AddExamPointAsync(SectionId, SecondPointName, 1);
            ThirdPointId = await w.AddExamPointAsync(SecondSectionId, ThirdPointName, 0);

            string[] tf = ["正确", "错误"];
            var ids = new List<int>();
            async Task Q(QuestionType type, string content, string[] options, string key) =>
                ids.Add(await w.AddQuestionAsync(new NewQuestion(1, type, content, options, key, ExamPointId: PointId)));
            await Q(QuestionType.TrueFalse, "导游上岗应佩戴导游证。", tf, "A");
            await Q(QuestionType.TrueFalse, "导游可以擅自增加购物点。", tf, "B");
            await Q(QuestionType.TrueFalse, "导游应尊重游客的宗教信仰。", tf, "A");
            await Q(QuestionType.SingleChoice, "导游证由哪个部门颁发？", ["文化和旅游部门", "公安部门", "教育部门", "交通部门"], "A");
            await Q(QuestionType.SingleChoice, "导游讲解的核心是？", ["背诵", "沟通", "购物", "拍照"], "B");
            await Q(QuestionType.SingleChoice, "带团出发前应首先？", ["购物", "休息", "核对计划", "拍照"], "C");
            await Q(QuestionType.SingleChoice, "游客走失时导游应？", ["继续行程", "报警并寻找", "解散团队", "收取费用"], "B");
            await Q(QuestionType.MultipleChoice, "导游的基本职责包括？", ["讲解", "安排", "强制购物", "协调"], "A,B,D");
            await Q(QuestionType.MultipleChoice, "下列属于导游礼仪的是？", ["微笑", "守时", "迟到", "整洁"], "A,B,D");
            PointQuestions = ids.ToArray();

            var reviewChapter = await w.AddChapterAsync(2, "错题练习章", 0);
            async Task R(string name, QuestionType type, string content, string[] options, string key, string e1 = "", string e2 = "") =>
                Review[name] = await w.AddQuestionAsync(new NewQuestion(2, type, content, options, key, e1, e2, ChapterId: reviewChapter));
            await R("tf", QuestionType.TrueFalse, "旅游团出发前导游应清点人数。", tf, "B", "出发前必须清点人数。", "参见带团规范。");
            await R("multi", QuestionType.MultipleChoice, "导游词创作应注意？", ["准确", "生动", "冗长", "针对性", "随意"], "A,B,D", "三点都要兼顾。", "");
            await R("single", QuestionType.SingleChoice, "中国第一个国家公园是？", ["三江源", "黄山", "泰山", "西湖"], "A");
            await R("len35", QuestionType.SingleChoice, new string('长', 34) + "？", ["甲", "乙"], "A");
            await R("len36", QuestionType.SingleChoice, new string('短', 35) + "？", ["甲", "乙"], "A");
            for (int i = 1; i <= 4; i++)
                await R("filler" + i, QuestionType.SingleChoice, $"填充题{i}：景区讲解", ["甲", "乙"], "B");
        });
    }

    /// <summary>A new student of the class; returns the login name (the password is <see cref="Password"/>) and id.</summary>
    public async Task<(string Login, int Id)> NewStudentAsync()
    {
        var n = Interlocked.Increment(ref _students);
        var login = $"fresh{n:000}";
        var id = await Store.WriteAsync(w => w.AddStudentAsync(new NewStudent(ClassId, "新同学" + n, login, Password)));
        return (login, id);
    }

    public Task DisposeAsync() => Exam.DisposeAsync();
}
