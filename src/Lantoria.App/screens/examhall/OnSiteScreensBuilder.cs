using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.App.Screens.Media;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// Builds the exam hall, the check-in with its device test, the formal draw, the timed rehearsal, the free
/// rehearsal and the rehearsal records, and offers the exam hall on the home screen.
/// </summary>
public static class OnSiteScreensBuilder
{
    private const float W = ViewKit.WideContentWidth;
    private static float Top => ViewKit.BodyTop;

    public static OnSiteScreens Build(ViewObject screens)
    {
        var app = LantoriaApp.Of(screens);
        var nav = new OnSiteScreens();
        app.OnSiteScreens = nav;
        screens.World!.CreateView("Uploads").AddComponent(new UploadQueue());

        nav.HallScreen = BuildHall(screens, nav);
        nav.Hall = nav.HallScreen.View;
        nav.CheckInScreen = BuildCheckIn(screens, nav);
        nav.CheckIn = nav.CheckInScreen.View;
        nav.RehearsalScreen = BuildRehearsal(screens, nav);
        nav.Rehearsal = nav.RehearsalScreen.View;
        nav.DrawScreen = BuildDraw(screens, nav);
        nav.Draw = nav.DrawScreen.View;
        nav.FreeScreen = BuildFree(screens, nav);
        nav.Free = nav.FreeScreen.View;
        nav.RecordsScreen = RehearsalRecordsView.Build(screens);
        nav.Records = nav.RecordsScreen.View;

        app.HomeEntries.AddShortcut(new HomeShortcut("hall", "实战考场", 60, nav.OpenHall));
        return nav;
    }

    private static ViewObject Page(ViewObject screens, string name, string title, Action back)
    {
        var page = ViewKit.FeaturePage(screens, name);
        ViewKit.TopBar(page, title, page, null, back);
        return page;
    }

    // ---- 实战考场 ----

    private static ExamHall BuildHall(ViewObject screens, OnSiteScreens nav)
    {
        var page = Page(screens, "ExamHall", "实战考场", () => ViewKit.HomeUnlessCovered(nav.Hall));
        var hall = page.AddComponent(new ExamHall());

        var main = ViewKit.Node(page, "Main", ViewKit.Canvas);
        hall.Main = main;
        ViewKit.Caption(main, "WrittenCaption", "笔试实战", W, new Vector2(0, Top - 70));
        Entry(main, "PartOne", "一", "第一部分考试", "教师组卷 · 政策法规与导游业务", new Vector2(0, Top - 210), AppTheme.Primary).OnClick.Add(() => hall.ChoosePart(1));
        Entry(main, "PartTwo", "二", "第二部分考试", "教师组卷 · 全国与地方导游基础知识", new Vector2(0, Top - 420), AppTheme.Gold).OnClick.Add(() => hall.ChoosePart(2));
        ViewKit.Caption(main, "OralCaption", "现场考试（面试）", W, new Vector2(0, Top - 590));
        Entry(main, "FreeRehearsal", "练", "自由练习", "随机抽取景点，自主录制讲解并自评", new Vector2(0, Top - 730), AppTheme.Accent).OnClick.Add(nav.OpenFree);
        Entry(main, "TimedRehearsal", "考", "现场考试模拟", "检录 · 设备调试 · 抽签 · 限时讲解与知识问答", new Vector2(0, Top - 940), AppTheme.PrimaryDark).OnClick.Add(nav.OpenCheckIn);

        var bannerHolder = ViewKit.Node(main, "PendingUploads", ViewKit.Canvas);
        var banner = ViewKit.Card(bannerHolder, "Card", new Vector2(W, 150), new Vector2(0, Top - 1150));
        hall.PendingBanner = bannerHolder;
        hall.PendingText = ViewKit.Text(banner, "Text", "", AppTheme.BodySize, AppTheme.Accent, new Vector2(W - 340, 60), new Vector2(-150, 0), HAlign.Left);
        ViewKit.PrimaryButton(banner, "Retry", "重新上传", new Vector2(260, 96), new Vector2(W / 2 - 160, 0)).OnClick.Add(hall.RetryUploads);
        bannerHolder.SetActive(false);

        var read = ViewKit.Node(page, "Instructions", ViewKit.Canvas);
        hall.Instructions = read;
        var readCard = ViewKit.Card(read, "Card", new Vector2(W, 900), new Vector2(0, Top - 500));
        hall.InstructionsHeading = ViewKit.Text(readCard, "Heading", ExamHall.PartOneHeading, AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(W - 100, 70), new Vector2(0, 360));
        var notes = ViewKit.Text(readCard, "Notes",
            "考试须知\n1. 试卷由任课老师组卷，题型与正式考试一致。\n2. 开始后计时，中途退出将按已答题目交卷。\n3. 请在安静的环境中独立完成，交卷后可查看解析。",
            AppTheme.BodySize, AppTheme.TextSecondary, new Vector2(W - 120, 500), new Vector2(0, 40), HAlign.Left);
        notes.Overflow = LabelOverflow.Shrink;
        hall.OpenPapersButton = ViewKit.PrimaryButton(readCard, "OpenPapers", "进入试卷列表", new Vector2(600, 112), new Vector2(0, -330));
        read.SetActive(false);

        var list = ViewKit.Node(page, "Papers", ViewKit.Canvas);
        hall.PaperPage = list;
        hall.ListHeading = ViewKit.Caption(list, "Heading", ExamHall.PartOneHeading, W, new Vector2(0, Top - 70));
        ViewKit.ScrollArea(list, "List", new Vector2(W + 40, 1500), new Vector2(0, Top - 110 - 750), out _, out var content, out _);
        content.Table(columns: 1, padX: 0, padY: 8, origin: Anchor.Top);
        hall.PaperList = content;
        hall.EmptyList = ViewKit.EmptyHint(list, "Empty", "老师还没有发布这一部分的试卷", new Vector2(0, 100));
        var templates = ViewKit.Templates(page);
        var row = ViewKit.Panel(templates, "Row", new Vector2(W, 230), Vector2.Zero, AppTheme.Surface, AppTheme.CardRadius).View;
        ViewKit.Panel(row, "Accent", new Vector2(10, 150), new Vector2(-W / 2 + 30, 0), AppTheme.Primary, 5);
        ViewKit.Text(row, "Name", "", AppTheme.SubheadingSize, AppTheme.TextPrimary, new Vector2(W - 340, 60), new Vector2(-110, 60), HAlign.Left);
        ViewKit.Text(row, "Teacher", "", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(300, 44), new Vector2(-260, -10), HAlign.Left);
        ViewKit.Text(row, "Class", "", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(260, 44), new Vector2(20, -10), HAlign.Left);
        ViewKit.Text(row, "Time", "", AppTheme.SmallSize, AppTheme.TextHint, new Vector2(560, 40), new Vector2(-130, -70), HAlign.Left);
        ViewKit.PrimaryButton(row, "Start", "开始考试", new Vector2(220, 96), new Vector2(W / 2 - 140, 0));
        hall.PaperRowTemplate = row;
        list.SetActive(false);
        return hall;
    }

    private static Button Entry(ViewObject parent, string name, string glyph, string title, string subtitle, Vector2 position, Color tint)
    {
        var card = ViewKit.Card(parent, name, new Vector2(W, 180), position);
        ViewKit.Circle(card, "Badge", 110, new Vector2(-W / 2 + 100, 0), tint);
        ViewKit.Text(card, "Glyph", glyph, 52, AppTheme.TextOnPrimary, new Vector2(100, 100), new Vector2(-W / 2 + 100, 2));
        ViewKit.Text(card, "Title", title, AppTheme.SubheadingSize + 2, AppTheme.TextPrimary, new Vector2(W - 300, 56), new Vector2(-W / 2 + 190 + (W - 300) / 2, 30), HAlign.Left);
        ViewKit.Text(card, "Subtitle", subtitle, AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(W - 300, 44), new Vector2(-W / 2 + 190 + (W - 300) / 2, -30), HAlign.Left);
        ViewKit.Text(card, "Arrow", "›", 64, AppTheme.TextHint, new Vector2(60, 80), new Vector2(W / 2 - 60, 4));
        var button = card.AddComponent(new Button());
        button.SetLooks(AppTheme.Surface, AppTheme.PrimarySoft, Theme.Darken(AppTheme.PrimarySoft, 0.05f));
        // The caption is the title label, so the scripted driver can tap the entry by its title.
        return button;
    }

    // ---- 检录与设备调试 ----

    private static CheckIn BuildCheckIn(ViewObject screens, OnSiteScreens nav)
    {
        var page = Page(screens, "CheckIn", "现场考试模拟", nav.BackToHall);
        var check = page.AddComponent(new CheckIn());
        var panels = ViewKit.Node(page, "Panels", ViewKit.Canvas);
        check.PanelHolder = panels;
        var slots = new ViewObject?[11];

        // 1: the admission-ticket number.
        var entry = ViewKit.Node(panels, "1.准考证", ViewKit.Canvas);
        slots[1] = entry;
        var card = ViewKit.Card(entry, "Card", new Vector2(W, 760), new Vector2(0, Top - 430));
        ViewKit.Circle(card, "Badge", 130, new Vector2(0, 250), AppTheme.PrimarySoft);
        ViewKit.Text(card, "Glyph", "检", 64, AppTheme.Primary, new Vector2(110, 110), new Vector2(0, 252));
        ViewKit.Text(card, "Title", "考生检录", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(W - 100, 70), new Vector2(0, 130));
        ViewKit.Text(card, "Hint", "请输入准考证号（即你的考生编号）", AppTheme.BodySize - 2, AppTheme.TextSecondary, new Vector2(W - 100, 50), new Vector2(0, 60));
        check.TicketNumber = ViewKit.TextInput(card, "TicketNumber", "准考证号", new Vector2(W - 160, AppTheme.ControlHeight), new Vector2(0, -60));
        check.TicketNumber.CharacterLimit = 12;
        check.CheckInButton = ViewKit.PrimaryButton(card, "CheckIn", "确认检录", new Vector2(W - 160, 112), new Vector2(0, -230));
        card.Form(out _, check.CheckInButton);

        // 2: the candidate's data.
        var data = ViewKit.Node(panels, "2.考生信息", ViewKit.Canvas);
        slots[2] = data;
        var info = ViewKit.Card(data, "Card", new Vector2(W, 900), new Vector2(0, Top - 510));
        ViewKit.Text(info, "Title", "考生信息", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(W - 100, 70), new Vector2(0, 370));
        string[] captions = ["姓名", "性别", "考生编号", "身份证号", "考试类型"];
        for (int i = 0; i < captions.Length; i++)
        {
            float y = 240 - i * 110;
            ViewKit.Text(info, "Caption" + i, captions[i], AppTheme.BodySize, AppTheme.TextSecondary, new Vector2(220, 50), new Vector2(-W / 2 + 170, y), HAlign.Left);
            check.CandidateValues.Add(ViewKit.Text(info, "Value" + i, "", AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(W - 360, 50), new Vector2(110, y), HAlign.Left));
            if (i < captions.Length - 1) ViewKit.Panel(info, "Line" + i, new Vector2(W - 120, 2), new Vector2(0, y - 55), AppTheme.Divider);
        }
        var toTest = ViewKit.PrimaryButton(info, "StartDeviceTest", "开始设备调试", new Vector2(W - 160, 112), new Vector2(0, -360));
        toTest.OnClick.Add(() => check.ShowPanel(slots[3]!));

        // 3: the device test.
        var test = ViewKit.Node(panels, "3.设备调试", ViewKit.Canvas);
        slots[3] = test;
        var testCard = ViewKit.Card(test, "Card", new Vector2(W, 1560), new Vector2(0, Top - 800));
        ViewKit.Text(testCard, "Title", "设备调试", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(500, 70), new Vector2(-W / 2 + 300, 710), HAlign.Left);
        ViewKit.Text(testCard, "CountdownCaption", "剩余时间", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(160, 44), new Vector2(W / 2 - 330, 710));
        var countdown = ViewKit.Text(testCard, "Countdown", "00:02:00", AppTheme.SubheadingSize, AppTheme.Accent, new Vector2(200, 56), new Vector2(W / 2 - 140, 710));
        check.DeviceTestCountdown = countdown.View.AddComponent(new Timer());
        ViewKit.Text(testCard, "Steps", "请录制一段 5 秒以上的自我介绍，然后回放，确认画面和声音正常", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(W - 100, 80), new Vector2(0, 620));
        var preview = OnSiteViews.MediaFrame(testCard, "Camera", new Vector2(W - 100, 600), new Vector2(0, 280), out var cameraHint);
        testCard.AddComponent(new CameraPreview { Output = preview, Hint = cameraHint });
        var playbackFrame = ViewKit.Panel(testCard, "PlaybackFrame", new Vector2(W - 100, 600), new Vector2(0, 280), Color.Hex("1B2426"), 24).View;
        check.PlaybackPicture = ViewKit.Node(playbackFrame, "Picture", new Vector2(W - 108, 592)).AddComponent(new Picture { PreserveAspect = true });
        check.PlaybackFrame = playbackFrame;
        playbackFrame.SetActive(false);
        var lengthHolder = ViewKit.Panel(testCard, "PlaybackLength", new Vector2(240, 60), new Vector2(W / 2 - 190, 530), Color.Black.WithAlpha(0.5f), 30).View;
        check.PlaybackLength = ViewKit.Text(lengthHolder, "Text", "00:00", AppTheme.CaptionSize, Color.White, new Vector2(220, 50));
        lengthHolder.SetActive(false);

        var recClock = ViewKit.Panel(testCard, "RecordingClock", new Vector2(260, 60), new Vector2(-W / 2 + 190, 530), Color.Black.WithAlpha(0.5f), 30).View;
        var dot = ViewKit.Circle(recClock, "Dot", 22, new Vector2(-90, 0), AppTheme.Danger).View;
        var clockText = ViewKit.Text(recClock, "Text", "00:00:00", AppTheme.CaptionSize, Color.White, new Vector2(170, 50), new Vector2(20, 0));
        check.Clock = recClock.AddComponent(new RecordingClock { TimeLabel = clockText, Blink = dot });
        recClock.SetActive(false);

        ViewKit.Text(testCard, "MicCaption", "麦克风音量", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(200, 44), new Vector2(-W / 2 + 150, -70), HAlign.Left);
        var meterFill = OnSiteViews.Bar(testCard, "MicLevel", new Vector2(W - 400, 28), new Vector2(90, -70), out _);
        var micStatus = ViewKit.Text(testCard, "MicStatus", "", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(W - 100, 44), new Vector2(0, -130));
        testCard.AddComponent(new MicrophoneMeter { Fill = meterFill, TrackWidth = W - 400, Status = micStatus });

        var recControls = ViewKit.Node(testCard, "RecordControls", new Vector2(W, 130), new Vector2(0, -280));
        check.RecordControls = recControls;
        check.RecordButton = ViewKit.PrimaryButton(testCard, "Record", "开始录制", new Vector2(400, 112), new Vector2(-220, -280));
        check.PlaybackButton = ViewKit.PrimaryButton(testCard, "Playback", "回放录音", new Vector2(400, 112), new Vector2(220, -280));
        check.EndTestButton = ViewKit.PrimaryButton(testCard, "EndTest", "结束调试", new Vector2(W - 160, 112), new Vector2(0, -440));
        check.StartTestButton = toTest;
        toTest.OnClick.Add(check.StartDeviceTest);
        ViewKit.Text(testCard, "Privacy", "录像仅保存在本机，调试录像不会上传", AppTheme.SmallSize, AppTheme.TextHint, new Vector2(W - 100, 40), new Vector2(0, -560));

        // The warning: the test ends after a short countdown unless the candidate goes on testing.
        var warning = ViewKit.Panel(page, "EndWarning", ViewKit.Canvas, Vector2.Zero, AppTheme.Scrim).View;
        warning.AddComponent(new TouchArea());
        var warnCard = ViewKit.Panel(warning, "Card", new Vector2(880, 620), new Vector2(0, 40), AppTheme.Surface, 40).View;
        warnCard.AddComponent(new TouchArea());
        ViewKit.Circle(warnCard, "Badge", 110, new Vector2(0, 220), AppTheme.AccentSoft);
        ViewKit.Text(warnCard, "Glyph", "!", 60, AppTheme.Accent, new Vector2(90, 90), new Vector2(0, 222));
        ViewKit.Text(warnCard, "Title", "设备调试即将结束", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(780, 64), new Vector2(0, 110));
        ViewKit.Text(warnCard, "Text", "倒计时结束后进入抽签环节", AppTheme.BodySize, AppTheme.TextSecondary, new Vector2(760, 50), new Vector2(0, 30));
        var endCountdown = ViewKit.Text(warnCard, "Countdown", "00:00:10", AppTheme.SubheadingSize, AppTheme.Accent, new Vector2(300, 56), new Vector2(0, -40));
        check.EndWarningCountdown = endCountdown.View.AddComponent(new Timer());
        check.KeepTestingButton = ViewKit.PrimaryButton(warnCard, "KeepTesting", "继续调试", new Vector2(680, 112), new Vector2(0, -190));
        check.EndWarning = warning;
        warning.SetActive(false);

        // 10: on to the draw.
        var done = ViewKit.Node(panels, "10.进入抽签", ViewKit.Canvas);
        slots[10] = done;
        var doneCard = ViewKit.Card(done, "Card", new Vector2(W, 700), new Vector2(0, Top - 400));
        ViewKit.Circle(doneCard, "Badge", 130, new Vector2(0, 210), AppTheme.PrimarySoft);
        ViewKit.Text(doneCard, "Glyph", "✓", 64, AppTheme.Primary, new Vector2(110, 110), new Vector2(0, 212));
        ViewKit.Text(doneCard, "Title", "设备调试完成", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(W - 100, 70), new Vector2(0, 80));
        ViewKit.Text(doneCard, "Text", "接下来抽取讲解景点，抽签有时间限制", AppTheme.BodySize, AppTheme.TextSecondary, new Vector2(W - 100, 50), new Vector2(0, 0));
        ViewKit.PrimaryButton(doneCard, "ToDraw", "进入抽签", new Vector2(W - 160, 112), new Vector2(0, -200)).OnClick.Add(nav.OpenDraw);

        check.Panels = slots.ToList();
        return check;
    }

    // ---- 抽签 ----

    private static FormalDraw BuildDraw(ViewObject screens, OnSiteScreens nav)
    {
        var page = Page(screens, "Draw", "景点抽签", nav.BackToHall);
        var draw = page.AddComponent(new FormalDraw { Rehearsal = nav.RehearsalScreen });
        var p = ViewKit.Node(page, "DrawPage", ViewKit.Canvas);
        draw.DrawPage = p;
        var head = ViewKit.Card(p, "Head", new Vector2(W, 260), new Vector2(0, Top - 160));
        ViewKit.Text(head, "Title", "请选择一个讲解景点", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(W - 360, 64), new Vector2(-130, 50), HAlign.Left);
        ViewKit.Text(head, "Hint", "倒计时结束将随机为你选定", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(W - 360, 44), new Vector2(-130, -30), HAlign.Left);
        var timerObj = ViewKit.Panel(head, "CountdownBadge", new Vector2(260, 150), new Vector2(W / 2 - 170, 0), AppTheme.AccentSoft, 30).View;
        ViewKit.Text(timerObj, "Caption", "剩余", AppTheme.SmallSize, AppTheme.Accent, new Vector2(200, 36), new Vector2(0, 40));
        var countdown = ViewKit.Text(timerObj, "Countdown", "00:01:00", AppTheme.SubheadingSize, AppTheme.Accent, new Vector2(230, 56), new Vector2(0, -14));
        draw.Countdown = countdown.View.AddComponent(new Timer());
        draw.CountdownBadge = timerObj;

        var offers = ViewKit.Node(p, "Offers", new Vector2(W, 900), new Vector2(0, Top - 780));
        offers.Table(columns: 1, padX: 0, padY: 15, origin: Anchor.Top);
        draw.OfferList = offers;
        var templates = ViewKit.Templates(page);
        var offer = ViewKit.Panel(templates, "Offer", new Vector2(W, 200), Vector2.Zero, AppTheme.Surface, AppTheme.CardRadius);
        offer.BorderColor = AppTheme.Divider;
        offer.BorderThickness = 2;
        ViewKit.Circle(offer.View, "Badge", 90, new Vector2(-W / 2 + 90, 0), AppTheme.PrimarySoft);
        ViewKit.Text(offer.View, "Glyph", "景", 44, AppTheme.Primary, new Vector2(80, 80), new Vector2(-W / 2 + 90, 2));
        ViewKit.Text(offer.View, "Label", "", AppTheme.SubheadingSize + 2, AppTheme.TextPrimary, new Vector2(W - 260, 60), new Vector2(20, 0), HAlign.Left);
        var toggle = offer.View.AddComponent(new Toggle { OptionCanBeNone = true });
        draw.OfferTemplate = offer.View;

        var ask = ViewKit.Panel(page, "ConfirmSpot", ViewKit.Canvas, Vector2.Zero, AppTheme.Scrim).View;
        ask.AddComponent(new TouchArea());
        var askCard = ViewKit.Panel(ask, "Card", new Vector2(880, 640), new Vector2(0, 40), AppTheme.Surface, 40).View;
        askCard.AddComponent(new TouchArea());
        ViewKit.Text(askCard, "Title", "确认讲解景点", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(780, 64), new Vector2(0, 220));
        draw.ConfirmSpotName = ViewKit.Text(askCard, "SpotName", "", AppTheme.HeadingSize + 6, AppTheme.Primary, new Vector2(780, 80), new Vector2(0, 100));
        ViewKit.Text(askCard, "Hint", "确认后开始准备，准备时间结束自动开始录制", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(780, 44), new Vector2(0, 20));
        draw.ConfirmButton = ViewKit.PrimaryButton(askCard, "Confirm", "确认并开始", new Vector2(680, 112), new Vector2(0, -110));
        draw.ChooseAgainButton = ViewKit.TextButton(askCard, "ChooseAgain", "重新选择", new Vector2(680, 96), new Vector2(0, -236), AppTheme.TextSecondary);
        draw.ConfirmPanel = ask;
        ask.SetActive(false);
        draw.Confirmed = () => nav.Draw.SetActive(false);
        _ = toggle;
        return draw;
    }

    // ---- 限时讲解 ----

    private static TimedRehearsal BuildRehearsal(ViewObject screens, OnSiteScreens nav)
    {
        var page = Page(screens, "Rehearsal", "现场考试", nav.BackToHall);
        var rehearsal = page.AddComponent(new TimedRehearsal());
        var running = ViewKit.Node(page, "Running", ViewKit.Canvas);
        var finished = ViewKit.Node(page, "Finished", ViewKit.Canvas);
        rehearsal.RunningAndFinished = [running, finished];

        // The spot and its media.
        rehearsal.SpotName = ViewKit.Text(running, "SpotName", "", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(W - 300, 64), new Vector2(-150, Top - 60), HAlign.Left);
        rehearsal.ProgressLabel = ViewKit.Text(running, "Progress", "答题进度:1/3", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(280, 44), new Vector2(W / 2 - 140, Top - 60));
        var media = ViewKit.Panel(running, "Media", new Vector2(W, 560), new Vector2(0, Top - 390), Color.Hex("1B2426"), 28).View;
        var plain = ViewKit.Node(media, "Pictures", media.Size);
        var plainPicture = ViewKit.Node(plain, "Picture", media.Size - new Vector2(8, 8)).AddComponent(new Picture { PreserveAspect = true });
        var viewer = plain.AddComponent(new PictureViewer { Picture = plainPicture });
        PagingButtons(plain, media.Size, out viewer.PreviousButton, out viewer.NextButton, out viewer.PageLabel);
        rehearsal.PictureHolder = plain;
        rehearsal.Pictures = viewer;
        var video = ViewKit.Node(media, "Video", media.Size);
        rehearsal.VideoPicture = ViewKit.Node(video, "Picture", media.Size - new Vector2(8, 8)).AddComponent(new Picture { PreserveAspect = true });
        rehearsal.VideoHolder = video;
        var sphere = ViewKit.Node(media, "Sphere", media.Size);
        var sphereOut = ViewKit.Node(sphere, "Picture", media.Size - new Vector2(8, 8)).AddComponent(new Picture());
        var sphereViewer = sphere.AddComponent(new SphereViewer { Output = sphereOut });
        PagingButtons(sphere, media.Size, out sphereViewer.subtractUIButton, out sphereViewer.addUIButton, out sphereViewer.PageLabel);
        ViewKit.Text(sphere, "Hint", "拖动或方向键环视，滚轮缩放", AppTheme.SmallSize, Color.Hex("C9D3D1"), new Vector2(500, 40), new Vector2(0, -media.Size.Y / 2 + 36));
        rehearsal.SphereHolder = sphere;
        rehearsal.Sphere = sphereViewer;
        foreach (var holder in new[] { plain, video, sphere }) holder.SetActive(false);

        // Stage marks, countdowns and the camera.
        var stage = ViewKit.Card(running, "Stage", new Vector2(W, 380), new Vector2(0, Top - 900));
        var marks = ViewKit.Node(stage, "StageMarks", new Vector2(W - 80, 70), new Vector2(0, 130));
        rehearsal.StageMarks = [StageMark(marks, "Commentary", "景点讲解", new Vector2(-200, 0)), StageMark(marks, "Knowledge", "知识问答", new Vector2(200, 0))];
        var preparing = ViewKit.Node(stage, "Preparing", new Vector2(480, 200), new Vector2(-W / 2 + 260, -50));
        ViewKit.Text(preparing, "Caption", "准备时间", AppTheme.BodySize, AppTheme.TextSecondary, new Vector2(440, 50), new Vector2(0, 50), HAlign.Left);
        var prepTime = ViewKit.Text(preparing, "Time", "00:03:00", AppTheme.TitleSize, AppTheme.Primary, new Vector2(440, 90), new Vector2(0, -30), HAlign.Left);
        var answering = ViewKit.Node(stage, "Answering", new Vector2(480, 200), new Vector2(-W / 2 + 260, -50));
        rehearsal.StageTitle = ViewKit.Text(answering, "Caption", "答题时间", AppTheme.BodySize, AppTheme.TextSecondary, new Vector2(440, 50), new Vector2(0, 50), HAlign.Left);
        var answerTime = ViewKit.Text(answering, "Time", "00:05:00", AppTheme.TitleSize, AppTheme.Accent, new Vector2(440, 90), new Vector2(0, -30), HAlign.Left);
        rehearsal.PreparingAndAnswering = [preparing, answering];
        rehearsal.Countdowns = [prepTime.View.AddComponent(new Timer()), answerTime.View.AddComponent(new Timer())];
        var camera = OnSiteViews.MediaFrame(stage, "Camera", new Vector2(360, 270), new Vector2(W / 2 - 210, -40), out var cameraHint);
        cameraHint.FontSize = AppTheme.SmallSize;
        stage.AddComponent(new CameraPreview { Output = camera, Hint = cameraHint });
        var clock = ViewKit.Panel(stage, "RecordingClock", new Vector2(220, 50), new Vector2(W / 2 - 210, -150), Color.Black.WithAlpha(0.55f), 25).View;
        var dot = ViewKit.Circle(clock, "Dot", 18, new Vector2(-76, 0), AppTheme.Danger).View;
        var clockText = ViewKit.Text(clock, "Text", "00:00:00", AppTheme.SmallSize, Color.White, new Vector2(150, 40), new Vector2(16, 0));
        rehearsal.Clock = clock.AddComponent(new RecordingClock { TimeLabel = clockText, Blink = dot });

        var knowledgeHolder = ViewKit.Node(running, "KnowledgeCard", ViewKit.Canvas);
        var knowledge = ViewKit.Card(knowledgeHolder, "Card", new Vector2(W, 300), new Vector2(0, Top - 1270));
        ViewKit.Text(knowledge, "Caption", "知识问答", AppTheme.CaptionSize, AppTheme.Primary, new Vector2(W - 80, 44), new Vector2(0, 110), HAlign.Left);
        rehearsal.Knowledge = ViewKit.Text(knowledge, "Knowledge", "", AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(W - 80, 200), new Vector2(0, -20), HAlign.Left);
        rehearsal.KnowledgeCard = knowledgeHolder;
        knowledgeHolder.SetActive(false);

        var bar = ViewKit.Node(running, "UploadBar", new Vector2(W, 120), new Vector2(0, Top - 1500));
        var barFill = OnSiteViews.Bar(bar, "Track", new Vector2(W, 24), new Vector2(0, -20), out _);
        var percent = ViewKit.Text(bar, "Percent", "", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(W, 44), new Vector2(0, 30));
        rehearsal.UploadBar = bar.AddComponent(new UploadBar { Fill = barFill, TrackWidth = W, Percent = percent });
        bar.SetActive(false);
        rehearsal.WaitingText = ViewKit.Text(running, "Waiting", "", AppTheme.CaptionSize, AppTheme.Accent, new Vector2(W, 44), new Vector2(0, Top - 1580));
        rehearsal.WaitingText.View.SetActive(false);

        // The finished view.
        var doneCard = ViewKit.Card(finished, "Card", new Vector2(W, 760), new Vector2(0, Top - 430));
        ViewKit.Circle(doneCard, "Badge", 150, new Vector2(0, 230), AppTheme.PrimarySoft);
        ViewKit.Text(doneCard, "Glyph", "✓", 76, AppTheme.Primary, new Vector2(130, 130), new Vector2(0, 232));
        ViewKit.Text(doneCard, "Title", "交卷成功", AppTheme.TitleSize, AppTheme.TextPrimary, new Vector2(W - 100, 90), new Vector2(0, 80));
        ViewKit.Text(doneCard, "Text", "三段录像已上传，老师评分后可在「我的 → 现场练习记录」查看", AppTheme.BodySize, AppTheme.TextSecondary, new Vector2(W - 120, 100), new Vector2(0, -40));
        ViewKit.PrimaryButton(doneCard, "BackToHall", "返回考场", new Vector2(W - 160, 112), new Vector2(0, -250)).OnClick.Add(nav.BackToHall);
        finished.SetActive(false);
        return rehearsal;
    }

    private static Toggle StageMark(ViewObject parent, string name, string caption, Vector2 position)
    {
        var ground = ViewKit.Panel(parent, name, new Vector2(340, 64), position, AppTheme.SurfaceMuted, 32);
        ViewKit.Text(ground.View, "Label", caption, AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(300, 50));
        var on = ViewKit.Panel(ground.View, "On", new Vector2(340, 64), Vector2.Zero, AppTheme.Primary, 32);
        ViewKit.Text(on.View, "Label", caption, AppTheme.CaptionSize, AppTheme.TextOnPrimary, new Vector2(300, 50));
        var toggle = ground.View.AddComponent(new Toggle { TouchArea = false, Checkmark = on.View, OptionCanBeNone = true });
        return toggle;
    }

    private static void PagingButtons(ViewObject holder, Vector2 size, out Button? previous, out Button? next, out Label? page)
    {
        previous = RoundButton(holder, "Previous", "‹", new Vector2(-size.X / 2 + 60, 0));
        next = RoundButton(holder, "Next", "›", new Vector2(size.X / 2 - 60, 0));
        page = ViewKit.Text(holder, "Page", "", AppTheme.SmallSize, Color.White, new Vector2(160, 40), new Vector2(size.X / 2 - 100, size.Y / 2 - 36));
    }

    private static Button RoundButton(ViewObject parent, string name, string glyph, Vector2 position)
    {
        var round = ViewKit.Panel(parent, name, new Vector2(84, 84), position, Color.Black.WithAlpha(0.35f), 42).View;
        ViewKit.Text(round, "Glyph", glyph, 60, Color.White, new Vector2(70, 80), new Vector2(0, 4));
        var button = round.AddComponent(new Button());
        button.SetLooks(Color.Black.WithAlpha(0.35f), Color.Black.WithAlpha(0.55f), Color.Black.WithAlpha(0.5f));
        return button;
    }

    // ---- 自由练习 ----

    private static FreeRehearsal BuildFree(ViewObject screens, OnSiteScreens nav)
    {
        var page = Page(screens, "FreeRehearsal", "自由练习", nav.BackToHall);
        var free = page.AddComponent(new FreeRehearsal());

        var drawPage = ViewKit.Node(page, "DrawPage", ViewKit.Canvas);
        free.DrawPage = drawPage;
        ViewKit.Text(drawPage, "Title", "抽取讲解景点", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(W, 70), new Vector2(0, Top - 90));
        ViewKit.Text(drawPage, "Hint", "景点卡片轮转中，点击下方按钮抽签", AppTheme.BodySize, AppTheme.TextSecondary, new Vector2(W, 50), new Vector2(0, Top - 170));
        var strip = ViewKit.Node(drawPage, "Strip", new Vector2(1080, 620), new Vector2(0, Top - 560));
        var cards = ViewKit.Node(strip, "Cards", new Vector2(1080, 620));
        free.CardStrip = cards;
        var templates = ViewKit.Templates(page);
        var card = ViewKit.Panel(templates, "Card", new Vector2(700, 580), Vector2.Zero, AppTheme.Surface, AppTheme.CardRadius).View;
        var picFrame = ViewKit.Panel(card, "Frame", new Vector2(660, 430), new Vector2(0, 55), AppTheme.SurfaceMuted, 22).View;
        ViewKit.Text(picFrame, "Glyph", "景", 90, AppTheme.TextHint, new Vector2(120, 120));
        ViewKit.Node(card, "Picture", new Vector2(660, 430), new Vector2(0, 55)).AddComponent(new Picture { PreserveAspect = true });
        ViewKit.Text(card, "Name", "", AppTheme.SubheadingSize, AppTheme.TextPrimary, new Vector2(640, 60), new Vector2(0, -230));
        free.CardTemplate = card;
        free.DrawButton = ViewKit.PrimaryButton(drawPage, "Draw", "抽签", new Vector2(600, 120), new Vector2(0, Top - 1000));
        var result = ViewKit.Node(drawPage, "DrawResult", new Vector2(W, 300), new Vector2(0, Top - 1060));
        free.DrawResult = result;
        free.DrawnText = ViewKit.Text(result, "Drawn", "", AppTheme.HeadingSize, AppTheme.Primary, new Vector2(W, 70), new Vector2(0, 80));
        free.StartButton = ViewKit.PrimaryButton(result, "Start", "开始练习", new Vector2(600, 112), new Vector2(0, -40));
        result.SetActive(false);

        var rec = ViewKit.Node(page, "RecordingPage", ViewKit.Canvas);
        free.RecordingPage = rec;
        free.SpotName = ViewKit.Text(rec, "SpotName", "", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(W, 64), new Vector2(0, Top - 60), HAlign.Left);
        var media = ViewKit.Panel(rec, "Media", new Vector2(W, 560), new Vector2(0, Top - 390), Color.Hex("1B2426"), 28).View;
        var pictures = ViewKit.Node(media, "Pictures", media.Size);
        var picture = ViewKit.Node(pictures, "Picture", media.Size - new Vector2(8, 8)).AddComponent(new Picture { PreserveAspect = true });
        var viewer = pictures.AddComponent(new PictureViewer { Picture = picture });
        PagingButtons(pictures, media.Size, out viewer.PreviousButton, out viewer.NextButton, out viewer.PageLabel);
        free.Pictures = viewer;
        free.PictureHolder = pictures;
        var video = ViewKit.Node(media, "Video", media.Size);
        free.VideoPicture = ViewKit.Node(video, "Picture", media.Size - new Vector2(8, 8)).AddComponent(new Picture { PreserveAspect = true });
        free.VideoHolder = video;

        var camera = OnSiteViews.MediaFrame(rec, "Camera", new Vector2(W, 560), new Vector2(0, Top - 1000), out var cameraHint);
        rec.AddComponent(new CameraPreview { Output = camera, Hint = cameraHint });
        var clock = ViewKit.Panel(rec, "RecordingClock", new Vector2(240, 56), new Vector2(-W / 2 + 150, Top - 760), Color.Black.WithAlpha(0.55f), 28).View;
        var dot = ViewKit.Circle(clock, "Dot", 20, new Vector2(-84, 0), AppTheme.Danger).View;
        var clockText = ViewKit.Text(clock, "Text", "00:00:00", AppTheme.CaptionSize, Color.White, new Vector2(160, 44), new Vector2(16, 0));
        free.Clock = clock.AddComponent(new RecordingClock { TimeLabel = clockText, Blink = dot });
        free.RecordButton = ViewKit.PrimaryButton(rec, "Record", "开始录制", new Vector2(W - 160, 112), new Vector2(0, Top - 1380));
        free.StopButton = ViewKit.PrimaryButton(rec, "Stop", "停止录制", new Vector2(W - 160, 112), new Vector2(0, Top - 1380));
        var bar = ViewKit.Node(rec, "UploadBar", new Vector2(W, 120), new Vector2(0, Top - 1520));
        var barFill = OnSiteViews.Bar(bar, "Track", new Vector2(W, 24), new Vector2(0, -20), out _);
        var percent = ViewKit.Text(bar, "Percent", "", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(W, 44), new Vector2(0, 30));
        free.UploadBar = bar.AddComponent(new UploadBar { Fill = barFill, TrackWidth = W, Percent = percent });
        bar.SetActive(false);
        rec.SetActive(false);

        // The self-rating.
        var rating = ViewKit.Sheet(page, "SelfRating", "自我评分", 900, out var ratingCard);
        ViewKit.Text(ratingCard, "Hint", "按正式考试的评分要点给自己打分", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(ViewKit.FormContentWidth, 44), new Vector2(0, ratingCard.Size.Y / 2 - 160), HAlign.Left);
        free.LanguageScore = ViewKit.Field(ratingCard, "LanguageScore", "语言表达", "分数", ratingCard.Size.Y / 2 - 320);
        free.CommentaryScore = ViewKit.Field(ratingCard, "CommentaryScore", "景点讲解", "分数", ratingCard.Size.Y / 2 - 500);
        free.MannerScore = ViewKit.Field(ratingCard, "MannerScore", "仪态礼仪", "分数", ratingCard.Size.Y / 2 - 680);
        free.SubmitButton = ViewKit.PrimaryButton(ratingCard, "Submit", "提交", new Vector2(ViewKit.FormContentWidth, 112), new Vector2(0, ratingCard.Size.Y / 2 - 840));
        // The form stays until it is submitted.
        rating.FindChild("Scrim")?.GetComponent<Button>()?.OnClick.Clear();
        free.SelfRating = rating;

        free.Dialog = OnSiteViews.Dialog(page, "Dialog", "录", "确定", "继续录制");
        return free;
    }
}
