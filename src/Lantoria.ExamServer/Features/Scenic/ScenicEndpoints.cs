using Lantoria.Contract;
using Lantoria.ExamServer.Features.Media;
using Lantoria.ExamServer.Protocol;

namespace Lantoria.ExamServer.Features.Scenic;

/// <summary>Scenic spots to draw from, the free rehearsal's upload and its self-rating.</summary>
internal static class ScenicEndpoints
{
    public static void Map(ProtocolRoutes routes)
    {
        routes.List(Endpoints.GetScenic, Access.Catalogue, Spots);
        routes.List(Endpoints.GetScenicofID, Access.Catalogue, Spot);
        routes.Upload(Endpoints.GetMediastream, Access.Student, RecordingUploads.Handler("free"));
        routes.Text(Endpoints.InsertSSoure, Access.Student, SelfRating);
    }

    /// <summary>
    /// "scid" is the student's id from the formal draw and "1" from the free draw; either way the list is
    /// the spots of the caller's class.
    /// </summary>
    private static async Task<Reply> Spots(ProtocolContext c)
    {
        c.RequiredInt("scid");
        var spots = await c.Store.ListScenicSpotsAsync(c.CatalogueClass(), c.Aborted);
        return Reply.List(spots.Select(RecordMapping.ToScenicSpot));
    }

    private static async Task<Reply> Spot(ProtocolContext c)
    {
        var spotId = c.RequiredInt("scid");
        if (!await c.Store.ScenicSpotVisibleAsync(spotId, c.CatalogueClass(), c.Aborted))
            throw ProtocolException.NotFound("scenic spot");
        var spot = await c.Store.GetScenicSpotAsync(spotId, c.Aborted) ?? throw ProtocolException.NotFound("scenic spot");
        return Reply.List([spot.ToScenicSpot()]);
    }

    private static async Task<Reply> SelfRating(ProtocolContext c)
    {
        var studentId = c.SidStudent();
        var url = await RecordingUploads.CheckOwnedAsync(c, studentId, "url");
        var score = c.RequiredInt("soure");
        if (score < 0 || score > c.Options.MaxSelfRating)
            throw ProtocolException.Malformed("soure");
        var spotId = c.OptionalInt("scid") ?? 0;
        if (!await c.Store.ScenicSpotVisibleAsync(spotId, c.CatalogueClass(), c.Aborted))
            throw ProtocolException.NotFound("scenic spot");
        await c.Store.AddSelfRatingAsync(studentId, spotId, c.OptionalInt("pid") ?? 0, url, score, c.Aborted);
        return Reply.Done;
    }
}
