namespace Lantoria.App.Screens.Account;

/// <summary>
/// The start of an exam server hosted inside this program, when there is one. The login and registration
/// screens hold their first request until it is up, so nothing is posted to a server that is still starting.
/// </summary>
public sealed class ServerStartup
{
    private Task _pending = Task.CompletedTask;

    /// <summary>Requests wait for this task (its outcome does not matter: a failed start is logged by the host).</summary>
    public void WaitFor(Task startup) => _pending = startup ?? Task.CompletedTask;

    public bool IsReady => _pending.IsCompleted;
}
