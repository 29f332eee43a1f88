using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests;

/// <summary>Students writing at the same moment: no deadlock, no lost increment, a lost race is 409 and never 500.</summary>
public sealed class ConcurrentWriteTests
{
    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Wrong_answer_posts_in_opposite_orders_all_count(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        var sid = w.Alice.Id.ToString();
        using var client = await school.LoginAsync(w.Alice);
        var ids = w.Point1TrueFalse.Concat(w.Point1Single).Concat(w.Point1Multiple).Concat(w.Chapter2Single).ToList();
        var forwards = string.Concat(ids.Select(id => id + ","));
        var backwards = string.Concat(ids.AsEnumerable().Reverse().Select(id => id + ","));

        const int Rounds = 10, Parallel = 100;
        for (var round = 0; round < Rounds; round++)
        {
            var replies = await Task.WhenAll(
                client.PostAsync("/ActualTest/InsertErrorID", ("sid", sid), ("ids", forwards)),
                client.PostAsync("/ActualTest/InsertErrorID", ("sid", sid), ("ids", backwards)));
            Assert.All(replies, r => Assert.Equal(0, r.Error));
        }
        var many = await Task.WhenAll(Enumerable.Range(0, Parallel).Select(i =>
            client.PostAsync("/ActualTest/InsertErrorID", ("sid", sid), ("ids", i % 2 == 0 ? forwards : backwards))));
        Assert.All(many, r => Assert.Equal(0, r.Error));

        var rows = await school.Server.Store.ListWrongQuestionsAsync(w.Alice.Id);
        Assert.Equal(ids.Order(), rows.Select(r => r.QuestionId).Order());
        Assert.All(rows, r => Assert.Equal(2 * Rounds + Parallel, r.Times));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Two_students_renaming_to_one_name_at_once_get_one_success_and_one_409(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var alice = await school.LoginAsync(w.Alice);
        using var bob = await school.LoginAsync(w.Bob);
        for (var round = 0; round < 10; round++)
        {
            var name = "same" + round;
            var replies = await Task.WhenAll(
                alice.PostAsync("/Login/uptStu", ("sid", w.Alice.Id.ToString()), ("NAME", name), ("PWD", ""), ("TYPE", "1")),
                bob.PostAsync("/Login/uptStu", ("sid", w.Bob.Id.ToString()), ("NAME", name.ToUpperInvariant()), ("PWD", ""), ("TYPE", "1")));
            Assert.Equal([0, 409], replies.Select(r => r.Error).Order());
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Registrations_of_one_name_at_once_create_one_account(Backend backend)
    {
        await using var school = await School.StartAsync(backend, o => o.RegistrationsPerAddress = 100);
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(async i =>
        {
            using var client = school.Server.NewClient();
            return await client.PostAsync("/StudentManagement/StudentInsert", ("Class_ID", "1"), ("StuName", "新人"), ("typeloname", "1"),
                ("regnum", "0"), ("phone", ""), ("stupwd", "pw"), ("loname", i % 2 == 0 ? "racer" : "RACER"), ("Guid", "1"));
        }));
        Assert.Single(replies, r => r.Data == "1");
        Assert.All(replies.Where(r => r.Data != "1"), r => Assert.Equal((409, "0"), (r.Error, r.Data)));
    }

    [SkippableFact]
    public async Task A_deadlocked_postgres_write_is_run_again_and_both_commit()
    {
        // SQLite has one writer, so two writes never hold locks against each other there.
        await using var server = await TestServer.StartAsync(Backend.Postgres);
        var (first, second) = await server.Store.WriteAsync(async w => (await w.AddClassAsync("甲"), await w.AddClassAsync("乙")));
        using var bothHoldOneRow = new Barrier(2);
        var attempts = 0;
        Task Rename(int firstId, int secondId, string name) => Task.Run(() => server.Store.WriteAsync(async w =>
        {
            await w.ExecuteAsync("UPDATE classes SET name = @name WHERE id = @firstId", new { name, firstId });
            if (Interlocked.Increment(ref attempts) <= 2)
                bothHoldOneRow.SignalAndWait(TimeSpan.FromSeconds(10));
            await w.ExecuteAsync("UPDATE classes SET name = @name WHERE id = @secondId", new { name, secondId });
        }));
        await Task.WhenAll(Rename(first, second, "一"), Rename(second, first, "二"));
        Assert.Equal(3, attempts);
        var names = await server.Store.ReadAsync(c => Dapper.SqlMapper.QueryAsync<string>(c, "SELECT name FROM classes ORDER BY id"), default);
        Assert.Single(names.Distinct());
    }
}
