using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// Builds the logged-in app: the home screen "Home" (greeting header, "Shortcuts" from <see cref="HomeEntries"/>
/// with free practice and the daily question first, the scrolling "Sections", the personal page "Mine" of the
/// 我的 tab) and the bottom navigation bar "Bottom" with its "Tabs" (home first). Both start hidden; a
/// successful login shows them.
/// </summary>
public static class HomeView
{
    public const string ViewName = "Home";
    public const string BottomName = "Bottom";
    public const int TabGroup = 4401;
    public const float BottomHeight = 150;
    private const float CardWidth = 960;
    private const float HeaderHeight = 440;
    private const float Pad = 28;
    private const float FeaturedHeight = 210;
    private const float TileHeight = 184;
    private const int TilesPerRow = 5;

    private static readonly Dictionary<string, (string Glyph, string Subtitle, Color Tint)> Looks = new()
    {
        ["free"] = ("练", "按章节自由刷题", AppTheme.Primary),
        ["daily"] = ("日", "每天攻克一个考点", AppTheme.Accent),
        ["mock"] = ("考", "", AppTheme.Primary),
        ["teacher"] = ("卷", "", AppTheme.Gold),
        ["chapter"] = ("章", "", AppTheme.Primary),
        ["challenge"] = ("战", "", AppTheme.Accent),
        ["wrong"] = ("错", "", AppTheme.Danger),
        ["favourite"] = ("藏", "", AppTheme.Gold),
        ["review"] = ("复", "", AppTheme.Accent),
    };

    public static HomeController Build(ViewObject screens, LoginController login)
    {
        var home = ViewKit.Page(screens, ViewName);
        // Built hidden: the sections' components come alive at login, not while the scene is assembled.
        home.SetActive(false);
        var controller = new HomeController { MainPanel = home };
        BuildHeader(home, controller);

        float shortcutsBottom = BuildShortcuts(home, controller, top: ViewKit.Canvas.Y / 2 - HeaderHeight + 90);
        BuildSections(home, controller, top: shortcutsBottom - 36);

        var bottom = BuildBottomBar(screens, controller);
        bottom.SetActive(false);
        PersonalView.Build(home);
        var mine = home.FindChild(PersonalView.ViewName)!;
        bottom.Find("Tabs/Mine")!.Get<BottomBarTab>().Page = mine;

        home.AddComponent(controller);
        controller.LowerPanel = bottom;
        login.LoggedInPanel = home;
        login.LoggedInBar = bottom;
        return controller;
    }

    private static void BuildHeader(ViewObject home, HomeController controller)
    {
        var header = ViewKit.Panel(home, "Header", new Vector2(1080, HeaderHeight), new Vector2(0, 960 - HeaderHeight / 2), AppTheme.Primary).View;
        ViewKit.Circle(header, "GlowLarge", 620, new Vector2(430, 170), AppTheme.PrimaryDark.WithAlpha(0.45f));
        ViewKit.Circle(header, "GlowSmall", 300, new Vector2(-470, -150), Color.White.WithAlpha(0.06f));
        float Top(float d) => HeaderHeight / 2 - d;

        var today = DateTime.Now;
        ViewKit.Text(header, "Date", HeaderDate(today), AppTheme.CaptionSize, AppTheme.TextOnPrimary.WithAlpha(0.8f),
            new Vector2(600, 44), new Vector2(-180, Top(80)), HAlign.Left);
        controller.greeting = ViewKit.Text(header, "greeting", "你好，同学", 58, AppTheme.TextOnPrimary, new Vector2(760, 84), new Vector2(-100, Top(150)), HAlign.Left);
        ViewKit.Text(header, "Motto", "每天进步一点点，离导游证更近一步", AppTheme.CaptionSize + 2, AppTheme.TextOnPrimary.WithAlpha(0.86f),
            new Vector2(760, 48), new Vector2(-100, Top(222)), HAlign.Left);

        var emblem = ViewKit.Circle(header, "Emblem", 128, new Vector2(400, Top(160)), Color.White.WithAlpha(0.16f)).View;
        ViewKit.Text(emblem, "Glyph", "导", 64, AppTheme.TextOnPrimary, new Vector2(110, 110));
    }

    // Written out rather than taken from the zh-CN culture: the desktop program runs without culture data.
    private static readonly string[] Weekdays = ["星期日", "星期一", "星期二", "星期三", "星期四", "星期五", "星期六"];

    /// <summary>"12月25日 星期五".</summary>
    internal static string HeaderDate(DateTime day) => $"{day.Month}月{day.Day}日 {Weekdays[(int)day.DayOfWeek]}";

    /// <summary>The shortcut card with its top edge at <paramref name="top"/>; returns the y of its bottom edge.</summary>
    private static float BuildShortcuts(ViewObject home, HomeController controller, float top)
    {
        var entries = LantoriaApp.Of(home).HomeEntries.Shortcuts;
        var featured = entries.Where(e => e.Id is "free" or "daily").OrderBy(e => e.Id == "free" ? 0 : 1).ToList();
        var others = entries.Where(e => e.Id is not ("free" or "daily")).ToList();
        if (featured.Count == 0 && others.Count == 0) return top + 40;

        int perRow = others.Count <= TilesPerRow ? Math.Max(1, others.Count) : Math.Min(TilesPerRow, (others.Count + 1) / 2);
        int rows = (others.Count + perRow - 1) / perRow;
        float height = Pad + (featured.Count > 0 ? FeaturedHeight : 0) + (featured.Count > 0 && rows > 0 ? 20 : 0) + rows * TileHeight + Pad;
        ViewKit.Panel(home, "ShortcutsShadow", new Vector2(CardWidth + 6, height + 6), new Vector2(0, top - height / 2 - 5), Color.Black.WithAlpha(0.05f), AppTheme.CardRadius + 3);
        var card = ViewKit.Panel(home, "Shortcuts", new Vector2(CardWidth, height), new Vector2(0, top - height / 2), AppTheme.Surface, AppTheme.CardRadius).View;
        card.AddComponent(new TouchArea());
        float y = height / 2 - Pad;

        if (featured.Count > 0)
        {
            float inner = CardWidth - 2 * Pad;
            float width = featured.Count == 1 ? inner : (inner - 20) / 2;
            for (int i = 0; i < featured.Count; i++)
            {
                float x = -inner / 2 + width / 2 + i * (width + 20);
                var button = FeaturedTile(card, featured[i], new Vector2(width, FeaturedHeight), new Vector2(x, y - FeaturedHeight / 2));
                if (featured[i].Id == "free") controller.FreePracticeTile = button;
                else controller.DailyQuestionTile = button;
            }
            y -= FeaturedHeight + 20;
        }

        // Short rows spread over the card instead of huddling on the left.
        int columns = perRow;
        float cell = (CardWidth - 2 * Pad) / columns;
        for (int i = 0; i < others.Count; i++)
        {
            int row = i / columns, column = i % columns;
            var position = new Vector2(-CardWidth / 2 + Pad + cell / 2 + column * cell, y - TileHeight / 2 - row * TileHeight);
            var entry = others[i];
            SmallTile(card, entry, new Vector2(MathF.Min(cell, 260) - 12, TileHeight - 12), position).OnClick.Add(() => entry.Open());
        }
        return top - height;
    }

    private static Button FeaturedTile(ViewObject card, HomeShortcut entry, Vector2 size, Vector2 position)
    {
        var look = LookOf(entry);
        var tile = ViewKit.Panel(card, entry.Id, size, position, look.Tint, AppTheme.CardRadius - 6).View;
        var badge = ViewKit.Circle(tile, "Icon", 92, new Vector2(-size.X / 2 + 80, 0), Color.White.WithAlpha(0.2f)).View;
        ViewKit.Text(badge, "Glyph", look.Glyph, 50, AppTheme.TextOnPrimary, new Vector2(80, 80));
        float textWidth = size.X - 170;
        float textX = -size.X / 2 + 145 + textWidth / 2;
        ViewKit.Text(tile, "Label", entry.Caption, AppTheme.SubheadingSize + 2, AppTheme.TextOnPrimary, new Vector2(textWidth, 56),
            new Vector2(textX, look.Subtitle.Length > 0 ? 24 : 0), HAlign.Left);
        if (look.Subtitle.Length > 0)
            ViewKit.Text(tile, "Subtitle", look.Subtitle, AppTheme.CaptionSize - 2, AppTheme.TextOnPrimary.WithAlpha(0.85f), new Vector2(textWidth, 40),
                new Vector2(textX, -30), HAlign.Left);
        var button = tile.AddComponent(new Button());
        button.SetLooks(look.Tint);
        return button;
    }

    private static Button SmallTile(ViewObject card, HomeShortcut entry, Vector2 size, Vector2 position)
    {
        var look = LookOf(entry);
        var tile = ViewKit.Panel(card, entry.Id, size, position, AppTheme.Surface, AppTheme.ControlRadius).View;
        var icon = ViewKit.Panel(tile, "Icon", new Vector2(96, 96), new Vector2(0, 26), look.Tint.WithAlpha(0.13f), 30).View;
        ViewKit.Text(icon, "Glyph", look.Glyph, 48, look.Tint, new Vector2(84, 84));
        ViewKit.Text(tile, "Label", entry.Caption, AppTheme.CaptionSize, AppTheme.TextPrimary, new Vector2(size.X - 8, 44), new Vector2(0, -56));
        var button = tile.AddComponent(new Button());
        button.SetLooks(AppTheme.Surface, AppTheme.SurfaceMuted, AppTheme.Divider);
        return button;
    }

    private static (string Glyph, string Subtitle, Color Tint) LookOf(HomeShortcut entry) =>
        Looks.TryGetValue(entry.Id, out var look) ? look : (entry.Caption.Length > 0 ? entry.Caption[..1] : "·", "", AppTheme.Primary);

    /// <summary>The scrolling list of home sections between <paramref name="top"/> and the bottom bar.</summary>
    private static void BuildSections(ViewObject home, HomeController controller, float top)
    {
        float bottom = -960 + BottomHeight;
        float height = MathF.Max(200, top - bottom);
        var window = home.ScrollList("Sections", 1080, height, 0, bottom + height / 2, out var scroll, out var content);
        var stack = content.AddComponent(new HomeSectionStack { Gap = 32, TopPadding = 12 });
        controller.SectionsContent = content;

        foreach (var section in LantoriaApp.Of(home).HomeEntries.Sections)
        {
            var holder = content.Child(section.Id, CardWidth, 0);
            section.Build(holder);
        }
        BuildSubjects(content);
        stack.Restack();
        ScrollRestOnShow.Attach(scroll);

        var preparing = ViewKit.Text(home, "video", "正在准备学习内容…", AppTheme.CaptionSize, AppTheme.TextHint, new Vector2(CardWidth, 48),
            new Vector2(0, top - 40));
        controller.LoadingCover = preparing.View;
        _ = window;
    }

    /// <summary>What the exam consists of: the four written subjects and the on-site part.</summary>
    private static void BuildSubjects(ViewObject content)
    {
        const float height = 420;
        var card = content.Panel("Subjects", CardWidth, height, 0, 0, AppTheme.Surface, AppTheme.CardRadius);
        float Top(float d) => height / 2 - d;
        ViewKit.Text(card, "Title", "考试科目", AppTheme.SubheadingSize, AppTheme.TextPrimary, new Vector2(CardWidth - 80, 56), new Vector2(0, Top(62)), HAlign.Left);
        ViewKit.Text(card, "Hint", "笔试四门科目，另有现场考试（景点讲解与知识问答）", AppTheme.CaptionSize - 2, AppTheme.TextSecondary,
            new Vector2(CardWidth - 80, 40), new Vector2(0, Top(112)), HAlign.Left);
        (string Name, Color Tint)[] subjects = [("导游基础", AppTheme.Primary), ("导游业务", AppTheme.Accent), ("法律法规", AppTheme.Gold), ("地方导游", AppTheme.Success)];
        float cellW = (CardWidth - 80 - 24) / 2;
        for (int i = 0; i < subjects.Length; i++)
        {
            float x = -(CardWidth - 80) / 2 + cellW / 2 + (i % 2) * (cellW + 24);
            float y = Top(195) - (i / 2) * 112;
            var chip = ViewKit.Panel(card, "Subject" + (i + 1), new Vector2(cellW, 92), new Vector2(x, y), subjects[i].Tint.WithAlpha(0.1f), AppTheme.ControlRadius).View;
            ViewKit.Circle(chip, "Dot", 18, new Vector2(-cellW / 2 + 40, 0), subjects[i].Tint);
            ViewKit.Text(chip, "Name", subjects[i].Name, AppTheme.BodySize - 2, AppTheme.TextPrimary, new Vector2(cellW - 90, 52), new Vector2(20, 0), HAlign.Left);
        }
    }

    private static ViewObject BuildBottomBar(ViewObject screens, HomeController controller)
    {
        var bar = ViewKit.Panel(screens, BottomName, new Vector2(1080, BottomHeight), new Vector2(0, -960 + BottomHeight / 2), AppTheme.Surface).View;
        bar.AddComponent(new TouchArea());
        ViewKit.Panel(bar, "Shade", new Vector2(1080, 6), new Vector2(0, BottomHeight / 2 + 3), Color.Black.WithAlpha(0.04f));
        ViewKit.Panel(bar, "Divider", new Vector2(1080, 2), new Vector2(0, BottomHeight / 2 - 1), AppTheme.Divider);
        var tabs = ViewKit.Node(bar, "Tabs", new Vector2(1080, BottomHeight));
        controller.BottomTabs = tabs;

        (string Name, string Caption, Action<ViewObject, List<Sprite>> Icon)[] all = [("Home", "首页", HomeIcon), ("Mine", "我的", MineIcon)];
        float width = 1080f / all.Length;
        for (int i = 0; i < all.Length; i++)
        {
            var tab = ViewKit.Node(tabs, all[i].Name, new Vector2(width, BottomHeight), new Vector2(-540 + width / 2 + i * width, 0));
            var marker = ViewKit.Panel(tab, "Marker", new Vector2(132, 64), new Vector2(0, 24), AppTheme.PrimarySoft, 32);
            var icon = ViewKit.Node(tab, "Icon", new Vector2(48, 48), new Vector2(0, 24));
            var sprites = new List<Sprite>();
            all[i].Icon(icon, sprites);
            var caption = ViewKit.Text(tab, "Caption", all[i].Caption, AppTheme.SmallSize + 2, AppTheme.TextHint, new Vector2(width, 40), new Vector2(0, -40));
            tab.Toggle(out _, group: TabGroup);
            var behaviour = new BottomBarTab { Caption = caption, Icons = sprites, Marker = marker };
            tab.AddComponent(behaviour);
        }
        bar.AddComponent(new BottomBar());
        return bar;
    }

    private static void HomeIcon(ViewObject icon, List<Sprite> parts)
    {
        for (int i = 0; i < 4; i++)
            parts.Add(ViewKit.Panel(icon, "Cell" + i, new Vector2(19, 19), new Vector2(i % 2 == 0 ? -11 : 11, i < 2 ? 11 : -11), AppTheme.TextHint, 6));
    }

    private static void MineIcon(ViewObject icon, List<Sprite> parts)
    {
        parts.Add(ViewKit.Circle(icon, "Head", 22, new Vector2(0, 11), AppTheme.TextHint));
        parts.Add(ViewKit.Panel(icon, "Body", new Vector2(40, 18), new Vector2(0, -14), AppTheme.TextHint, 9));
    }
}
