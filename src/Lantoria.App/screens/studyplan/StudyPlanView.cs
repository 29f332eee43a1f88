using System.Numerics;
using Lantoria.App.Screens.Account;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.StudyPlan;

/// <summary>
/// Builds the study-plan screens under "Screens" (the exam-date, review-settings and mistakes-paper sheets, the
/// statistics page), the home card with the days left and today's reviews, and the 我的 card of study entries.
/// </summary>
public static class StudyPlanView
{
    public const string StatisticsName = "StatisticsPage";
    public const string ReviewShortcutId = "review";
    public const int SlowGroup = 4501, SubjectGroup = 4502, SizeGroup = 4503;
    private const float CardWidth = 960;
    private const float Inner = 860;

    public static void Build(ViewObject screens)
    {
        var app = LantoriaApp.Of(screens);
        var plan = new StudyPlanScreens();
        app.StudyPlan = plan;

        var holder = ViewKit.Node(screens, "StudyPlan", Vector2.Zero);
        plan.Review = holder.AddComponent(new ReviewSession());
        plan.ExamDate = BuildExamDateSheet(screens);
        plan.ExamDate.Saved += plan.RefreshPlan;
        plan.Settings = BuildReviewSettings(screens, plan.Review);
        plan.Mistakes = BuildMistakesSheet(screens);
        plan.Statistics = BuildStatisticsPage(screens);

        // The card goes after the paper lists; the review itself is also a shortcut, with today's count on its tile.
        app.HomeEntries.AddShortcut(new HomeShortcut(ReviewShortcutId, "今日复习", 65, plan.StartReview));
        app.HomeEntries.AddSection(new HomeSection("studyplan", 25, parent => plan.Home = BuildHomeCard(parent)));
    }

    // ---- home card ----

    private static StudyPlanHome BuildHomeCard(ViewObject holder)
    {
        const float height = 300;
        var view = ViewKit.Node(holder, "StudyPlanCard", Vector2.Zero);
        var card = ViewKit.Card(view, "Card", new Vector2(CardWidth, height), new Vector2(0, -height / 2));
        var home = new StudyPlanHome();

        var countdown = ViewKit.Panel(card, "Countdown", new Vector2(300, 236), new Vector2(-CardWidth / 2 + 32 + 150, 0), AppTheme.PrimarySoft, AppTheme.ControlRadius).View;
        home.DaysLeft = ViewKit.Text(countdown, "DaysLeft", "—", 92, AppTheme.Primary, new Vector2(260, 110), new Vector2(0, 30));
        home.DaysCaption = ViewKit.Text(countdown, "DaysCaption", "未设置考试日期", AppTheme.CaptionSize - 2, AppTheme.TextSecondary, new Vector2(270, 44), new Vector2(0, -50));
        home.DateButton = countdown.AddComponent(new Button());
        home.DateButton.SetLooks(AppTheme.PrimarySoft, Theme.Darken(AppTheme.PrimarySoft, 0.05f), Theme.Darken(AppTheme.PrimarySoft, 0.1f));

        float right = 160;
        ViewKit.Text(card, "Title", "学习计划", AppTheme.SubheadingSize, AppTheme.TextPrimary, new Vector2(560, 56), new Vector2(right, 96), HAlign.Left);
        home.DueToday = ViewKit.Text(card, "DueToday", "今日待复习 0 题", AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(560, 52), new Vector2(right, 36), HAlign.Left);
        home.QueueSize = ViewKit.Text(card, "QueueSize", "", AppTheme.CaptionSize - 2, AppTheme.TextHint, new Vector2(560, 40), new Vector2(right, -14), HAlign.Left);
        home.ReviewButton = ViewKit.PrimaryButton(card, "Review", "开始复习", new Vector2(300, 96), new Vector2(right - 130, -88));
        home.SettingsButton = ViewKit.TextButton(card, "ReviewSettings", "复习设置", new Vector2(220, 84), new Vector2(right + 160, -88), AppTheme.Primary);
        view.AddComponent(home);
        return home;
    }

    // ---- 我的 card ----

    /// <summary>The card of study entries on the personal page, top edge at <paramref name="top"/>; returns the y of its bottom edge.</summary>
    public static float BuildPersonalCard(ViewObject page, float top)
    {
        const float height = 200;
        var app = LantoriaApp.Of(page);
        var group = ViewKit.Node(page, "Study", new Vector2(CardWidth, height), new Vector2(0, top - height / 2));
        var card = ViewKit.Card(group, "Card", new Vector2(CardWidth, height), Vector2.Zero);
        (string Name, string Caption, string Glyph, Color Tint, Action Open)[] entries =
        [
            ("ExamDate", "考试日期", "期", AppTheme.Primary, () => app.StudyPlan?.OpenExamDate()),
            ("Statistics", "学习统计", "统", AppTheme.Gold, () => app.StudyPlan?.OpenStatistics()),
            ("Mistakes", "我的错题卷", "错", AppTheme.Danger, () => app.StudyPlan?.OpenMistakes()),
        ];
        float cell = (CardWidth - 40) / entries.Length;
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            var tile = ViewKit.Panel(card, e.Name, new Vector2(cell - 16, height - 28), new Vector2(-CardWidth / 2 + 20 + cell / 2 + i * cell, 0), AppTheme.Surface, AppTheme.ControlRadius).View;
            var icon = ViewKit.Panel(tile, "Icon", new Vector2(84, 84), new Vector2(0, 24), e.Tint.WithAlpha(0.14f), 26).View;
            ViewKit.Text(icon, "Glyph", e.Glyph, 44, e.Tint, new Vector2(72, 72));
            ViewKit.Text(tile, "Label", e.Caption, AppTheme.CaptionSize + 2, AppTheme.TextPrimary, new Vector2(cell - 30, 46), new Vector2(0, -52));
            var button = tile.AddComponent(new Button());
            button.SetLooks(AppTheme.Surface, AppTheme.SurfaceMuted, AppTheme.Divider);
            button.OnClick.Add(e.Open);
        }
        return top - height;
    }

    // ---- statistics ----

    private static StatisticsPage BuildStatisticsPage(ViewObject screens)
    {
        var page = ViewKit.FeaturePage(screens, StatisticsName);
        var stats = new StatisticsPage();
        ViewKit.TopBar(page, "学习统计", null, first: () => LantoriaApp.Of(page).StudyPlan?.CloseStatistics());
        float bodyHeight = ViewKit.Canvas.Y - ViewKit.TopBarHeight;
        ViewKit.ScrollArea(page, "Body", new Vector2(1080, bodyHeight), new Vector2(0, -ViewKit.TopBarHeight / 2), out var body, out var content, out _);
        stats.Body = body;
        float y = bodyHeight / 2 - 30;

        // Headline numbers
        const float tilesHeight = 200;
        var tiles = ViewKit.Card(content, "Totals", new Vector2(CardWidth, tilesHeight), new Vector2(0, y - tilesHeight / 2));
        (string Caption, Color Tint)[] totals = [("近12周答题", AppTheme.Primary), ("正确率", AppTheme.Success), ("学习时长", AppTheme.Gold), ("连续学习（天）", AppTheme.Accent)];
        var totalLabels = new Label[totals.Length];
        float cell = CardWidth / totals.Length;
        for (int i = 0; i < totals.Length; i++)
        {
            float x = -CardWidth / 2 + cell / 2 + i * cell;
            totalLabels[i] = ViewKit.Text(tiles, "Total" + i, "0", 60, totals[i].Tint, new Vector2(cell - 20, 80), new Vector2(x, 24));
            ViewKit.Text(tiles, "TotalCaption" + i, totals[i].Caption, AppTheme.CaptionSize - 2, AppTheme.TextSecondary, new Vector2(cell - 10, 40), new Vector2(x, -46));
        }
        (stats.Answered, stats.Accuracy, stats.TimeSpent, stats.Streak) = (totalLabels[0], totalLabels[1], totalLabels[2], totalLabels[3]);
        y -= tilesHeight + 30;

        // Heat map: weeks left to right, Monday at the top
        const float square = 56, gap = 8, heatHeight = 40 + 90 + 7 * (square + gap) + 80;
        var heat = ViewKit.Card(content, "HeatMap", new Vector2(CardWidth, heatHeight), new Vector2(0, y - heatHeight / 2));
        float Top(ViewObject c, float d) => c.Size.Y / 2 - d;
        ViewKit.Caption(heat, "Title", "每日答题", Inner, new Vector2(0, Top(heat, 60)));
        float gridLeft = -CardWidth / 2 + 130;
        string[] weekdays = ["一", "", "三", "", "五", "", "日"];
        for (int d = 0; d < 7; d++)
            ViewKit.Text(heat, "Weekday" + d, weekdays[d], AppTheme.SmallSize, AppTheme.TextHint, new Vector2(50, square), new Vector2(gridLeft - 50, Top(heat, 150 + square / 2 + d * (square + gap))));
        for (int w = 0; w < StatisticsFigures.Weeks; w++)
        {
            float x = gridLeft + square / 2 + w * (square + gap);
            stats.MonthLabels.Add(ViewKit.Text(heat, "Month" + w, "", AppTheme.SmallSize, AppTheme.TextHint, new Vector2(90, 36), new Vector2(x + 14, Top(heat, 120))));
            for (int d = 0; d < 7; d++)
                stats.HeatCells.Add(ViewKit.Panel(heat, $"Day{w}_{d}", new Vector2(square, square), new Vector2(x, Top(heat, 150 + square / 2 + d * (square + gap))), AppTheme.SurfaceMuted, 12));
        }
        float legendY = -heatHeight / 2 + 45;
        ViewKit.Text(heat, "Less", "少", AppTheme.SmallSize, AppTheme.TextHint, new Vector2(50, 36), new Vector2(CardWidth / 2 - 380, legendY));
        for (int i = 0; i < StatisticsPage.HeatShades.Length; i++)
            ViewKit.Panel(heat, "Legend" + i, new Vector2(36, 36), new Vector2(CardWidth / 2 - 330 + i * 46, legendY), StatisticsPage.HeatShades[i], 8);
        ViewKit.Text(heat, "More", "多", AppTheme.SmallSize, AppTheme.TextHint, new Vector2(50, 36), new Vector2(CardWidth / 2 - 60, legendY));
        y -= heatHeight + 30;

        // Accuracy per subject
        const float barRow = 84;
        float subjectHeight = 110 + 4 * barRow + 20;
        var subjects = ViewKit.Card(content, "Subjects", new Vector2(CardWidth, subjectHeight), new Vector2(0, y - subjectHeight / 2));
        ViewKit.Caption(subjects, "Title", "各科正确率", Inner, new Vector2(0, Top(subjects, 60)));
        for (int i = 0; i < 4; i++)
            stats.SubjectBars.Add(BarRow(subjects, "Subject" + (i + 1), MistakesPaper.SubjectNames[i + 1], Top(subjects, 140 + i * barRow)));
        y -= subjectHeight + 30;

        // Weakest chapters
        const int chapterRows = 6;
        float chapterHeight = 110 + chapterRows * barRow + 20;
        var chapters = ViewKit.Card(content, "Chapters", new Vector2(CardWidth, chapterHeight), new Vector2(0, y - chapterHeight / 2));
        ViewKit.Caption(chapters, "Title", "薄弱章节（正确率从低到高）", Inner, new Vector2(0, Top(chapters, 60)));
        for (int i = 0; i < chapterRows; i++)
        {
            var row = ViewKit.Node(chapters, "Chapter" + i, new Vector2(Inner, barRow), new Vector2(0, Top(chapters, 140 + i * barRow)));
            var (name, bar, value) = BarRow(row, "Bar", "", 0);
            stats.ChapterBars.Add((row, name, bar, value));
        }
        stats.NoChapters = ViewKit.Text(chapters, "None", "还没有答题记录，做几道题再来看看吧", AppTheme.BodySize - 2, AppTheme.TextHint, new Vector2(Inner, 60), new Vector2(0, 0)).View;
        y -= chapterHeight + 30;

        // Mock-exam scores
        const float plotHeight = 420, scoreHeight = 110 + plotHeight + 110;
        var scores = ViewKit.Card(content, "Scores", new Vector2(CardWidth, scoreHeight), new Vector2(0, y - scoreHeight / 2));
        ViewKit.Caption(scores, "Title", "模拟考试成绩", Inner, new Vector2(0, Top(scores, 60)));
        stats.ScoreLatest = ViewKit.Text(scores, "Latest", "", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(420, 44), new Vector2(CardWidth / 2 - 250, Top(scores, 60)), HAlign.Right);
        float plotWidth = Inner - 90, plotX = 40, plotY = Top(scores, 110 + plotHeight / 2);
        var plot = ViewKit.Node(scores, "Plot", new Vector2(plotWidth, plotHeight), new Vector2(plotX, plotY));
        foreach (var mark in new[] { 0, 20, 40, 60, 80, 100 })
        {
            float my = -plotHeight / 2 + plotHeight * mark / 100f;
            ViewKit.Panel(plot, "Grid" + mark, new Vector2(plotWidth, 2), new Vector2(0, my), AppTheme.Divider);
            ViewKit.Text(scores, "Axis" + mark, mark.ToString(System.Globalization.CultureInfo.InvariantCulture), AppTheme.SmallSize, AppTheme.TextHint,
                new Vector2(70, 36), new Vector2(plotX - plotWidth / 2 - 45, plotY + my));
        }
        float passY = -plotHeight / 2 + plotHeight * StatisticsPage.PassScore / 100f;
        for (float dx = -plotWidth / 2 + 10; dx < plotWidth / 2; dx += 28)
            ViewKit.Panel(plot, "Pass" + (int)dx, new Vector2(16, 4), new Vector2(dx, passY), AppTheme.Accent, 2);
        ViewKit.Text(plot, "PassLabel", "及格线 60", AppTheme.SmallSize, AppTheme.Accent, new Vector2(160, 34), new Vector2(plotWidth / 2 - 80, passY + 24), HAlign.Right);
        var line = ViewKit.Node(plot, "Line", new Vector2(plotWidth - 40, plotHeight), Vector2.Zero);
        stats.ScoreLine = line.AddComponent(new Polyline { Color = AppTheme.Primary, Thickness = 6, MarkerSize = 22, MarkerFill = AppTheme.Surface });
        stats.NoScores = ViewKit.Text(plot, "None", "还没有模拟考试成绩", AppTheme.BodySize - 2, AppTheme.TextHint, new Vector2(Inner, 60), new Vector2(0, 40)).View;
        stats.ScoreFirst = ViewKit.Text(scores, "First", "", AppTheme.SmallSize, AppTheme.TextHint, new Vector2(160, 36), new Vector2(plotX - plotWidth / 2 + 60, plotY - plotHeight / 2 - 34), HAlign.Left);
        stats.ScoreLast = ViewKit.Text(scores, "Last", "", AppTheme.SmallSize, AppTheme.TextHint, new Vector2(160, 36), new Vector2(plotX + plotWidth / 2 - 60, plotY - plotHeight / 2 - 34), HAlign.Right);
        y -= scoreHeight + 40;

        content.Size = new Vector2(1080, bodyHeight);
        _ = y;
        page.AddComponent(stats);
        return stats;
    }

    /// <summary>A captioned bar: the name on the left, the bar track with its fill, the figure on the right.</summary>
    private static (Label Name, Sprite Bar, Label Value) BarRow(ViewObject parent, string name, string caption, float y)
    {
        var row = ViewKit.Node(parent, name, new Vector2(Inner, 84), new Vector2(0, y));
        var label = ViewKit.Text(row, "Name", caption, AppTheme.CaptionSize, AppTheme.TextPrimary, new Vector2(250, 44), new Vector2(-Inner / 2 + 125, 0), HAlign.Left);
        label.Markup = false;
        label.Overflow = LabelOverflow.Ellipsis;
        label.Wrap = false;
        ViewKit.Panel(row, "Track", new Vector2(380, 28), new Vector2(-Inner / 2 + 270 + 190, 0), AppTheme.SurfaceMuted, 14);
        var bar = ViewKit.Panel(row, "Fill", new Vector2(380, 28), new Vector2(-Inner / 2 + 270 + 190, 0), AppTheme.Primary, 14);
        bar.FillAmount = 0;
        var value = ViewKit.Text(row, "Value", "未作答", AppTheme.CaptionSize - 2, AppTheme.TextSecondary, new Vector2(190, 44), new Vector2(Inner / 2 - 95, 0), HAlign.Right);
        return (label, bar, value);
    }

    // ---- sheets ----

    private static ExamDateSheet BuildExamDateSheet(ViewObject screens)
    {
        var sheet = ViewKit.Sheet(screens, "ExamDateSheet", "考试日期", 1180, out var card);
        var controller = new ExamDateSheet();
        sheet.Modal(out var modal, card);
        ScrimCancels(sheet, modal);
        controller.Sheet = modal;
        float Top(float d) => card.Size.Y / 2 - d;
        controller.Current = ViewKit.Text(card, "Current", "", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(Inner, 44), new Vector2(0, Top(150)), HAlign.Left);
        card.DatePicker("Picker", Inner, 720, 0, Top(540), out var picker);
        controller.Picker = picker;
        controller.ConfirmButton = ViewKit.PrimaryButton(card, "Confirm", "确定", new Vector2(Inner, 112), new Vector2(0, Top(990)));
        controller.ClearButton = ViewKit.TextButton(card, "Clear", "清除考试日期", new Vector2(Inner / 2 - 10, 90), new Vector2(-Inner / 4, Top(1110)), AppTheme.TextSecondary);
        var cancel = ViewKit.TextButton(card, "Cancel", "取消", new Vector2(Inner / 2 - 10, 90), new Vector2(Inner / 4, Top(1110)), AppTheme.TextSecondary);
        cancel.OnClick.Add(modal.Cancel);
        card.Form(out _, controller.ConfirmButton);
        BackButton.Attach(card, hide: null, first: modal.Cancel);
        sheet.AddComponent(controller);
        return controller;
    }

    private static ReviewSettings BuildReviewSettings(ViewObject screens, ReviewSession review)
    {
        var sheet = ViewKit.Sheet(screens, "ReviewSettingsSheet", "复习设置", 760, out var card);
        var controller = new ReviewSettings { Review = review };
        sheet.Modal(out var modal, card);
        ScrimCancels(sheet, modal);
        controller.Sheet = modal;
        float Top(float d) => card.Size.Y / 2 - d;
        ViewKit.Text(card, "SlowCaption", "答对但用时超过以下时间，记为“困难”（1–4）", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(Inner, 44), new Vector2(0, Top(160)), HAlign.Left);
        float chip = (Inner - 3 * 20) / 4;
        for (int i = 0; i < ReviewSettings.SlowChoices.Length; i++)
            controller.SlowToggles.Add(Chip(card, "Slow" + ReviewSettings.SlowChoices[i], ReviewSettings.SlowChoices[i] + " 秒", new Vector2(chip, 96),
                new Vector2(-Inner / 2 + chip / 2 + i * (chip + 20), Top(250)), SlowGroup));

        var row = ViewKit.Panel(card, "LeaveRow", new Vector2(Inner, 140), new Vector2(0, Top(410)), AppTheme.InputFill, AppTheme.ControlRadius).View;
        ViewKit.Text(row, "Caption", "连续答对3次后移出错题本", AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(620, 50), new Vector2(-100, 20), HAlign.Left);
        ViewKit.Text(row, "Hint", "默认关闭：错题本是你的学习记录（空格键切换）", AppTheme.CaptionSize - 4, AppTheme.TextHint, new Vector2(620, 40), new Vector2(-100, -30), HAlign.Left);
        var track = ViewKit.Panel(row, "Switch", new Vector2(112, 64), new Vector2(Inner / 2 - 90, 0), AppTheme.Divider, 32).View;
        ViewKit.Circle(track, "Knob", 52, new Vector2(-24, 0), AppTheme.Surface);
        var on = ViewKit.Panel(track, "On", new Vector2(112, 64), Vector2.Zero, AppTheme.Primary, 32).View;
        ViewKit.Circle(on, "Knob", 52, new Vector2(24, 0), AppTheme.Surface);
        row.Toggle(out var toggle);
        toggle.Checkmark = on;
        toggle.Set(false, false);
        controller.LeaveSwitch = toggle;
        controller.LeaveRow = row.AddComponent(new Button());
        controller.LeaveRow.SetLooks(AppTheme.InputFill, AppTheme.SurfaceMuted, AppTheme.Divider);

        controller.DoneButton = ViewKit.PrimaryButton(card, "Done", "完成", new Vector2(Inner, 112), new Vector2(0, Top(620)));
        BackButton.Attach(card, hide: null, first: modal.Cancel);
        sheet.AddComponent(controller);
        return controller;
    }

    private static MistakesPaper BuildMistakesSheet(ViewObject screens)
    {
        var sheet = ViewKit.Sheet(screens, "MistakesSheet", "我的错题卷", 900, out var card);
        var controller = new MistakesPaper();
        sheet.Modal(out var modal, card);
        ScrimCancels(sheet, modal);
        controller.Sheet = modal;
        float Top(float d) => card.Size.Y / 2 - d;
        ViewKit.Text(card, "Hint", "从你的错题中按最新优先组成一套试卷，交卷后可看成绩与解析", AppTheme.CaptionSize, AppTheme.TextSecondary,
            new Vector2(Inner, 44), new Vector2(0, Top(150)), HAlign.Left);
        ViewKit.Text(card, "SubjectCaption", "科目（1–5）", AppTheme.CaptionSize + 2, AppTheme.TextPrimary, new Vector2(Inner, 44), new Vector2(0, Top(220)), HAlign.Left);
        float wide = (Inner - 20) / 2, narrow = (Inner - 2 * 20) / 3;
        controller.SubjectToggles.Add(Chip(card, "Subject0", "1 " + MistakesPaper.SubjectNames[0], new Vector2(Inner, 92), new Vector2(0, Top(300)), SubjectGroup));
        for (int i = 1; i < MistakesPaper.SubjectNames.Length; i++)
        {
            int c = (i - 1) % 2, r = (i - 1) / 2;
            controller.SubjectToggles.Add(Chip(card, "Subject" + i, (i + 1) + " " + MistakesPaper.SubjectNames[i], new Vector2(wide, 92),
                new Vector2(-Inner / 2 + wide / 2 + c * (wide + 20), Top(410 + r * 110)), SubjectGroup));
        }
        _ = narrow;
        ViewKit.Text(card, "SizeCaption", "题量（← →）", AppTheme.CaptionSize + 2, AppTheme.TextPrimary, new Vector2(Inner, 44), new Vector2(0, Top(610)), HAlign.Left);
        float size = (Inner - 3 * 20) / 4;
        for (int i = 0; i < MistakesPaper.Sizes.Length; i++)
            controller.SizeToggles.Add(Chip(card, "Size" + MistakesPaper.Sizes[i], MistakesPaper.Sizes[i] + " 题", new Vector2(size, 92),
                new Vector2(-Inner / 2 + size / 2 + i * (size + 20), Top(690)), SizeGroup));
        controller.StartButton = ViewKit.PrimaryButton(card, "Start", "开始答题", new Vector2(Inner, 112), new Vector2(0, Top(820)));
        BackButton.Attach(card, hide: null, first: modal.Cancel);
        sheet.AddComponent(controller);
        return controller;
    }

    /// <summary>The kit's sheet closes on a scrim tap by itself; a modal sheet answers that tap instead.</summary>
    private static void ScrimCancels(ViewObject sheet, ModalSheet modal)
    {
        var close = sheet.FindChild("Scrim")!.GetComponent<Button>()!;
        close.OnClick.Clear();
        close.OnClick.Add(modal.Cancel);
    }

    /// <summary>A choice chip: muted when off, jade with white text when on.</summary>
    private static Toggle Chip(ViewObject parent, string name, string caption, Vector2 size, Vector2 position, int group)
    {
        var chip = ViewKit.Panel(parent, name, size, position, AppTheme.InputFill, AppTheme.ControlRadius).View;
        ViewKit.Text(chip, "Label", caption, AppTheme.BodySize - 2, AppTheme.TextPrimary, size - new Vector2(24, 16));
        var on = ViewKit.Panel(chip, "On", size, Vector2.Zero, AppTheme.Primary, AppTheme.ControlRadius).View;
        ViewKit.Text(on, "Label", caption, AppTheme.BodySize - 2, AppTheme.TextOnPrimary, size - new Vector2(24, 16));
        chip.AddComponent(new Button()).SetLooks(AppTheme.InputFill, AppTheme.SurfaceMuted, AppTheme.Divider);
        chip.Toggle(out var toggle, group: group);
        toggle.Checkmark = on;
        toggle.Set(false, false);
        return toggle;
    }
}
