using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Media;

/// <summary>Builds the dialogue page "Dialogues": the list page "DialogueList" and the playback page "Playback".</summary>
internal static class DialogueView
{
    public const string ViewName = "Dialogues";

    public static DialoguePlayer Build(ViewObject screens)
    {
        var page = ViewKit.FeaturePage(screens, ViewName);
        ViewKit.Header(page, "导游对话", page);
        float bodyHeight = ViewKit.Height - ViewKit.HeaderHeight;
        float bodyY = -ViewKit.HeaderHeight / 2;

        var list = ViewKit.Node(page, "DialogueList", new Vector2(ViewKit.Width, bodyHeight), new Vector2(0, bodyY));
        ViewKit.Text(list, "Intro", "跟着真实场景练习导游服务用语：选择一段对话，边听边看字幕。", AppTheme.CaptionSize, AppTheme.TextSecondary,
            new Vector2(960, 60), new Vector2(0, bodyHeight / 2 - 60), HAlign.Left);
        ViewKit.ScrollArea(list, "List", new Vector2(1000, bodyHeight - 140), new Vector2(0, -60), out _, out var entries, out _);
        entries.Grid(480, 260, maxPerLine: 2, origin: Anchor.Top);

        var templates = ViewKit.Templates(page);
        var entry = ViewKit.Panel(templates, "Entry", new Vector2(460, 240), Vector2.Zero, AppTheme.Surface, AppTheme.CardRadius).View;
        ViewKit.Circle(entry, "Dot", 84, new Vector2(-230 + 70, 50), AppTheme.PrimarySoft);
        ViewKit.Text(entry, "Glyph", "♪", 44, AppTheme.Primary, new Vector2(70, 70), new Vector2(-230 + 70, 50));
        ViewKit.Text(entry, "Label", "", AppTheme.SmallSize, AppTheme.TextHint, new Vector2(200, 40), new Vector2(90, 60), HAlign.Right);
        var title = ViewKit.Text(entry, "Title", "", AppTheme.SubheadingSize, AppTheme.TextPrimary, new Vector2(400, 60), new Vector2(0, -30), HAlign.Left);
        title.Markup = false;
        ViewKit.Text(entry, "Lines", "", AppTheme.CaptionSize - 2, AppTheme.TextSecondary, new Vector2(400, 44), new Vector2(0, -85), HAlign.Left);
        entry.AddComponent(new Button()).SetLooks(AppTheme.Surface, AppTheme.SurfaceMuted, AppTheme.Divider);

        var sound = ViewKit.Node(page, "Playback", new Vector2(ViewKit.Width, bodyHeight), new Vector2(0, bodyY));
        var stage = ViewKit.Panel(sound, "Stage", new Vector2(1000, 380), new Vector2(0, bodyHeight / 2 - 240), AppTheme.Primary, AppTheme.CardRadius).View;
        var subtitle = ViewKit.Text(stage, "Subtitle", "", AppTheme.HeadingSize - 4, AppTheme.TextOnPrimary, new Vector2(900, 300));
        subtitle.Markup = false;
        subtitle.Wrap = true;
        var notice = ViewKit.Text(stage, "Notice", "", AppTheme.BodySize, Color.Hex("FFE3A3"), new Vector2(900, 60), new Vector2(0, -150));
        notice.View.SetActive(false);

        var scriptCard = ViewKit.Card(sound, "ScriptCard", new Vector2(1000, 820), new Vector2(0, bodyHeight / 2 - 480 - 410));
        var script = ViewKit.Text(scriptCard, "Script", "", AppTheme.BodySize - 2, AppTheme.TextPrimary, new Vector2(920, 760), align: HAlign.Left);
        script.Markup = false;
        script.Wrap = true;
        script.LineSpacing = 1.3f;
        script.VerticalAlignment = VAlign.Top;

        float buttonsY = -bodyHeight / 2 + 120;
        var play = ViewKit.PrimaryButton(sound, "play", "播放", new Vector2(220, 110), new Vector2(-360, buttonsY));
        var pause = ViewKit.PrimaryButton(sound, "pause", "暂停", new Vector2(220, 110), new Vector2(-120, buttonsY));
        var replay = ViewKit.PrimaryButton(sound, "replay", "重播", new Vector2(220, 110), new Vector2(120, buttonsY));
        var back = ViewKit.PrimaryButton(sound, "Back", "返回", new Vector2(220, 110), new Vector2(360, buttonsY));
        sound.SetActive(false);

        return page.AddComponent(new DialoguePlayer
        {
            NextIndex = 1, EntryTemplate = entry, Entries = entries, Script = script, Subtitle = subtitle, Notice = notice,
            PlaybackPage = sound, ListPage = list, PlayButton = play, PauseButton = pause, ReplayButton = replay, BackButton = back,
        });
    }
}
