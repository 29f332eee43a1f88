using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using static Lantoria.App.Records.WireRecords;

namespace Lantoria.App.Records;

/// <summary>
/// Source-generated JSON metadata for every record (the envelope is the contract's). Keys are the member names exactly
/// (case-sensitive); a missing key keeps the member's initial value; unknown keys are skipped; a value of
/// the wrong JSON kind fails the whole decode; dates are ISO 8601 texts.
/// </summary>
[JsonSourceGenerationOptions(
    IncludeFields = true,
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    ReadCommentHandling = JsonCommentHandling.Disallow,
    AllowTrailingCommas = false)]
[JsonSerializable(typeof(MockExam))]
[JsonSerializable(typeof(List<MockExam>))]
[JsonSerializable(typeof(UserAccount))]
[JsonSerializable(typeof(List<UserAccount>))]
[JsonSerializable(typeof(ChapterEntry))]
[JsonSerializable(typeof(List<ChapterEntry>))]
[JsonSerializable(typeof(ChapterLists))]
[JsonSerializable(typeof(DailyQuestion))]
[JsonSerializable(typeof(List<DailyQuestion>))]
[JsonSerializable(typeof(KnowledgePoint))]
[JsonSerializable(typeof(List<KnowledgePoint>))]
[JsonSerializable(typeof(Challenge))]
[JsonSerializable(typeof(List<Challenge>))]
[JsonSerializable(typeof(WrongQuestion))]
[JsonSerializable(typeof(List<WrongQuestion>))]
[JsonSerializable(typeof(WrongQuestionDetail))]
[JsonSerializable(typeof(List<WrongQuestionDetail>))]
[JsonSerializable(typeof(PaperQuestion))]
[JsonSerializable(typeof(List<PaperQuestion>))]
[JsonSerializable(typeof(OnSiteExam))]
[JsonSerializable(typeof(List<OnSiteExam>))]
[JsonSerializable(typeof(ScenicSpot))]
[JsonSerializable(typeof(List<ScenicSpot>))]
[JsonSerializable(typeof(KnowledgeQuestion))]
[JsonSerializable(typeof(List<KnowledgeQuestion>))]
[JsonSerializable(typeof(Favourite))]
[JsonSerializable(typeof(List<Favourite>))]
[JsonSerializable(typeof(TeacherPaper))]
[JsonSerializable(typeof(List<TeacherPaper>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(List<int>))]
public partial class RecordJsonContext : JsonSerializerContext
{
    /// <summary>
    /// Options for every JSON conversion of the app: the generated metadata first, then reflection with the same
    /// rules for app types declared elsewhere (saved progress and the like).
    /// </summary>
    public static JsonSerializerOptions AppOptions => AppOptionsHolder.Options;

    private static class AppOptionsHolder
    {
        public static readonly JsonSerializerOptions Options = CreateAppOptions();
    }

    private static JsonSerializerOptions CreateAppOptions()
    {
        var options = new JsonSerializerOptions(Default.Options)
        {
            TypeInfoResolver = JsonTypeInfoResolver.Combine(Default, new DefaultJsonTypeInfoResolver()),
        };
        options.MakeReadOnly();
        return options;
    }
}
