using Lantoria.App.Screens.OnSite;

namespace Lantoria.App.Net;

/// <summary>
/// The requests of the exam hall and the on-site practice: the shared lists the hall and the free rehearsal show
/// (stored, then announced by their typed events), the draw's and the timed rehearsal's own requests, the rehearsal
/// records, and the upload queue's files and hand-ins.
/// </summary>
public sealed partial class RequestBroker
{
    /// <summary>The exam hall's paper list of one part has been replaced.</summary>
    public event Action<List<OnSiteExam>>? OnSiteExamsChanged;
    /// <summary>The list of every scenic spot has been replaced.</summary>
    public event Action<List<ScenicSpot>>? ScenicSpotsChanged;
    /// <summary>A recording sent by <see cref="UploadRecording"/> is on the server, under the path given.</summary>
    public event Action<string>? RecordingUploaded;

    // ---- shared state ----

    /// <summary>The exam hall's papers of a part ("1" or "2").</summary>
    public void LoadOnSiteExams(string part) =>
        Send(Endpoints.GetExamOfActuasList, data => Store<OnSiteExam>(data, l => { State.OnSiteExams = l; OnSiteExamsChanged?.Invoke(l); }), ("DEA_Type", part));

    public void LoadScenicSpots() =>
        Send(Endpoints.GetScenic, data => Store<ScenicSpot>(data, l => { State.ScenicSpots = l; ScenicSpotsChanged?.Invoke(l); }), ("scid", "1"));

    /// <summary>Sends a whole local recording as the free rehearsal's file; its server path is stored.</summary>
    public void UploadRecording(string fileName, string path)
    {
        var form = new RequestForm();
        form.AddField("video-filename", fileName);
        form.AddBinaryData("video-blob", ReadFile(path), fileName);
        SendForm(Endpoints.GetMediastream, form, data =>
        {
            App.Log.Debug(data ?? "");
            State.UploadedVideoUrl = data ?? "";
            RecordingUploaded?.Invoke(State.UploadedVideoUrl);
            return true;
        });
    }

    // ---- the draw and the timed rehearsal ----

    /// <summary>The spots the formal draw picks its offers from.</summary>
    public void LoadSpotsToDraw(Action<List<ScenicSpot>> done, Action? failed = null) =>
        AskList(Endpoints.GetScenic, Fields(("scid", Sid)), done, failed);

    /// <summary>One spot's full record (a list of one), by its id.</summary>
    public void LoadSpot(string spotId, Action<List<ScenicSpot>> done, Action? failed = null) =>
        AskList(Endpoints.GetScenicofID, Fields(("scid", spotId)), done, failed);

    /// <summary>A knowledge question of the spot; null when the request could not even start (the notice has said why).</summary>
    public FormRequest? LoadKnowledgeQuestion(string spotId, Action<List<KnowledgeQuestion>> done, Action? failed = null) =>
        AskList(Endpoints.GetKnowledge_Question, Fields(("sc_id", spotId)), done, failed);

    /// <summary>Creates the server's row of a timed rehearsal before its recordings exist; the reply is the row's id.</summary>
    public void CreateRehearsalRow(string spotId, string drawnSpotId, Action<string> done, Action? failed = null) =>
        AskText(Endpoints.InsertVideo, Fields(
            ("sid", Sid), ("p_id", spotId), ("sc_id", drawnSpotId),
            ("video1url", ""), ("video2url", ""), ("video3url", ""), ("kq_id", "0"), ("kqs_id", "0")), done, failed);

    /// <summary>The logged-in student's handed-in rehearsals with their reviews.</summary>
    public void LoadRehearsalRecords(Action<List<RehearsalRecord>> done, Action? failed = null) =>
        AskList(Endpoints.GetRehearsalRecords, Fields(("sid", Sid)), done, failed);

    // ---- the upload queue ----

    /// <summary>
    /// Streams one rehearsal recording from disk: a timed rehearsal's stage or a free rehearsal's file. The reply is
    /// its server path. Null when the request could not start; its worker's view sends the progress notices.
    /// </summary>
    public FormRequest? UploadRehearsalRecording(bool timed, string fileName, string path, Action<string> done, Action failed)
    {
        var form = new RequestForm();
        form.AddField("video-filename", fileName);
        form.Data.AddFileFromDisk("video-blob", path, fileName);
        return AskText(timed ? Endpoints.InsertMediastream : Endpoints.GetMediastream, form, done, failed);
    }

    /// <summary>Completes a timed rehearsal's row with the server paths of its three stages and its two questions.</summary>
    public FormRequest? CompleteTimedRehearsal(string rowId, IReadOnlyList<string> serverPaths, string question1Id, string question2Id, Action<string> done, Action failed) =>
        AskText(Endpoints.UpdateVideo, Fields(
            ("video1url", serverPaths[0]), ("video2url", serverPaths[1]), ("video3url", serverPaths[2]),
            ("kq_id", question1Id), ("kqs_id", question2Id), ("dv_id", rowId)), done, failed);

    /// <summary>Posts a free rehearsal's self-rating with the server path of its recording.</summary>
    public FormRequest? SubmitFreeRehearsalScore(string studentId, string serverPath, string spotId, string score, Action<string> done, Action failed) =>
        AskText(Endpoints.InsertSSoure, Fields(("sid", studentId), ("url", serverPath), ("pid", "1"), ("scid", spotId), ("soure", score)), done, failed);
}
