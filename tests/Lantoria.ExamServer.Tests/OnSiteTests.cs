using System.Net;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests;

/// <summary>Scenic-spot draw, rehearsal with knowledge questions, recording uploads and self-rating.</summary>
public sealed class OnSiteTests
{
    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Spots_of_the_class_with_their_media(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var app = await school.LoginAsync(w.Alice);

        foreach (var scid in new[] { w.Alice.Id.ToString(), "1" })
        {
            var spots = (await app.PostAsync("/Scenic/GetScenic", ("scid", scid))).Rows();
            Assert.Equal([w.PictureSpot, w.VideoSpot], spots.Select(s => s.GetProperty("SC_ID").GetInt32()));
            Assert.Equal("gugong1.jpg,gugong2.jpg", spots[0].GetProperty("SC_Pic_Address").GetString());
            Assert.Equal(0, spots[0].GetProperty("SC_DataType").GetInt32());
            Assert.Equal("xihu.mp4", spots[1].GetProperty("SC_Video_Address").GetString());
            Assert.Equal(1, spots[1].GetProperty("SC_DataType").GetInt32());
        }
        var one = (await app.PostAsync("/Scenic/GetScenicofID", ("scid", w.VideoSpot.ToString()))).Single();
        Assert.Equal(("西湖", 1), (one.GetProperty("SC_Name").GetString(), one.GetProperty("SC_DataType").GetInt32()));
        Assert.Equal("[]", (await app.PostAsync("/Scenic/GetScenicofID", ("scid", "999"))).Data);
        using var carol = await school.LoginAsync(w.Carol);
        var other = (await carol.PostAsync("/Scenic/GetScenicofID", ("scid", w.OtherClassSpot.ToString()))).Single();
        Assert.Equal(("黄山", 2), (other.GetProperty("SC_Name").GetString(), other.GetProperty("SC_DataType").GetInt32()));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task The_two_knowledge_questions_of_one_rehearsal_differ_and_prefer_the_spot(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var app = await school.LoginAsync(w.Alice);
        for (var rehearsal = 0; rehearsal < 12; rehearsal++)
        {
            var row = await app.PostAsync("/ActualTest/InsertVideo", ("sid", w.Alice.Id.ToString()), ("p_id", w.PictureSpot.ToString()),
                ("sc_id", w.PictureSpot.ToString()), ("video1url", ""), ("video2url", ""), ("video3url", ""), ("kq_id", "0"), ("kqs_id", "0"));
            Assert.True(int.Parse(row.Data) > 0);
            var first = (await app.PostAsync("/ActualTest/GetKnowledge_Question", ("sc_id", "12"))).Single();
            var second = (await app.PostAsync("/ActualTest/GetKnowledge_Question", ("sc_id", "12"))).Single();
            Assert.NotEqual(first.GetProperty("KQ_ID").GetInt32(), second.GetProperty("KQ_ID").GetInt32());
            Assert.Equal(w.PictureSpotKnowledge.Order(), new[] { first, second }.Select(q => q.GetProperty("KQ_ID").GetInt32()).Order());
            Assert.False(string.IsNullOrEmpty(first.GetProperty("KQ_Titel").GetString()));
            Assert.True(first.TryGetProperty("KQ_answer", out _));
        }

        // A spot with a single question of its own tops up from the general ones.
        await app.PostAsync("/ActualTest/InsertVideo", ("sid", w.Alice.Id.ToString()), ("p_id", w.VideoSpot.ToString()),
            ("sc_id", w.VideoSpot.ToString()), ("video1url", ""), ("video2url", ""), ("video3url", ""), ("kq_id", "0"), ("kqs_id", "0"));
        var a = (await app.PostAsync("/ActualTest/GetKnowledge_Question", ("sc_id", "12"))).Single().GetProperty("KQ_ID").GetInt32();
        var b = (await app.PostAsync("/ActualTest/GetKnowledge_Question", ("sc_id", "12"))).Single().GetProperty("KQ_ID").GetInt32();
        Assert.NotEqual(a, b);
        Assert.Contains(b, w.GeneralKnowledge);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Timed_rehearsal_uploads_three_recordings_and_hands_in(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var app = await school.LoginAsync(w.Alice);
        var sid = w.Alice.Id.ToString();
        var rowId = (await app.PostAsync("/ActualTest/InsertVideo", ("sid", sid), ("p_id", w.PictureSpot.ToString()), ("sc_id", w.PictureSpot.ToString()),
            ("video1url", ""), ("video2url", ""), ("video3url", ""), ("kq_id", "0"), ("kqs_id", "0"))).Data;

        var paths = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var bytes = i == 0 ? Recordings.ShippedVideo() : Recordings.Mp4(100_000 + i, seed: i);
            var reply = await app.UploadAsync("/ActualTest/GetMediastream", $"rec{i}.mp4", bytes);
            Assert.True(reply.Error == 0, reply.Result);
            Assert.StartsWith("/Upload/recordings/", reply.Data);
            Assert.DoesNotContain($"rec{i}", reply.Data);
            paths.Add(reply.Data);
            Assert.Equal(bytes, await app.Http.GetByteArrayAsync(app.Url(reply.Data)));
        }
        Assert.NotEqual(paths[0], paths[1]);

        var done = await app.PostAsync("/ActualTest/UpdateVideo", ("video1url", paths[0]), ("video2url", paths[1]), ("video3url", paths[2]),
            ("kq_id", w.PictureSpotKnowledge[0].ToString()), ("kqs_id", w.PictureSpotKnowledge[1].ToString()), ("dv_id", rowId));
        Assert.Equal(0, done.Error);
        var row = await school.Server.Store.GetRehearsalAsync(int.Parse(rowId));
        Assert.Equal((paths[0], paths[1], paths[2], w.PictureSpotKnowledge[0]), (row!.Video1Url, row.Video2Url, row.Video3Url, row.Knowledge1Id));
        Assert.NotNull(row.SubmittedAt);

        // Bob can neither see Alice's recordings nor hand them in as his, nor complete her row.
        using var bob = await school.LoginAsync(w.Bob);
        using (var response = await bob.Http.GetAsync(bob.Url(paths[0])))
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        var bobRow = (await bob.PostAsync("/ActualTest/InsertVideo", ("sid", w.Bob.Id.ToString()), ("p_id", "1"), ("sc_id", "1"),
            ("video1url", ""), ("video2url", ""), ("video3url", ""), ("kq_id", "0"), ("kqs_id", "0"))).Data;
        Assert.Equal(403, (await bob.PostAsync("/ActualTest/UpdateVideo", ("video1url", paths[0]), ("video2url", ""), ("video3url", ""),
            ("kq_id", "0"), ("kqs_id", "0"), ("dv_id", bobRow))).Error);
        Assert.Equal(404, (await bob.PostAsync("/ActualTest/UpdateVideo", ("video1url", ""), ("video2url", ""), ("video3url", ""),
            ("kq_id", "0"), ("kqs_id", "0"), ("dv_id", rowId))).Error);
        Assert.Equal(400, (await bob.PostAsync("/ActualTest/UpdateVideo", ("video1url", "/etc/passwd"), ("video2url", ""), ("video3url", ""),
            ("kq_id", "0"), ("kqs_id", "0"), ("dv_id", bobRow))).Error);

        // Anonymous clients get nothing; a teacher may watch.
        using var anonymous = school.Server.NewClient();
        using (var response = await anonymous.Http.GetAsync(anonymous.Url(paths[1])))
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        using var teacher = school.Server.NewClient();
        await teacher.LoginAsync("teacher1", "teach-pass");
        using (var response = await teacher.Http.GetAsync(teacher.Url(paths[1])))
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Free_rehearsal_upload_and_self_rating(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var app = await school.LoginAsync(w.Alice);
        var upload = await app.UploadAsync("/Scenic/GetMediastream", "C:\\rec\\..\\free.mov", Recordings.Mp4(3));
        Assert.EndsWith(".mp4", upload.Data);
        var rated = await app.PostAsync("/Scenic/InsertSSoure", ("sid", w.Alice.Id.ToString()), ("url", upload.Data), ("pid", "1"),
            ("scid", w.PictureSpot.ToString()), ("soure", "17"));
        Assert.Equal(0, rated.Error);

        using var anonymous = school.Server.NewClient();
        var refused = await anonymous.UploadAsync("/Scenic/GetMediastream", "x.mp4", [1]);
        Assert.Equal((401, ""), (refused.Error, refused.Data));
        Assert.Single(Directory.GetFiles(school.Server.Options.FullUploadDir));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task An_upload_over_the_limit_is_refused_and_leaves_no_file(Backend backend)
    {
        await using var school = await School.StartAsync(backend, o => o.MaxUploadBytes = 64 * 1024);
        using var app = await school.LoginAsync(school.World.Alice);
        var small = await app.UploadAsync("/ActualTest/GetMediastream", "ok.mp4", Recordings.Mp4(60 * 1024));
        Assert.Equal(0, small.Error);

        // Sent chunked, so only the streamed byte count can catch it.
        using var content = new MultipartFormDataContent();
        content.Add(new StringContent("big.mp4"), "video-filename");
        var stream = new StreamContent(new MemoryStream(Recordings.Mp4(200 * 1024)));
        content.Add(stream, "video-blob", "big.mp4");
        using var request = new HttpRequestMessage(HttpMethod.Post, app.Url("/ActualTest/GetMediastream")) { Content = content };
        request.Headers.TransferEncodingChunked = true;
        using var response = await app.Http.SendAsync(request);
        var reply = await AppClient.ReadEnvelopeAsync(response);
        Assert.Equal((413, ""), (reply.Error, reply.Data));
        Assert.Single(Directory.GetFiles(school.Server.Options.FullUploadDir));
    }
}
