using Lantoria.Contract;
using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features.CollectionAndError;

/// <summary>Daily-question sets and favourites.</summary>
internal static class CollectionAndErrorEndpoints
{
    public static void Map(ProtocolRoutes routes)
    {
        routes.IdLists(Endpoints.CollectionAndError_GetQue, Access.Catalogue, GetDailyQuestions);
        routes.List(Endpoints.GetQueCollection, Access.Student, ListFavourites);
        routes.Text(Endpoints.InsertQueCollection, Access.Student, AddFavourite);
        routes.Text(Endpoints.DeleteQueCollection, Access.Student, RemoveFavourite);
        routes.Text(Endpoints.GetCollectState, Access.Student, FavouriteState, emptyValue: "0");
    }

    private static Task<Reply> GetDailyQuestions(ProtocolContext c) => PaperAccess.IdListsAsync(c, c.RequiredInt("eid"), PaperKind.Daily);

    private static async Task<Reply> ListFavourites(ProtocolContext c)
    {
        var rows = await c.Store.ListFavouritesAsync(c.SidStudent(), c.Aborted);
        return Reply.List(rows.Select(RecordMapping.ToFavourite));
    }

    private static async Task<Reply> AddFavourite(ProtocolContext c)
    {
        var studentId = c.SidStudent();
        if (!await c.Store.AddFavouriteAsync(studentId, c.RequiredInt("qid"), c.Aborted))
            throw ProtocolException.NotFound("question");
        return Reply.Done;
    }

    private static async Task<Reply> RemoveFavourite(ProtocolContext c)
    {
        var studentId = c.SidStudent();
        await c.Store.RemoveFavouriteAsync(studentId, c.RequiredInt("qid"), c.Aborted);
        return Reply.Done;
    }

    private static async Task<Reply> FavouriteState(ProtocolContext c)
    {
        var studentId = c.SidStudent();
        return Reply.Text(await c.Store.IsFavouriteAsync(studentId, c.RequiredInt("qid"), c.Aborted) ? "1" : "0");
    }
}
