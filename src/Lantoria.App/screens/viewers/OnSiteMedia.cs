namespace Lantoria.App.Screens.OnSite;

/// <summary>Addresses of a scenic spot's media on the exam server, and its media kinds.</summary>
public static class OnSiteMedia
{
    /// <summary>The SC_DataType of a spot.</summary>
    public enum Return_SC_DataType
    {
        PT图片 = 0,
        PT视频 = 1,
        全景图片 = 2,
        全景视频 = 3,
    }

    public static string PictureAddress(LantoriaApp app, string name) => Join(app, "Upload/image/", name);

    public static string VideoAddress(LantoriaApp app, string name) => Join(app, "Upload/video/", name);

    private static string Join(LantoriaApp app, string folder, string name)
    {
        var server = app.ServerAddress;
        if (!server.EndsWith('/')) server += "/";
        return server + folder + Uri.EscapeDataString(name.Trim());
    }

    /// <summary>The names of a picture field: split at ",", empty pieces left out.</summary>
    public static List<string> Names(string? field) =>
        (field ?? "").Split(',').Select(n => n.Trim()).Where(n => n.Length > 0).ToList();
}
