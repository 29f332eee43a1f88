using System.Text;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Net;

public enum HTTPMethods
{
    Post = 0,
}

/// <summary>The reply handed to a request's callback.</summary>
public sealed class HTTPResponse
{
    private static readonly UTF8Encoding Utf8 = new(false);

    public HTTPResponse(byte[]? body)
    {
        var bytes = body ?? Array.Empty<byte>();
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        DataAsText = Utf8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>The whole body decoded as UTF-8; empty when no body arrived.</summary>
    public string DataAsText { get; }
}

/// <summary>One form post: built by its user, started once with <see cref="SetForm"/>.</summary>
public sealed class HTTPRequest
{
    private readonly SceneWorld _world;

    public HTTPRequest(SceneWorld world, string uri, HTTPMethods post, Action<HTTPRequest?, HTTPResponse>? m_onRequestFinished)
    {
        _world = world;
        this.uri = uri;
        this.post = post;
        onRequestFinished = m_onRequestFinished;
    }

    public string uri { get; }
    public HTTPMethods post { get; }
    public Action<HTTPRequest?, HTTPResponse>? onRequestFinished { get; }

    /// <summary>Optional (request, uploaded fraction, total). Progress travels as message-bus notices instead.</summary>
    public Action<HTTPRequest, float, float>? OnUploadProgress { get; set; }

    /// <summary>The worker carrying this request, once started.</summary>
    public HTTP_post? Worker { get; private set; }

    /// <summary>
    /// Starts the request: creates the worker object "HttpServer" and returns at once; nothing is sent before it
    /// returns. A URL that cannot be posted to throws here, to the caller.
    /// </summary>
    public void SetForm(HTTPMultiPartForm m_HTTPFormBase)
    {
        ArgumentNullException.ThrowIfNull(m_HTTPFormBase);
        if (Worker != null) throw new InvalidOperationException("A request is started only once.");
        var target = HttpTransport.ParseTarget(uri);

        var worker = new HTTP_post
        {
            url = uri,
            Target = target,
            form = m_HTTPFormBase.form,
            action = onRequestFinished,
            OnUploadProgress = OnUploadProgress,
        };
        var host = new ViewObject(HTTP_post.ObjectName, _world.Root);
        host.AddComponent(worker);
        Worker = worker;
    }
}
