using Lantoria.ExamServer.Admin;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests.Admin;

/// <summary>The admin verbs for rehearsals, after a student's rehearsals went through the real server.</summary>
public sealed class RehearsalAdminTests : IDisposable
{
    private readonly string _workDir = Directory.CreateTempSubdirectory("lantoria-admin-rehearsal-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_workDir, recursive: true); } catch (IOException) { }
    }

    private async Task<(int code, string output, string error)> RunAsync(School school, params string[] args)
    {
        var server = school.Server;
        string[] target = server.Options.PostgresConnectionString is { Length: > 0 } pg
            ? ["--postgres", pg]
            : ["--data-dir", server.DataDir];
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await AdminCommand.RunAsync(["admin", .. args, .. target], new StringReader(""), output, error, settingsDirectory: _workDir);
        return (code, output.ToString().ReplaceLineEndings("\n"), error.ToString());
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_students_rehearsals_are_listed_with_their_recordings_and_a_recording_exports_to_a_file(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var app = await school.LoginAsync(w.Alice);
        var sid = w.Alice.Id.ToString();
        async Task<string> NewRow() => (await app.PostAsync("/ActualTest/InsertVideo", ("sid", sid), ("p_id", w.PictureSpot.ToString()),
            ("sc_id", w.PictureSpot.ToString()), ("video1url", ""), ("video2url", ""), ("video3url", ""), ("kq_id", "0"), ("kqs_id", "0"))).Data;

        var handedIn = await NewRow();
        var videos = new List<(string path, byte[] bytes)>();
        for (int i = 0; i < 3; i++)
        {
            var bytes = Recordings.Mp4(50_000 + i, seed: i);
            videos.Add(((await app.UploadAsync("/ActualTest/GetMediastream", $"rec-{i}.mp4", bytes)).Data, bytes));
        }
        Assert.Equal(0, (await app.PostAsync("/ActualTest/UpdateVideo", ("video1url", videos[0].path), ("video2url", videos[1].path),
            ("video3url", videos[2].path), ("kq_id", w.PictureSpotKnowledge[0].ToString()), ("kqs_id", w.PictureSpotKnowledge[1].ToString()),
            ("dv_id", handedIn))).Error);
        var leftEarly = await NewRow();
        var free = (await app.UploadAsync("/Scenic/GetMediastream", "free.mp4", Recordings.Mp4(3))).Data;
        await app.PostAsync("/Scenic/InsertSSoure", ("sid", sid), ("url", free), ("pid", "1"), ("scid", w.PictureSpot.ToString()), ("soure", "17"));

        foreach (var who in new[] { w.Alice.LoginName, sid })
        {
            var (code, listed, error) = await RunAsync(school, "list", "rehearsals", "--student", who);
            Assert.True(code == 0, error);
            var lines = listed.Split('\n');
            Assert.StartsWith($"student {sid}: ", lines[0]);
            Assert.Equal("timed rehearsals: 2", lines[1]);
            // Newest first: the row left before the end has no recordings.
            Assert.StartsWith($"  {leftEarly}\t", lines[2]);
            Assert.Contains("not handed in", lines[2]);
            Assert.Equal(["      commentary: -", "      question 1: -", "      question 2: -"], lines[3..6]);
            Assert.StartsWith($"  {handedIn}\t", lines[6]);
            Assert.Contains("handed in 20", lines[6]);
            Assert.Contains($"questions {w.PictureSpotKnowledge[0]}, {w.PictureSpotKnowledge[1]}", lines[6]);
            Assert.Equal([$"      commentary: {videos[0].path}", $"      question 1: {videos[1].path}", $"      question 2: {videos[2].path}"], lines[7..10]);
            Assert.Equal("free rehearsals: 1", lines[10]);
            Assert.Contains($"self-rating 17\t{free}", lines[11]);
        }

        var uploadDir = school.Server.Options.FullUploadDir;
        var file = Path.Combine(_workDir, "question1.mp4");
        var exported = await RunAsync(school, "export", "recording", videos[1].path, "--output", file, "--upload-dir", uploadDir);
        Assert.True(exported.code == 0, exported.error);
        Assert.Contains($"by {w.Alice.LoginName}", exported.output);
        Assert.Equal(videos[1].bytes, await File.ReadAllBytesAsync(file));

        // By its bare name too, and the data folder's upload folder is found without being named (SQLite).
        if (backend == Backend.Sqlite)
        {
            var byName = Path.Combine(_workDir, "by-name.mp4");
            var bare = videos[2].path.Split('/')[^1];
            Assert.Equal(0, (await RunAsync(school, "export", "recording", bare, "--output", byName)).code);
            Assert.Equal(videos[2].bytes, await File.ReadAllBytesAsync(byName));
        }
    }

    public static TheoryData<string[], string> Refusals => new()
    {
        { ["list", "rehearsals", "--student", "nobody"], "no student with login or id 'nobody'" },
        { ["export", "recording", "/etc/passwd", "--output", "OUT"], "'/etc/passwd' is not a recording path of this server" },
        { ["export", "recording", "../../examserver.db", "--output", "OUT"], "is not a recording path of this server" },
        { ["export", "recording", "/Upload/recordings/20261225-0123456789abcdef0123456789abcdef.mp4", "--output", "OUT"], "no recording /Upload/recordings/" },
        { ["export", "recording", "EXISTING", "--output", "TAKEN"], "already exists" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refused_requests_exit_1_with_the_reason_and_write_nothing(string[] args, string reason)
    {
        await using var school = await School.StartAsync(Backend.Sqlite);
        using var app = await school.LoginAsync(school.World.Alice);
        var existing = (await app.UploadAsync("/ActualTest/GetMediastream", "a.mp4", Recordings.Mp4(3))).Data;
        var taken = Path.Combine(_workDir, "taken.mp4");
        await File.WriteAllTextAsync(taken, "keep me");
        var output = Path.Combine(_workDir, "out.mp4");
        args = args.Select(a => a switch { "OUT" => output, "TAKEN" => taken, "EXISTING" => existing, _ => a }).ToArray();

        var (code, _, error) = await RunAsync(school, args);

        Assert.Equal(1, code);
        Assert.Contains(reason, error);
        Assert.False(File.Exists(output));
        Assert.Equal("keep me", await File.ReadAllTextAsync(taken));
    }
}
