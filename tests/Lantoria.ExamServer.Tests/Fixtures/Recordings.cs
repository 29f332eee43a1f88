namespace Lantoria.ExamServer.Tests.Fixtures;

/// <summary>Upload bodies: MP4 data as the app's recorder writes it, and files that only pretend to be recordings.</summary>
public static class Recordings
{
    /// <summary>An "ftyp" box (isom brand) followed by <paramref name="payloadBytes"/> patterned bytes in an "mdat" box.</summary>
    public static byte[] Mp4(int payloadBytes, int seed = 0)
    {
        byte[] ftyp = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m',
            0, 0, 2, 0, (byte)'i', (byte)'s', (byte)'o', (byte)'m', (byte)'m', (byte)'p', (byte)'4', (byte)'1'];
        var size = payloadBytes + 8;
        byte[] mdat = [(byte)(size >> 24), (byte)(size >> 16), (byte)(size >> 8), (byte)size, (byte)'m', (byte)'d', (byte)'a', (byte)'t'];
        var payload = Enumerable.Range(0, payloadBytes).Select(b => (byte)(b * 7 + seed)).ToArray();
        return [.. ftyp, .. mdat, .. payload];
    }

    /// <summary>A real MP4 from the demo media the server ships.</summary>
    public static byte[] ShippedVideo()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "Content", "media", "video");
        var file = Directory.EnumerateFiles(folder, "*.mp4").Order(StringComparer.Ordinal).First();
        return File.ReadAllBytes(file);
    }
}
