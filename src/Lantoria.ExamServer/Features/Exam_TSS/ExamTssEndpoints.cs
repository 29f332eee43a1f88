using Lantoria.Contract;
using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Security;

namespace Lantoria.ExamServer.Features.Exam_TSS;

/// <summary>
/// Listings of the shared-resource tree: entry names joined by "#". Hidden entries, names the listing
/// format cannot carry and links leading out of the root are left out.
/// </summary>
internal static class ExamTssEndpoints
{
    public static void Map(ProtocolRoutes routes)
    {
        routes.NameList(Endpoints.GetTSS, Access.Catalogue, Root);
        routes.Post(Endpoints.GetFileReturn, ReplyShape.NameList, Access.Catalogue, Folder, alsoGet: true);
    }

    private static Task<Reply> Root(ProtocolContext c) => Task.FromResult(List(c.Services.ResourceRoot, c.Services.ResourceRoot.Root));

    /// <summary>"file" is a folder path relative to the root; a plain GET without it lists the root.</summary>
    private static Task<Reply> Folder(ProtocolContext c)
    {
        var resources = c.Services.ResourceRoot;
        string? relative;
        if (HttpMethods.IsGet(c.Http.Request.Method))
            relative = c.Http.Request.Query["file"].FirstOrDefault() ?? "";
        else
            relative = c.Present("file");
        var folder = resources.ResolveDirectory(relative.Trim()) ?? throw ProtocolException.NotFound("folder");
        return Task.FromResult(List(resources, folder));
    }

    private static Reply List(ConfinedFolder resources, string folder)
    {
        var names = new DirectoryInfo(folder).EnumerateFileSystemInfos()
            .Where(e => !e.Name.StartsWith('.') && e.Name.IndexOfAny(['#', '"', '/', '\\']) < 0 && resources.Contains(e))
            .Select(e => e.Name)
            .Order(StringComparer.Ordinal);
        return Reply.Text(string.Join("#", names));
    }
}
