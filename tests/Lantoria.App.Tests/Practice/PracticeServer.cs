/*
 * Seeds the exam server that the practice tests run against. InitializeAsync starts the server
 * fixture first, then adds the teacher, classes, students, chapters, questions and papers in one
 * WriteAsync call. Ids handed out by the storage API are kept in the properties, so tests refer to
 * content by property and not by number. Two local functions do the repeated work: one adds a
 * question and records its key, the other adds a paper and assigns it to a class. Until
 * InitializeAsync has run, the ids are 0 and the id arrays are empty.
 */
using Lantoria.App.Tests.Net;
using Lantoria.ExamServer.Storage;

namespace Lantoria.App.Tests.Practice;

/// <summary>
/// The real exam server (the shared loopback fixture) with written-practice content of its own, created through
/// the storage API: a chapter of seven questions with known keys and an empty chapter, a pool of 20 questions,
/// five mock exams, ten teacher papers and an exam-hall paper for class one, two teacher papers for class two.
/// </summary>
public sealed class PracticeServer : IAsyncLifetime
{
    /// <summary>
    /// Login belongs to class one, which has the mock, teacher and hall papers. OtherLogin belongs
    /// to class two, which has two teacher papers. Both students share Password.
    /// </summary>
    public const string Login = "practice01";
    public const string OtherLogin = "practice02";
    public const string Password = "Practice-2024-pw";

    /// <summary>
    /// Entry i is the key of the i-th question of its type. The array lengths also decide how many
    /// pool questions are created and where the singles start in Pool, so adding a key here shifts
    /// the later positions.
    /// </summary>
    public static readonly string[] PoolTrueFalseKeys = ["A", "B", "A", "B", "A"];
    public static readonly string[] PoolSingleKeys = ["A", "B", "C", "D", "A", "B", "C", "D", "A", "B"];
    /// <summary>
    /// Letters are joined by commas with no trailing comma, in alphabetical order. An answer counts
    /// as right only when its letters come in the key's order.
    /// </summary>
    public static readonly string[] PoolMultipleKeys = ["A,B", "A,C", "B,D", "A,B,C", "C,D"];

    public ExamServerFixture Exam { get; } = new();
    public string BaseAddress => Exam.BaseAddress;
    public ExamStore Store => Exam.Server.Store;

    public int StudentId { get; private set; }
    public int OtherStudentId { get; private set; }
    public int ClassId { get; private set; }

    /// <summary>The chapter of seven: true/false T1 (A), T2 (B); single S1 (A), S2 (C), S3 (B, option D "NULL"); multiple M1 (A,B), M2 (A,C,D).</summary>
    public int ChapterId { get; private set; }
    /// <summary>
    /// Has no questions, so starting it brings the loader's no-questions notice instead of a first
    /// question.
    /// </summary>
    public int EmptyChapterId { get; private set; }
    public int[] ChapterTrueFalse { get; private set; } = [];
    public int[] ChapterSingle { get; private set; } = [];
    public int[] ChapterMultiple { get; private set; } = [];

    /// <summary>The pool in sheet order: 5 true/false, 10 single, 5 multiple; its keys are the Pool*Keys.</summary>
    public int[] Pool { get; private set; } = [];
    public int TwentyPaperId { get; private set; }
    public int ThreePaperId { get; private set; }
    public int HallPaperId { get; private set; }
    /// <summary>The hall paper's questions (single choice, keys A, B, C).</summary>
    public int[] HallQuestions { get; private set; } = [];

    /// <summary>Key of each pool question id.</summary>
    public Dictionary<int, string> Keys { get; } = new();

    public async Task InitializeAsync()
    {
        // The store belongs to the running server, so the fixture has to be up before anything is
        // written.
        await Exam.InitializeAsync();
        await Store.WriteAsync(async w =>
        {
            var teacher = await w.AddTeacherAsync("赵老师", "zhao-teacher", "Teacher-2024-pw");
            ClassId = await w.AddClassAsync("练习一班", teacher);
            var classTwo = await w.AddClassAsync("练习二班", teacher);
            StudentId = await w.AddStudentAsync(new NewStudent(ClassId, "周练习", Login, Password));
            OtherStudentId = await w.AddStudentAsync(new NewStudent(classTwo, "吴二班", OtherLogin, Password));

            ChapterId = await w.AddChapterAsync(1, "第一章 练习章", 10);
            EmptyChapterId = await w.AddChapterAsync(1, "第二章 空章", 11);
            // Creates one question and returns its id. The two explanations repeat the content
            // behind different prefixes, so a test can tell from the text both which question and
            // which explanation it sees.
            async Task<int> Q(int chapter, QuestionType type, string content, string[] options, string answer)
            {
                var id = await w.AddQuestionAsync(new NewQuestion(1, type, content, options, answer,
                    Explanation1: "教学：" + content, Explanation2: "行业：" + content, ChapterId: chapter));
                // Runs for the chapter of seven as well as for the pool, so Keys also answers for
                // the chapter's question ids.
                Keys[id] = answer;
                return id;
            }
            string[] tf = ["正确", "错误"];
            // The elements are awaited one after another, so the array order is the order of
            // creation. On the sheet these are questions 1 and 2, followed by the singles at 3 to
            // 5 and the multiples at 6 and 7.
            ChapterTrueFalse =
            [
                await Q(ChapterId, QuestionType.TrueFalse, "导游应当佩戴导游证。", tf, "A"),
                await Q(ChapterId, QuestionType.TrueFalse, "导游可以擅自变更行程。", tf, "B"),
            ];
            ChapterSingle =
            [
                await Q(ChapterId, QuestionType.SingleChoice, "长城位于哪个国家？", ["中国", "日本", "韩国", "越南"], "A"),
                await Q(ChapterId, QuestionType.SingleChoice, "故宫又称什么？", ["颐和园", "圆明园", "紫禁城", "天坛"], "C"),
                await Q(ChapterId, QuestionType.SingleChoice, "西湖在哪座城市？", ["苏州", "杭州", "南京", "NULL"], "B"),
            ];
            ChapterMultiple =
            [
                await Q(ChapterId, QuestionType.MultipleChoice, "下列属于世界遗产的是？", ["长城", "故宫", "某商场", "某公园", "某街道"], "A,B"),
                await Q(ChapterId, QuestionType.MultipleChoice, "导游服务包括哪些？", ["接站", "购物强制", "讲解", "送站", "加价", "罚款"], "A,C,D"),
            ];

            var poolChapter = await w.AddChapterAsync(1, "第三章 题库", 12);
            // Filled type by type, which gives positions 0 to 4 true/false, 5 to 14 single and 15
            // to 19 multiple.
            var pool = new List<int>();
            for (int i = 0; i < PoolTrueFalseKeys.Length; i++)
                pool.Add(await Q(poolChapter, QuestionType.TrueFalse, $"判断题{i + 1}：说法是否正确？", tf, PoolTrueFalseKeys[i]));
            for (int i = 0; i < PoolSingleKeys.Length; i++)
                pool.Add(await Q(poolChapter, QuestionType.SingleChoice, $"单选题{i + 1}：请选择正确答案。", ["甲", "乙", "丙", "丁"], PoolSingleKeys[i]));
            for (int i = 0; i < PoolMultipleKeys.Length; i++)
                pool.Add(await Q(poolChapter, QuestionType.MultipleChoice, $"多选题{i + 1}：请选择所有正确答案。", ["一", "二", "三", "四", "五"], PoolMultipleKeys[i]));
            Pool = pool.ToArray();
            // Skips the 5 true/false ids and takes the next 10, so singles[0] is Pool[5], with key
            // A.
            var singles = Pool.Skip(PoolTrueFalseKeys.Length).Take(PoolSingleKeys.Length).ToArray();

            // Adds a paper and assigns it to the class in the same step, so no paper is left
            // without a class. The optional values matter for some kinds only: part is given for
            // the hall paper, type and time for teacher papers.
            async Task<int> Paper(PaperKind kind, string name, IReadOnlyList<int> questions, int classId, int? part = null, string type = "", string time = "")
            {
                var id = await w.AddPaperAsync(new NewPaper(kind, name, questions, SubjectId: 1, TeacherId: teacher, ExamPart: part, TypeText: type, TimeText: time));
                await w.AssignPaperToClassAsync(id, classId);
                return id;
            }
            TwentyPaperId = await Paper(PaperKind.Mock, "模拟一（二十题）", Pool, ClassId);
            // The first three singles, with keys A, B, C.
            ThreePaperId = await Paper(PaperKind.Mock, "模拟二（三题）", singles.Take(3).ToList(), ClassId);
            // Singles 4 and 5, with keys D and A. The next two papers take singles 6 and 7 (B, C)
            // and 8 and 9 (D, A), so the short mock exams share no question.
            await Paper(PaperKind.Mock, "模拟三", singles.Skip(3).Take(2).ToList(), ClassId);
            await Paper(PaperKind.Mock, "模拟四", singles.Skip(5).Take(2).ToList(), ClassId);
            await Paper(PaperKind.Mock, "模拟五", singles.Skip(7).Take(2).ToList(), ClassId);
            // Names run from 老师卷01 to 老师卷10 and times from 5 to 50 minutes, so the papers can be
            // told apart although they hold the same two questions.
            for (int i = 1; i <= 10; i++)
                await Paper(PaperKind.Teacher, $"老师卷{i:00}", singles.Take(2).ToList(), ClassId, type: "专项练习", time: $"{i * 5}分钟");
            await Paper(PaperKind.Teacher, "二班卷A", singles.Take(2).ToList(), classTwo, type: "综合测验", time: "30分钟");
            await Paper(PaperKind.Teacher, "二班卷B", singles.Skip(2).Take(2).ToList(), classTwo, type: "综合测验", time: "45分钟");
            HallQuestions = singles.Take(3).ToArray();
            HallPaperId = await Paper(PaperKind.Hall, "笔试考场一", HallQuestions, ClassId, part: 1);
        });
    }

    public Task DisposeAsync() => Exam.DisposeAsync();
}
