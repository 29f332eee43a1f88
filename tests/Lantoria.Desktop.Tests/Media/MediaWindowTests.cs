using Lantoria.ExamServer.Hosting;
using StbImageSharp;

namespace Lantoria.Desktop.Tests.Media;

/// <summary>
/// The real window under Xvfb, driven by a script, against an exam server with the demo content on a loopback port:
/// a course from the home strip plays, seeks, goes full screen and back; 我的 → 共享资源 opens a text and a picture;
/// the video tab lists the catalogue; a dialogue plays.
/// </summary>
[Collection(DesktopCollection.Name)]
public class MediaWindowTests(DesktopFixture desktop)
{
    [Fact]
    public async Task A_student_plays_a_course_reads_a_guide_script_looks_at_a_picture_and_hears_a_dialogue()
    {
        var home = Directory.CreateTempSubdirectory("lantoria-media-e2e-").FullName;
        var options = ExamServerOptions.Load([], AppContext.BaseDirectory);
        options.Urls = "http://127.0.0.1:0";
        options.DataDir = Path.Combine(home, "server");
        options.Seed = "demo";
        await using var server = await ExamServerHost.StartAsync(options);
        try
        {
            Directory.CreateDirectory(Path.Combine(home, "config"));
            var baseAddress = server.BaseAddress.ToString().TrimEnd('/') + "/";
            File.WriteAllText(Path.Combine(home, "config", "settings.json"), $$"""{"server":"{{baseAddress}}","serverVideoIP":"{{baseAddress}}"}""");
            string Shot(string name) => Path.Combine(home, name + ".png");
            string[] shots = ["home", "player", "seek", "fullscreen", "back-home", "resources", "text", "picture", "videos", "dialogue"];
            var dump = Path.Combine(home, "tree.txt");
            var script = $"""
                {DriveSteps.ConsentAndLogIn("student01", options.DemoStudentPassword)}
                expect "第3课 导游讲解的常用方法"
                wait 1
                wheel Screens/Home/Sections -40
                wait 1
                screenshot {Shot("home")}
                tap 第1课 导游人员的职业素养
                waitfor Screens/VideoPlayer 10
                expect Label "暂停"
                wait 1.5
                screenshot {Shot("player")}
                key Right
                key Right
                wait 1
                screenshot {Shot("seek")}
                tap 全屏
                waitfor Screens/VideoFullScreen
                wait 1
                screenshot {Shot("fullscreen")}
                key Escape
                wait 0.3
                tap 关闭
                waitfor Screens/Home/Sections
                screenshot {Shot("back-home")}
                tap 我的
                tap 共享资源
                waitfor Screens/SharedResources/Panel
                expect "故宫导游词"
                screenshot {Shot("resources")}
                tap 故宫导游词
                expect "各位朋友，大家好！欢迎来到故宫博物院。"
                screenshot {Shot("text")}
                key Escape
                wait 0.3
                tap 故宫角楼
                waitfor Screens/FileViewer/Picture
                wait 1.5
                screenshot {Shot("picture")}
                key Escape
                wait 0.3
                tap 视频课程
                expect "景区图片"
                screenshot {Shot("videos")}
                key Escape
                wait 0.3
                tap 首页
                tap 导游对话
                tap 机场接团
                expect Subtitle "导游：
                screenshot {Shot("dialogue")}
                dump {dump}
                quit
                """;
            var scriptFile = Path.Combine(home, "media.drive");
            File.WriteAllText(scriptFile, script);

            var run = desktop.Run(["--drive", scriptFile], new Dictionary<string, string> { ["LANTORIA_HOME"] = home }, timeoutSeconds: 150);

            Assert.True(run.ExitCode == 0, run.ToString());
            var log = File.ReadAllText(Path.Combine(home, "state", "lantoria.log"));
            Assert.Contains("Event: Playing", log);
            Assert.DoesNotContain("视频播放失败", log);
            Assert.DoesNotContain("图片加载失败", log);
            Assert.Contains("[播放:1]", log);
            Assert.DoesNotContain("音频缺失", log);
            foreach (var shot in shots.Select(Shot))
            {
                var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((1080, 1920), (image.Width, image.Height));
            }
            // The picture view shows the picture, not the dark frame alone: many distinct colours in its middle.
            var picture = ImageResult.FromMemory(File.ReadAllBytes(Shot("picture")), ColorComponents.RedGreenBlueAlpha);
            var colours = new HashSet<int>();
            for (int y = 800; y < 1100; y += 7)
                for (int x = 100; x < 980; x += 7)
                {
                    int i = (y * picture.Width + x) * 4;
                    colours.Add(picture.Data[i] << 16 | picture.Data[i + 1] << 8 | picture.Data[i + 2]);
                }
            Assert.True(colours.Count > 20, $"{colours.Count} colours");
            KeepScreenshots(shots.Select(Shot).ToArray());
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Copies the screenshots to LANTORIA_KEEP_SHOTS when set, for looking at the layout.</summary>
    private static void KeepScreenshots(params string[] shots)
    {
        var keep = Environment.GetEnvironmentVariable("LANTORIA_KEEP_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        foreach (var shot in shots) File.Copy(shot, Path.Combine(keep, "media-" + Path.GetFileName(shot)), overwrite: true);
    }
}
