using System.Runtime.CompilerServices;
using Lantoria.App.Views;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// Keeps track of the answer handlers added to a dialog, so that one caller can replace every handler the dialog
/// has (the back key's quit prompt) while another adds and removes only its own (the exit prompt).
/// </summary>
public static class AskHandlers
{
    private static readonly ConditionalWeakTable<ConfirmDialog, List<Action<int>>> Added = new();

    private static List<Action<int>> Of(ConfirmDialog ask) => Added.GetValue(ask, _ => new List<Action<int>>());

    public static void Add(ConfirmDialog ask, Action<int> handler)
    {
        ask.Answered += handler;
        Of(ask).Add(handler);
    }

    public static void Remove(ConfirmDialog ask, Action<int> handler)
    {
        if (Of(ask).Remove(handler)) ask.Answered -= handler;
    }

    public static bool Contains(ConfirmDialog ask, Action<int> handler) => Of(ask).Contains(handler);

    public static int Count(ConfirmDialog ask) => Of(ask).Count;

    /// <summary>Removes every handler added here and makes this one the only handler.</summary>
    public static void ReplaceAll(ConfirmDialog ask, Action<int> handler)
    {
        var list = Of(ask);
        foreach (var h in list) ask.Answered -= h;
        list.Clear();
        Add(ask, handler);
    }
}
