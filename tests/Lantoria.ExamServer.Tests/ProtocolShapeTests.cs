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

    public static TheoryData<string> UnparsableRequestLines => new()
    {
        "POST /Login/User\u0000Login HTTP/1.1",
        "POST /Login/\u00e7\u0099\u00bb HTTP/1.1",
        "GET /Upload/image/\u00ff.jpg HTTP/1.1",
    };

    [SkippableTheory]
    [MemberData(nameof(UnparsableRequestLines))]
    public async Task A_request_kestrel_cannot_parse_still_gets_the_envelope(string requestLine)
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        using var socket = new System.Net.Sockets.TcpClient();
        await socket.ConnectAsync(server.Server.BaseAddress.Host, server.Server.BaseAddress.Port);
        var stream = socket.GetStream();
        // Latin-1 keeps each char as one raw byte: NUL, or bytes above 0x7F as a client would send unencoded UTF-8.
        var request = System.Text.Encoding.Latin1.GetBytes(requestLine + "\r\nHost: 127.0.0.1\r\nContent-Length: 0\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        var raw = await reader.ReadToEndAsync();
        Assert.StartsWith("HTTP/1.1 400", raw);
        var body = raw[(raw.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        Assert.Contains("application/json", raw);
        var envelope = JsonSerializer.Deserialize<Envelope>(body)!;
        Assert.Equal((400, ""), (envelope.Error, envelope.Data));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task An_over_limit_form_is_413_and_a_wrong_method_405(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var client = await school.LoginAsync(school.World.Alice);
        var sid = school.World.Alice.Id.ToString();
        foreach (var fields in new[]
                 {
                     new[] { ("sid", sid), ("ids", new string('1', 2 * 1024 * 1024)) },                  // past the body limit
                     new[] { ("sid", sid), ("ids", new string('1', 64 * 1024)) },                         // past any field's limit
                     Enumerable.Range(0, 100).Select(i => ("f" + i, "1")).Append(("sid", sid)).ToArray(), // too many fields
                 })
        {
            var reply = await client.PostAsync("/ActualTest/InsertErrorID", fields);
            Assert.Equal((413, ""), (reply.Error, reply.Data));
        }

        foreach (var (method, path) in new[] { ("GET", "/Login/UserLogin"), ("PUT", "//ActualTest//InsertSoures"), ("DELETE", "/Upload/image/a.jpg") })
        {
            using var response = await client.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), client.Url(path)));
            Assert.True(HttpStatusCode.MethodNotAllowed == response.StatusCode, $"{method} {path}: {response.StatusCode}");
            Assert.Equal(405, (await AppClient.ReadEnvelopeAsync(response)).Error);
        }
    }
}
