using System.Text;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Net;

public enum FormMethod
{
    Post = 0,
}

/// <summary>The reply handed to a request's callback.</summary>
public sealed class FormReply
{
    private static readonly UTF8Encoding Utf8 = new(false);

    public FormReply(byte[]? body, string? error = null, bool tooLarge = false, string? failureReason = null, TimeSpan? retryAfter = null)
    {
        Error = error;
        TooLarge = tooLarge;
        FailureReason = failureReason;
        RetryAfter = retryAfter;
        var bytes = body ?? Array.Empty<byte>();
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        DataAsText = Utf8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>The whole body decoded as UTF-8; empty when no body arrived.</summary>
    public string DataAsText { get; }

    /// <summary>Why the request failed (HTTP status, network fault, timeout, size limit); null when it did not.</summary>
    public string? Error { get; }

    /// <summary>The reply was cut off at the size limit.</summary>
    public bool TooLarge { get; }

    public bool Failed => Error != null;

    /// <summary>Why the request failed (no reply, an HTTP error), said shortly for the student; null when it was answered.</summary>
    public string? FailureReason { get; }

    /// <summary>The wait the server asked for (its Retry-After header), if any.</summary>
    public TimeSpan? RetryAfter { get; }
}

/// <summary>One form post: built by its user, started once with <see cref="SetForm"/>.</summary>
public sealed class FormRequest
{
    private readonly SceneWorld _world;

    public FormRequest(SceneWorld world, string uri, FormMethod post, Action<FormRequest?, FormReply>? onFinished)
    {
        _world = world;
        Uri = uri;
        Method = post;
        OnFinished = onFinished;
    }

    public string Uri { get; }
    public FormMethod Method { get; }
    public Action<FormRequest?, FormReply>? OnFinished { get; }

    /// <summary>Optional (request, uploaded fraction, total). Progress travels as message-bus notices instead.</summary>
    public Action<FormRequest, float, float>? OnUploadProgress { get; set; }

    /// <summary>The worker carrying this request, once started.</summary>
    public RequestWorker? Worker { get; private set; }

    /// <summary>
    /// Starts the request: creates the worker object "RequestWorker" and returns at once; nothing is sent before it
    /// returns. A URL that cannot be posted to throws here, to the caller.
    /// </summary>
    public void SetForm(RequestForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        if (Worker != null) throw new InvalidOperationException("A request is started only once.");
        var target = HttpTransport.ParseTarget(Uri);

        var worker = new RequestWorker
        {
            Url = Uri,
            Target = target,
            Form = form.Data,
            OnFinished = OnFinished,
            OnUploadProgress = OnUploadProgress,
        };
        var host = new ViewObject(RequestWorker.ObjectName, _world.Root);
        host.AddComponent(worker);
        Worker = worker;
    }
}
