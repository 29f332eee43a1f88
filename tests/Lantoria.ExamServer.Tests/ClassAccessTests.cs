using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests;

/// <summary>A student reaches the papers and spots of the own class only, and stores only scores a paper can give.</summary>
public sealed class ClassAccessTests
{
    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Papers_and_spots_of_another_class_are_not_found(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var carol = await school.LoginAsync(w.Carol);
        var sid = w.Carol.Id.ToString();
        var refused = new (string Path, (string, string)[] Fields, string Empty)[]
        {
            ("/ActualTest/GetQues", [("eid", w.MockExam.ToString())], "&&&"),
            ("/ActualTest/GetQues", [("eid", w.MockExam.ToString()), ("sid", sid)], "&&&"),
            ("/ActualTest/GetQue", [("eid", w.HallPart1.ToString())], "&&&"),
            ("/Teacher/GetQue", [("dkid", w.TeacherPaper.ToString())], "&&&"),
            ("/Scenic/GetScenicofID", [("scid", w.PictureSpot.ToString())], "[]"),
            ("/ActualTest/InsertVideo", [("sid", sid), ("p_id", w.PictureSpot.ToString()), ("sc_id", w.PictureSpot.ToString())], ""),
        };
        foreach (var (path, fields, empty) in refused)
        {
            var reply = await carol.PostAsync(path, fields);
            Assert.True((404, empty) == (reply.Error, reply.Data), $"{path}: {reply}");
        }
        Assert.Equal(0, (await carol.PostAsync("/ActualTest/GetQues", ("eid", w.OtherClassMockExam.ToString()))).Error);
        Assert.Equal(0, (await carol.PostAsync("/Teacher/GetQue", ("dkid", w.OtherClassTeacherPaper.ToString()))).Error);

        // Daily papers are their student's own; challenges are their sender's and addressees'.
        using var alice = await school.LoginAsync(w.Alice);
        var aliceSid = w.Alice.Id.ToString();
        var daily = (await alice.PostAsync("/EveryDay/InsertEveryDayExam", ("kemu", "1"), ("zhang", ""), ("jie", ""), ("kaodian", ""), ("sid", aliceSid))).Data;
        var challenge = (await alice.PostAsync("/Student/InsertNrena", ("ename", "挑战"), ("kemu", "1"), ("zhang", ""), ("jie", ""), ("kaodian", ""),
            ("type", ""), ("typeofpeople", ""), ("starttime", ""), ("endtime", ""), ("danxuan", "1"), ("duoxuan", "0"), ("panduan", "0"),
            ("stuname", "张大伟"), ("stunames", "张大伟"), ("sid", aliceSid))).Data;
        Assert.Equal(0, (await alice.PostAsync("/CollectionAndError/GetQue", ("eid", daily))).Error);
        Assert.Equal(0, (await alice.PostAsync("/Contact/GetQue", ("eid", challenge))).Error);
        using var bob = await school.LoginAsync(w.Bob);
        Assert.Equal(404, (await bob.PostAsync("/CollectionAndError/GetQue", ("eid", daily))).Error);
        Assert.Equal(0, (await bob.PostAsync("/Contact/GetQue", ("eid", challenge))).Error);
        Assert.Equal(404, (await carol.PostAsync("/Contact/GetQue", ("eid", challenge))).Error);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Only_scores_a_paper_can_give_are_stored(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var alice = await school.LoginAsync(w.Alice);
        var sid = w.Alice.Id.ToString();
        var cases = new (string Paper, string Score, int Error)[]
        {
            ("99999", "1", 404),                                   // no such paper or chapter
            ("99999", "2147483647", 404),
            (w.OtherClassTeacherPaper.ToString(), "1", 404),       // another class's paper (and no chapter has its id)
            (w.HallPart2.ToString(), "2", 400),                    // one question (and no chapter has its id)
            (w.MockExam.ToString(), "-1", 400),
            (w.MockExam.ToString(), "5", 0),
            (w.HallPart2.ToString(), "1", 0),
            (w.TeacherPaper.ToString(), "2", 0),
            (w.Chapter2.ToString(), "2", 0),                       // chapter practice posts the chapter id
        };
        foreach (var (paper, score, error) in cases)
            Assert.True(error == (await alice.PostAsync("/ActualTest/InsertSoures", ("sid", sid), ("soure", score), ("gq_id", paper))).Error, $"{paper}/{score}");
        var stored = await school.Server.Store.ListScoresAsync();
        Assert.Equal(cases.Where(c => c.Error == 0).Select(c => int.Parse(c.Score)), stored.Select(s => s.Score));

        // Self-ratings name a spot of the class and stay within the three scores' total.
        var upload = (await alice.UploadAsync("/Scenic/GetMediastream", "free.mp4", Recordings.Mp4(100))).Data;
        foreach (var (spot, score, error) in new[]
                 {
                     (w.PictureSpot.ToString(), "17", 0),
                     (w.PictureSpot.ToString(), (school.Server.Options.MaxSelfRating + 1).ToString(), 400),
                     (w.OtherClassSpot.ToString(), "17", 404),
                     ("99999", "17", 404),
                 })
            Assert.True(error == (await alice.PostAsync("/Scenic/InsertSSoure", ("sid", sid), ("url", upload), ("pid", "1"), ("scid", spot), ("soure", score))).Error,
                $"{spot}/{score}");
    }
}
