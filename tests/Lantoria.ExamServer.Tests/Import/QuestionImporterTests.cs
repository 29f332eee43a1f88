using Dapper;
using Lantoria.ExamServer.Import;
using Lantoria.ExamServer.Storage;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests.Import;

public sealed class QuestionImporterTests
{
    private const string Header = "subject,chapter,section,point,type,question,A,B,C,D,answer\n";

    private static Task<long> CountAsync(ExamStore store, string table) =>
        store.ReadAsync(c => c.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM {table}"), CancellationToken.None);

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task One_bad_question_in_any_file_stores_nothing_of_the_whole_import(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var good = CsvQuestionReader.Read(Header + "3,旅游法,合同,订立,single,题一,甲,乙,丙,丁,A\n", "good.csv");
        var alsoGood = JsonQuestionReader.Read("""
            { "subject": 1, "chapters": [ { "name": "历史", "sections": [ { "name": "先秦", "points": [ { "name": "夏商",
              "questions": [ { "type": "truefalse", "question": "题二", "answer": "A" } ] } ] } ] } ] }
            """, "good.json");
        var bad = CsvQuestionReader.Read(Header + "3,旅游法,合同,订立,single,题三,甲,乙,丙,丁,A\n3,旅游法,合同,订立,single,题四,甲,乙,丙,丁,G\n", "bad.csv");

        var refused = await Assert.ThrowsAsync<QuestionImportException>(() => QuestionImporter.ImportAsync(server.Store, [good, alsoGood, bad]));

        Assert.Equal("bad.csv:3", $"{refused.Problems.Single().Source}:{refused.Problems.Single().Line}");
        foreach (var table in new[] { "questions", "chapters", "sections", "exam_points" })
            Assert.Equal(0, await CountAsync(server.Store, table));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_later_import_joins_the_existing_tree_and_a_question_already_in_the_bank_refuses_it_whole(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var first = await QuestionImporter.ImportAsync(server.Store,
            [CsvQuestionReader.Read(Header + "3,旅游法,合同,订立,single,题一,甲,乙,丙,丁,A\n3,旅游法,合同,解除,multiple,题二,甲,乙,丙,丁,BD\n", "a.csv")]);
        Assert.Equal((1, 1, 2), (first.ChaptersAdded, first.SectionsAdded, first.ExamPointsAdded));

        var second = await QuestionImporter.ImportAsync(server.Store,
            [CsvQuestionReader.Read(Header + "法律法规,旅游法,合同,订立,single,题三,甲,乙,丙,丁,C\n3,旅游法,安全,警示,truefalse,题四,,,,,B\n", "b.csv")]);
        Assert.Equal((0, 1, 1), (second.ChaptersAdded, second.SectionsAdded, second.ExamPointsAdded));
        var pointOfFirst = await server.Store.ReadAsync(c => c.ExecuteScalarAsync<int>(
            "SELECT exam_point_id FROM questions WHERE id = @id", new { id = first.QuestionIds[0] }), CancellationToken.None);
        var pointOfThird = await server.Store.ReadAsync(c => c.ExecuteScalarAsync<int>(
            "SELECT exam_point_id FROM questions WHERE id = @id", new { id = second.QuestionIds[0] }), CancellationToken.None);
        Assert.Equal(pointOfFirst, pointOfThird);

        var again = CsvQuestionReader.Read(Header + "3,旅游法,合同,新考点,single,题五,甲,乙,丙,丁,A\n3,旅游法,合同,解除,multiple,题二,甲,乙,丙,丁,BD\n", "c.csv");
        var refused = await Assert.ThrowsAsync<QuestionImportException>(() => QuestionImporter.ImportAsync(server.Store, [again]));
        var problem = Assert.Single(refused.Problems);
        Assert.Equal(3, problem.Line);
        Assert.Contains("already in the bank", problem.Message);
        Assert.Equal(4, await CountAsync(server.Store, "questions"));
        Assert.Equal(3, await CountAsync(server.Store, "exam_points"));
    }

    [Fact]
    public async Task The_same_question_twice_in_one_import_names_both_places()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var a = CsvQuestionReader.Read(Header + "3,旅游法,合同,订立,single,题一,甲,乙,丙,丁,A\n", "a.csv");
        var b = CsvQuestionReader.Read(Header + "3,旅游法,合同,其他,single,题一,甲,乙,丙,丁,A\n\n3,旅游法,合同,订立,single, 题一 ,甲,乙,丙,丁,B\n", "b.csv");

        var refused = await Assert.ThrowsAsync<QuestionImportException>(() => QuestionImporter.ImportAsync(server.Store, [a, b]));

        var problem = Assert.Single(refused.Problems);
        Assert.Equal(("b.csv", 4, "the same question is already given at a.csv:2"), (problem.Source, problem.Line, problem.Message));
    }
}
