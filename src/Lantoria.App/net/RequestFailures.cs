using System.Globalization;

namespace Lantoria.App.Net;

/// <summary>What the student is told when a request cannot be answered: never silence, never an exception text.</summary>
public static class RequestFailures
{
    public const string ThrottledNotice = "登录尝试过多，请稍后再试";
    /// <summary>The server's code of a throttled caller (the envelope's Error).</summary>
    public const int ThrottledError = 429;
    public const string MalformedAddressReason = "地址格式不正确，应以 http:// 或 https:// 开头";

    /// <summary>The notice of a request that could not be started at this address.</summary>
    public static string AddressNotice(Exception e) =>
        RequestBroker.StartFailedNotice + (e is UriFormatException ? MalformedAddressReason : "无法发送请求");

    /// <summary>The notice for an address that cannot be posted to, or null when it can.</summary>
    public static string? CheckAddress(string address)
    {
        try
        {
            HttpTransport.ParseTarget(address);
            return null;
        }
        catch (UriFormatException e)
        {
            return AddressNotice(e);
        }
    }

    /// <summary>The notice of a request that got no reply at all (refused, timed out, an HTTP error), or null when one came through.</summary>
    public static string? TransportFailureNotice(FormReply reply) =>
        reply.FailureReason is { } reason && !reply.TooLarge ? RequestBroker.StartFailedNotice + reason : null;

    /// <summary>What the student is told about a reply that carries nothing usable.</summary>
    public static string FailureNotice(FormReply reply) =>
        reply.TooLarge ? RequestBroker.ReplyTooLargeNotice
        : TransportFailureNotice(reply) ?? (reply.Failed ? RequestBroker.ReplyFailedNotice : RequestBroker.ReplyUnreadableNotice);

    /// <summary>The throttle notice with the wait the server asked for.</summary>
    public static string Throttled(string? serverText, TimeSpan? retryAfter)
    {
        var text = string.IsNullOrWhiteSpace(serverText) ? ThrottledNotice : serverText;
        return retryAfter is { } wait ? text + "（" + WaitText(wait) + "）" : text;
    }

    /// <summary>"约 30 秒后", "约 5 分钟后" (minutes from two on, rounded up).</summary>
    public static string WaitText(TimeSpan wait)
    {
        var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        return seconds < 120
            ? "约 " + seconds.ToString(CultureInfo.InvariantCulture) + " 秒后"
            : "约 " + ((seconds + 59) / 60).ToString(CultureInfo.InvariantCulture) + " 分钟后";
    }
}
