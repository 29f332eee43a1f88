using Lantoria.Platform;
using Lantoria.Platform.Recording;

namespace Lantoria.Desktop.Tests.Recording;

public sealed class RecordingFilesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lantoria-data-").FullName;

    [Fact]
    public void Recordings_get_a_folder_of_their_own_and_names_that_never_replace_an_earlier_file()
    {
        var data = new AppDataFolder(_root);
        var at = new DateTime(2026, 12, 25, 1, 30, 15, 42);

        var first = RecordingFiles.NewPath(data, at);
        File.WriteAllText(first, "");
        var second = RecordingFiles.NewPath(data, at);
        File.WriteAllText(second, "");
        var third = RecordingFiles.NewPath(data, at);

        Assert.Equal(Path.Combine(_root, "recordings", "rec-20261225-013015-042.mp4"), first);
        Assert.Equal(Path.Combine(_root, "recordings", "rec-20261225-013015-042-2.mp4"), second);
        Assert.Equal(Path.Combine(_root, "recordings", "rec-20261225-013015-042-3.mp4"), third);
        // The server keeps the name as it comes: plain ASCII, no spaces.
        Assert.Matches("^[a-z0-9-]+\\.mp4$", Path.GetFileName(second));
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
