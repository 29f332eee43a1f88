namespace Lantoria.ExamServer.Storage;

/// <summary>
/// The schema as an ordered list of migrations. Scripts are written once for both back ends;
/// <c>{ID}</c> becomes the dialect's auto-increment primary key.
/// Never edit an applied migration: append a new one.
/// </summary>
internal static partial class SchemaMigrations
{
    /// <summary>The version that makes account names unique regardless of letter case.</summary>
    public const int CaseInsensitiveNamesVersion = 3;

    private static IReadOnlyList<(int Version, string Script)> Core { get; } =
    [
        (1, """
        CREATE TABLE subjects (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL
        );
        INSERT INTO subjects (id, name) VALUES (1, '导游基础'), (2, '导游业务'), (3, '法律法规'), (4, '地方导游');

        CREATE TABLE teachers (
            id {ID},
            name TEXT NOT NULL,
            login_name TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            created_at TEXT NOT NULL
        );

        CREATE TABLE classes (
            id {ID},
            name TEXT NOT NULL,
            teacher_id INTEGER NULL REFERENCES teachers(id),
            created_at TEXT NOT NULL
        );

        CREATE TABLE students (
            id {ID},
            class_id INTEGER NOT NULL REFERENCES classes(id),
            name TEXT NOT NULL,
            login_name TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            reg_num TEXT NOT NULL DEFAULT '',
            card_id TEXT NOT NULL DEFAULT '',
            phone TEXT NOT NULL DEFAULT '',
            sex INTEGER NOT NULL DEFAULT 1,
            state INTEGER NOT NULL DEFAULT 0,
            guid TEXT NOT NULL DEFAULT '',
            evaluate TEXT NOT NULL DEFAULT '',
            created_at TEXT NOT NULL
        );
        CREATE INDEX ix_students_class ON students(class_id);

        CREATE TABLE chapters (
            id {ID},
            subject_id INTEGER NOT NULL REFERENCES subjects(id),
            name TEXT NOT NULL,
            position INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL
        );
        CREATE INDEX ix_chapters_subject ON chapters(subject_id);

        CREATE TABLE sections (
            id {ID},
            chapter_id INTEGER NOT NULL REFERENCES chapters(id),
            name TEXT NOT NULL,
            position INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL
        );
        CREATE INDEX ix_sections_chapter ON sections(chapter_id);

        CREATE TABLE exam_points (
            id {ID},
            section_id INTEGER NOT NULL REFERENCES sections(id),
            name TEXT NOT NULL,
            position INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL
        );
        CREATE INDEX ix_exam_points_section ON exam_points(section_id);

        CREATE TABLE questions (
            id {ID},
            subject_id INTEGER NOT NULL REFERENCES subjects(id),
            chapter_id INTEGER NULL REFERENCES chapters(id),
            section_id INTEGER NULL REFERENCES sections(id),
            exam_point_id INTEGER NULL REFERENCES exam_points(id),
            type INTEGER NOT NULL,
            content TEXT NOT NULL,
            option_a TEXT NOT NULL DEFAULT '',
            option_b TEXT NOT NULL DEFAULT '',
            option_c TEXT NOT NULL DEFAULT '',
            option_d TEXT NOT NULL DEFAULT '',
            option_e TEXT NOT NULL DEFAULT '',
            option_f TEXT NOT NULL DEFAULT '',
            answer TEXT NOT NULL,
            explanation1 TEXT NOT NULL DEFAULT '',
            explanation2 TEXT NOT NULL DEFAULT '',
            source TEXT NOT NULL DEFAULT '',
            is_deleted INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL
        );
        CREATE INDEX ix_questions_chapter ON questions(chapter_id);
        CREATE INDEX ix_questions_section ON questions(section_id);
        CREATE INDEX ix_questions_exam_point ON questions(exam_point_id);
        CREATE INDEX ix_questions_subject ON questions(subject_id);

        CREATE TABLE papers (
            id {ID},
            kind TEXT NOT NULL,
            name TEXT NOT NULL,
            subject_id INTEGER NULL REFERENCES subjects(id),
            teacher_id INTEGER NULL REFERENCES teachers(id),
            exam_part INTEGER NULL,
            type_text TEXT NOT NULL DEFAULT '',
            time_text TEXT NOT NULL DEFAULT '',
            created_at TEXT NOT NULL
        );
        CREATE INDEX ix_papers_kind ON papers(kind);

        CREATE TABLE paper_questions (
            paper_id INTEGER NOT NULL REFERENCES papers(id) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            question_id INTEGER NOT NULL REFERENCES questions(id),
            PRIMARY KEY (paper_id, position)
        );

        CREATE TABLE paper_classes (
            paper_id INTEGER NOT NULL REFERENCES papers(id) ON DELETE CASCADE,
            class_id INTEGER NOT NULL REFERENCES classes(id),
            PRIMARY KEY (paper_id, class_id)
        );
        CREATE INDEX ix_paper_classes_class ON paper_classes(class_id);

        CREATE TABLE daily_papers (
            paper_id INTEGER PRIMARY KEY REFERENCES papers(id) ON DELETE CASCADE,
            student_id INTEGER NOT NULL REFERENCES students(id),
            day TEXT NOT NULL,
            subject_id INTEGER NULL,
            chapter_id INTEGER NULL,
            section_id INTEGER NULL,
            exam_point_id INTEGER NULL,
            UNIQUE (student_id, day)
        );

        CREATE TABLE challenges (
            paper_id INTEGER PRIMARY KEY REFERENCES papers(id) ON DELETE CASCADE,
            challenger_id INTEGER NOT NULL REFERENCES students(id),
            chapter_id INTEGER NULL,
            section_id INTEGER NULL,
            exam_point_id INTEGER NULL,
            challenge_type TEXT NOT NULL DEFAULT '',
            recipient_kind TEXT NOT NULL DEFAULT '',
            start_time TEXT NOT NULL DEFAULT '',
            end_time TEXT NOT NULL DEFAULT ''
        );

        CREATE TABLE challenge_recipients (
            paper_id INTEGER NOT NULL REFERENCES papers(id) ON DELETE CASCADE,
            student_id INTEGER NOT NULL REFERENCES students(id),
            PRIMARY KEY (paper_id, student_id)
        );
        CREATE INDEX ix_challenge_recipients_student ON challenge_recipients(student_id);

        CREATE TABLE scores (
            id {ID},
            student_id INTEGER NOT NULL REFERENCES students(id),
            paper_ref INTEGER NOT NULL,
            score INTEGER NOT NULL,
            created_at TEXT NOT NULL
        );
        CREATE INDEX ix_scores_student ON scores(student_id);

        CREATE TABLE wrong_questions (
            student_id INTEGER NOT NULL REFERENCES students(id),
            question_id INTEGER NOT NULL REFERENCES questions(id),
            times INTEGER NOT NULL DEFAULT 1,
            last_at TEXT NOT NULL,
            PRIMARY KEY (student_id, question_id)
        );

        CREATE TABLE favourites (
            id {ID},
            student_id INTEGER NOT NULL REFERENCES students(id),
            question_id INTEGER NOT NULL REFERENCES questions(id),
            created_at TEXT NOT NULL,
            UNIQUE (student_id, question_id)
        );

        CREATE TABLE scenic_spots (
            id {ID},
            name TEXT NOT NULL,
            province INTEGER NOT NULL DEFAULT 0,
            data_type INTEGER NOT NULL,
            pic_address TEXT NOT NULL DEFAULT '',
            video_address TEXT NOT NULL DEFAULT '',
            guide_words TEXT NOT NULL DEFAULT '',
            is_deleted INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL
        );

        CREATE TABLE scenic_spot_classes (
            spot_id INTEGER NOT NULL REFERENCES scenic_spots(id) ON DELETE CASCADE,
            class_id INTEGER NOT NULL REFERENCES classes(id),
            PRIMARY KEY (spot_id, class_id)
        );

        CREATE TABLE knowledge_questions (
            id {ID},
            spot_id INTEGER NULL REFERENCES scenic_spots(id),
            title TEXT NOT NULL,
            answer TEXT NOT NULL DEFAULT '',
            analysis TEXT NOT NULL DEFAULT '',
            teacher_id INTEGER NULL REFERENCES teachers(id),
            is_deleted INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL
        );

        CREATE TABLE uploads (
            id {ID},
            student_id INTEGER NOT NULL REFERENCES students(id),
            stored_name TEXT NOT NULL UNIQUE,
            original_name TEXT NOT NULL DEFAULT '',
            channel TEXT NOT NULL,
            size_bytes BIGINT NOT NULL,
            created_at TEXT NOT NULL
        );

        CREATE TABLE rehearsals (
            id {ID},
            student_id INTEGER NOT NULL REFERENCES students(id),
            p_id INTEGER NOT NULL DEFAULT 0,
            spot_id INTEGER NOT NULL DEFAULT 0,
            video1_url TEXT NOT NULL DEFAULT '',
            video2_url TEXT NOT NULL DEFAULT '',
            video3_url TEXT NOT NULL DEFAULT '',
            knowledge1_id INTEGER NOT NULL DEFAULT 0,
            knowledge2_id INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL,
            submitted_at TEXT NULL
        );
        CREATE INDEX ix_rehearsals_student ON rehearsals(student_id);

        CREATE TABLE self_ratings (
            id {ID},
            student_id INTEGER NOT NULL REFERENCES students(id),
            spot_id INTEGER NOT NULL DEFAULT 0,
            p_id INTEGER NOT NULL DEFAULT 0,
            video_url TEXT NOT NULL DEFAULT '',
            score INTEGER NOT NULL,
            created_at TEXT NOT NULL
        );
        """),
        (2, """
        ALTER TABLE papers ADD COLUMN time_limit_minutes INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE papers ADD COLUMN points_truefalse DOUBLE PRECISION NOT NULL DEFAULT 0.5;
        ALTER TABLE papers ADD COLUMN points_single DOUBLE PRECISION NOT NULL DEFAULT 0.5;
        ALTER TABLE papers ADD COLUMN points_multiple DOUBLE PRECISION NOT NULL DEFAULT 1;
        ALTER TABLE knowledge_questions ADD COLUMN category TEXT NOT NULL DEFAULT '';
        """),
        // State that every instance of a scaled-out server shares: sessions, who registered what,
        // the knowledge questions a rehearsal was served, failed logins; the catalogue version caches follow.
        // Account names are unique and looked up regardless of letter case.
        (3, """
        CREATE TABLE sessions (
            token_hash TEXT PRIMARY KEY,
            student_id INTEGER NULL REFERENCES students(id) ON DELETE CASCADE,
            teacher_id INTEGER NULL REFERENCES teachers(id) ON DELETE CASCADE,
            rehearsal_spot_id INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL,
            last_seen TEXT NOT NULL
        );
        CREATE INDEX ix_sessions_student ON sessions(student_id);
        CREATE INDEX ix_sessions_last_seen ON sessions(last_seen);

        CREATE TABLE session_registrations (
            token_hash TEXT NOT NULL REFERENCES sessions(token_hash) ON DELETE CASCADE,
            student_id INTEGER NOT NULL REFERENCES students(id) ON DELETE CASCADE,
            PRIMARY KEY (token_hash, student_id)
        );

        CREATE TABLE session_knowledge_questions (
            token_hash TEXT NOT NULL REFERENCES sessions(token_hash) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            question_id INTEGER NOT NULL,
            PRIMARY KEY (token_hash, position)
        );

        CREATE TABLE login_failures (
            id {ID},
            account_key TEXT NOT NULL,
            address TEXT NOT NULL,
            failed_at TEXT NOT NULL
        );
        CREATE INDEX ix_login_failures_pair ON login_failures(account_key, address, failed_at);
        CREATE INDEX ix_login_failures_address ON login_failures(address, failed_at);
        CREATE INDEX ix_login_failures_time ON login_failures(failed_at);

        CREATE TABLE catalogue_version (
            id INTEGER PRIMARY KEY,
            version BIGINT NOT NULL
        );
        INSERT INTO catalogue_version (id, version) VALUES (1, 1);

        CREATE UNIQUE INDEX ux_students_login_name_nocase ON students(lower(login_name));
        CREATE UNIQUE INDEX ux_teachers_login_name_nocase ON teachers(lower(login_name));
        CREATE INDEX ix_uploads_student ON uploads(student_id);
        """),
        (20, """
        ALTER TABLE students ADD COLUMN exam_date TEXT NOT NULL DEFAULT '';

        CREATE TABLE review_cards (
            student_id INTEGER NOT NULL REFERENCES students(id),
            question_id INTEGER NOT NULL REFERENCES questions(id),
            stability DOUBLE PRECISION NOT NULL DEFAULT 0,
            difficulty DOUBLE PRECISION NOT NULL DEFAULT 0,
            reviews INTEGER NOT NULL DEFAULT 0,
            lapses INTEGER NOT NULL DEFAULT 0,
            right_streak INTEGER NOT NULL DEFAULT 0,
            last_review_at TEXT NULL,
            due_day TEXT NOT NULL,
            added_at TEXT NOT NULL,
            PRIMARY KEY (student_id, question_id)
        );
        CREATE INDEX ix_review_cards_due ON review_cards(student_id, due_day);

        CREATE TABLE answer_log (
            id {ID},
            student_id INTEGER NOT NULL REFERENCES students(id),
            question_id INTEGER NOT NULL REFERENCES questions(id),
            correct INTEGER NOT NULL,
            seconds DOUBLE PRECISION NOT NULL DEFAULT 0,
            mode INTEGER NOT NULL DEFAULT 0,
            day TEXT NOT NULL,
            answered_at TEXT NOT NULL
        );
        CREATE INDEX ix_answer_log_student_day ON answer_log(student_id, day);
        """),
    ];
}
