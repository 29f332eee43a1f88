/*
 * Pins how ViewTools turns JSON text into records and back: absent keys, wrong value kinds, nested
 * payloads, dates and raw texts. The tests share no state and need no server; they pass literal
 * strings or fresh objects to ListFromJson, FromJson or ToJson and check the result. Together they
 * fix the defaults a record keeps when a key is absent, such as -1 for an id and null for a text.
 */
using System.Text.Json;
using Lantoria.App.Core;
using Lantoria.App.Records;

namespace Lantoria.App.Tests;

public class RecordDecodeTests
{
    [Fact]
    public void Loading_without_ids_keeps_minus_one_and_unknown_or_differently_cased_keys_are_ignored()
    {
        // The lower-case student_id does not match Student_ID, so its 57 is dropped and the id
        // keeps its initial -1; Extra matches no member and its nested array is skipped.
        var list = ViewTools.ListFromJson<UserAccount>(
            "[{\"Student_Name\":\"李明\",\"student_id\":57,\"Extra\":{\"x\":[1,2]},\"Student_Sex\":1,\"Student_Phone\":null}]");
        var record = Assert.Single(list);
        Assert.Equal(-1, record.Student_ID);
        Assert.Equal(-1, record.Teacher_ID);
        Assert.Equal("李明", record.Student_Name);
        Assert.Equal(1, record.Student_Sex);
        Assert.Null(record.Student_Phone);
        Assert.Null(record.Student_PWD);
    }

    [Fact]
    public void Loading_ids_are_read_when_present()
    {
        var record = ViewTools.FromJson<UserAccount>("{\"Student_ID\":57,\"Teacher_ID\":3,\"Student_LogionName\":\"zhang\"}");
        Assert.Equal(57, record.Student_ID);
        Assert.Equal(3, record.Teacher_ID);
        Assert.Equal("zhang", record.Student_LogionName);
    }

    [Theory]
    [InlineData("[{\"SE_ID\":[1]}]")]          // array where an integer belongs
    [InlineData("[{\"SE_ID\":\"12\"}]")]       // text where an integer belongs
    [InlineData("[{\"SE_ID\":1.5}]")]          // not an integer
    [InlineData("[{\"SE_ID\":null}]")]         // null where an integer belongs
    [InlineData("[{\"SE_ID\":1,\"SE_Name\":5}]")] // number where a text belongs
    [InlineData("[{\"SE_ID\":1,\"SE_Name\":\"ok\"},{\"SE_ID\":{}}]")] // one bad element fails the whole list
    [InlineData("{\"SE_ID\":1}")]              // an object where a list belongs
    [InlineData("<html>404</html>")]
    public void A_value_of_the_wrong_kind_fails_the_whole_decode(string json)
    {
        // ThrowsAny also accepts exceptions derived from JsonException; no partial list comes
        // back, even when the first element was good.
        Assert.ThrowsAny<JsonException>(() => ViewTools.ListFromJson<MockExam>(json));
    }

    [Fact]
    public void Envelope_with_an_empty_array_decodes_to_an_empty_list()
    {
        // Data is a text that itself holds JSON, so a reply is decoded twice: first the envelope,
        // then the "[]" inside it.
        var root = ViewTools.FromJson<ReplyEnvelope>("{\"Result\":\"ok\",\"Error\":0,\"Data\":\"[]\"}");
        Assert.Equal("[]", root.Data);
        Assert.Empty(ViewTools.ListFromJson<ScenicSpot>(root.Data!));
    }

    [Fact]
    public void Dates_are_iso_8601_and_a_missing_date_is_the_minimum()
    {
        var list = ViewTools.ListFromJson<OnSiteExam>(
            "[{\"DE_ID\":\"7\",\"CreateTime\":\"2024-05-06T08:30:00Z\"},{\"DE_ID\":\"8\"}]");
        // DateTime equality compares ticks and ignores the kind, so the loaded value is first
        // brought to UTC; a local value would otherwise differ by the machine's offset.
        Assert.Equal(new DateTime(2024, 5, 6, 8, 30, 0, DateTimeKind.Utc), list[0].CreateTime.ToUniversalTime());
        Assert.Equal(DateTime.MinValue, list[1].CreateTime);
        Assert.ThrowsAny<JsonException>(() => ViewTools.ListFromJson<OnSiteExam>("[{\"CreateTime\":\"6 May 2024\"}]"));
    }

    [Fact]
    public void Scenic_picture_addresses_and_question_options_keep_their_raw_texts()
    {
        var spot = ViewTools.ListFromJson<ScenicSpot>("[{\"SC_ID\":3,\"SC_Pic_Address\":\"a.jpg,b.jpg\",\"CreateTime\":\"昨天\"}]")[0];
        Assert.Equal(new[] { "a.jpg", "b.jpg" }, spot.SC_Pic_Address!.Split(','));
        // CreateTime is a text in this record, so a value that is no date survives, whereas
        // OnSiteExam rejects one.
        Assert.Equal("昨天", spot.CreateTime);

        var question = ViewTools.FromJson<PaperQuestion>("{\"GQ_ID\":9,\"GQ_OptionA\":\"甲\",\"GQ_OptionB\":\"乙\"}");
        Assert.Null(question.Column1);
        Assert.Equal("甲", question.GQ_OptionA);
    }

    [Fact]
    public void Encoding_uses_member_names_and_round_trips()
    {
        var record = new UserAccount { Student_ID = 5, Student_Name = "王" };
        var json = ViewTools.ToJson(record);
        Assert.Contains("\"Student_ID\":5", json);
        Assert.Contains("\"Teacher_ID\":-1", json);
        // Reading the name back, instead of searching the JSON for it, keeps the check independent
        // of how non-ASCII characters are escaped.
        Assert.Equal("王", ViewTools.FromJson<UserAccount>(json).Student_Name);
        Assert.Equal(new[] { "账号", "密码" }, ViewTools.FromJson<string[]>(ViewTools.ToJson(new[] { "账号", "密码" })));
    }
}
