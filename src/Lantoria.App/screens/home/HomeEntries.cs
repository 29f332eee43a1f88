using Lantoria.Engine.Scene;

namespace Lantoria.App.Screens;

/// <summary>A home-screen shortcut that a feature screen offers. The home screen shows only registered entries.</summary>
public sealed record HomeShortcut(string Id, string Caption, int Order, Action Open);

/// <summary>A block embedded in the home main panel (mock-exam list, wrong questions...), built under the given parent.</summary>
public sealed record HomeSection(string Id, int Order, Action<ViewObject> Build);

/// <summary>
/// What the feature screens offer the home screen, so that home never links to a screen that does not exist.
/// Feature screens register while the app scene is assembled.
/// Known shortcut ids: "free" free practice, "daily" daily question, "mock" mock exams, "teacher" teacher papers,
/// "chapter" chapter overview, "challenge" challenges, "wrong" wrong questions, "favourite" favourites.
/// </summary>
public sealed class HomeEntries
{
    private readonly List<HomeShortcut> _shortcuts = new();
    private readonly List<HomeSection> _sections = new();

    public IReadOnlyList<HomeShortcut> Shortcuts => _shortcuts.OrderBy(s => s.Order).ToList();
    public IReadOnlyList<HomeSection> Sections => _sections.OrderBy(s => s.Order).ToList();

    public HomeShortcut? Find(string id) => _shortcuts.FirstOrDefault(s => s.Id == id);

    public void AddShortcut(HomeShortcut shortcut)
    {
        _shortcuts.RemoveAll(s => s.Id == shortcut.Id);
        _shortcuts.Add(shortcut);
    }

    public void AddSection(HomeSection section)
    {
        _sections.RemoveAll(s => s.Id == section.Id);
        _sections.Add(section);
    }
}
