using System.Net;
using System.Text.Json;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests;

/// <summary>The envelope, routing of doubled slashes, unknown paths and bad input.</summary>
public sealed class ProtocolShapeTests
{
    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Repeated_slashes_route_like_single_ones_and_data_is_always_a_string(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var client = await school.LoginAsync(school.World.Alice);
        foreach (var url in new[] { "Contact/GetStuForID", "/Contact/GetStuForID", "///Contact//GetStuForID" })
        {
            using var content = new FormUrlEncodedContent([new("sid", school.World.Alice.Id.ToString())]);
            using var response = await client.Http.PostAsync(client.Url(url), content);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var raw = await response.Content.ReadAsStringAsync();
            using var document = JsonDocument.Parse(raw);
            Assert.Equal(JsonValueKind.String, document.RootElement.GetProperty("Data").ValueKind);
            Assert.Equal(JsonValueKind.Number, document.RootElement.GetProperty("Error").ValueKind);
            Assert.Equal(JsonValueKind.String, document.RootElement.GetProperty("Result").ValueKind);
            var envelope = await AppClient.ReadEnvelopeAsync(await client.Http.PostAsync(client.Url(url),
                new FormUrlEncodedContent([new("sid", school.World.Alice.Id.ToString())])));
            Assert.Equal("alice", envelope.Single().GetProperty("Student_LogionName").GetString());
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Unknown_paths_answer_a_json_envelope_with_404(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = server.NewClient();
        foreach (var request in new[]
                 {
                     new HttpRequestMessage(HttpMethod.Post, client.Url("/Nothing/Here")),
                     new HttpRequestMessage(HttpMethod.Get, client.Url("//Login")),
                     new HttpRequestMessage(HttpMethod.Get, client.Url("/Upload/image/missing.jpg")),
                 })
        {
            using var response = await client.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            var envelope = await AppClient.ReadEnvelopeAsync(response);
            Assert.Equal(404, envelope.Error);
        }
    }

    public static TheoryData<string, (string, string)[], string> BadInputs => new()
    {
        { "/Login/UserLogin", [("PWD", "x")], "[]" },
        { "/QuestionManagement/GetKnob", [], "[]" },
        { "/QuestionManagement/GetKnob", [("typeid", "abc")], "[]" },
        { "/QuestionManagement/GetKnob", [("typeid", "9")], "[]" },
        { "/QuestionManagement/GetEmphasis", [("typeid", "1 OR 1=1")], "[]" },
        { "/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=x", [], "[]" },
        { "/ZhangJieLianXi/GetQue", [("dkid", "")], "&&&" },
        { "/ActualTest/GetQues", [("eid", "1;DROP TABLE papers")], "&&&" },
        { "/ZhangJieLianXi/GetQuestionID", [("qid", "99999")], "[]" },
        { "/Student/InsertNrena", [("sid", "SID"), ("ename", "x")], "0" },
        { "/StudentManagement/StudentInsert", [("Class_ID", "1")], "0" },
        { "/CollectionAndError/GetCollectState", [("sid", "SID"), ("qid", "q")], "0" },
        { "/ActualTest/InsertErrorID", [("sid", "SID"), ("ids", "1,x,")], "" },
        { "/ExamOfActuas/GetExamOfActuasList", [("DEA_Type", "3")], "[]" },
        { "/Exam_TSS/GetFileReturn", [("file", "../")], "" },
        { "/Scenic/GetMediastream", [("video-filename", "a.mp4")], "" },
        { "/EveryDay/InsertEveryDayExam", [("sid", "SID"), ("kemu", "七")], "" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadInputs))]
    public async Task Bad_input_answers_an_error_envelope_with_the_empty_data_of_its_shape(string path, (string, string)[] fields, string emptyData)
    {
        await using var school = await School.StartAsync(Backend.Sqlite);
        using var client = await school.LoginAsync(school.World.Alice);
        var sid = school.World.Alice.Id.ToString();
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2 == "SID" ? sid : f.Item2)));
        using var response = await client.Http.PostAsync(client.Url(path), content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var envelope = await AppClient.ReadEnvelopeAsync(response);
        Assert.NotEqual(0, envelope.Error);
        Assert.False(string.IsNullOrWhiteSpace(envelope.Result));
        Assert.Equal(emptyData, envelope.Data);
        Assert.DoesNotContain("   at ", envelope.Result);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_body_that_is_not_a_form_or_is_broken_gets_an_envelope(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var client = await school.LoginAsync(school.World.Alice);
        using var json = new StringContent("{\"qid\":1}", System.Text.Encoding.UTF8, "application/json");
        var reply = await AppClient.ReadEnvelopeAsync(await client.Http.PostAsync(client.Url("/ZhangJieLianXi/GetQuestionID"), json));
        Assert.Equal(400, reply.Error);
        Assert.Equal("[]", reply.Data);

        using var broken = new StringContent("--xyz\r\nContent-Disposition: form-data; name=\"qid\"\r\n\r\n1", System.Text.Encoding.UTF8);
        broken.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=xyz");
        using var response = await client.Http.PostAsync(client.Url("/ZhangJieLianXi/GetQuestionID"), broken);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var brokenReply = await AppClient.ReadEnvelopeAsync(response);
        Assert.Equal(400, brokenReply.Error);
        Assert.Equal("[]", brokenReply.Data);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Multipart_forms_are_read_like_url_encoded_ones(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var client = await school.LoginAsync(school.World.Alice);
        var reply = await client.PostMultipartAsync("/ZhangJieLianXi/GetQuestionID", ("qid", school.World.Point1Single[0].ToString()));
        Assert.Equal("单选题1", reply.Single().GetProperty("GQ_Content").GetString());
    }
}
