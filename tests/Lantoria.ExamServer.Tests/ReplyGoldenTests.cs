using System.Runtime.CompilerServices;
using System.Text;
using System.Text.RegularExpressions;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests;

/// <summary>
/// The raw reply text of every record-carrying endpoint, compared byte for byte with Golden/replies.txt: key
/// spelling, key order, empty texts written as "", number and date formats. Set LANTORIA_WRITE_GOLDEN=1 to rewrite
/// the file after a deliberate wire change.
/// </summary>
public sealed partial class ReplyGoldenTests
{
    [GeneratedRegex("\"Student_Guid\":\"[^\"]*\"")]
    private static partial Regex StudentGuid();

    [SkippableFact]
    public async Task Replies_are_written_exactly_as_recorded()
    {
        await using var school = await School.StartAsync(Backend.Sqlite);
        var w = school.World;
        var sid = ("sid", w.Alice.Id.ToString());
        var transcript = new StringBuilder();
        await Console.ConsoleScenes.FreeRehearsalAsync(school, w.Alice, w.VideoSpot, selfScore: 25);
        using var alice = school.Server.NewClient();
        using var teacher = school.Server.NewClient();
        using var bob = await school.LoginAsync(w.Bob);

        async Task Record(AppClient client, string path, params (string Name, string Value)[] fields)
        {
            using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
            using var response = await client.Http.PostAsync(client.Url(path), content);
            var text = StudentGuid().Replace(await response.Content.ReadAsStringAsync(), "\"Student_Guid\":\"(guid)\"");
            transcript.Append("### ").Append(path).Append(' ').AppendJoin('&', fields.Select(f => f.Name + "=" + f.Value)).Append('\n')
                .Append(text).Append('\n');
        }

        await Record(alice, "/Login/UserLogin", ("NAME", "alice"), ("PWD", "wrong"));
        await Record(alice, "/Login/UserLogin", ("NAME", "alice"), ("PWD", w.Alice.Password));
        await Record(teacher, "/Login/UserLogin", ("NAME", w.Teacher.LoginName), ("PWD", w.Teacher.Password));
        await Record(alice, "/Contact/GetStuForID", sid);
        await Record(alice, "/Stuaudit/tABLES", ("tid", "0"));
        await Record(alice, "/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=1");
        await Record(alice, "/QuestionManagement/GetKnob", ("typeid", "1"));
        await Record(alice, "/QuestionManagement/GetEmphasis", ("typeid", w.Chapter1.ToString()));
        await Record(alice, "/QuestionManagement/GetMust", ("typeid", w.Section1.ToString()));
        await Record(alice, "/EveryDay/InsertEveryDayExam", ("kemu", "1"), ("zhang", w.Chapter1.ToString()), ("jie", w.Section1.ToString()),
            ("kaodian", w.Point1.ToString()), sid);
        await Record(alice, "/EveryDay/GetEveryDayExamList", sid);
        await Record(alice, "/Student/GetSimulationExam", sid);
        await Record(alice, "/Student/InsertNrena", ("ename", "挑战"), ("kemu", "1"), ("zhang", ""), ("jie", ""), ("kaodian", ""),
            ("type", ""), ("typeofpeople", ""), ("starttime", ""), ("endtime", ""), ("danxuan", "1"), ("duoxuan", "0"), ("panduan", "0"),
            ("stuname", "张大伟"), ("stunames", "张大伟"), sid);
        await Record(bob, "/Student/GetNrenExamTable", ("sid", w.Bob.Id.ToString()));
        await Record(alice, "/ActualTest/GetQues", ("eid", w.MockExam.ToString()), sid);
        await Record(alice, "/ZhangJieLianXi/GetQue", ("dkid", w.Chapter2.ToString()));
        await Record(alice, "/ActualTest/GetQueForID", ("qid", w.Point1Multiple[0].ToString()));
        await Record(alice, "/ZhangJieLianXi/GetQuestionID", ("qid", w.Point1TrueFalse[0].ToString()));
        await Record(alice, "/Teacher/GetQueForID", ("qid", w.Point1Single[0].ToString()));
        await Record(alice, "/ActualTest/GetQueForIDGetAsnwer", ("qid", w.Point1Multiple[0].ToString()), ("answer", "A#C#F#"));
        await Record(alice, "/ActualTest/InsertErrorID", sid, ("ids", $"{w.Point1Multiple[0]},{w.Point1TrueFalse[1]},"));
        await Record(alice, "/StuQuesError/GetStuErrorList", sid);
        await Record(alice, "/StuQuesError/GetStuSingleErrorList", ("GQID", w.Point1Multiple[0].ToString()));
        await Record(alice, "/CollectionAndError/InsertQueCollection", sid, ("qid", w.Point1Single[1].ToString()));
        await Record(alice, "/CollectionAndError/GetQueCollection", sid);
        await Record(alice, "/CollectionAndError/GetCollectState", sid, ("qid", w.Point1Single[1].ToString()));
        await Record(alice, "/ExamOfActuas/GetExamOfActuasList", ("DEA_Type", "1"));
        await Record(alice, "/ExamOfActuas/GetExamOfActuasList", ("DEA_Type", "2"));
        await Record(alice, "/Teacher/GetCompetitions", sid);
        await Record(alice, "/Scenic/GetScenic", ("scid", w.Alice.Id.ToString()));
        await Record(alice, "/Scenic/GetScenicofID", ("scid", w.PictureSpot.ToString()));
        await Record(alice, "/ActualTest/GetKnowledge_Question", ("sc_id", w.VideoSpot.ToString()));
        await Record(alice, "/StudyPlan/SetExamDate", sid, ("examDate", "2026-03-12"));
        await Record(alice, "/StudyPlan/GetPlan", sid);
        await Record(alice, "/StudyPlan/GradeReview", sid, ("qid", w.Point1Multiple[0].ToString()), ("grade", "3"), ("seconds", "12"));
        await Record(alice, "/StudyPlan/GetStatistics", sid);
        await Record(alice, "/Student/GetRehearsalRecords", sid);
        await Record(alice, "/Login/uptStu", sid, ("NAME", "alice"), ("PWD", ""), ("TYPE", "2"));
        await Record(alice, "/Contact/GetStuForID", sid);

        var golden = GoldenPath();
        if (Environment.GetEnvironmentVariable("LANTORIA_WRITE_GOLDEN") == "1")
            await File.WriteAllTextAsync(golden, transcript.ToString());
        var expected = (await File.ReadAllTextAsync(golden)).Split('\n');
        var actual = transcript.ToString().Split('\n');
        for (var i = 0; i < Math.Max(expected.Length, actual.Length); i++)
            Assert.True(i < expected.Length && i < actual.Length && expected[i] == actual[i],
                $"line {i + 1}:\nexpected {(i < expected.Length ? expected[i] : "(end)")}\nactual   {(i < actual.Length ? actual[i] : "(end)")}");
    }

    private static string GoldenPath([CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Golden", "replies.txt");
}
