using Lantoria.App;
using Lantoria.App.Screens.OnSite;
using Lantoria.Desktop.Media;
using Lantoria.Desktop.Panorama;
using Lantoria.Engine.Scene;
using Lantoria.Platform;

namespace Lantoria.Desktop.Recording;

/// <summary>
/// Gives the app the recorder, microphone, camera, panorama views, video textures and the media player, once the
/// graphics device exists. The player hears the app's sound through the recorder's tap, so a recording carries it.
/// </summary>
public static class OnSiteHost
{
    public static void Attach(LantoriaGame game, SceneWorld world, LantoriaApp app, ILog log)
    {
        _ = game.Audio;
        var microphone = MonoGameMicrophone.Open(log);
        var recorder = new FfmpegScreenRecorder(world.UiThread.Post, log, microphone);
        RecorderHook.Attach(game, world, recorder);
        var audio = new RecordedAudio(game.Audio, recorder);
        var media = app.Media ??= new LibVlcMediaService(audio, world.UiThread.Post, log, game.GraphicsDevice);
        var camera = new V4l2Camera(log, PlayerCameraFeed.Opener(media));
        app.OnSite = new OnSiteDevices(recorder, microphone, camera, new GpuPanoramaViews(game.GraphicsDevice), new GpuVideoTextures(game.GraphicsDevice));
    }
}
