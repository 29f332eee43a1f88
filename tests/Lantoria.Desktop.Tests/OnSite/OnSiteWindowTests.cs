using Lantoria.ExamServer.Hosting;
using StbImageSharp;

namespace Lantoria.Desktop.Tests.OnSite;

/// <summary>
/// The real window under Xvfb with the real recorder (ffmpeg), driven by a script against the demo exam server on
/// a loopback port, with every countdown set to seconds: check-in, device test with a recording played back, the
/// draw (its countdown picks), a short timed rehearsal, and the finished view; the server holds the three
/// recordings and the completed row.
/// </summary>
[Collection(DesktopCollection.Name)]
public class OnSiteWindowTests(DesktopFixture desktop)
{
    private const string Student = "student01";

    [Fact]
    public async Task A_candidate_checks_in_tests_the_devices_draws_and_hands_in_a_short_timed_rehearsal()
    {
        var home = Directory.CreateTempSubdirectory("lantoria-onsite-e2e-").FullName;
        var options = ExamServerOptions.Load([], AppContext.BaseDirectory);
        options.Urls = "http://127.0.0.1:0";
        options.DataDir = Path.Combine(home, "server");
        options.Seed = "demo";
        await using var server = await ExamServerHost.StartAsync(options);
        try
        {
            var student = (await server.Store.FindStudentByLoginAsync(Student))!;
            Directory.CreateDirectory(Path.Combine(home, "config"));
            var baseAddress = server.BaseAddress.ToString().TrimEnd('/') + "/";
            File.WriteAllText(Path.Combine(home, "config", "settings.json"), $$"""
                {"server":"{{baseAddress}}","onsitePreparationSeconds":2,"onsiteAnswerSeconds":3,
                 "onsiteDeviceTestSeconds":60,"onsiteDeviceTestEndSeconds":2,"onsiteDrawSeconds":2}
                """);
            string Shot(string name) => Path.Combine(home, name + ".png");
            var dump = Path.Combine(home, "tree.txt");
            var script = $"""
                {DriveSteps.ConsentAndLogIn(Student, options.DemoStudentPassword)}
                tap 实战考场
                waitfor Screens/ExamHall/Main 10
                wait 0.3
                screenshot {Shot("hall")}
                tap 现场考试模拟
                type Screens/CheckIn/Panels/1.准考证/Card/TicketNumber {student.Id}
                tap 确认检录
                expect Value4 "现场考试练习(中文类)"
                wait 0.3
                screenshot {Shot("candidate")}
                tap 开始设备调试
                tap 开始录制
                wait 2.5
                screenshot {Shot("device-test")}
                tap 停止录制
                wait 2
                tap 回放录音
                wait 1
                tap 停止回放
                tap 结束调试
                waitfor Screens/CheckIn/Panels/10.进入抽签 15
                tap 进入抽签
                waitfor Screens/Draw/ConfirmSpot/Card 20
                wait 0.3
                screenshot {Shot("draw")}
                tap 确认并开始
                waitfor Screens/Rehearsal/Running 10
                wait 3.5
                screenshot {Shot("rehearsal")}
                waitfor Screens/Rehearsal/Finished 90
                wait 0.5
                screenshot {Shot("finished")}
                dump {dump}
                quit
                """;
            var scriptFile = Path.Combine(home, "onsite.drive");
            File.WriteAllText(scriptFile, script);

            var run = desktop.Run(["--drive", scriptFile], new Dictionary<string, string> { ["LANTORIA_HOME"] = home }, timeoutSeconds: 200);

            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("交卷成功", File.ReadAllText(dump));
            var rehearsals = await server.Store.ListStudentRehearsalsAsync(student.Id);
            var timed = Assert.Single(rehearsals, r => r.Video1Url.Length > 0);
            Assert.All(new[] { timed.Video1Url, timed.Video2Url, timed.Video3Url }, url => Assert.StartsWith("/Upload/recordings/", url));
            Assert.Equal(3, new[] { timed.Video1Url, timed.Video2Url, timed.Video3Url }.Distinct().Count());
            // Nothing is left waiting for upload.
            var pending = Path.Combine(home, "data", "recordings", "pending-uploads.json");
            Assert.True(!File.Exists(pending) || File.ReadAllText(pending).Trim() == "[]");

            var shots = new[] { "hall", "candidate", "device-test", "draw", "rehearsal", "finished" }.Select(Shot).ToArray();
            foreach (var shot in shots)
            {
                var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((1080, 1920), (image.Width, image.Height));
            }
            var keep = Environment.GetEnvironmentVariable("LANTORIA_KEEP_SHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                foreach (var shot in shots) File.Copy(shot, Path.Combine(keep, "onsite-" + Path.GetFileName(shot)), overwrite: true);
            }
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }
}
