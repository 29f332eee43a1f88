using System.Text.Json;
using System.Text.Json.Serialization;
using Lantoria.Contract.Records;

namespace Lantoria.Contract;

/// <summary>
/// Source-generated JSON metadata of the wire contract: the envelope and every record. Keys are the member names
/// exactly (case-sensitive); unknown keys are skipped; a value of the wrong JSON kind fails the decode; dates are
/// ISO 8601 texts.
/// Defaults: a member's initial value is what a reader gets when its key is missing (texts null unless the record
/// says "", numbers 0, dates <see cref="DateTime.MinValue"/>, account ids -1); a writer never leaves a text out or
/// null: the exam server writes a null text as "".
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    ReadCommentHandling = JsonCommentHandling.Disallow,
    AllowTrailingCommas = false)]
[JsonSerializable(typeof(ReplyEnvelope))]
[JsonSerializable(typeof(List<UserAccount>))]
[JsonSerializable(typeof(List<StudentEntry>))]
[JsonSerializable(typeof(List<ChapterEntry>))]
[JsonSerializable(typeof(List<KnowledgePoint>))]
[JsonSerializable(typeof(List<Question>))]
[JsonSerializable(typeof(List<PaperQuestion>))]
[JsonSerializable(typeof(List<WrongQuestionDetail>))]
[JsonSerializable(typeof(List<WrongQuestion>))]
[JsonSerializable(typeof(List<Favourite>))]
[JsonSerializable(typeof(List<MockExam>))]
[JsonSerializable(typeof(List<OnSiteExam>))]
[JsonSerializable(typeof(List<TeacherPaper>))]
[JsonSerializable(typeof(List<DailyQuestion>))]
[JsonSerializable(typeof(List<Challenge>))]
[JsonSerializable(typeof(List<ScenicSpot>))]
[JsonSerializable(typeof(List<KnowledgeQuestion>))]
[JsonSerializable(typeof(List<RehearsalRecord>))]
[JsonSerializable(typeof(List<StudyPlanRecord>))]
[JsonSerializable(typeof(List<ReviewOutcomeRecord>))]
[JsonSerializable(typeof(List<StatisticsRecord>))]
public partial class ContractJsonContext : JsonSerializerContext;
