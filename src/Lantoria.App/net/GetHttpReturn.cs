using Lantoria.App.Core;

namespace Lantoria.App.Net;

/// <summary>
/// A one-request channel for a single screen: posts one form and hands the reply's raw Data text to its own
/// subscribers. Nothing is stored and nothing is routed.
/// </summary>
public sealed class GetHttpReturn(LantoriaApp App)
{
    public delegate void ChangeDelegate(string utl, string value);

    /// <summary>Raised once with the endpoint path and the reply's Data.</summary>
    public event ChangeDelegate? changeEvent;

    public string Fun = "";
    public HTTPRequest? request;

    public void Get(string m_Fun, HTTPMultiPartForm m_HTTPFormBase)
    {
        App.Log.Debug(m_Fun);
        Fun = m_Fun;
        Post(m_Fun, m_HTTPFormBase);
    }

    public void Post(string url, HTTPMultiPartForm m_HTTPFormBase) =>
        request = ChannelPost.Start(App, url, m_HTTPFormBase, OnRequestFinished) ?? request;

    private void OnRequestFinished(HTTPRequest? _, HTTPResponse response)
    {
        if (!ChannelPost.TryData(App, response, out var data)) return;
        changeEvent?.Invoke(Fun, data);
    }
}

/// <summary>A one-request channel for a folder listing of the shared resources; reports the folder asked for.</summary>
public sealed class GetFileReturn_Fun(LantoriaApp App)
{
    public delegate void ChangeDelegate(string P, string value);

    /// <summary>Raised once with the folder path and the reply's Data.</summary>
    public event ChangeDelegate? changeEvent;

    public string m_Fun = "";
    public string P = "";
    public HTTPRequest? request;

    public void GetFileReturn(string file)
    {
        m_Fun = httpUrl.GetFileReturn;
        App.Log.Debug(m_Fun);
        P = file;
        var form = new HTTPMultiPartForm();
        form.AddField("file", file);
        App.Log.Debug("请求:" + file);
        Post(httpUrl.GetFileReturn, form);
    }

    public void Post(string url, HTTPMultiPartForm m_HTTPFormBase) =>
        request = ChannelPost.Start(App, url, m_HTTPFormBase, OnRequestFinished) ?? request;

    private void OnRequestFinished(HTTPRequest? _, HTTPResponse response)
    {
        if (!ChannelPost.TryData(App, response, out var data)) return;
        if (m_Fun == httpUrl.GetFileReturn) changeEvent?.Invoke(P, data);
    }
}

internal static class ChannelPost
{
    public static HTTPRequest? Start(LantoriaApp App, string url, HTTPMultiPartForm form, Action<HTTPRequest?, HTTPResponse> onFinished)
    {
        try
        {
            var full = App.ServerAddress + url;
            App.Log.Debug(full);
            var request = new HTTPRequest(App.World, full, HTTPMethods.Post, onFinished);
            request.SetForm(form);
            return request;
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
            App.Publish(Response_Type.ErrorMessage, GetHttp.StartFailedNotice + e.Message);
            return null;
        }
    }

    /// <summary>The Data text of a decodable envelope; logs and refuses anything else.</summary>
    public static bool TryData(LantoriaApp App, HTTPResponse response, out string data)
    {
        var text = response.DataAsText;
        App.Log.Debug(ReplyText.ForLog(text));
        if (!ReplyText.TryDecodeRoot(text, out var root, out var error))
        {
            App.Log.Debug(ReplyText.JsonFaultLog + error);
            data = "";
            return false;
        }
        data = root.Data ?? "";
        return true;
    }
}
