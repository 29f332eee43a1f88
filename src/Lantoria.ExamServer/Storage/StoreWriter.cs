using System.Data.Common;
using Dapper;
using Lantoria.ExamServer.Security;

namespace Lantoria.ExamServer.Storage;

/// <summary>
/// Inserts within one transaction of <see cref="ExamStore.WriteAsync{T}"/>: used by the seeder, the importer,
/// the admin command line and the test fixtures. All or nothing: an exception rolls the whole batch back.
/// </summary>
public sealed class StoreWriter
{
    private readonly ExamStore _store;
    private readonly CancellationToken _cancellationToken;

    internal StoreWriter(ExamStore store, DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        _store = store;
        Connection = connection;
        Transaction = transaction;
        _cancellationToken = cancellationToken;
    }

    internal DbConnection Connection { get; }
    internal DbTransaction Transaction { get; }

    /// <summary>Set by every write to the catalogue; the commit then raises the catalogue version so caches refresh.</summary>
    internal bool CatalogueChanged { get; private set; }

    /// <summary>Call after writing catalogue rows (questions, tree, papers, spots, knowledge questions) by hand.</summary>
    public void MarkCatalogueChanged() => CatalogueChanged = true;

    private Task<int> InsertCatalogueAsync(string sql, object parameters)
    {
        MarkCatalogueChanged();
        return InsertAsync(sql, parameters);
    }

    private CommandDefinition Command(string sql, object? parameters = null) =>
        new(sql, parameters, Transaction, cancellationToken: _cancellationToken);

    private Task<int> InsertAsync(string sql, object parameters) =>
        Connection.ExecuteScalarAsync<int>(Command(sql + " RETURNING id", parameters));

    internal Task<int> ExecuteAsync(string sql, object? parameters = null) => Connection.ExecuteAsync(Command(sql, parameters));

    internal Task<T?> ScalarAsync<T>(string sql, object? parameters = null) => Connection.ExecuteScalarAsync<T>(Command(sql, parameters));

    internal Task<IEnumerable<T>> QueryAsync<T>(string sql, object? parameters = null) => Connection.QueryAsync<T>(Command(sql, parameters));

    public Task<int> AddTeacherAsync(string name, string loginName, string password) =>
        InsertAsync(
            "INSERT INTO teachers (name, login_name, password_hash, created_at) VALUES (@name, @loginName, @hash, @now)",
            new { name, loginName, hash = PasswordHashing.Hash(password), now = _store.Now() });

    public Task<int> AddClassAsync(string name, int? teacherId = null) =>
        InsertAsync(
            "INSERT INTO classes (name, teacher_id, created_at) VALUES (@name, @teacherId, @now)",
            new { name, teacherId, now = _store.Now() });

    public Task<int> AddStudentAsync(NewStudent student) => AddStudentHashedAsync(student, PasswordHashing.Hash(student.Password));

    /// <summary>For bulk fixtures that reuse one hash for many accounts.</summary>
    internal Task<int> AddStudentHashedAsync(NewStudent student, string passwordHash) =>
        InsertAsync(
            """
            INSERT INTO students (class_id, name, login_name, password_hash, reg_num, card_id, phone, sex, state, guid, created_at)
            VALUES (@ClassId, @Name, @LoginName, @hash, @RegNum, @CardId, @Phone, @Sex, @state, @Guid, @now)
            """,
            new
            {
                student.ClassId, student.Name, student.LoginName, hash = passwordHash,
                student.RegNum, student.CardId, student.Phone, student.Sex, state = (int)student.State, student.Guid,
                now = _store.Now(),
            });

    public Task<int> AddChapterAsync(int subjectId, string name, int position = 0) =>
        InsertCatalogueAsync(
            "INSERT INTO chapters (subject_id, name, position, created_at) VALUES (@subjectId, @name, @position, @now)",
            new { subjectId, name, position, now = _store.Now() });

    public Task<int> AddSectionAsync(int chapterId, string name, int position = 0) =>
        InsertCatalogueAsync(
            "INSERT INTO sections (chapter_id, name, position, created_at) VALUES (@chapterId, @name, @position, @now)",
            new { chapterId, name, position, now = _store.Now() });

    public Task<int> AddExamPointAsync(int sectionId, string name, int position = 0) =>
        InsertCatalogueAsync(
            "INSERT INTO exam_points (section_id, name, position, created_at) VALUES (@sectionId, @name, @position, @now)",
            new { sectionId, name, position, now = _store.Now() });

    public Task<int?> FindChapterAsync(int subjectId, string name) =>
        ScalarAsync<int?>("SELECT MIN(id) FROM chapters WHERE subject_id = @subjectId AND name = @name", new { subjectId, name });

    public Task<int?> FindSectionAsync(int chapterId, string name) =>
        ScalarAsync<int?>("SELECT MIN(id) FROM sections WHERE chapter_id = @chapterId AND name = @name", new { chapterId, name });

    public Task<int?> FindExamPointAsync(int sectionId, string name) =>
        ScalarAsync<int?>("SELECT MIN(id) FROM exam_points WHERE section_id = @sectionId AND name = @name", new { sectionId, name });

    public async Task<int> GetOrAddChapterAsync(int subjectId, string name) =>
        await FindChapterAsync(subjectId, name) ?? await AddChapterAsync(subjectId, name);

    public async Task<int> GetOrAddSectionAsync(int chapterId, string name) =>
        await FindSectionAsync(chapterId, name) ?? await AddSectionAsync(chapterId, name);

    public async Task<int> GetOrAddExamPointAsync(int sectionId, string name) =>
        await FindExamPointAsync(sectionId, name) ?? await AddExamPointAsync(sectionId, name);

    /// <summary>Adds a bank question; throws <see cref="FormatException"/> or <see cref="ArgumentException"/> when it is not valid.</summary>
    public async Task<int> AddQuestionAsync(NewQuestion question)
    {
        if (question.SubjectId is < 1 or > 4)
            throw new ArgumentException($"subject must be 1 to 4, got {question.SubjectId}");
        if (string.IsNullOrWhiteSpace(question.Content))
            throw new ArgumentException("question text is empty");
        var options = question.Options.ToList();
        if (question.Type == QuestionType.TrueFalse && options.All(string.IsNullOrWhiteSpace))
            options = ["正确", "错误"];
        var maxOptions = question.Type switch
        {
            QuestionType.TrueFalse => 2,
            QuestionType.SingleChoice => 6,
            QuestionType.MultipleChoice => 6,
            _ => throw new ArgumentException($"question type must be 1, 2 or 3, got {(int)question.Type}"),
        };
        while (options.Count > 0 && string.IsNullOrEmpty(options[^1]))
            options.RemoveAt(options.Count - 1);
        if (options.Count > maxOptions)
            throw new ArgumentException($"at most {maxOptions} options, got {options.Count}");
        if (options.Count < 2)
            throw new ArgumentException("a question needs at least two options");
        var answer = AnswerKey.Normalize(question.Type, question.Answer, options.Count);

        var (chapterId, sectionId, examPointId) = (question.ChapterId, question.SectionId, question.ExamPointId);
        if (examPointId is { } point)
            sectionId = await ScalarAsync<int?>("SELECT section_id FROM exam_points WHERE id = @point", new { point })
                ?? throw new ArgumentException($"exam point {point} does not exist");
        if (sectionId is { } section)
            chapterId = await ScalarAsync<int?>("SELECT chapter_id FROM sections WHERE id = @section", new { section })
                ?? throw new ArgumentException($"section {section} does not exist");
        if (chapterId is { } chapter)
        {
            var subject = await ScalarAsync<int?>("SELECT subject_id FROM chapters WHERE id = @chapter", new { chapter })
                ?? throw new ArgumentException($"chapter {chapter} does not exist");
            if (subject != question.SubjectId)
                throw new ArgumentException($"chapter {chapter} belongs to subject {subject}, not {question.SubjectId}");
        }

        string Option(int i) => i < options.Count ? options[i] ?? "" : "";
        return await InsertCatalogueAsync(
            """
            INSERT INTO questions (subject_id, chapter_id, section_id, exam_point_id, type, content,
                option_a, option_b, option_c, option_d, option_e, option_f, answer, explanation1, explanation2, source, created_at)
            VALUES (@SubjectId, @chapterId, @sectionId, @examPointId, @type, @Content,
                @a, @b, @c, @d, @e, @f, @answer, @Explanation1, @Explanation2, @Source, @now)
            """,
            new
            {
                question.SubjectId, chapterId, sectionId, examPointId, type = (int)question.Type, question.Content,
                a = Option(0), b = Option(1), c = Option(2), d = Option(3), e = Option(4), f = Option(5),
                answer, question.Explanation1, question.Explanation2, question.Source, now = _store.Now(),
            });
    }

    /// <summary>Adds a paper with its questions in the given order.</summary>
    public async Task<int> AddPaperAsync(NewPaper paper)
    {
        if (paper.Kind == PaperKind.Hall && paper.ExamPart is not (1 or 2))
            throw new ArgumentException("an exam-hall paper needs exam part 1 or 2");
        if (paper.TimeLimitMinutes < 0)
            throw new ArgumentException("a paper's time limit cannot be negative");
        var scoring = paper.Scoring ?? new PaperScoring();
        var id = await InsertCatalogueAsync(
            """
            INSERT INTO papers (kind, name, subject_id, teacher_id, exam_part, type_text, time_text,
                time_limit_minutes, points_truefalse, points_single, points_multiple, created_at)
            VALUES (@kind, @Name, @SubjectId, @TeacherId, @ExamPart, @TypeText, @TimeText,
                @TimeLimitMinutes, @pointsTrueFalse, @pointsSingle, @pointsMultiple, @now)
            """,
            new
            {
                kind = paper.Kind.ToText(), paper.Name, paper.SubjectId, paper.TeacherId, paper.ExamPart, paper.TypeText, paper.TimeText,
                paper.TimeLimitMinutes, pointsTrueFalse = scoring.TrueFalse, pointsSingle = scoring.Single, pointsMultiple = scoring.Multiple,
                now = _store.Now(),
            });
        await AddPaperQuestionsAsync(id, paper.QuestionIds);
        return id;
    }

    internal async Task AddPaperQuestionsAsync(int paperId, IReadOnlyList<int> questionIds)
    {
        var rows = questionIds.Select((questionId, position) => new { paperId, position, questionId });
        await Connection.ExecuteAsync(Command(
            "INSERT INTO paper_questions (paper_id, position, question_id) VALUES (@paperId, @position, @questionId)", rows));
    }

    /// <summary>Makes a mock exam, exam-hall paper or teacher paper available to a class.</summary>
    public Task AssignPaperToClassAsync(int paperId, int classId)
    {
        MarkCatalogueChanged();
        return ExecuteAsync(
            "INSERT INTO paper_classes (paper_id, class_id) VALUES (@paperId, @classId) ON CONFLICT DO NOTHING",
            new { paperId, classId });
    }

    public Task<int> AddScenicSpotAsync(NewScenicSpot spot) =>
        InsertCatalogueAsync(
            """
            INSERT INTO scenic_spots (name, province, data_type, pic_address, video_address, guide_words, created_at)
            VALUES (@Name, @Province, @kind, @pictures, @VideoName, @GuideWords, @now)
            """,
            new
            {
                spot.Name, spot.Province, kind = (int)spot.MediaKind, pictures = string.Join(",", spot.PictureNames),
                spot.VideoName, spot.GuideWords, now = _store.Now(),
            });

    public Task AssignScenicSpotToClassAsync(int spotId, int classId)
    {
        MarkCatalogueChanged();
        return ExecuteAsync(
            "INSERT INTO scenic_spot_classes (spot_id, class_id) VALUES (@spotId, @classId) ON CONFLICT DO NOTHING",
            new { spotId, classId });
    }

    public Task<int> AddKnowledgeQuestionAsync(NewKnowledgeQuestion question) =>
        InsertCatalogueAsync(
            """
            INSERT INTO knowledge_questions (spot_id, title, answer, analysis, teacher_id, category, created_at)
            VALUES (@SpotId, @Title, @Answer, @Analysis, @TeacherId, @Category, @now)
            """,
            new { question.SpotId, question.Title, question.Answer, question.Analysis, question.TeacherId, question.Category, now = _store.Now() });
}
