namespace Lantoria.Contract;

/// <summary>The exam server's endpoint paths; a request URL is the server address followed directly by one of them.</summary>
public static class Endpoints
{
    // Accounts and registration
    public const string UserLogin = "/Login/UserLogin";
    public const string Logout = "/Login/Logout";
    public const string GetStuForID = "/Contact/GetStuForID";
    public const string uptStu = "/Login/uptStu";
    public const string tABLES = "/Stuaudit/tABLES";
    public const string StudentTable = "/StudentManagement/StudentTable";
    public const string StudentInsert = "/StudentManagement/StudentInsert";
    public const string StudentDel = "/Stuaudit/StudentDel";

    // Question catalogue and daily question
    /// <summary>Followed by the subject number 1 to 4; posted with an empty form.</summary>
    public const string GetKnobEmphasisList = "/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=";
    public const string GetKnob = "/QuestionManagement/GetKnob";
    public const string GetEmphasis = "/QuestionManagement/GetEmphasis";
    public const string GetMust = "/QuestionManagement/GetMust";
    public const string GetEveryDayExamList = "/EveryDay/GetEveryDayExamList";
    public const string InsertEveryDayExam = "/EveryDay/InsertEveryDayExam";
    public const string CollectionAndError_GetQue = "/CollectionAndError/GetQue";
    public const string ZhangJieLianXi = "/ZhangJieLianXi/GetQue";

    // Papers, questions and results
    public const string GetSimulationExam = "/Student/GetSimulationExam";
    public const string Practice_test = "/ActualTest/GetQues";
    public const string ActualTest_GetQue = "/ActualTest/GetQue";
    public const string Custom_test_paper = "/Teacher/GetCompetitions";
    public const string Teacher_GetQue = "/Teacher/GetQue";
    public const string GetQuestionID = "/ZhangJieLianXi/GetQuestionID";
    public const string GetQueForID = "/ActualTest/GetQueForID";
    public const string Teacher_GetQueForID = "/Teacher/GetQueForID";
    public const string GetQueForIDGetAsnwer = "/ActualTest/GetQueForIDGetAsnwer";
    public const string InsertSoures = "/ActualTest/InsertSoures";
    public const string InsertErrorID = "/ActualTest/InsertErrorID";
    public const string GetNrenExamTable = "/Student/GetNrenExamTable";
    public const string InsertNrena = "/Student/InsertNrena";
    public const string Contact_GetQue = "/Contact/GetQue";

    // Wrong questions and favourites
    public const string GetStuErrorList = "/StuQuesError/GetStuErrorList";
    public const string GetStuSingleErrorList = "/StuQuesError/GetStuSingleErrorList";
    public const string DelStuQuesErr = "/StuQuesError/DelStuQuesErr";
    public const string GetQueCollection = "/CollectionAndError/GetQueCollection";
    public const string InsertQueCollection = "/CollectionAndError/InsertQueCollection";
    public const string DeleteQueCollection = "/CollectionAndError/DeleteQueCollection";
    public const string GetCollectState = "/CollectionAndError/GetCollectState";

    // Study plan: exam date, review queue, answer log, statistics, mistakes paper
    public const string SetExamDate = "/StudyPlan/SetExamDate";
    public const string GetPlan = "/StudyPlan/GetPlan";
    public const string GetDueReviews = "/StudyPlan/GetDueReviews";
    public const string GradeReview = "/StudyPlan/GradeReview";
    public const string InsertAnswers = "/StudyPlan/InsertAnswers";
    public const string GetStatistics = "/StudyPlan/GetStatistics";
    public const string GetMistakesPaper = "/StudyPlan/GetMistakesPaper";

    // On-site exam practice
    public const string GetExamOfActuasList = "/ExamOfActuas/GetExamOfActuasList";
    public const string GetScenic = "/Scenic/GetScenic";
    public const string GetScenicofID = "/Scenic/GetScenicofID";
    public const string GetKnowledge_Question = "/ActualTest/GetKnowledge_Question";
    public const string GetMediastream = "/Scenic/GetMediastream";
    public const string InsertMediastream = "/ActualTest/GetMediastream";
    public const string InsertSSoure = "/Scenic/InsertSSoure";
    public const string InsertVideo = "/ActualTest/InsertVideo";
    public const string UpdateVideo = "/ActualTest/UpdateVideo";
    /// <summary>The student's handed-in rehearsals with the teacher's rubric scores and comment (field "sid").</summary>
    public const string GetRehearsalRecords = "/Student/GetRehearsalRecords";

    // Shared resources
    public const string GetTSS = "/Exam_TSS/GetTSS";
    /// <summary>Posted with the field "file"; the video viewer also fetches it as a plain GET without fields.</summary>
    public const string GetFileReturn = "/Exam_TSS/GetFileReturn";

    // Media, fetched directly: server base + folder + file name
    public const string image = "/Upload/image/";
    public const string video = "/Upload/video/";
    /// <summary>Shared files are addressed as base + "//Files//" + path, not with this constant.</summary>
    public const string Files = "/Files/";
    /// <summary>Uploaded recordings; an upload answers its path in this folder.</summary>
    public const string Recordings = "/Upload/recordings/";

    /// <summary>Answers "pong": a quick check that an exam server listens at an address.</summary>
    public const string Ping = "/Health/Ping";

    /// <summary>Controller prefix of the daily-question and favourite endpoints.</summary>
    public const string A_daily_topic = "/CollectionAndError";
    /// <summary>The broker's change-event text once the four chapter lists have arrived.</summary>
    public const string OnGetKnobEmphasisList = "GetKnobEmphasisList";
}
