using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests.Console;

/// <summary>What the console tests set up through the app's own protocol.</summary>
internal static class ConsoleScenes
{
    /// <summary>A real demo recording (H.264 and AAC in MP4), so a browser can play and seek it.</summary>
    public static byte[] RecordingBytes() =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Content", "media", "video", "lijiang.mp4"));

    /// <summary>The student uploads a free rehearsal and rates it; returns the recording's server path and the rehearsal id.</summary>
    public static async Task<(string RecordingPath, int RehearsalId)> FreeRehearsalAsync(School school, Account student, int spotId, int selfScore = 17)
    {
        using var app = await school.LoginAsync(student);
        var upload = await app.UploadAsync("/Scenic/GetMediastream", "free.mp4", RecordingBytes());
        Assert.Equal(0, upload.Error);
        var rated = await app.PostAsync("/Scenic/InsertSSoure", ("sid", student.Id.ToString()), ("url", upload.Data), ("pid", "1"),
            ("scid", spotId.ToString()), ("soure", selfScore.ToString()));
        Assert.Equal(0, rated.Error);
        var rehearsal = (await school.Server.Store.ListStudentRehearsalsAsync(student.Id)).First();
        return (upload.Data, rehearsal.Id);
    }

    public static string StoredName(string recordingPath) => recordingPath["/Upload/recordings/".Length..];
}
