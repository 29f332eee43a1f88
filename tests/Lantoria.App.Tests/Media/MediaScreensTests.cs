using Lantoria.App.Net;
using Lantoria.App.Screens.Media;
using Lantoria.App.Tests.Net;
using Lantoria.Engine.Widgets;
using Lantoria.ExamServer.Hosting;

namespace Lantoria.App.Tests.Media;

/// <summary>
/// The media screens on the manual clock against the real exam server with its demo content: the scan over the
/// demo tree, the course strip, the picture-and-text list, the video catalogue and the text viewer.
/// </summary>
public sealed class MediaScreensTests : IClassFixture<DemoServerFixture>
{
    private const string Strip = "Screens/Home/Sections/Content/courses/CourseStrip/Courses";
    private readonly DemoServerFixture _demo;

    public MediaScreensTests(DemoServerFixture demo) => _demo = demo;

    private sealed class Student : IDisposable
    {
        public Student(string baseAddress, string password)
        {
            Net = new NetWorld(baseAddress, s => s.Settings.SetString(Core.SettingsKeys.ServerVideoIP, baseAddress));
            Net.Broker.LogIn("student01", password);
            Net.RunUntil(() => Net.Events.Contains(Endpoints.UserLogin), what: "the login reply");
            Net.App.Home!.View.SetActive(true);
            Net.RunUntil(() => Browser.View.ActiveSelf, what: "the browser to come alive with home");
        }

        public NetWorld Net { get; }
        public LantoriaApp App => Net.App;
        public SharedResourceBrowser Browser => App.SharedResourceBrowser!;

        /// <summary>Runs until the scan has settled: every request answered and both lists stable.</summary>
        public void Scanned()
        {
            Net.RunUntilIdle();
            Net.Host.Frames(15);
            Net.RunUntilIdle();
        }

        public void Dispose() => Net.Dispose();
    }

    private Student LogIn() => new(_demo.BaseAddress, DemoServerFixture.StudentPassword);

    private static List<string> Paths(IEnumerable<SharedResource> list) => list.Select(r => r.Path).ToList();

    [Fact]
    public void The_scan_sorts_the_demo_tree_into_pictures_and_texts_and_videos()
    {
        using var student = LogIn();
        student.Scanned();
        var browser = student.Browser;
        var texts = Paths(browser.PicturesAndTexts);
        var videos = Paths(browser.Videos);

        // Upper-case extensions are taken, in nested folders too; a .csv and the root level are not.
        Assert.Contains("教学视频/第5课 旅游事故的预防与处理.MP4", videos);
        Assert.Contains("教学视频/现场考试/第6课 现场考试应试指南.mp4", videos);
        Assert.Equal(6, videos.Count);
        Assert.Contains("景区图片/西南地区/九寨沟五花海.JPG", texts);
        Assert.Contains("导游词范例/欢迎词与欢送词.TXT", texts);
        Assert.Contains("景区图片/西南地区/云南/丽江古城.jpeg", texts);
        Assert.Contains(texts, p => p.EndsWith("黄山“迎客松”.png", StringComparison.Ordinal));
        Assert.DoesNotContain(texts, p => p.EndsWith(".csv", StringComparison.Ordinal));
        // 地方导游 holds only the folder 山东: a listing of one name without a dot is ignored, so 山东 is never listed.
        Assert.DoesNotContain(texts, p => p.Contains("地方导游", StringComparison.Ordinal));
        Assert.Equal(texts.Count, texts.Distinct().Count());
        Assert.All(browser.PicturesAndTexts, r => Assert.Equal(r.Path.Split('/')[^1], r.Name));
    }

    [Fact]
    public void The_strip_shows_the_first_three_videos_and_see_more_and_a_course_opens_the_player_over_a_hidden_home()
    {
        using var student = LogIn();
        student.Scanned();
        var entries = student.Net.Host.Require(Strip).Children.Where(c => !c.IsDestroyed).ToList();
        Assert.Equal(student.Browser.Videos.Take(3).Select(v => v.Path).Append(CourseStrip.SeeMoreName), entries.Select(e => e.Name));
        Assert.Equal(SharedResourceNames.Title(student.Browser.Videos[0].Name), entries[0].Find("Label")!.Get<Label>().Text);

        var mark = Guid.NewGuid().ToString("N");
        student.App.Log.Debug(mark);
        // The strip lies below the fold of the home list: the course is pressed through its button.
        var course = entries[0].Get<Button>();
        course.OnClick.Invoke(course);
        student.Net.Host.Frames(2);
        Assert.False(student.App.Home!.MainPanel!.ActiveSelf);
        Assert.True(student.Net.Host.Require("Screens/VideoPlayer").ActiveInHierarchy);
        // No media service in a headless run: the player says so instead of staying blank.
        Assert.Equal("视频播放器不可用", student.Net.Host.Require("Screens/VideoPlayer/Screen/Problem").Get<Label>().Text);
        var log = student.Net.Log.SkipWhile(l => l != mark).ToList();
        Assert.Contains("跳转详情页:" + _demo.BaseAddress + "//Files//" + student.Browser.Videos[0].Path, log);

        student.Net.Host.Click(student.Net.Host.Require("Screens/VideoPlayer/Controls/关闭"));
        student.Net.Host.Frames(2);
        Assert.False(student.Net.Host.Require("Screens/VideoPlayer").ActiveSelf);
        Assert.True(student.App.Home.MainPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 3)]
    public void The_strip_holds_at_most_three_courses(int videos, int shown) => Assert.Equal(shown, CourseStrip.CoursesShown(videos));

    [Fact]
    public void A_file_name_in_two_folders_is_listed_once_and_opens_the_first()
    {
        using var student = LogIn();
        student.Scanned();
        var all = student.Browser.PicturesAndTexts.Where(r => r.Name == "讲解要点.txt").ToList();
        Assert.Equal(2, all.Count);
        var listed = PictureAndTextList.Listed(student.Browser.PicturesAndTexts);
        Assert.Equal(all[0], Assert.Single(listed, r => r.Name == "讲解要点.txt"));
        Assert.Equal(listed.Count, listed.Select(r => r.Name).Distinct().Count());
    }

    [Fact]
    public void Listings_of_an_earlier_scan_are_dropped_and_a_new_scan_starts_from_empty_lists()
    {
        using var student = LogIn();
        student.Scanned();
        var browser = student.Browser;
        int changes = 0;
        browser.Changed += () => changes++;
        int earlier = browser.CurrentScan;
        browser.Scan();
        Assert.Empty(browser.Videos);
        browser.TakeListing(earlier, "旧", "晚到.mp4#晚到.jpg");
        Assert.Empty(browser.Videos);
        Assert.Empty(browser.PicturesAndTexts);
        Assert.Equal(0, changes);

        browser.TakeListing(browser.CurrentScan, "新", "a.MOV#b.png#c.doc");
        Assert.Equal(["新/a.MOV"], Paths(browser.Videos));
        Assert.Equal(["新/b.png"], Paths(browser.PicturesAndTexts));
        Assert.Equal(1, changes);
        student.Net.RunUntilIdle();
        Assert.Equal(6 + 1, browser.Videos.Count);
    }

    [Fact]
    public void The_catalogue_lists_the_root_folders_and_a_folder_page_holds_only_that_folders_own_videos()
    {
        using var student = LogIn();
        student.Scanned();
        var browser = student.Browser;
        student.Net.Host.Require("Screens/SharedResources/Panel").SetActive(true);
        browser.SetTab(1);
        var pages = student.App.VideoPages!;
        // The root listing is a plain GET of its own; the folder listings go through request workers.
        student.Net.RunUntil(() => pages.CatalogueNames.Count() == 5, what: "the catalogue");
        student.Net.RunUntilIdle();
        Assert.Equal(["历年真题", "参考资料", "导游词范例", "教学视频", "景区图片"], pages.CatalogueNames);
        Assert.Equal(6, student.Net.Host.Require("Screens/SharedResources/Panel/VideoTab/All/Content").Children.Count(c => !c.IsDestroyed));

        pages.OpenFolder("教学视频");
        student.Net.Host.Frames(2);
        var rows = student.Net.Host.Require("Screens/VideoFolder/List/Content").Children.Where(c => !c.IsDestroyed).Select(c => c.Name).ToList();
        Assert.Equal(5, rows.Count);
        Assert.DoesNotContain(rows, r => r.Contains("现场考试/", StringComparison.Ordinal));
        Assert.Equal("教学视频", student.Net.Host.Require("Screens/VideoFolder/TopBar/Title").Get<Label>().Text);

        pages.OpenFolder("参考资料");
        student.Net.Host.Frames(2);
        Assert.True(student.Net.Host.Require("Screens/VideoFolder/Empty").ActiveSelf);
    }

    [Theory]
    [InlineData("导游词范例/故宫导游词.txt", "UTF-8", "各位朋友，大家好！欢迎来到故宫博物院。")]
    [InlineData("导游词范例/颐和园导游词.txt", "GB18030", "各位游客，大家好！今天我们游览的是北京的颐和园。")]
    public void The_text_viewer_decodes_utf8_and_gb18030_and_copies_the_whole_text(string path, string encoding, string firstLine)
    {
        using var student = LogIn();
        student.Scanned();
        var viewer = student.Net.Host.Require("Screens/FileViewer").Get<FileViewer>();
        var record = student.Browser.PicturesAndTexts.First(r => r.Path == path);
        viewer.Open(record, SharedResourceNames.NameUpToFirstDot(record.Name));
        student.Net.RunUntil(() => viewer.Text.Length > 0, what: "the text");
        student.Net.Host.Frames(1);

        Assert.StartsWith(firstLine, viewer.Text);
        Assert.Contains(encoding, viewer.EncodingName, StringComparison.OrdinalIgnoreCase);
        var paragraphs = student.Net.Host.Require("Screens/FileViewer/Text/Card/Scroll/Content/Document").Children.Select(c => c.Get<Label>().Text).ToList();
        Assert.Equal(firstLine, paragraphs[0]);
        Assert.DoesNotContain(paragraphs, p => p.Trim().Length == 0);
        viewer.CopyAll();
        Assert.Equal(viewer.Text, student.Net.Host.World.Clipboard.GetText());
    }

    /// <summary>The world point just right of the caret before a plain-text index of a label, on that line's middle.</summary>
    private static System.Numerics.Vector2 At(Label label, int index)
    {
        var view = label.View;
        var scale = view.WorldScale;
        var off = label.CaretOffset(index);
        return new System.Numerics.Vector2(
            view.WorldPosition.X - view.Size.X * scale.X / 2 + off.X * scale.X + 2,
            view.WorldPosition.Y + view.Size.Y * scale.Y / 2 - (off.Y + label.LineHeight / 2) * scale.Y);
    }

    [Fact]
    public void The_text_viewer_selects_by_drag_across_lines_and_paragraphs_and_copies_the_selection_or_everything()
    {
        using var student = LogIn();
        student.Scanned();
        var host = student.Net.Host;
        var viewer = host.Require("Screens/FileViewer").Get<FileViewer>();
        var record = student.Browser.PicturesAndTexts.First(r => r.Path == "导游词范例/故宫导游词.txt");
        viewer.Open(record, "故宫导游词");
        student.Net.RunUntil(() => viewer.Text.Length > 0, what: "the text");
        host.Frames(2);
        var labels = host.Require("Screens/FileViewer/Text/Card/Scroll/Content/Document").Children.Select(c => c.Get<Label>()).ToList();
        var selection = viewer.Selection!;
        var first = labels[0].PlainText;
        var second = labels[1].PlainText;
        Assert.True(labels[1].Lines.Count > 1, "the second paragraph wraps");
        var secondLine = labels[1].Lines[1];

        // From the third character of the first paragraph into the second line of the second.
        host.Drag(At(labels[0], 2), At(labels[1], secondLine.Start + 3), steps: 8);
        var expected = first[2..] + "\n" + second[..(secondLine.Start + 3)];
        Assert.Equal(expected, selection.SelectedText);
        host.Click(host.Require("Screens/FileViewer/TopBar/Copy"));
        Assert.Equal(expected, host.World.Clipboard.GetText());
        Assert.Contains("已复制", student.Net.Notices);

        // Ctrl+A after the button: the column has the keyboard again; the copy holds every paragraph.
        host.PressKey(Lantoria.Engine.Input.Key.LeftControl, Lantoria.Engine.Input.Key.A);
        host.PressKey(Lantoria.Engine.Input.Key.LeftControl, Lantoria.Engine.Input.Key.C);
        Assert.Equal(string.Join("\n", FileViewer.Chunks(viewer.Text)), host.World.Clipboard.GetText());

        // Nothing selected: "复制" copies the file's text as it came.
        selection.Select(0, 0);
        host.Click(host.Require("Screens/FileViewer/TopBar/Copy"));
        Assert.Equal(viewer.Text, host.World.Clipboard.GetText());
        host.Click(host.Require("Screens/FileViewer/TopBar/SelectAll"));
        Assert.Equal(selection.Text.Length, selection.SelectionLength);
    }

    [Fact]
    public void The_scan_runs_once_after_login_stays_while_the_browser_hides_and_runs_again_on_refresh_and_a_new_login()
    {
        using var student = LogIn();
        student.Scanned();
        var browser = student.Browser;
        var host = student.Net.Host;
        Assert.Equal(1, browser.CurrentScan);
        var videos = Paths(browser.Videos);
        Assert.Equal(6, videos.Count);

        // Opening and leaving the browser, and hiding its holder, neither empty the lists nor scan again.
        student.App.OpenSharedResources!();
        host.Frames(2);
        host.Click(host.Require("Screens/SharedResources/Panel/TopBar/Back"));
        host.Frames(2);
        browser.View.SetActive(false);
        host.Frames(2);
        browser.View.SetActive(true);
        student.Scanned();
        Assert.Equal(1, browser.CurrentScan);
        Assert.Equal(videos, Paths(browser.Videos));
        Assert.Equal(3, host.Require(Strip).Children.Count(c => !c.IsDestroyed && c.Name != CourseStrip.SeeMoreName));

        // "刷新" scans again and the lists fill as before.
        student.App.OpenSharedResources!();
        host.Frames(2);
        host.Click(host.Require("Screens/SharedResources/Panel/TopBar/Refresh"));
        Assert.Equal(2, browser.CurrentScan);
        student.Scanned();
        Assert.Equal(videos.Order(), Paths(browser.Videos).Order());

        // A new login scans again, with the browser alive.
        student.Net.Broker.LogIn("student01", DemoServerFixture.StudentPassword);
        student.Net.RunUntil(() => browser.CurrentScan == 3, what: "the scan of the new login");
        student.Scanned();
        Assert.Equal(6, browser.Videos.Count);
    }

    [Fact]
    public void A_picture_that_cannot_be_had_shows_the_failure_placeholder()
    {
        using var student = LogIn();
        student.Scanned();
        var viewer = student.Net.Host.Require("Screens/FileViewer").Get<FileViewer>();
        viewer.Open(new SharedResource("景区图片/不存在.jpg", "不存在.jpg", ResourceType.Picture), "不存在");
        student.Net.RunUntil(() => viewer.NoticeText == FileViewer.PictureFailed, what: "the placeholder");
        Assert.False(viewer.PictureLoaded);
    }

    /// <summary>Stands in for the window's picture decoder: every picture is 400 x 100; it knows what it let go.</summary>
    private sealed class WidePictures : Lantoria.Engine.Drawing.ITextureFactory
    {
        public List<Wide> Made { get; } = new();
        public Task<Lantoria.Engine.Drawing.ITexture> DecodeAsync(byte[] encoded, CancellationToken cancellationToken = default)
        {
            var texture = new Wide();
            lock (Made) Made.Add(texture);
            return Task.FromResult<Lantoria.Engine.Drawing.ITexture>(texture);
        }
    }

    private sealed class Wide : Lantoria.Engine.Drawing.ITexture
    {
        public int Width => 400;
        public int Height => 100;
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void The_picture_viewer_pages_through_downloads_fits_zooms_pans_and_shows_the_failure_placeholder()
    {
        using var student = LogIn();
        var host = student.Net.Host;
        var decoder = new WidePictures();
        host.World.Textures = decoder;
        var holder = new Lantoria.Engine.Scene.ViewObject("Pictures", host.World.Root) { Size = new System.Numerics.Vector2(1000, 500) };
        var picture = new Lantoria.Engine.Scene.ViewObject("Picture", holder) { Size = holder.Size }.AddComponent(new Picture());
        var notice = new Lantoria.Engine.Scene.ViewObject("Notice", holder) { Size = new System.Numerics.Vector2(600, 60) }.AddComponent(new Label());
        var viewer = holder.AddComponent(new PictureViewer { Picture = picture, Notice = notice });
        viewer.Add(SharedResourceNames.FileAddress(student.App.ServerAddress, "景区图片/西南地区/九寨沟五花海.JPG"));
        viewer.Add(SharedResourceNames.FileAddress(student.App.ServerAddress, "景区图片/不存在.jpg"));
        Assert.Equal(PictureViewer.LoadingNotice, viewer.NoticeText);
        student.Net.RunUntil(() => viewer.Pages.All(p => p.Finished), what: "both downloads");
        host.Frames(1);

        // Fitted whole: 400 x 100 into 1000 x 500.
        Assert.NotNull(viewer.Texture);
        Assert.Equal(new System.Numerics.Vector2(1000, 250), picture.View.Size);
        Assert.Equal("", viewer.NoticeText);
        var centre = Lantoria.Engine.Hosting.HeadlessHost.WorldCentre(holder);
        host.Wheel(centre, 2);
        Assert.Equal(1.5625f, viewer.Zoom, 3);
        host.Drag(centre, centre + new System.Numerics.Vector2(1000, 1000), steps: 4);
        // Panned only as far as the edges allow: (1562.5 - 1000) / 2 across, (390.6 - 500) < 0 so none up.
        Assert.Equal(new System.Numerics.Vector2(281.25f, 0), viewer.Offset);
        host.ClickAt(centre);
        host.ClickAt(centre);
        Assert.Equal(1f, viewer.Zoom);

        viewer.Next();
        Assert.Equal(PictureViewer.FailedNotice, viewer.NoticeText);
        Assert.Null(viewer.Texture);
        viewer.Next(); // the last page stays
        Assert.Equal(1, viewer.Page);
        viewer.Previous();
        Assert.NotNull(viewer.Texture);
        Assert.Equal("", viewer.NoticeText);

        // Hiding the viewer lets go of its downloads and their pictures.
        holder.SetActive(false);
        host.Frames(1);
        Assert.Empty(viewer.Pages);
        Assert.All(decoder.Made, t => Assert.True(t.Disposed));
    }

    [Fact]
    public void A_long_text_is_cut_into_paragraphs_a_label_can_hold()
    {
        var text = "一\r\n\r\n" + new string('长', 4000) + "\n二";
        var chunks = FileViewer.Chunks(text).ToList();
        Assert.Equal(["一", new string('长', 1500), new string('长', 1500), new string('长', 1000), "二"], chunks);
    }
}
