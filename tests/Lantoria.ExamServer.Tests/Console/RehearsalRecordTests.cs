using System.Net;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests.Console;

/// <summary>The app's rehearsal records ("/Student/GetRehearsalRecords") and the review page of a timed rehearsal.</summary>
public sealed class RehearsalRecordTests
{
    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Records_list_handed_in_rehearsals_with_the_review_once_there_is_one(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        var sid = w.Alice.Id.ToString();
        var (_, freeId) = await ConsoleScenes.FreeRehearsalAsync(school, w.Alice, w.VideoSpot, selfScore: 25);
        school.Server.Clock.Advance(TimeSpan.FromMinutes(5));
        using var app = await school.LoginAsync(w.Alice);

        // A timed rehearsal counts once it is handed in; one left half-way does not.
        var timedId = (await app.PostAsync("/ActualTest/InsertVideo", ("sid", sid), ("p_id", w.PictureSpot.ToString()), ("sc_id", w.PictureSpot.ToString()),
            ("video1url", ""), ("video2url", ""), ("video3url", ""), ("kq_id", "0"), ("kqs_id", "0"))).Data;
        await app.PostAsync("/ActualTest/InsertVideo", ("sid", sid), ("p_id", w.VideoSpot.ToString()), ("sc_id", w.VideoSpot.ToString()),
            ("video1url", ""), ("video2url", ""), ("video3url", ""), ("kq_id", "0"), ("kqs_id", "0"));
        var paths = new List<string>();
        for (var i = 0; i < 3; i++)
            paths.Add((await app.UploadAsync("/ActualTest/GetMediastream", $"stage{i}.mp4", ConsoleScenes.RecordingBytes())).Data);
        Assert.Equal(0, (await app.PostAsync("/ActualTest/UpdateVideo", ("video1url", paths[0]), ("video2url", paths[1]), ("video3url", paths[2]),
            ("kq_id", w.PictureSpotKnowledge[0].ToString()), ("kqs_id", w.PictureSpotKnowledge[1].ToString()), ("dv_id", timedId))).Error);

        var records = (await app.PostAsync("/Student/GetRehearsalRecords", ("sid", sid))).Rows();
        Assert.Equal([(int.Parse(timedId), 1, "故宫", -1), (freeId, 2, "西湖", 25)],
            records.Select(r => (r.GetProperty("DV_ID").GetInt32(), r.GetProperty("DV_Type").GetInt32(), r.GetProperty("SC_Name").GetString(), r.GetProperty("SelfScore").GetInt32())));
        Assert.All(records, r => Assert.Equal((0, -1, ""), (r.GetProperty("IsReviewed").GetInt32(), r.GetProperty("TotalScore").GetInt32(), r.GetProperty("Comment").GetString())));

        // The teacher's page plays all three recordings with their knowledge questions.
        using var teacher = new ConsoleClient(school.Server.BaseUrl);
        await teacher.LoginAsync(w.Teacher.LoginName, w.Teacher.Password);
        var page = await teacher.GetPageAsync($"/teacher/rehearsals/review?kind=timed&id={timedId}");
        foreach (var path in paths)
            Assert.Contains($"<video controls preload=\"metadata\" src=\"/teacher/recordings/{ConsoleScenes.StoredName(path)}\">", page);
        Assert.Contains("知识问答一：故宫始建于哪一年?", page);
        var rubric = new (string, string)[] { ("courtesy", "5"), ("language", "20"), ("commentary", "45"), ("serviceRules", "10"), ("adaptability", "10"), ("knowledge", "11") };
        using (var tooHigh = await teacher.PostFormAsync($"/teacher/rehearsals/review?kind=timed&id={timedId}", "/teacher/rehearsals/review",
                   [("kind", "timed"), ("id", timedId), .. rubric, ("comment", "满分")]))
            Assert.Contains("综合知识应在0到10分之间", await tooHigh.Content.ReadAsStringAsync());
        rubric[^1] = ("knowledge", "10");
        using (var saved = await teacher.PostFormAsync($"/teacher/rehearsals/review?kind=timed&id={timedId}", "/teacher/rehearsals/review",
                   [("kind", "timed"), ("id", timedId), .. rubric, ("comment", "完整流畅")]))
            Assert.Contains("总分 100 分", await saved.Content.ReadAsStringAsync());

        var timed = (await app.PostAsync("/Student/GetRehearsalRecords", ("sid", sid))).Rows()[0];
        Assert.Equal((1, 100, "完整流畅"), (timed.GetProperty("IsReviewed").GetInt32(), timed.GetProperty("TotalScore").GetInt32(), timed.GetProperty("Comment").GetString()));

        // Only for the student's own session.
        Assert.Equal(403, (await app.PostAsync("/Student/GetRehearsalRecords", ("sid", w.Bob.Id.ToString()))).Error);
        using var anonymous = school.Server.NewClient();
        var refused = await anonymous.PostAsync("/Student/GetRehearsalRecords", ("sid", sid));
        Assert.Equal((401, "[]"), (refused.Error, refused.Data));
        using var bob = await school.LoginAsync(w.Bob);
        Assert.Equal("[]", (await bob.PostAsync("/Student/GetRehearsalRecords", ("sid", w.Bob.Id.ToString()))).Data);
    }
}
