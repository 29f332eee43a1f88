using System.Text.Json.Serialization;

namespace Lantoria.App.Screens.OnSite;

// The record itself is the contract's (Lantoria.Contract.Records.RehearsalRecord).
[JsonSerializable(typeof(List<RehearsalRecord>))]
internal sealed partial class RehearsalRecordJson : JsonSerializerContext;
