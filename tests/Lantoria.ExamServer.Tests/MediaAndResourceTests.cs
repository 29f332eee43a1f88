using System.Net;
using System.Net.Http.Headers;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests;

/// <summary>Scenic media, the shared-resource tree and its listings, and path confinement.</summary>
public sealed class MediaAndResourceTests : IAsyncLifetime
{
    private School _school = null!;
    private string _outside = null!;

    public async Task InitializeAsync()
    {
        _school = await School.StartAsync(Backend.Sqlite);
        var options = _school.Server.Options;
        Directory.CreateDirectory(Path.Combine(options.FullMediaDir, "image"));
        Directory.CreateDirectory(Path.Combine(options.FullMediaDir, "video"));
        await File.WriteAllBytesAsync(Path.Combine(options.FullMediaDir, "image", "gugong1.jpg"), [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3]);
        await File.WriteAllBytesAsync(Path.Combine(options.FullMediaDir, "video", "xihu.mp4"), Enumerable.Range(0, 10_000).Select(i => (byte)i).ToArray());

        var root = options.FullResourceRoot;
        Directory.CreateDirectory(Path.Combine(root, "讲解词", "华东"));
        Directory.CreateDirectory(Path.Combine(root, "视频"));
        await File.WriteAllTextAsync(Path.Combine(root, "讲解词", "故宫.txt"), "故宫讲解词");
        await File.WriteAllTextAsync(Path.Combine(root, "讲解词", "华东", "西湖.txt"), "西湖");
        await File.WriteAllBytesAsync(Path.Combine(root, "讲解词", "地图.png"), [0x89, 0x50, 0x4E, 0x47]);
        await File.WriteAllBytesAsync(Path.Combine(root, "视频", "课程1.mp4"), new byte[2048]);
        await File.WriteAllTextAsync(Path.Combine(root, "说明.txt"), "root file");
        await File.WriteAllTextAsync(Path.Combine(root, ".hidden"), "x");

        _outside = Path.Combine(Path.GetTempPath(), "lantoria-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_outside);
        await File.WriteAllTextAsync(Path.Combine(_outside, "secret.txt"), "secret");
        File.CreateSymbolicLink(Path.Combine(root, "讲解词", "link.txt"), Path.Combine(_outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root, "escape"), _outside);
        File.CreateSymbolicLink(Path.Combine(root, "讲解词", "inside.txt"), Path.Combine(root, "说明.txt"));
    }

    public async Task DisposeAsync()
    {
        await _school.DisposeAsync();
        Directory.Delete(_outside, recursive: true);
    }

    [Fact]
    public async Task Scenic_pictures_and_videos_are_served_under_doubled_slashes_with_ranges()
    {
        using var app = _school.Server.NewClient();
        var picture = await app.Http.GetByteArrayAsync(app.Url("/Upload/image/gugong1.jpg"));
        Assert.Equal(7, picture.Length);

        using var request = new HttpRequestMessage(HttpMethod.Get, app.Url("//Upload/video//xihu.mp4"));
        request.Headers.Range = new RangeHeaderValue(1000, 1009);
        using var response = await app.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(10_000, response.Content.Headers.ContentRange?.Length);
        Assert.Equal(Enumerable.Range(1000, 10).Select(i => (byte)i), await response.Content.ReadAsByteArrayAsync());

        using var whole = await app.Http.GetAsync(app.Url("/Upload/video/xihu.mp4"));
        Assert.Equal("bytes", whole.Headers.AcceptRanges.Single());
    }

    [Fact]
    public async Task Shared_files_resolve_from_the_triple_slash_url_the_app_forms()
    {
        using var app = _school.Server.NewClient();
        Assert.Equal("故宫讲解词", await app.Http.GetStringAsync(app.Url("//Files//讲解词/故宫.txt")));
        Assert.Equal("西湖", await app.Http.GetStringAsync(app.Url("//Files//" + Uri.EscapeDataString("讲解词") + "/华东/西湖.txt")));
        Assert.Equal("root file", await app.Http.GetStringAsync(app.Url("//Files//讲解词/inside.txt")));
    }

    public static TheoryData<string> EscapingUrls =>
    [
        "//Files//../../../../etc/passwd",
        "//Files//%2e%2e/%2e%2e/etc/passwd",
        "//Files//讲解词/..%2f..%2f..%2fetc/passwd",
        "//Files//讲解词/link.txt",
        "//Files//escape/secret.txt",
        "//Files//%2Fetc%2Fpasswd",
        "//Files//..%5C..%5Cetc%5Cpasswd",
        "/Upload/image/..%2F..%2Flantoria.db",
        "/Upload/video/../../lantoria.db",
    ];

    [Theory]
    [MemberData(nameof(EscapingUrls))]
    public async Task Paths_that_leave_the_folders_are_not_found(string url)
    {
        using var app = _school.Server.NewClient();
        using var response = await app.Http.GetAsync(app.Url(url));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Listings_name_the_entries_and_leave_out_hidden_and_escaping_ones()
    {
        using var app = await _school.LoginAsync(_school.World.Alice);
        var root = await app.PostAsync("/Exam_TSS/GetTSS");
        Assert.Equal(["视频", "讲解词", "说明.txt"], root.Data.Split('#').Order(StringComparer.Ordinal));

        var folder = await app.PostAsync("/Exam_TSS/GetFileReturn", ("file", "讲解词"));
        Assert.Equal(["inside.txt", "华东", "地图.png", "故宫.txt"], folder.Data.Split('#').Order(StringComparer.Ordinal));
        Assert.Equal("西湖.txt", (await app.PostAsync("/Exam_TSS/GetFileReturn", ("file", "讲解词/华东"))).Data);

        using var plainGet = await app.Http.GetAsync(app.Url("/Exam_TSS/GetFileReturn"));
        Assert.Equal(root.Data, (await AppClient.ReadEnvelopeAsync(plainGet)).Data);

        foreach (var escape in new[] { "..", "../..", "/etc", "讲解词/../..", "escape", "nope", "讲解词\\..\\.." })
        {
            var refused = await app.PostAsync("/Exam_TSS/GetFileReturn", ("file", escape));
            Assert.NotEqual(0, refused.Error);
            Assert.Equal("", refused.Data);
        }
    }
}
