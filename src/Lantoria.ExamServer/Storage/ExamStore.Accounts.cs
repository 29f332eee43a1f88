using Dapper;

namespace Lantoria.ExamServer.Storage;

public sealed partial class ExamStore
{
    private const string StudentColumns = """
        s.id, s.class_id, s.name, s.login_name, s.password_hash, s.reg_num, s.card_id, s.phone, s.sex, s.state,
        s.guid, s.evaluate, s.created_at, c.teacher_id
        """;

    public Task<StudentRow?> FindStudentByLoginAsync(string loginName, CancellationToken cancellationToken = default) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<StudentRow?>(
            $"SELECT {StudentColumns} FROM students s JOIN classes c ON c.id = s.class_id WHERE lower(s.login_name) = lower(@loginName)",
            new { loginName }), cancellationToken);

    public Task<StudentRow?> GetStudentAsync(int id, CancellationToken cancellationToken = default) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<StudentRow?>(
            $"SELECT {StudentColumns} FROM students s JOIN classes c ON c.id = s.class_id WHERE s.id = @id",
            new { id }), cancellationToken);

    public Task<TeacherRow?> FindTeacherByLoginAsync(string loginName, CancellationToken cancellationToken = default) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<TeacherRow?>(
            "SELECT id, name, login_name, password_hash FROM teachers WHERE lower(login_name) = lower(@loginName)",
            new { loginName }), cancellationToken);

    /// <summary>All students (teacherId null) or those of the teacher's classes.</summary>
    public async Task<IReadOnlyList<StudentEntryRow>> ListStudentEntriesAsync(int? teacherId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<StudentEntryRow>(
            """
            SELECT s.id, s.login_name, s.state FROM students s JOIN classes c ON c.id = s.class_id
            WHERE @teacherId IS NULL OR c.teacher_id = @teacherId
            ORDER BY s.id
            """, new { teacherId }), cancellationToken)).ToList();

    /// <summary>The entries whose ids are given, in id order (what one registering session may see).</summary>
    public async Task<IReadOnlyList<StudentEntryRow>> ListStudentEntriesByIdAsync(IReadOnlyCollection<int> ids, CancellationToken cancellationToken = default)
    {
        if (ids.Count == 0)
            return [];
        var list = ids.ToArray();
        return (await ReadAsync(c => Dialect == StoreDialect.Postgres
            ? c.QueryAsync<StudentEntryRow>("SELECT id, login_name, state FROM students WHERE id = ANY(@list) ORDER BY id", new { list })
            : c.QueryAsync<StudentEntryRow>("SELECT id, login_name, state FROM students WHERE id IN @list ORDER BY id", new { list }),
            cancellationToken)).ToList();
    }

    /// <summary>Whether the class exists, and its teacher.</summary>
    public async Task<(bool Exists, int? TeacherId)> FindClassAsync(int classId, CancellationToken cancellationToken = default)
    {
        var rows = await ReadAsync(c => c.QueryAsync<(int Id, int? TeacherId)>(
            "SELECT id, teacher_id FROM classes WHERE id = @classId", new { classId }), cancellationToken);
        var row = rows.FirstOrDefault();
        return row.Id == 0 ? (false, null) : (true, row.TeacherId);
    }

    public Task<bool> ClassExistsAsync(int classId, CancellationToken cancellationToken = default) =>
        ReadAsync(async c => await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM classes WHERE id = @classId", new { classId }) > 0,
            cancellationToken);

    /// <summary>Registers a student awaiting activation; null when the account name is taken.</summary>
    public Task<int?> RegisterStudentAsync(NewStudent student, string passwordHash, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ScalarAsync<int?>(
            """
            INSERT INTO students (class_id, name, login_name, password_hash, reg_num, card_id, phone, sex, state, guid, created_at)
            VALUES (@ClassId, @Name, @LoginName, @passwordHash, @RegNum, @CardId, @Phone, @Sex, @state, @Guid, @now)
            ON CONFLICT DO NOTHING
            RETURNING id
            """,
            new
            {
                student.ClassId, student.Name, student.LoginName, passwordHash, student.RegNum, student.CardId,
                student.Phone, student.Sex, state = (int)student.State, student.Guid, now = Now(),
            }), cancellationToken);

    public Task<bool> SetStudentStateAsync(int studentId, StudentState state, CancellationToken cancellationToken = default) =>
        WriteAsync(async w => await w.ExecuteAsync(
            "UPDATE students SET state = @state WHERE id = @studentId", new { studentId, state = (int)state }) == 1,
            cancellationToken);

    /// <summary>Changes account name, password (when a hash is given) and sex; false when the name is another account's.</summary>
    public Task<bool> UpdateStudentProfileAsync(int studentId, string loginName, string? passwordHash, int sex, CancellationToken cancellationToken = default) =>
        WriteAsync(async w =>
        {
            var holder = await w.ScalarAsync<int?>("SELECT id FROM students WHERE lower(login_name) = lower(@loginName)", new { loginName });
            if (holder is not null && holder != studentId)
                return false;
            await w.ExecuteAsync(
                """
                UPDATE students SET login_name = @loginName, sex = @sex,
                    password_hash = COALESCE(@passwordHash, password_hash)
                WHERE id = @studentId
                """, new { studentId, loginName, sex, passwordHash });
            return true;
        }, cancellationToken);

    /// <summary>Active classmates whose full or account name is <paramref name="name"/>.</summary>
    public async Task<IReadOnlyList<int>> FindClassmatesAsync(int classId, int exceptStudentId, string? name, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<int>(
            """
            SELECT id FROM students
            WHERE class_id = @classId AND id <> @exceptStudentId AND state = 0
              AND (@name IS NULL OR name = @name OR lower(login_name) = lower(@name))
            ORDER BY id
            """, new { classId, exceptStudentId, name }), cancellationToken)).ToList();
}
