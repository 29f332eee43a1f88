using StbImageSharp;

namespace Lantoria.Desktop.Tests.Account;

/// <summary>
/// The real window under Xvfb, driven by a script, on a fresh machine: the exam server is hosted in the program,
/// and a new student consents, registers, logs in and reaches the home screen.
/// </summary>
[Collection(DesktopCollection.Name)]
public class AccountWindowTests(DesktopFixture desktop)
{
    [Fact]
    public void A_new_student_consents_registers_logs_in_and_reaches_home()
    {
        var home = Directory.CreateTempSubdirectory("lantoria-account-e2e-").FullName;
        try
        {
            // A port of its own for the built-in default address, so no other exam server answers there.
            int port = EmbeddedExamServerTests.FreePort();
            Directory.CreateDirectory(Path.Combine(home, "config"));
            File.WriteAllText(Path.Combine(home, "config", "settings.json"), $$"""{"defaultServer":"http://127.0.0.1:{{port}}/"}""");

            var shot = Path.Combine(home, "home.png");
            var dump = Path.Combine(home, "tree.txt");
            var script = Path.Combine(home, "account.drive");
            File.WriteAllText(script, $"""
                waitfor Screens/Login/ConsentDialog/Panel
                tap 同意并继续
                tap 注册新账号
                waitfor Screens/Register
                type Screens/Register/Card/AccountName daoyou2025
                type Screens/Register/Card/FullName 陈静
                type Screens/Register/Card/Phone 13912345678
                type Screens/Register/Card/Password Guide-2025
                type Screens/Register/Card/ConfirmPassword Guide-2025
                tap 注 册
                expect "注册成功"
                waitfor Screens/Login/Form 30
                type Screens/Login/Form/Account daoyou2025
                type Screens/Login/Form/Password Guide-2025
                tap 我已阅读并同意《用户协议》和《隐私政策》
                tap 登 录
                waitfor Screens/Home 30
                expect "你好，陈静"
                wait 3.6
                screenshot {shot}
                dump {dump}
                quit
                """);

            var run = desktop.Run(["--drive", script], new Dictionary<string, string> { ["LANTORIA_HOME"] = home }, timeoutSeconds: 120);

            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains($"Exam server hosted in-process on http://127.0.0.1:{port}/", run.Stdout);
            var tree = File.ReadAllText(dump);
            Assert.Contains("Login [off]", tree);
            Assert.Contains("greeting \"你好，陈静\"", tree);
            Assert.True(File.Exists(Path.Combine(home, "data", "examserver", "lantoria.db")));

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((1080, 1920), (image.Width, image.Height));
            // The jade header across the top of the home screen.
            int i = (60 * image.Width + 540) * 4;
            Assert.True(image.Data[i + 1] > image.Data[i] + 40, $"no jade header at the top: rgb {image.Data[i]},{image.Data[i + 1]},{image.Data[i + 2]}");
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }
}
