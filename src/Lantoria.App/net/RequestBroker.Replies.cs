using Lantoria.App.Core;

namespace Lantoria.App.Net;

/// <summary>
/// Requests whose reply belongs to one screen: each endpoint method decodes the reply into its records and hands
/// them to its caller on the UI thread. Nothing is stored in the shared state. A failure is noticed the way broker
/// requests are, then reported to the caller's <c>failed</c> callback when it gave one.
/// </summary>
public sealed partial class RequestBroker
{
    /// <summary>A reply whose Data is a record list.</summary>
    private FormRequest? AskList<T>(string path, RequestForm form, Action<List<T>> done, Action? failed = null) =>
        AskText(path, form, data =>
        {
            if (TryList<T>(data, out var list)) done(list);
            else
            {
                Notice(ReplyUnreadableNotice);
                failed?.Invoke();
            }
        }, failed);

    /// <summary>A reply whose Data is plain text (an id list, a number, a link).</summary>
    private FormRequest? AskText(string path, RequestForm form, Action<string> done, Action? failed = null)
    {
        App.Log.Debug(path);
        return StartPost(path, form, (_, response) =>
        {
            if (TryData(response, out var data)) done(data);
            else failed?.Invoke();
        });
    }

    private static RequestForm Fields(params (string name, string value)[] fields)
    {
        var form = new RequestForm();
        foreach (var (name, value) in fields) form.AddField(name, value);
        return form;
    }

    /// <summary>The Data text of a decodable envelope; logs and notices anything else.</summary>
    private bool TryData(FormReply response, out string data)
    {
        var text = response.DataAsText;
        App.Log.Debug(ReplyText.ForLog(text));
        data = "";
        if (!ReplyText.TryEnvelope(App.Log, text, out var root))
        {
            Notice(RequestFailures.FailureNotice(response));
            return false;
        }
        if (root.Error == RequestFailures.ThrottledError)
        {
            Notice(RequestFailures.Throttled(root.Result, response.RetryAfter));
            return false;
        }
        data = root.Data ?? "";
        return true;
    }
}
