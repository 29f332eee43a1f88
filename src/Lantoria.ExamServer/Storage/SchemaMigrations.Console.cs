namespace Lantoria.ExamServer.Storage;

internal static partial class SchemaMigrations
{
    /// <summary>Every migration in the order it is applied.</summary>
    public static IReadOnlyList<(int Version, string Script)> All => [.. Core, .. TeacherConsole];

    // Numbered apart from the core steps so both lists can grow independently.
    private static IReadOnlyList<(int Version, string Script)> TeacherConsole { get; } =
    [
        (1001, """
        CREATE TABLE teacher_paper_schedules (
            paper_id INTEGER PRIMARY KEY REFERENCES papers(id) ON DELETE CASCADE,
            time_limit_minutes INTEGER NOT NULL,
            opens_on TEXT NOT NULL DEFAULT '',
            closes_on TEXT NOT NULL DEFAULT ''
        );

        CREATE TABLE student_logins (
            student_id INTEGER PRIMARY KEY REFERENCES students(id),
            last_login_at TEXT NOT NULL
        );

        CREATE TABLE attempt_answers (
            score_id INTEGER NOT NULL REFERENCES scores(id) ON DELETE CASCADE,
            question_id INTEGER NOT NULL REFERENCES questions(id),
            correct INTEGER NOT NULL,
            PRIMARY KEY (score_id, question_id)
        );

        CREATE TABLE rehearsal_reviews (
            id {ID},
            kind TEXT NOT NULL,
            rehearsal_id INTEGER NOT NULL,
            teacher_id INTEGER NOT NULL REFERENCES teachers(id),
            courtesy INTEGER NOT NULL,
            language INTEGER NOT NULL,
            commentary INTEGER NOT NULL,
            service_rules INTEGER NOT NULL,
            adaptability INTEGER NOT NULL,
            knowledge INTEGER NOT NULL,
            comment TEXT NOT NULL DEFAULT '',
            reviewed_at TEXT NOT NULL,
            UNIQUE (kind, rehearsal_id)
        );
        """),
    ];
}
