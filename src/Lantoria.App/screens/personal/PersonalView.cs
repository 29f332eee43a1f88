using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// Builds the personal page "Mine" of the 我的 tab: a jade profile header, a card of account rows (sex, password,
/// server address), a card of preferences (personalised recommendation, shared resources) and three sheets:
/// "SexSheet", "PasswordSheet" (opened through <see cref="SettingsPageSwitcher"/>) and "ServerAddressSheet".
/// </summary>
public static class PersonalView
{
    public const string ViewName = "Mine";
    public const int SexGroup = 4302;
    private const float CardWidth = 960;
    private const float RowHeight = 116;
    private const float ContentWidth = 860;

    public static PersonalController Build(ViewObject parent)
    {
        var page = ViewKit.Page(parent, ViewName);
        var me = new PersonalController();
        BuildHeader(page, me);

        // One column of cards that ends above the bottom bar: account and preference rows, the study tools,
        // resources and on-site practice, then 退出登录 last.
        const float accountTop = 460, gap = 24;
        var account = Card(page, "Account", 4, accountTop, out _);
        var sexRow = Row(account, "Sex", 0, "性别", "性", AppTheme.Primary, out me.SexValue);
        me.SexButton = sexRow.Get<Button>();
        var passwordRow = Row(account, "修改密码.1", 1, "修改密码", "密", AppTheme.Gold, out _);
        var serverRow = Row(account, "Server", 2, "服务器地址", "址", AppTheme.Accent, out me.ServerValue);
        me.ServerAddressButton = serverRow.Get<Button>();
        var individuationRow = Row(account, "Individuation", 3, "个性化推荐", "荐", AppTheme.Primary, out _, chevron: false);
        Switch(individuationRow);
        me.IndividuationSwitch = individuationRow.Get<Button>();

        float studyBottom = StudyPlan.StudyPlanView.BuildPersonalCard(page, accountTop - CardHeight(4) - gap);
        float learningTop = studyBottom - gap;
        var learning = Card(page, "Learning", 3, learningTop, out _);
        me.SharedResourcesButton = Row(learning, "SharedResources", 0, "共享资源", "享", AppTheme.Gold, out _).Get<Button>();
        Row(learning, "RehearsalRecords", 1, "现场练习记录", "练", AppTheme.Accent, out _).Get<Button>().OnClick.Add(() => LantoriaApp.Of(page).OnSiteScreens?.OpenRecords());
        Screens.OnSite.QuickDrillRow.Attach(Row(learning, "QuickDrill", 2, "现场练习计时", "时", AppTheme.Primary, out var drillValue), drillValue);

        // Its sheet is drawn over the whole page.
        LogoutController.Build(page, learningTop - CardHeight(3) - gap, CardWidth, ContentWidth);
        BuildSexSheet(page, me);
        var passwordSheet = BuildPasswordSheet(page, me);
        BuildServerSheet(page, me);

        page.AddComponent(new SettingsPageSwitcher
        {
            Pages = { passwordSheet },
            PageButtons = { passwordRow, passwordSheet.Find("Card/关闭")! },
        });
        page.AddComponent(me);
        page.SetActive(false);
        return me;
    }

    private static void BuildHeader(ViewObject page, PersonalController me)
    {
        var header = ViewKit.Panel(page, "Header", new Vector2(1080, 560), new Vector2(0, 680), AppTheme.Primary).View;
        ViewKit.Circle(header, "Glow", 620, new Vector2(400, 160), AppTheme.PrimaryDark.WithAlpha(0.45f));
        ViewKit.Text(header, "Title", "我的", AppTheme.SubheadingSize + 2, AppTheme.TextOnPrimary, new Vector2(600, 70), new Vector2(0, 200));

        var avatar = ViewKit.Circle(header, "Avatar", 164, new Vector2(-340, 20), AppTheme.Surface).View;
        avatar.Get<Sprite>().BorderColor = Color.White.WithAlpha(0.5f);
        avatar.Get<Sprite>().BorderThickness = 6;
        me.Avatar = ViewKit.Text(avatar, "Initial", "我", 76, AppTheme.Primary, new Vector2(140, 140));
        me.NameLabel = ViewKit.Text(header, "Name", "", AppTheme.HeadingSize + 4, AppTheme.TextOnPrimary, new Vector2(560, 76), new Vector2(80, 50), HAlign.Left);
        var accountLine = ViewKit.Node(header, "Account", new Vector2(560, 48), new Vector2(80, -20));
        ViewKit.Text(accountLine, "Caption", "账号", AppTheme.CaptionSize, AppTheme.TextOnPrimary.WithAlpha(0.75f), new Vector2(80, 48), new Vector2(-240, 0), HAlign.Left);
        me.LoginNameLabel = ViewKit.Text(accountLine, "LoginName", "", AppTheme.CaptionSize + 2, AppTheme.TextOnPrimary.WithAlpha(0.92f),
            new Vector2(470, 48), new Vector2(45, 0), HAlign.Left);
    }

    private static float CardHeight(int rows) => rows * RowHeight + 24;

    /// <summary>A white card whose top edge is at <paramref name="top"/>, holding rows of equal height; <paramref name="group"/> holds it and its shadow.</summary>
    private static ViewObject Card(ViewObject page, string name, int rows, float top, out ViewObject group)
    {
        float height = CardHeight(rows);
        group = ViewKit.Node(page, name, new Vector2(CardWidth, height), new Vector2(0, top - height / 2));
        ViewKit.Panel(group, "Shadow", new Vector2(CardWidth + 6, height + 6), new Vector2(0, -5), Color.Black.WithAlpha(0.04f), AppTheme.CardRadius + 3);
        return ViewKit.Panel(group, "Card", new Vector2(CardWidth, height), Vector2.Zero, AppTheme.Surface, AppTheme.CardRadius).View;
    }

    /// <summary>A tappable row: a coloured icon tile, a caption, an optional value on the right and a chevron.</summary>
    private static ViewObject Row(ViewObject card, string name, int index, string caption, string glyph, Color tint, out Label value, bool chevron = true)
    {
        float y = card.Size.Y / 2 - 12 - RowHeight / 2 - index * RowHeight;
        var row = ViewKit.Panel(card, name, new Vector2(CardWidth - 24, RowHeight - 8), new Vector2(0, y), AppTheme.Surface, AppTheme.ControlRadius).View;
        row.AddComponent(new Button()).SetLooks(AppTheme.Surface, AppTheme.SurfaceMuted, AppTheme.Divider);
        var tile = ViewKit.Panel(row, "Icon", new Vector2(76, 76), new Vector2(-CardWidth / 2 + 80, 0), tint.WithAlpha(0.14f), 22).View;
        ViewKit.Text(tile, "Glyph", glyph, 40, tint, new Vector2(64, 64));
        ViewKit.Text(row, "Caption", caption, AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(420, 56), new Vector2(-110, 0), HAlign.Left);
        value = ViewKit.Text(row, "Value", "", AppTheme.CaptionSize + 2, AppTheme.TextSecondary, new Vector2(420, 50), new Vector2(200, 0), HAlign.Right);
        if (chevron) ViewKit.Text(row, "Chevron", "›", 56, AppTheme.TextHint, new Vector2(40, 70), new Vector2(CardWidth / 2 - 52, 4));
        if (index > 0) ViewKit.Panel(row, "Divider", new Vector2(CardWidth - 180, 2), new Vector2(60, RowHeight / 2), AppTheme.Divider);
        return row;
    }

    /// <summary>An on/off switch at the right end of a row: the row's tap flips the toggle before its button runs.</summary>
    private static void Switch(ViewObject row)
    {
        var track = ViewKit.Panel(row, "Switch", new Vector2(112, 64), new Vector2(CardWidth / 2 - 100, 0), AppTheme.Divider, 32).View;
        ViewKit.Circle(track, "Knob", 52, new Vector2(-24, 0), AppTheme.Surface);
        var on = ViewKit.Panel(track, "On", new Vector2(112, 64), Vector2.Zero, AppTheme.Primary, 32).View;
        ViewKit.Circle(on, "Knob", 52, new Vector2(24, 0), AppTheme.Surface);
        row.Toggle(out var toggle);
        toggle.Checkmark = on;
        toggle.Set(false, false);
    }

    private static void BuildSexSheet(ViewObject page, PersonalController me)
    {
        var sheet = ViewKit.Sheet(page, "SexSheet", "选择性别", 560, out var card);
        sheet.AddComponent(new CoverBottomBar { Page = page });
        me.SexSheet = sheet;
        float Top(float d) => card.Size.Y / 2 - d;
        string[] names = ["男", "女"];
        for (int i = 0; i < 2; i++)
        {
            var option = card.CheckBox(names[i], names[i], ContentWidth, 110, 0, Top(230 + i * 140), out var toggle, group: SexGroup, fontSize: AppTheme.BodySize + 2);
            option.AddComponent(new Sprite { Color = AppTheme.InputFill, CornerRadius = AppTheme.ControlRadius });
            option.AddComponent(new Button()).SetLooks(AppTheme.InputFill, AppTheme.PrimarySoft, Theme.Darken(AppTheme.PrimarySoft, 0.08f));
            me.SexToggles[i] = toggle;
        }
    }

    private static ViewObject BuildPasswordSheet(ViewObject page, PersonalController me)
    {
        var sheet = ViewKit.Sheet(page, "PasswordSheet", "修改密码", 1040, out var card);
        sheet.AddComponent(new CoverBottomBar { Page = page });
        me.PasswordSheet = sheet;
        float Top(float d) => card.Size.Y / 2 - d;
        var who = ViewKit.Node(card, "Who", new Vector2(ContentWidth, 48), new Vector2(0, Top(150)));
        ViewKit.Text(who, "Caption", "当前账号", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(160, 48), new Vector2(-ContentWidth / 2 + 80, 0), HAlign.Left);
        me.AccountLabel = ViewKit.Text(who, "AccountName", "", AppTheme.CaptionSize + 2, AppTheme.TextPrimary, new Vector2(ContentWidth - 180, 48), new Vector2(90, 0), HAlign.Left);

        me.OriginalPassword = ViewKit.Field(card, "OriginalPassword", "当前密码", "请输入当前密码", Top(290), password: true, width: ContentWidth);
        me.NewPassword = ViewKit.Field(card, "NewPassword", "新密码", "请输入新密码", Top(470), password: true, width: ContentWidth);
        me.ConfirmPassword = ViewKit.Field(card, "ConfirmPassword", "确认新密码", "请再次输入新密码", Top(650), password: true, width: ContentWidth);
        me.ChangePasswordButton = ViewKit.PrimaryButton(card, "ChangePassword", "确认修改", new Vector2(ContentWidth, 116), new Vector2(0, Top(820)));
        card.Form(out _, me.ChangePasswordButton);
        ViewKit.TextButton(card, "关闭", "取消", new Vector2(ContentWidth, 90), new Vector2(0, Top(945)), AppTheme.TextSecondary);
        return sheet;
    }

    private static void BuildServerSheet(ViewObject page, PersonalController me)
    {
        var sheet = ViewKit.Sheet(page, "ServerAddressSheet", "服务器地址", 700, out var card);
        sheet.AddComponent(new CoverBottomBar { Page = page });
        me.ServerAddressSheet = sheet;
        float Top(float d) => card.Size.Y / 2 - d;
        ViewKit.Text(card, "Hint", "保存后，所有请求都会发送到新的服务器地址", AppTheme.CaptionSize, AppTheme.TextSecondary,
            new Vector2(ContentWidth, 44), new Vector2(0, Top(150)), HAlign.Left);
        me.ServerAddressInput = ViewKit.Field(card, "ServerAddress", "考试服务器地址", "例如 http://192.168.1.10:7310/", Top(290), width: ContentWidth);
        me.SaveServerButton = ViewKit.PrimaryButton(card, "Save", "保存", new Vector2(ContentWidth, 116), new Vector2(0, Top(460)));
        card.Form(out _, me.SaveServerButton);
        me.ServerSheetCancel = ViewKit.TextButton(card, "Cancel", "取消", new Vector2(ContentWidth, 90), new Vector2(0, Top(585)), AppTheme.TextSecondary);
    }
}
