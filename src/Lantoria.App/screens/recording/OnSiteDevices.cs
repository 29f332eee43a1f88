using Lantoria.Platform.Panorama;
using Lantoria.Platform.Recording;

namespace Lantoria.App.Screens.OnSite;

/// <summary>What the on-site pages see and record the candidate with; the host makes the real ones.</summary>
public sealed record OnSiteDevices(
    IScreenRecorder Recorder,
    IMicrophone? Microphone,
    ICamera? Camera,
    IPanoramaViews? Panoramas,
    IVideoTextures? VideoTextures);
