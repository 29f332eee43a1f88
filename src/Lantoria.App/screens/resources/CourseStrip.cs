using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Media;

/// <summary>
/// The home screen's course strip "CourseStrip": the first three videos of the scan, each with a cover and its
/// title, and the see-more entry "视频课程-查看更多" that opens the browser's video tab. Rebuilt each time it is shown
/// and after every listing the scan takes in.
/// </summary>
public sealed class CourseStrip : AppComponent
{
    public const int MostCourses = 3;
    public const string SeeMoreName = "视频课程-查看更多";

    public ViewObject? CourseTemplate;
    public ViewObject? SeeMoreTemplate;
    public ViewObject? Strip;
    public Button? SeeMoreButton;
    /// <summary>The cover colours a course entry draws from.</summary>
    public Color[] Covers = [];
    public SharedResourceBrowser? Browser;

    private readonly Random _random = new();
    private bool _subscribed;

    protected override void Activated()
    {
        if (Browser != null && !_subscribed)
        {
            Browser.Changed += Rebuild;
            _subscribed = true;
        }
        // The browser's holder stays active from the first showing of home on; it scans once it is alive after a login.
        if (Browser != null && !Browser.View.ActiveSelf) Browser.View.SetActive(true);
        Rebuild();
    }

    protected override void Destroyed()
    {
        if (_subscribed && Browser != null) Browser.Changed -= Rebuild;
    }

    /// <summary>How many courses the strip shows for a list of this size.</summary>
    public static int CoursesShown(int videos) => Math.Min(MostCourses, videos);

    public void Rebuild()
    {
        if (Strip == null || CourseTemplate == null || SeeMoreTemplate == null || !IsLive) return;
        Core.ViewTools.ClearChildren(Strip);
        var videos = Browser?.Videos ?? [];
        App.Log.Debug(videos.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 0; i < CoursesShown(videos.Count); i++)
        {
            var video = videos[i];
            var entry = ViewKit.Row(CourseTemplate, Strip, video.Path);
            if (Covers.Length > 0) entry.Find("Cover")!.Get<Sprite>().Color = Covers[_random.Next(Covers.Length)];
            entry.Find("Label")!.Get<Label>().Text = SharedResourceNames.ShownTitle(SharedResourceNames.Title(video.Name));
            entry.Get<Button>().OnClick.Add(OnCourse);
        }
        var more = ViewKit.Row(SeeMoreTemplate, Strip, SeeMoreName);
        more.Get<Button>().OnClick.Add(OnCourse);
    }

    private void OnCourse(Button pressed)
    {
        var name = pressed.View.Name;
        App.Log.Debug(name);
        if (name == SeeMoreName)
        {
            SeeMore();
            return;
        }
        App.VideoPages?.Play(name, backToHome: true);
    }

    /// <summary>Opens the browser on its video tab, with the back control that leads home.</summary>
    public void SeeMore()
    {
        App.Log.Debug("查看更多");
        if (Browser == null) return;
        ResourceBrowserView.Open(Browser, fromHome: true, tab: 1);
    }
}

internal static class CourseStripView
{
    private const float Width = 960;
    private const float Height = 400;
    private static readonly Color[] Covers =
    [
        Color.Hex("1E6B5C"), Color.Hex("2F5D8A"), Color.Hex("8A4B2F"), Color.Hex("6B4E8A"), Color.Hex("A0742C"), Color.Hex("3C7A3A"),
    ];

    public static CourseStrip Build(ViewObject holder, SharedResourceBrowser browser)
    {
        var view = ViewKit.Node(holder, "CourseStrip", Vector2.Zero);
        ViewKit.Panel(view, "Card", new Vector2(Width, Height), new Vector2(0, -Height / 2), AppTheme.Surface, AppTheme.CardRadius);
        ViewKit.Text(view, "Title", "视频课程", AppTheme.SubheadingSize, AppTheme.TextPrimary, new Vector2(600, 56),
            new Vector2(-Width / 2 + 40 + 300, -60), HAlign.Left);
        var all = ViewKit.TextButton(view, "all", "全部 ›", new Vector2(180, 76), new Vector2(Width / 2 - 110, -60), AppTheme.Primary);
        var strip = ViewKit.Node(view, "Courses", new Vector2(Width - 40, 260), new Vector2(0, -120 - 130));
        strip.Table(columns: 0, padX: 8, padY: 0, origin: Anchor.Left);

        var templates = ViewKit.Templates(view);
        var course = ViewKit.Node(templates, "Course", new Vector2(210, 250));
        var cover = ViewKit.Panel(course, "Cover", new Vector2(210, 130), new Vector2(0, 58), AppTheme.Primary, 18).View;
        ViewKit.Circle(cover, "Play", 56, Vector2.Zero, Color.White.WithAlpha(0.25f));
        ViewKit.Text(cover, "Glyph", "▶", 28, Color.White, new Vector2(44, 44), new Vector2(3, 0));
        var label = ViewKit.Text(course, "Label", "", AppTheme.CaptionSize - 2, AppTheme.TextPrimary, new Vector2(210, 100), new Vector2(0, -70));
        label.Markup = false;
        label.Wrap = true;
        label.Overflow = LabelOverflow.Ellipsis;
        label.VerticalAlignment = VAlign.Top;
        course.AddComponent(new TouchArea());
        course.AddComponent(new Button());

        var more = ViewKit.Node(templates, "SeeMore", new Vector2(150, 250));
        var ring = ViewKit.Panel(more, "Ring", new Vector2(130, 130), new Vector2(0, 58), AppTheme.PrimarySoft, 65).View;
        ViewKit.Text(ring, "Glyph", "›", 64, AppTheme.Primary, new Vector2(80, 100), new Vector2(3, 6));
        ViewKit.Text(more, "Label", "查看更多", AppTheme.CaptionSize - 2, AppTheme.Primary, new Vector2(150, 50), new Vector2(0, -40));
        more.AddComponent(new TouchArea());
        more.AddComponent(new Button());

        var strips = view.AddComponent(new CourseStrip
        {
            CourseTemplate = course, SeeMoreTemplate = more, Strip = strip, SeeMoreButton = all, Covers = Covers, Browser = browser,
        });
        all.OnClick.Add(strips.SeeMore);
        return strips;
    }
}
