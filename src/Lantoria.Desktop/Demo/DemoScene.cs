using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using StbImageWriteSharp;

namespace Lantoria.Desktop.Demo;

/// <summary>
/// A small scene of the host's own (shown with --demo): Chinese text at several sizes, rounded boxes and outlines,
/// a decoded picture, two input fields and a clipped list, enough to see that drawing, fonts, pictures, typing
/// and the clipboard work.
/// </summary>
public static class DemoScene
{
    public const string Title = "导游资格考试";
    private static readonly string[] Subjects = ["导游基础", "导游业务", "法律法规", "地方导游"];

    public static ViewObject Build(SceneWorld world)
    {
        var root = world.CreateView("Demo");
        root.Size = new Vector2(1080, 1920);
        root.AddComponent(new BoxView { Fill = Color.Hex("F4F1EA") });

        var header = Box(root, "Header", new Vector2(0, 820), new Vector2(1080, 280), Color.Hex("2E6B5E"));
        Text(header, "Title", Vector2.Zero, new Vector2(1000, 120), Title, 88, Color.White);
        Text(header, "Subtitle", new Vector2(0, -95), new Vector2(1000, 60), "Lantoria · 全国导游资格考试学习", 36, Color.Hex("DDEEE8"));

        for (int i = 0; i < Subjects.Length; i++)
        {
            var pos = new Vector2(i % 2 == 0 ? -250 : 250, 520 - 240 * (i / 2));
            var card = Box(root, "Subject" + (i + 1), pos, new Vector2(460, 200), Color.White, radius: 28,
                outline: Color.Hex("C9BFAE"));
            Text(card, "Name", new Vector2(0, 20), new Vector2(440, 80), Subjects[i], 56, Color.Hex("333333"));
            Text(card, "Hint", new Vector2(0, -50), new Vector2(440, 40), "章节练习 · 模拟考试", 28, Color.Hex("888888"));
        }

        var picture = world.CreateView("Picture", root);
        picture.LocalPosition = new Vector3(0, 0, 0);
        picture.Size = new Vector2(960, 240);
        var pv = picture.AddComponent(new PictureView());
        pv.Load(GradientPng(480, 150));
        Text(picture, "Caption", Vector2.Zero, new Vector2(900, 80), "景点讲解 · 现场考试模拟", 52, Color.White);

        // Two engine input fields: typing (Chinese included), copy and paste through the system clipboard.
        root.InputBox("Account", "账号", 460, 100, -250, -200, out _, 36);
        root.InputBox("Copy", "粘贴到这里", 460, 100, 250, -200, out _, 36);

        var list = Box(root, "List", new Vector2(0, -560), new Vector2(960, 520), Color.White, radius: 20, outline: Color.Hex("2E6B5E"));
        list.AddComponent(new ClipBox());
        for (int i = 0; i < 12; i++)
        {
            var row = Box(list, "Row" + i, new Vector2(0, 210 - i * 90), new Vector2(920, 80),
                i % 2 == 0 ? Color.Hex("EEF5F2") : Color.Hex("FFFFFF"), radius: 10);
            Text(row, "Text", Vector2.Zero, new Vector2(880, 60), $"第{i + 1}题 导游人员应当遵守职业道德", 34, Color.Hex("222222"));
        }

        // The window's close button asks first: the first press only says how to close.
        var closeNotice = Text(root, "CloseNotice", new Vector2(0, -760), new Vector2(1000, 60), "", 36, Color.Hex("B03A2E"));
        world.CloseRequested += request =>
        {
            if (closeNotice.Text.Length > 0) return;
            request.Cancel();
            closeNotice.Text = "再次关闭窗口即可退出";
        };

        var button = Box(root, "Login", new Vector2(0, -880), new Vector2(600, 110), Color.Hex("D9822B"), radius: 55);
        Text(button, "Label", Vector2.Zero, new Vector2(560, 80), "登录", 48, Color.White);
        return root;
    }

    private static ViewObject Box(ViewObject parent, string name, Vector2 pos, Vector2 size, Color fill, float radius = 0, Color? outline = null)
    {
        var v = new ViewObject(name, parent) { LocalPosition = new Vector3(pos, 0), Size = size };
        v.AddComponent(new BoxView { Fill = fill, Radius = radius, Outline = outline ?? Color.Transparent });
        return v;
    }

    private static TextView Text(ViewObject parent, string name, Vector2 pos, Vector2 size, string text, float fontSize, Color color)
    {
        var v = new ViewObject(name, parent) { LocalPosition = new Vector3(pos, 0), Size = size };
        return v.AddComponent(new TextView { Text = text, FontSize = fontSize, Color = color });
    }

    /// <summary>A PNG made here, so the picture path (decode off the UI thread, upload on it) runs without media files.</summary>
    public static byte[] GradientPng(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int i = (y * width + x) * 4;
            rgba[i] = (byte)(40 + 150 * x / width);
            rgba[i + 1] = (byte)(90 + 100 * y / height);
            rgba[i + 2] = (byte)(160 - 80 * x / width);
            rgba[i + 3] = 255;
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    private sealed class ClipBox : Component, IClipChildren
    {
        public bool ClipEnabled => true;
    }
}
