namespace Lantoria.App.Tests.OnSite;

/// <summary>
/// The rehearsal flows race app time (advanced by the test) against real server replies; run alone, they do not
/// compete with the parallel tests for the machine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OnSiteSerial
{
    public const string Name = "on-site flows against the real server";
}
