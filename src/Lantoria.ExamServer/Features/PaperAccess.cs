using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features;

/// <summary>The id lists of a paper, answered only when the caller may open that paper.</summary>
internal static class PaperAccess
{
    public static async Task<Reply> IdListsAsync(ProtocolContext c, int paperId, PaperKind kind)
    {
        if (!await c.Store.PaperVisibleAsync(paperId, kind, c.Session?.StudentId, c.CatalogueClass(), c.Aborted))
            throw ProtocolException.NotFound("paper");
        return Reply.Text(RecordMapping.ToIdLists(await c.Store.ListPaperQuestionsAsync(paperId, kind, c.Aborted)));
    }
}
