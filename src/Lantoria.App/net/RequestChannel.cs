using Lantoria.App.Core;

namespace Lantoria.App.Net;

/// <summary>
/// A one-request channel for a single screen: posts one form and hands the reply's raw Data text to its own
/// subscribers. Nothing is stored and nothing is routed.
/// </summary>
public sealed class RequestChannel(LantoriaApp App)
{
    public delegate void ChangeDelegate(string utl, string value);

    /// <summary>Raised once with the endpoint path and the reply's Data.</summary>
    public event ChangeDelegate? changeEvent;

    /// <summary>Raised instead of <see cref="changeEvent"/> when the reply carries no readable envelope.</summary>
    public event Action<FormReply>? failed;

    public string Fun = "";
    public FormRequest? request;

    public void Get(string LastPath, RequestForm m_HTTPFormBase)
    {
        App.Log.Debug(LastPath);
        Fun = LastPath;
        Post(LastPath, m_HTTPFormBase);
    }

    public void Post(string url, RequestForm m_HTTPFormBase) =>
        request = ChannelPost.Start(App, url, m_HTTPFormBase, OnRequestFinished) ?? request;

    private void OnRequestFinished(FormRequest? _, FormReply response)
    {
        if (!ChannelPost.TryData(App, response, out var data))
        {
            failed?.Invoke(response);
            return;
        }
        changeEvent?.Invoke(Fun, data);
    }
}

internal static class ChannelPost
{
    public static FormRequest? Start(LantoriaApp App, string url, RequestForm form, Action<FormRequest?, FormReply> onFinished)
    {
        try
        {
            var full = App.ServerAddress + url;
            App.Log.Debug(full);
            var request = new FormRequest(App.World, full, FormMethod.Post, onFinished);
            request.SetForm(form);
            return request;
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
            App.Publish(NoticeKind.ErrorMessage, RequestFailures.AddressNotice(e));
            return null;
        }
    }

    /// <summary>The Data text of a decodable envelope; logs and refuses anything else.</summary>
    public static bool TryData(LantoriaApp App, FormReply response, out string data)
    {
        var text = response.DataAsText;
        App.Log.Debug(ReplyText.ForLog(text));
        if (!ReplyText.TryEnvelope(App.Log, text, out var root))
        {
            App.Publish(NoticeKind.ErrorMessage, RequestFailures.FailureNotice(response));
            data = "";
            return false;
        }
        if (root.Error == RequestFailures.ThrottledError)
        {
            App.Publish(NoticeKind.ErrorMessage, RequestFailures.Throttled(root.Result, response.RetryAfter));
            data = "";
            return false;
        }
        data = root.Data ?? "";
        return true;
    }
}
