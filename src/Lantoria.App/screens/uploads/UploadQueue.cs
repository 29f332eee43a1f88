using System.Text.Json;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.Engine.Messaging;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// Sends rehearsal recordings to the exam server and tells it what they belong to. Every rehearsal is written to
/// disk first and stays there until the server has acknowledged its files and its row (or score); a failure is
/// tried again after 2, 4, 8 ... up to 60 s, and rehearsals left over from an earlier run are offered again.
/// Files are streamed from disk. Progress is reported per rehearsal, from that rehearsal's uploads alone.
/// </summary>
public sealed class UploadQueue : AppComponent
{
    public const string FileName = "pending-uploads.json";
    public const float LongestWait = 60;

    private readonly List<PendingRehearsal> _pending = new();
    private readonly Dictionary<string, float> _waitUntil = new();
    private readonly HashSet<string> _busy = new();
    // The worker objects of uploads in flight: (rehearsal, stage) and their share sent.
    private readonly Dictionary<object, (PendingRehearsal Rehearsal, int Stage)> _uploads = new();
    private readonly Dictionary<(string, int), float> _sent = new();
    private Action<Message>? _progressListener;
    private float _clock;

    /// <summary>A rehearsal is fully acknowledged (and removed from disk).</summary>
    public event Action<PendingRehearsal>? Completed;
    /// <summary>A rehearsal's share of its uploads sent, 0 to 1.</summary>
    public event Action<PendingRehearsal, float>? ProgressChanged;
    /// <summary>An attempt failed; the rehearsal waits for its next try.</summary>
    public event Action<PendingRehearsal, string>? Waiting;

    public IReadOnlyList<PendingRehearsal> Pending => _pending;

    /// <summary>Seconds until the next try of the rehearsal; 0 when it is not waiting.</summary>
    public float WaitLeft(PendingRehearsal rehearsal) =>
        _waitUntil.TryGetValue(rehearsal.Id, out var at) ? Math.Max(0, at - _clock) : 0;

    public bool IsSending(PendingRehearsal rehearsal) => _busy.Contains(rehearsal.Id);

    private string StorePath => Path.Combine(Lantoria.Platform.Recording.RecordingFiles.Folder(App.Services.DataFolder), FileName);

    protected override void Created()
    {
        App.Uploads = this;
        Load();
        _progressListener = OnProgress;
        World!.Bus.Subscribe(nameof(NoticeKind.OnUploadProgress), _progressListener);
    }

    protected override void Destroyed()
    {
        if (_progressListener != null) World?.Bus.Unsubscribe(nameof(NoticeKind.OnUploadProgress), _progressListener);
    }

    /// <summary>Keeps the rehearsal on disk and starts sending it.</summary>
    public void Add(PendingRehearsal rehearsal)
    {
        while (rehearsal.ServerPaths.Count < rehearsal.Files.Count) rehearsal.ServerPaths.Add("");
        _pending.RemoveAll(p => p.Id == rehearsal.Id);
        _pending.Add(rehearsal);
        Save();
        Send(rehearsal);
    }

    /// <summary>Tries every waiting rehearsal now (the candidate's "重新上传").</summary>
    public void RetryAll()
    {
        foreach (var rehearsal in _pending.ToList())
        {
            _waitUntil.Remove(rehearsal.Id);
            Send(rehearsal);
        }
    }

    /// <summary>The share of a rehearsal's files acknowledged or sent, 0 to 1, weighted by file size.</summary>
    public float Progress(PendingRehearsal rehearsal)
    {
        double total = 0, done = 0;
        for (int i = 0; i < rehearsal.Files.Count; i++)
        {
            if (rehearsal.Files[i].Length == 0) continue;
            double size = Math.Max(1, SizeOf(rehearsal.Files[i]));
            total += size;
            done += rehearsal.ServerPaths[i].Length > 0 ? size : size * _sent.GetValueOrDefault((rehearsal.Id, i));
        }
        return total <= 0 ? 1f : (float)(done / total);
    }

    protected override void FixedStep()
    {
        _clock += 0.02f;
        foreach (var rehearsal in _pending.ToList())
            if (_waitUntil.TryGetValue(rehearsal.Id, out var at) && at <= _clock)
            {
                _waitUntil.Remove(rehearsal.Id);
                Send(rehearsal);
            }
    }

    private void Send(PendingRehearsal rehearsal)
    {
        if (_busy.Contains(rehearsal.Id) || _waitUntil.ContainsKey(rehearsal.Id) || !_pending.Contains(rehearsal)) return;
        var missing = Enumerable.Range(0, rehearsal.Files.Count)
            .Where(i => rehearsal.Files[i].Length > 0 && rehearsal.ServerPaths[i].Length == 0).ToList();
        if (missing.Count > 0)
        {
            foreach (var stage in missing) Upload(rehearsal, stage);
            return;
        }
        Complete(rehearsal);
    }

    private void Upload(PendingRehearsal rehearsal, int stage)
    {
        var path = rehearsal.Files[stage];
        if (!File.Exists(path))
        {
            // Nothing left to send for this stage: the rehearsal goes on without it.
            App.Log.Error("上传: 录像文件不见了 " + path);
            rehearsal.Files[stage] = "";
            Save();
            Send(rehearsal);
            return;
        }
        var name = FileNameOf(path);
        App.Log.Debug("上传:" + path + "\n" + name);
        var form = new RequestForm();
        form.AddField("video-filename", name);
        form.Data.AddFileFromDisk("video-blob", path, name);
        _busy.Add(rehearsal.Id);
        var endpoint = rehearsal.Kind == PendingRehearsal.Timed ? Endpoints.InsertMediastream : Endpoints.GetMediastream;
        object? worker = null;
        var request = ChannelPost.Start(App, endpoint, form, (_, reply) =>
        {
            if (worker != null) _uploads.Remove(worker);
            OnUploaded(rehearsal, stage, reply);
        });
        worker = request?.Worker?.View;
        // The worker's view is the sender of this upload's progress notices.
        if (request?.Worker != null) _uploads[request.Worker.View] = (rehearsal, stage);
        else Failed(rehearsal, "上传未能开始");
    }

    /// <summary>The last part of a path, after its last "/" or "\".</summary>
    public static string FileNameOf(string path) => path[(Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\')) + 1)..];

    private void OnUploaded(PendingRehearsal rehearsal, int stage, FormReply reply)
    {
        _sent.Remove((rehearsal.Id, stage));
        bool stillSending = _uploads.Values.Any(u => u.Rehearsal == rehearsal);
        if (!stillSending) _busy.Remove(rehearsal.Id);
        if (!ChannelPost.TryData(App, reply, out var serverPath) || serverPath.Length == 0)
        {
            Failed(rehearsal, "录像上传失败");
            return;
        }
        App.Log.Debug(serverPath);
        // Stored by stage, whatever order the answers come in.
        rehearsal.ServerPaths[stage] = serverPath;
        rehearsal.Failures = 0;
        Save();
        ProgressChanged?.Invoke(rehearsal, Progress(rehearsal));
        if (!stillSending && !_waitUntil.ContainsKey(rehearsal.Id)) Send(rehearsal);
    }

    private void Complete(PendingRehearsal rehearsal)
    {
        var form = new RequestForm();
        string endpoint;
        if (rehearsal.Kind == PendingRehearsal.Timed)
        {
            if (rehearsal.RowId.Length == 0) { Failed(rehearsal, "考试记录尚未建立"); return; }
            endpoint = Endpoints.UpdateVideo;
            form.AddField("video1url", PathAt(rehearsal, 0));
            form.AddField("video2url", PathAt(rehearsal, 1));
            form.AddField("video3url", PathAt(rehearsal, 2));
            form.AddField("kq_id", rehearsal.Question1Id);
            form.AddField("kqs_id", rehearsal.Question2Id);
            form.AddField("dv_id", rehearsal.RowId);
        }
        else
        {
            endpoint = Endpoints.InsertSSoure;
            form.AddField("sid", rehearsal.StudentId);
            form.AddField("url", PathAt(rehearsal, 0));
            form.AddField("pid", "1");
            form.AddField("scid", rehearsal.SpotId);
            form.AddField("soure", rehearsal.Score);
        }
        _busy.Add(rehearsal.Id);
        var request = ChannelPost.Start(App, endpoint, form, (_, reply) =>
        {
            _busy.Remove(rehearsal.Id);
            if (!ChannelPost.TryData(App, reply, out var data)) { Failed(rehearsal, "提交失败"); return; }
            if (rehearsal.Kind == PendingRehearsal.Timed) App.Log.Debug("交卷成功");
            App.Log.Debug(data);
            _pending.Remove(rehearsal);
            Save();
            Completed?.Invoke(rehearsal);
        });
        if (request == null) { _busy.Remove(rehearsal.Id); Failed(rehearsal, "提交未能开始"); }
    }

    private static string PathAt(PendingRehearsal rehearsal, int stage) => stage < rehearsal.ServerPaths.Count ? rehearsal.ServerPaths[stage] : "";

    private void Failed(PendingRehearsal rehearsal, string why)
    {
        // What an interrupted upload had sent does not count.
        ProgressChanged?.Invoke(rehearsal, Progress(rehearsal));
        // The uploads of one attempt fail together: one attempt, one longer wait.
        if (_waitUntil.ContainsKey(rehearsal.Id)) return;
        rehearsal.Failures++;
        var wait = Math.Min(LongestWait, MathF.Pow(2, rehearsal.Failures));
        _waitUntil[rehearsal.Id] = _clock + wait;
        Save();
        App.Log.Debug($"{why}，{wait:0} 秒后重试");
        Waiting?.Invoke(rehearsal, why);
    }

    private void OnProgress(Message message)
    {
        if (message.Sender == null || !_uploads.TryGetValue(message.Sender, out var upload) || message.Data is not float fraction) return;
        _sent[(upload.Rehearsal.Id, upload.Stage)] = fraction;
        ProgressChanged?.Invoke(upload.Rehearsal, Progress(upload.Rehearsal));
    }

    private static long SizeOf(string path)
    {
        try { return new FileInfo(path).Length; } catch (IOException) { return 0; }
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(StorePath)) return;
            var list = JsonSerializer.Deserialize(File.ReadAllText(StorePath), PendingRehearsalJson.Default.ListPendingRehearsal);
            if (list != null) _pending.AddRange(list);
            if (_pending.Count > 0) App.Log.Debug($"上传: {_pending.Count} 次练习的录像等待上传");
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            App.Log.Error("上传: 待上传列表读取失败 " + e.Message);
        }
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
            var temp = StorePath + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(_pending, PendingRehearsalJson.Default.ListPendingRehearsal));
            File.Move(temp, StorePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            App.Log.Error("上传: 待上传列表保存失败 " + e.Message);
        }
    }
}
