using Lantoria.App;
using Lantoria.Desktop;
using Lantoria.Desktop.Demo;
using Lantoria.Desktop.Driving;
using Lantoria.Desktop.Embedded;
using Lantoria.Desktop.Fonts;
using Lantoria.Desktop.Recording;
using Lantoria.Engine.Scene;
using Lantoria.Platform;

// Before the worker threads start: freed pictures and frames go back to the system.
GlibcMalloc.Apply();

HostOptions options;
IReadOnlyList<DriveStep>? steps = null;
try
{
    if (args is ["--help"] or ["-h"]) { Console.WriteLine(HostOptions.Usage); return 0; }
    options = HostOptions.Parse(args);
    if (options.DriveFile != null) steps = DriveScript.Parse(File.ReadAllText(options.DriveFile));
    else if (options.ScreenshotFile != null)
        steps = [new FramesStep(0, (options.Frames ?? 3) - 1), new ScreenshotStep(0, options.ScreenshotFile), new QuitStep(0)];
}
catch (Exception e) when (e is ArgumentException or DriveScriptException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine((e is DriveScriptException ? "drive: " : "") + e.Message);
    if (e is ArgumentException) Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}

var services = AppServices.CreateDefault();

// With the built-in default address and nothing answering there, the exam server runs inside this program;
// the login screen holds its first request until it is up.
var examServer = options.Demo ? null : EmbeddedExamServer.Start(services.Settings, services.DataFolder.Root, services.Log);
// An error nobody caught is logged with its stack, and the embedded server is stopped before the program ends.
using var crashes = UnhandledErrors.Watch(services.Log, () => examServer?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10)));

// Fonts are read and unpacked while the window and the graphics device come up.
var fonts = Task.Run(() => FontLibrary.LoadDefault(options.FontPaths, services.Log.Debug));

var world = new SceneWorld();
int exitCode;
LantoriaGame? host = null;
using (var game = host = new LantoriaGame(world, options, fonts, w =>
       {
           if (options.Demo) DemoScene.Build(w);
           else
           {
               var app = AppRoot.Build(w, services, serverStartup: examServer?.Ready);
               // Recorder, camera, panorama and the media player (one libvlc instance, sound through the recorder's tap).
               OnSiteHost.Attach(host!, w, app, services.Log);
               // Players go before the sound device they stream into.
               host!.Exiting += (_, _) => app.Media?.Dispose();
           }
       }, services.Log))
{
    host = game;
    if (steps != null) game.Driver = new ScriptDriver(steps, world);
    try { game.Run(); exitCode = game.ExitCode; }
    catch (Exception e) { crashes.Report(e, "the UI thread"); exitCode = 70; }
}
crashes.TidyUp();
(services.Log as IDisposable)?.Dispose();
return exitCode;
