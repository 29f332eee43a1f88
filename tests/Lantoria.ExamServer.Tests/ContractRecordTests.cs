using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Lantoria.Contract;
using Lantoria.Contract.Records;
using Lantoria.ExamServer.Protocol;

namespace Lantoria.ExamServer.Tests;

/// <summary>
/// Every record of the contract as the server writes it and the app reads it back (the contract's reading rules):
/// no text leaves the server as null, and a filled record arrives with the values it left with.
/// </summary>
public sealed class ContractRecordTests
{
    public static TheoryData<Type> RecordTypes()
    {
        var data = new TheoryData<Type>();
        foreach (var type in typeof(UserAccount).Assembly.GetTypes()
                     .Where(t => t.Namespace == typeof(UserAccount).Namespace && t.IsPublic && !t.IsAbstract)
                     .OrderBy(t => t.Name))
            data.Add(type);
        return data;
    }

    private static string Written(object record) =>
        JsonSerializer.Serialize(record, ProtocolJson.Options.GetTypeInfo(record.GetType()));

    private static object Read(string json, Type type) =>
        JsonSerializer.Deserialize(json, ContractJsonContext.Default.GetTypeInfo(type)!)!;

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void A_record_left_at_its_defaults_is_written_without_a_null(Type type)
    {
        var json = Written(Activator.CreateInstance(type)!);
        Assert.DoesNotContain("null", json);
        using var document = JsonDocument.Parse(json);
        var omittable = ProtocolJson.Options.GetTypeInfo(type).Properties.Where(p => p.ShouldSerialize is not null).Select(p => p.Name).ToHashSet();
        foreach (var property in type.GetProperties().Where(p => p.PropertyType == typeof(string) && !omittable.Contains(p.Name)))
            Assert.Equal("", document.RootElement.GetProperty(property.Name).GetString());
    }

    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void A_filled_record_reads_back_as_it_was_written(Type type)
    {
        var record = Filled(type, seed: 7);
        var json = Written(record);
        var back = Read(json, type);
        Assert.Equal(json, Written(back));
        foreach (var property in type.GetProperties().Where(p => p.PropertyType == typeof(DateTime)))
            Assert.Equal(new DateTime(2026, 3, 9, 7, 30, 0, DateTimeKind.Utc), ((DateTime)property.GetValue(back)!).ToUniversalTime());
    }

    [Fact]
    public void Missing_keys_read_as_the_initial_values_the_app_relies_on()
    {
        var account = (UserAccount)Read("{}", typeof(UserAccount));
        Assert.Equal((-1, -1, null, null), (account.Teacher_ID, account.Student_ID, account.Student_Name, account.Student_PWD));
        var question = (PaperQuestion)Read("{\"GQ_ID\":3}", typeof(PaperQuestion));
        Assert.Equal((3, null, null, DateTime.MinValue), (question.GQ_ID, question.Column1, question.GQ_Answer, question.GQ_CreateTime));
        var plan = (StudyPlanRecord)Read("{}", typeof(StudyPlanRecord));
        Assert.Equal(("", -1), (plan.ExamDate, plan.DaysLeft));
        var statistics = (StatisticsRecord)Read("{\"Days\":84}", typeof(StatisticsRecord));
        Assert.Equal(("", 84, 0), (statistics.Today, statistics.Days, statistics.PerDay.Count));
    }

    /// <summary>Every settable member given a value: texts with characters the writer must keep plain, numbers from the seed.</summary>
    private static object Filled(Type type, int seed)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite))
        {
            var t = property.PropertyType;
            object? value =
                t == typeof(string) ? $"文本&\"{property.Name}\"" :
                t == typeof(int) ? seed + property.Name.Length :
                t == typeof(long) ? (long)seed * 1000 :
                t == typeof(double) ? seed + 0.5 :
                t == typeof(DateTime) ? new DateTime(2026, 3, 9, 7, 30, 0, DateTimeKind.Utc) :
                t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? FilledList(t, seed) :
                throw new InvalidOperationException($"{type.Name}.{property.Name}: no sample for {t.Name}");
            property.SetValue(record, value);
        }
        return record;
    }

    private static IList FilledList(Type listType, int seed)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        list.Add(Filled(listType.GetGenericArguments()[0], seed + 1));
        return list;
    }
}
