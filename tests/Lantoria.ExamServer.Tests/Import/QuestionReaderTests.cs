using System.Text;
using Lantoria.ExamServer.Import;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Tests.Import;

public sealed class CsvQuestionReaderTests
{
    private const string Header = "subject,chapter,section,point,type,question,A,B,C,D,E,F,answer,explanation1,explanation2\n";

    [Fact]
    public void Reads_records_with_names_numbers_and_quoted_line_breaks_and_reports_each_records_first_line()
    {
        var text = Header
            + "3,旅游法,合同,订立,single,\"第一题\n续行，含逗号\",甲,乙,丙,丁,,,c,解析一,解析二\n"
            + "\n"
            + "导游业务,服务程序,接站,核实,多选题,第二题,甲,乙,丙,丁,戊,,A&C&E,,\n"
            + "1,历史,先秦,夏商,判断,第三题,,,,,,,错误,,";
        var parsed = CsvQuestionReader.Read(text, "bank.csv");

        Assert.Empty(parsed.Problems);
        Assert.Collection(parsed.Questions,
            q =>
            {
                Assert.Equal((2, 3, QuestionType.SingleChoice, "C"), (q.Line, q.Subject, q.Type, q.Answer));
                Assert.Equal("第一题\n续行，含逗号", q.Content);
                Assert.Equal(["甲", "乙", "丙", "丁"], q.Options);
                Assert.Equal(("解析一", "解析二"), (q.Explanation1, q.Explanation2));
            },
            q => Assert.Equal((5, 2, QuestionType.MultipleChoice, "A,C,E", 5), (q.Line, q.Subject, q.Type, q.Answer, q.Options.Count)),
            q =>
            {
                Assert.Equal((6, QuestionType.TrueFalse, "B"), (q.Line, q.Type, q.Answer));
                Assert.Equal(["正确", "错误"], q.Options);
            });
    }

    [Theory]
    [InlineData("5,章,节,点,single,题,甲,乙,,,,,A,,", "subject must be 1 to 4")]
    [InlineData("1,,节,点,single,题,甲,乙,,,,,A,,", "chapter is empty")]
    [InlineData("1,章,节,点,essay,题,甲,乙,,,,,A,,", "type must be single")]
    [InlineData("1,章,节,点,single,,甲,乙,,,,,A,,", "question is empty")]
    [InlineData("1,章,节,点,single,题,甲,乙,丙,丁,,,E,,", "key letter 'E' is not one of the options A to D")]
    [InlineData("1,章,节,点,single,题,甲,乙,丙,丁,,,AB,,", "single-choice key must be one letter")]
    [InlineData("1,章,节,点,multiple,题,甲,乙,丙,丁,,,B,,", "multiple-choice key must have at least two letters")]
    [InlineData("1,章,节,点,multiple,题,甲,乙,,,,,AB,,", "at least 3 options")]
    [InlineData("1,章,节,点,single,题,甲,,丙,,,,A,,", "option B is empty but a later option is not")]
    [InlineData("1,章,节,点,single,题,甲,甲,,,,,A,,", "appears twice")]
    [InlineData("1,章,节,点,truefalse,题,,,,,,,C,,", "true/false key must be A or B")]
    [InlineData("1,章,节,点,single,题,甲,乙,,,,,,,", "key is empty")]
    [InlineData("1,章,节,点,single,题,甲,乙", "the record has 8 fields, the header has 15")]
    public void A_bad_record_is_reported_on_its_own_line_and_the_good_records_around_it_still_read(string record, string message)
    {
        var text = Header + "1,章,节,点,single,好题一,甲,乙,,,,,A,,\n" + record + "\n1,章,节,点,single,好题二,甲,乙,,,,,B,,\n";
        var parsed = CsvQuestionReader.Read(text, "bank.csv");

        var problem = Assert.Single(parsed.Problems);
        Assert.Equal(("bank.csv", 3), (problem.Source, problem.Line));
        Assert.Contains(message, problem.Message);
        Assert.Equal(["好题一", "好题二"], parsed.Questions.Select(q => q.Content));
    }

    [Theory]
    [InlineData("subject,chapter,section,point,type,question,answer,explaination1", "unknown column 'explaination1'")]
    [InlineData("subject,chapter,section,point,question,A,B,answer", "column 'type' is missing")]
    [InlineData("subject,chapter,section,point,type,question,A,a,answer", "column 'a' appears twice")]
    public void Header_problems_stop_the_file_at_line_1(string header, string message)
    {
        var parsed = CsvQuestionReader.Read(header + "\n1,章,节,点,single,题,甲,乙\n", "bank.csv");
        var problem = Assert.Single(parsed.Problems);
        Assert.Equal(1, problem.Line);
        Assert.Contains(message, problem.Message);
        Assert.Empty(parsed.Questions);
    }

    [Fact]
    public void A_file_in_another_encoding_is_refused_with_the_line_of_the_first_bad_byte()
    {
        var good = Encoding.UTF8.GetBytes(Header + "1,章,节,点,single,好题,甲,乙,,,,,A,,\n");
        // "错误" in GBK, as a Chinese Excel saves plain CSV
        var gbkLine = Encoding.ASCII.GetBytes("1,a,b,c,truefalse,q,,,,,,,").Concat(new byte[] { 0xB4, 0xED, 0xCE, 0xF3 }).Concat("\n"u8.ToArray());
        var parsed = CsvQuestionReader.Read([.. Encoding.UTF8.Preamble, .. good, .. gbkLine], "excel.csv");

        var problem = Assert.Single(parsed.Problems);
        Assert.Equal(3, problem.Line);
        Assert.Contains("not UTF-8", problem.Message);
    }
}

public sealed class JsonQuestionReaderTests
{
    private static string Document(string question) => $$"""
        {
          "subject": "法律法规",
          "chapters": [
            {
              "name": "旅游法",
              "sections": [
                {
                  "name": "合同",
                  "points": [
                    {
                      "name": "订立",
                      "questions": [
                        { "type": "truefalse", "question": "好题", "answer": "A" },
        {{question}}
                      ]
                    }
                  ]
                }
              ]
            }
          ]
        }
        """;

    [Fact]
    public void Reads_the_nested_tree_into_placed_questions_with_their_lines()
    {
        var parsed = JsonQuestionReader.Read(Document("""
            {
              "type": "multiple",
              "question": "第二题",
              "options": ["甲", "乙", "丙", "丁"],
              "answer": "DB",
              "explanation1": "一",
              "explanation2": "二"
            }
            """), "law.json");

        Assert.Empty(parsed.Problems);
        Assert.Collection(parsed.Questions,
            q => Assert.Equal((13, 3, "旅游法", "合同", "订立", QuestionType.TrueFalse, "A"), (q.Line, q.Subject, q.Chapter, q.Section, q.ExamPoint, q.Type, q.Answer)),
            q => Assert.Equal((14, QuestionType.MultipleChoice, "B,D", "一", "二"), (q.Line, q.Type, q.Answer, q.Explanation1, q.Explanation2)));
    }

    [Theory]
    [InlineData("""{ "type": "single", "question": "题", "options": ["甲", "乙"] }""", 14, "\"answer\" is missing")]
    [InlineData("""{ "type": "single", "question": "题", "options": ["甲", "乙"], "answer": "C" }""", 14, "key letter 'C' is not one of the options A to B")]
    [InlineData("""{ "type": "single", "question": "题", "options": "甲乙", "answer": "A" }""", 14, "\"options\" must be an array of texts")]
    [InlineData("""{ "type": "single", "question": "题", "options": ["甲", 2], "answer": "A" }""", 14, "every option must be a text")]
    [InlineData("""{ "type": "choice", "question": "题", "options": ["甲", "乙"], "answer": "A" }""", 14, "type must be single")]
    [InlineData("""{ "type": "single", "question": "题", "options": ["甲", "乙"], "answer": "A", "explaination1": "x" }""", 14, "unknown key \"explaination1\"")]
    [InlineData("""{ "type": "single", "question": "  ", "options": ["甲", "乙"], "answer": "A" }""", 14, "\"question\" is empty")]
    [InlineData("""{ "type": "single", "question": "题", "options": ["甲", "乙"], "answer": "A", "answer": "B" }""", 14, "not valid JSON")]
    [InlineData("""{ "type": "single", "question": "题" "options": ["甲", "乙"], "answer": "A" }""", 14, "not valid JSON")]
    public void A_bad_question_is_reported_at_its_line(string question, int line, string message)
    {
        var parsed = JsonQuestionReader.Read(Document(question), "law.json");

        var problem = Assert.Single(parsed.Problems);
        Assert.Equal(("law.json", line), (problem.Source, problem.Line));
        Assert.Contains(message, problem.Message);
    }

    [Fact]
    public void Problems_of_the_tree_itself_point_at_the_level_that_is_wrong()
    {
        var text = """
            {
              "subject": 9,
              "chapters": [
                { "name": "", "sections": [] },
                { "name": "章", "sectons": [] }
              ]
            }
            """;
        var problems = JsonQuestionReader.Read(text, "x.json").Problems.Select(p => (p.Line, p.Message)).ToList();

        Assert.Contains(problems, p => p.Line == 2 && p.Message.Contains("subject must be 1 to 4"));
        Assert.Contains(problems, p => p.Line == 4 && p.Message.Contains("chapter name is empty"));
        Assert.Contains(problems, p => p.Line == 4 && p.Message.Contains("\"sections\" is empty"));
        Assert.Contains(problems, p => p.Line == 5 && p.Message.Contains("unknown key \"sectons\""));
        Assert.Contains(problems, p => p.Line == 5 && p.Message.Contains("\"sections\" is missing"));
    }
}
