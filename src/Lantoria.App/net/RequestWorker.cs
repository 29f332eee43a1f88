using System.Collections;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Lantoria.App.Core;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Net;

/// <summary>
/// The worker of one request, on its own object "RequestWorker": posts the form when it first runs, publishes upload
/// progress every frame while the transfer is under way, then one 1.0, hands the body to the callback and removes
/// its object.
/// </summary>
public sealed class RequestWorker : AppComponent
{
    public const string ObjectName = "RequestWorker";

    public string Url = "";
    public FormData Form = new();
    public Action<FormRequest?, FormReply>? OnFinished;

    /// <summary>Copied from the request; progress travels as notices instead, so it is not called.</summary>
    public Action<FormRequest, float, float>? OnUploadProgress { get; set; }

    internal Uri? Target { get; set; }

    /// <summary>Set once the reply has been handed to the callback (or the request ended without one).</summary>
    public bool Finished { get; private set; }

    protected override void FirstRun() => StartRoutine(UploadPost());

    private IEnumerator UploadPost()
    {
        HttpExchange exchange;
        try
        {
            exchange = App.Transport.Begin(Target ?? HttpTransport.ParseTarget(Url), Form, World!.UiThread);
        }
        catch (Exception e)
        {
            App.Log.Error("Login Error: " + e.Message);
            PublishProgress(1f);
            Finish();
            yield break;
        }

        while (!exchange.IsDelivered)
        {
            var fraction = exchange.UploadFraction;
            // A fully sent body still waits for its reply; the single 1.0 belongs to completion.
            if (fraction < 1f) PublishProgress(fraction);
            yield return null;
        }

        PublishProgress(1f);
        if (exchange.Error != null) App.Log.Error("Login Error: " + exchange.Error);
        try
        {
            OnFinished?.Invoke(null, new FormReply(exchange.Body, exchange.Error, exchange.TooLarge, exchange.FailureReason, exchange.RetryAfter));
        }
        catch (Exception e)
        {
            App.Log.Error("RequestWorker: reply handler failed: " + e);
        }
        finally
        {
            Finish();
        }
    }

    private void PublishProgress(float fraction) =>
        World?.Bus.Publish(nameof(NoticeKind.OnUploadProgress), fraction, View, 0f);

    private void Finish()
    {
        Finished = true;
        View.Destroy();
    }

    /// <summary>Accepts an https server certificate only when the standard chain and host-name checks pass.</summary>
    public static class WebRequestCertificate
    {
        public static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
            errors == SslPolicyErrors.None;
    }
}
