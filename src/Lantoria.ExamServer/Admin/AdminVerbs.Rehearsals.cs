using System.CommandLine;
using Dapper;
using Lantoria.ExamServer.Features.Media;
using Lantoria.ExamServer.Security;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Admin;

/// <summary>A student's on-site rehearsals and their recordings.</summary>
internal static partial class AdminVerbs
{
    private static Command ListRehearsalsCommand(AdminContext context)
    {
        var student = new Option<string>("--student") { Description = "the student's login or id", Required = true };
        var rehearsals = new Command("rehearsals", "list a student's timed and free rehearsals with their recordings, newest first") { student };
        OnRun(rehearsals, context, async (result, store, ct) =>
        {
            var who = await FindStudentAsync(store, result.GetValue(student), ct);
            var timed = await store.ReadAsync(c => c.QueryAsync<TimedRehearsal>(
                """
                SELECT r.id AS Id, r.spot_id AS SpotId, COALESCE(s.name, '') AS SpotName, r.video1_url AS Video1, r.video2_url AS Video2,
                       r.video3_url AS Video3, r.knowledge1_id AS Knowledge1, r.knowledge2_id AS Knowledge2,
                       r.created_at AS CreatedAt, r.submitted_at AS SubmittedAt
                FROM rehearsals r LEFT JOIN scenic_spots s ON s.id = r.spot_id
                WHERE r.student_id = @id ORDER BY r.id DESC
                """, new { id = who.Id }), ct);
            var free = await store.ReadAsync(c => c.QueryAsync<FreeRehearsal>(
                """
                SELECT f.id AS Id, f.spot_id AS SpotId, COALESCE(s.name, '') AS SpotName, f.video_url AS Video, f.score AS Score,
                       f.created_at AS CreatedAt
                FROM self_ratings f LEFT JOIN scenic_spots s ON s.id = f.spot_id
                WHERE f.student_id = @id ORDER BY f.id DESC
                """, new { id = who.Id }), ct);

            var output = context.Output;
            await output.WriteLineAsync($"student {who.Id}: {who.Name} ({who.LoginName}), class {who.ClassId}");
            await output.WriteLineAsync($"timed rehearsals: {timed.Count()}");
            foreach (var r in timed)
            {
                var state = r.SubmittedAt is { Length: > 0 } at ? "handed in " + at : "not handed in";
                await output.WriteLineAsync($"  {r.Id}\t{r.CreatedAt}\tspot {r.SpotId} {Dash(r.SpotName)}\t{state}\tquestions {r.Knowledge1}, {r.Knowledge2}");
                foreach (var (stage, video) in new[] { ("commentary", r.Video1), ("question 1", r.Video2), ("question 2", r.Video3) })
                    await output.WriteLineAsync($"      {stage}: {Dash(video)}");
            }
            await output.WriteLineAsync($"free rehearsals: {free.Count()}");
            foreach (var f in free)
                await output.WriteLineAsync($"  {f.Id}\t{f.CreatedAt}\tspot {f.SpotId} {Dash(f.SpotName)}\tself-rating {f.Score}\t{Dash(f.Video)}");
        });
        return rehearsals;
    }

    private static Command ExportRecordingCommand(AdminContext context)
    {
        var recording = new Argument<string>("recording") { Description = "the recording's server path, as listed (/Upload/recordings/NAME), or its NAME" };
        var output = new Option<string>("--output", "-o") { Description = "file to write; an existing file is not replaced", Required = true };
        var uploadDir = new Option<string?>("--upload-dir") { Description = "folder of the uploaded recordings, when the server runs with its own --upload-dir" };
        var export = new Command("recording", "copy an uploaded recording out of the server's store") { recording, output, uploadDir };
        OnRun(export, context, async (result, store, ct) =>
        {
            var given = (result.GetValue(recording) ?? "").Trim();
            var name = RecordingUploads.StoredNameOf(given.StartsWith('/') ? given : RecordingUploads.PathPrefix + given)
                ?? throw new AdminException($"'{given}' is not a recording path of this server");
            var upload = await store.FindUploadAsync(name, ct) ?? throw new AdminException($"no recording {RecordingUploads.PathPrefix}{name}");
            var folder = result.GetValue(uploadDir) is { Length: > 0 } uploadFolder
                ? Path.GetFullPath(uploadFolder)
                : context.LoadOptions(result.GetValue(DataDir), result.GetValue(Postgres)).FullUploadDir;
            var source = Directory.Exists(folder) ? new ConfinedFolder(folder).Resolve(name) : null;
            if (source is null || !File.Exists(source))
                throw new AdminException($"the file of {RecordingUploads.PathPrefix}{name} is missing from {folder}");
            var target = RequireText(result.GetValue(output), "--output");
            if (File.Exists(target) || Directory.Exists(target))
                throw new AdminException($"{target} already exists");
            try
            {
                await using var from = File.OpenRead(source);
                await using var to = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                await from.CopyToAsync(to, ct);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new AdminException($"cannot write {target}: {e.Message}");
            }
            var owner = await store.GetStudentAsync(upload.StudentId, ct);
            await context.Output.WriteLineAsync(
                $"wrote {RecordingUploads.PathPrefix}{name} ({new FileInfo(target).Length} bytes, uploaded {upload.CreatedAt} by " +
                $"{owner?.LoginName ?? "student " + upload.StudentId}) to {target}");
        });
        return export;
    }

    private static async Task<StudentRow> FindStudentAsync(ExamStore store, string? loginOrId, CancellationToken ct)
    {
        var key = RequireText(loginOrId, "--student");
        var byLogin = await store.FindStudentByLoginAsync(key, ct);
        if (byLogin is not null)
            return byLogin;
        if (int.TryParse(key, out var id) && await store.GetStudentAsync(id, ct) is { } byId)
            return byId;
        throw new AdminException($"no student with login or id '{key}'");
    }

    private static string Dash(string? text) => string.IsNullOrEmpty(text) ? "-" : text;

    private sealed class TimedRehearsal
    {
        public int Id { get; init; }
        public int SpotId { get; init; }
        public string SpotName { get; init; } = "";
        public string Video1 { get; init; } = "";
        public string Video2 { get; init; } = "";
        public string Video3 { get; init; } = "";
        public int Knowledge1 { get; init; }
        public int Knowledge2 { get; init; }
        public string CreatedAt { get; init; } = "";
        public string? SubmittedAt { get; init; }
    }

    private sealed class FreeRehearsal
    {
        public int Id { get; init; }
        public int SpotId { get; init; }
        public string SpotName { get; init; } = "";
        public string Video { get; init; } = "";
        public int Score { get; init; }
        public string CreatedAt { get; init; } = "";
    }
}
