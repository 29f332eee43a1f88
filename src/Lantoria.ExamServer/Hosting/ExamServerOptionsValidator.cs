using System.Net;
using Microsoft.Extensions.Options;

namespace Lantoria.ExamServer.Hosting;

/// <summary>Checks the settings before the server starts, so a typo stops the start with a clear message.</summary>
internal sealed class ExamServerOptionsValidator : IValidateOptions<ExamServerOptions>
{
    public ValidateOptionsResult Validate(string? name, ExamServerOptions options)
    {
        var failures = new List<string>();
        void Require(bool condition, string message)
        {
            if (!condition)
                failures.Add(message);
        }

        Require(!string.IsNullOrWhiteSpace(options.Urls), "Urls must name at least one address");
        Require(options.DailyQuestionCount is >= 1 and <= 200, "DailyQuestionCount must be 1 to 200");
        Require(options.MaxUploadBytes > 0, "MaxUploadBytes must be positive");
        Require(options.UploadQuotaBytesPerStudent > 0, "UploadQuotaBytesPerStudent must be positive");
        Require(options.LoginFailuresPerAccount >= 1, "LoginFailuresPerAccount must be at least 1");
        Require(options.LoginFailuresPerAddress >= 1, "LoginFailuresPerAddress must be at least 1");
        Require(options.LoginFailureWindow > TimeSpan.Zero, "LoginFailureWindow must be positive");
        Require(options.SessionIdleTimeout > TimeSpan.Zero, "SessionIdleTimeout must be positive");
        Require(options.SessionCacheDuration >= TimeSpan.Zero && options.SessionCacheDuration <= TimeSpan.FromMinutes(1),
            "SessionCacheDuration must be 0 to 1 minute");
        Require(options.CatalogueCacheDuration >= TimeSpan.Zero, "CatalogueCacheDuration must not be negative");
        Require(options.CatalogueVersionCheckInterval >= TimeSpan.Zero && options.CatalogueVersionCheckInterval <= TimeSpan.FromMinutes(1),
            "CatalogueVersionCheckInterval must be 0 to 1 minute");
        Require(options.RegistrationClassId >= 0, "RegistrationClassId must be a class id, or 0");
        Require(options.RegistrationsPerAddress >= 1, "RegistrationsPerAddress must be at least 1");
        Require(options.RegistrationWindow > TimeSpan.Zero, "RegistrationWindow must be positive");
        Require(options.MaxSelfRating >= 0, "MaxSelfRating must not be negative");
        foreach (var proxy in ForwardedHeaderSettings.Split(options.KnownProxies))
            Require(IPAddress.TryParse(proxy, out _), $"KnownProxies: '{proxy}' is not an IP address");
        foreach (var network in ForwardedHeaderSettings.Split(options.KnownNetworks))
            Require(System.Net.IPNetwork.TryParse(network, out _), $"KnownNetworks: '{network}' is not a network in CIDR form");
        Require(string.IsNullOrWhiteSpace(options.HttpsCertificatePath) || File.Exists(options.HttpsCertificatePath),
            $"HttpsCertificatePath: '{options.HttpsCertificatePath}' does not exist");
        Require(!options.Urls.Contains("https://", StringComparison.OrdinalIgnoreCase) || !string.IsNullOrWhiteSpace(options.HttpsCertificatePath),
            "an https:// address needs HttpsCertificatePath");
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }

    /// <summary>Throws <see cref="OptionsValidationException"/> listing every bad setting.</summary>
    public static void ThrowIfInvalid(ExamServerOptions options)
    {
        var result = new ExamServerOptionsValidator().Validate(Options.DefaultName, options);
        if (result.Failed)
            throw new OptionsValidationException(Options.DefaultName, typeof(ExamServerOptions), result.Failures);
    }
}

internal static class ForwardedHeaderSettings
{
    public static IEnumerable<string> Split(string? list) =>
        (list ?? "").Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
