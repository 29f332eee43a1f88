using System.Net;
using System.Text;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests;

/// <summary>Uploads are recordings only: what is kept is MP4 video, served so that it can never run as a page.</summary>
public sealed class RecordingSafetyTests
{
    public static TheoryData<string, byte[]> NotRecordings => new()
    {
        { "page.html", Encoding.UTF8.GetBytes("<html><script>fetch('/Login/uptStu')</script></html>") },
        { "picture.svg", Encoding.UTF8.GetBytes("<svg xmlns=\"http://www.w3.org/2000/svg\" onload=\"alert(1)\"/>") },
        { "code.js", Encoding.UTF8.GetBytes("document.cookie") },
        { "rec.mp4", Encoding.UTF8.GetBytes("<html>ftyp</html>") },
        { "short.mp4", [0, 0, 0, 8, (byte)'f', (byte)'t'] },
        { "empty.mp4", [] },
    };

    [SkippableTheory]
    [MemberData(nameof(NotRecordings))]
    public async Task Anything_but_mp4_video_is_refused_and_leaves_no_file(string name, byte[] body)
    {
        await using var school = await School.StartAsync(Backend.Sqlite);
        using var app = await school.LoginAsync(school.World.Alice);
        foreach (var path in new[] { "/Scenic/GetMediastream", "/ActualTest/GetMediastream" })
        {
            var reply = await app.UploadAsync(path, name, body);
            Assert.Equal((400, ""), (reply.Error, reply.Data));
        }
        Assert.Empty(Directory.GetFiles(school.Server.Options.FullUploadDir));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_recording_is_served_as_video_with_nosniff_and_a_sandboxing_policy(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var app = await school.LoginAsync(school.World.Alice);
        var stored = await app.UploadAsync("/Scenic/GetMediastream", "rec.html", Recordings.Mp4(1000));
        Assert.EndsWith(".mp4", stored.Data);

        using var teacher = school.Server.NewClient();
        await teacher.LoginAsync("teacher1", "teach-pass");
        using var response = await teacher.Http.GetAsync(teacher.Url(stored.Data));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("nosniff", Assert.Single(response.Headers.GetValues("X-Content-Type-Options")));
        var policy = Assert.Single(response.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy);
        Assert.Contains("sandbox", policy);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Each_student_has_an_upload_quota(Backend backend)
    {
        await using var school = await School.StartAsync(backend, o => o.UploadQuotaBytesPerStudent = 50_000);
        using var alice = await school.LoginAsync(school.World.Alice);
        Assert.Equal(0, (await alice.UploadAsync("/ActualTest/GetMediastream", "a.mp4", Recordings.Mp4(30_000))).Error);
        var over = await alice.UploadAsync("/ActualTest/GetMediastream", "b.mp4", Recordings.Mp4(30_000));
        Assert.Equal((413, ""), (over.Error, over.Data));
        Assert.Equal(0, (await alice.UploadAsync("/ActualTest/GetMediastream", "c.mp4", Recordings.Mp4(10_000))).Error);
        Assert.Equal(413, (await alice.UploadAsync("/ActualTest/GetMediastream", "d.mp4", Recordings.Mp4(10_000))).Error);

        // Another student's quota is untouched.
        using var bob = await school.LoginAsync(school.World.Bob);
        Assert.Equal(0, (await bob.UploadAsync("/ActualTest/GetMediastream", "e.mp4", Recordings.Mp4(30_000))).Error);
        Assert.Equal(3, Directory.GetFiles(school.Server.Options.FullUploadDir).Length);
    }
}
