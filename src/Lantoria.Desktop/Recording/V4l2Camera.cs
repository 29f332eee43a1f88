using Lantoria.Platform;
using Lantoria.Platform.Media;
using Lantoria.Platform.Recording;

namespace Lantoria.Desktop.Recording;

/// <summary>
/// The cameras of a Linux machine: the /dev/video* devices, in number order. A camera is read through a frame
/// source opened on its media address "v4l2:///dev/videoN" by <c>openFrames</c> (the video player's frame path);
/// without that opener, or without any device, the camera reports unavailable and logs why.
/// </summary>
public sealed class V4l2Camera : ICamera
{
    private readonly ILog _log;
    private readonly Func<string, int, int, int, ICameraFeed?>? _openFrames;

    /// <param name="openFrames">Opens (media address, width, height, frames per second) as a feed; null when it cannot.</param>
    /// <param name="deviceFolder">Where the device nodes are (tests point it elsewhere).</param>
    public V4l2Camera(ILog log, Func<string, int, int, int, ICameraFeed?>? openFrames, string deviceFolder = "/dev")
    {
        _log = log;
        _openFrames = openFrames;
        Devices = FindDevices(deviceFolder);
        if (Devices.Count == 0) Unavailable($"no camera: no video device in {deviceFolder}");
        else if (openFrames == null) Unavailable($"cameras {string.Join(", ", Devices)} found, but no video frame path to read them");
        else _log.Debug("Camera: " + string.Join(", ", Devices));
    }

    public IReadOnlyList<string> Devices { get; }
    public bool IsAvailable => Devices.Count > 0 && _openFrames != null;
    public string UnavailableReason { get; private set; } = "";

    public static IReadOnlyList<string> FindDevices(string deviceFolder)
    {
        if (!Directory.Exists(deviceFolder)) return [];
        return Directory.EnumerateFileSystemEntries(deviceFolder, "video*")
            .Select(path => (path, number: int.TryParse(Path.GetFileName(path).AsSpan(5), out var n) ? n : -1))
            .Where(d => d.number >= 0)
            .OrderBy(d => d.number)
            .Select(d => d.path)
            .ToList();
    }

    /// <summary>The media address of a device for the video player.</summary>
    public static string MediaAddress(string device) => "v4l2://" + device;

    /// <summary>The media address asking the device for about that size and rate.</summary>
    public static string MediaAddress(string device, int width, int height, int framesPerSecond) =>
        $"{MediaAddress(device)}:width={width}:height={height}:fps={framesPerSecond}";

    public ICameraFeed? Open(int position, int width, int height, int framesPerSecond)
    {
        if (!IsAvailable) { _log.Debug("Camera: " + UnavailableReason); return null; }
        if (position < 0 || position >= Devices.Count)
        {
            Unavailable($"no camera at list position {position} ({Devices.Count} found)");
            return null;
        }
        var device = Devices[position];
        try
        {
            var source = _openFrames!(MediaAddress(device, width, height, framesPerSecond), width, height, framesPerSecond);
            if (source == null) Unavailable($"{device} could not be opened");
            return source;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            Unavailable($"{device} could not be opened: {e.Message}");
            return null;
        }
    }

    private void Unavailable(string reason)
    {
        UnavailableReason = reason;
        _log.Debug("Camera: " + reason);
    }
}
