using Microsoft.AspNetCore.Http;

namespace Lantoria.ExamServer.Hosting;

internal static class PathNormalizer
{
    /// <summary>The app joins a base ending in "/" with paths starting with "/", so "//Login/UserLogin" must route as "/Login/UserLogin".</summary>
    public static Task CollapseRepeatedSlashes(HttpContext http, Func<Task> next)
    {
        var path = http.Request.Path.Value;
        if (path is not null && path.Contains("//", StringComparison.Ordinal))
            http.Request.Path = new PathString(Collapse(path));
        return next();
    }

    internal static string Collapse(string path)
    {
        var result = new System.Text.StringBuilder(path.Length);
        foreach (var c in path)
        {
            if (c == '/' && result.Length > 0 && result[^1] == '/')
                continue;
            result.Append(c);
        }
        return result.ToString();
    }
}

internal static class StatusCodeEnvelopes
{
    /// <summary>Bodiless error statuses (405, 413, ...) still answer with the envelope.</summary>
    public static Task WriteAsync(Microsoft.AspNetCore.Diagnostics.StatusCodeContext context)
    {
        var http = context.HttpContext;
        var code = http.Response.StatusCode;
        return Protocol.ProtocolRoutes.WriteEnvelopeAsync(http, new Lantoria.Contract.ReplyEnvelope($"HTTP {code}", code, ""));
    }
}
