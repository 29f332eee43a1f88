using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using static Lantoria.App.Records.GetSimulationExam_Class;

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
[JsonSerializable(typeof(GetSimulationExam))]
[JsonSerializable(typeof(List<GetSimulationExam>))]
[JsonSerializable(typeof(loading))]
[JsonSerializable(typeof(List<loading>))]
[JsonSerializable(typeof(GetKnobEmphasisList))]
[JsonSerializable(typeof(List<GetKnobEmphasisList>))]
[JsonSerializable(typeof(GetKnobEmphasisList_List))]
[JsonSerializable(typeof(EveryDayExamList))]
[JsonSerializable(typeof(List<EveryDayExamList>))]
[JsonSerializable(typeof(ExamList))]
[JsonSerializable(typeof(List<ExamList>))]
[JsonSerializable(typeof(ChallengeTestPaper))]
[JsonSerializable(typeof(List<ChallengeTestPaper>))]
[JsonSerializable(typeof(WrongTopicRecord))]
[JsonSerializable(typeof(List<WrongTopicRecord>))]
[JsonSerializable(typeof(GetWrongTopicRecord))]
[JsonSerializable(typeof(List<GetWrongTopicRecord>))]
[JsonSerializable(typeof(Examination_paper))]
[JsonSerializable(typeof(List<Examination_paper>))]
[JsonSerializable(typeof(PracticalExamList))]
[JsonSerializable(typeof(List<PracticalExamList>))]
[JsonSerializable(typeof(GetScenic))]
[JsonSerializable(typeof(List<GetScenic>))]
[JsonSerializable(typeof(wenzi_OnGetQueClass))]
[JsonSerializable(typeof(List<wenzi_OnGetQueClass>))]
[JsonSerializable(typeof(GetQueCollectionClass))]
[JsonSerializable(typeof(List<GetQueCollectionClass>))]
[JsonSerializable(typeof(Custom_test_paper_class))]
[JsonSerializable(typeof(List<Custom_test_paper_class>))]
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
