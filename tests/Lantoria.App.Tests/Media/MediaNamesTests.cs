using Lantoria.App.Screens.Media;

namespace Lantoria.App.Tests.Media;

/// <summary>Entry names, titles, the time texts of the player and the dialogue text: the rules the screens lean on.</summary>
public class MediaNamesTests
{
    [Theory]
    [InlineData("第1课.mp4", ResourceType.Video)]
    [InlineData("第5课 旅游事故的预防与处理.MP4", ResourceType.Video)]
    [InlineData("clip.Avi", ResourceType.Video)]
    [InlineData("九寨沟五花海.JPG", ResourceType.Picture)]
    [InlineData("丽江古城.jpeg", ResourceType.Picture)]
    [InlineData("颐和园十七孔桥.bmp", ResourceType.Picture)]
    [InlineData("欢迎词与欢送词.TXT", ResourceType.Text)]
    [InlineData("导游词.写作技巧.txt", ResourceType.Text)]
    [InlineData("景区门票参考.csv", ResourceType.Unknown)]
    [InlineData("讲义.doc", ResourceType.Unknown)]
    [InlineData("archive.mp4.zip", ResourceType.Unknown)]
    [InlineData("地方导游", ResourceType.Folder)]
    [InlineData("", ResourceType.Folder)]
    // A folder named with a dot is typed by what follows its last dot.
    [InlineData("2024.春季", ResourceType.Unknown)]
    public void An_entry_is_typed_by_its_last_extension_in_any_letter_case(string name, ResourceType type) =>
        Assert.Equal(type, SharedResourceNames.TypeOf(name));

    [Theory]
    [InlineData("lesson1.mp4", "lesson1")]
    [InlineData("1.2 intro.mp4", "1.2 intro")]
    [InlineData("教学视频/现场考试/第6课 现场考试应试指南.mp4", "第6课 现场考试应试指南")]
    [InlineData("a.b/c.d/e.f.mp4", "e.f")]
    [InlineData("没有扩展名", "没有扩展名")]
    [InlineData(".hidden", ".hidden")]
    public void A_title_is_the_last_path_piece_without_only_its_last_extension(string path, string title) =>
        Assert.Equal(title, SharedResourceNames.Title(path));

    [Theory]
    [InlineData(35, false)]
    [InlineData(36, true)]
    [InlineData(40, true)]
    public void A_shown_title_of_36_units_or_more_is_cut_to_35_and_three_dots(int length, bool cut)
    {
        var title = new string('课', length);
        Assert.Equal(cut ? title[..35] + "..." : title, SharedResourceNames.ShownTitle(title));
    }

    [Fact]
    public void A_picture_or_text_is_listed_by_its_name_up_to_the_first_dot() =>
        Assert.Equal("lesson", SharedResourceNames.NameUpToFirstDot("lesson.notes.txt"));

    [Theory]
    [InlineData("\"a.mp4#b\"", new[] { "a.mp4", "b" })]
    [InlineData("a\".mp4#\"b", new[] { "a.mp4", "b" })]
    [InlineData("", new[] { "" })]
    public void Double_quotes_around_or_inside_a_listing_do_not_change_it(string data, string[] entries) =>
        Assert.Equal(entries, SharedResourceNames.SplitListing(data));

    [Theory]
    [InlineData("", true)]
    [InlineData("子文件夹", true)]
    [InlineData("唯一.txt", false)]
    [InlineData("a#b", false)]
    public void Only_a_listing_of_one_entry_without_a_dot_is_ignored(string data, bool ignored) =>
        Assert.Equal(ignored, SharedResourceNames.IsIgnoredListing(SharedResourceNames.SplitListing(data)));

    [Fact]
    public void The_file_address_is_the_base_then_two_slashes_Files_two_slashes_and_the_path() =>
        Assert.Equal("http://h:1///Files//教学视频/a.mp4", SharedResourceNames.FileAddress("http://h:1/", "教学视频/a.mp4"));

    [Theory]
    [InlineData(0, 3, 0, 1, 0f)]      // no length yet
    [InlineData(5, 10, 100, 0, 0f)]   // before the start
    [InlineData(60, 10, 100, 0, 0.5f)]
    [InlineData(200, 10, 100, 0, 1f)] // past the end
    public void The_slider_position_is_clamped_and_zero_without_a_length(double time, double start, double length, int _, float position) =>
        Assert.Equal(position, PlayerTimeline.Position(TimeSpan.FromSeconds(time), TimeSpan.FromSeconds(start), TimeSpan.FromSeconds(length)), 4);

    [Fact]
    public void A_slider_at_half_of_a_range_from_10_s_over_100_s_stands_for_60_s() =>
        Assert.Equal(TimeSpan.FromSeconds(60), PlayerTimeline.TimeAt(0.5f, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(100)));

    [Theory]
    [InlineData(3725, "1:02:05")]
    [InlineData(3600, "1:00:00")]
    [InlineData(3599.9, "59:59")]
    [InlineData(125, "02:05")]
    [InlineData(0, "00:00")]
    [InlineData(-3, "00:00")]
    [InlineData(36125, "10:02:05")]
    public void Time_texts_show_hours_only_from_an_hour_on(double seconds, string text) =>
        Assert.Equal(text, PlayerTimeline.Text(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void The_speed_button_cycles_through_every_speed_from_075_to_2_and_back_to_1()
    {
        var seen = new List<float>();
        float speed = 1f;
        for (int i = 0; i < PlayerTimeline.Speeds.Length; i++) seen.Add(speed = PlayerTimeline.NextSpeed(speed));
        Assert.Equal([0.75f, 1f, 1.25f, 1.5f, 2f], seen.Order());
        Assert.Equal(1f, speed);
        Assert.Equal("1.25x", PlayerTimeline.SpeedText(1.25f));
    }

    [Theory]
    [InlineData("Dialogue1 甲\nDialogue2 乙\nDialogue3 丙", new[] { "", "1 甲\n", "2 乙\n", "3 丙" })]
    [InlineData("前言Dialogue1 甲", new[] { "前言", "1 甲" })]
    [InlineData("Dialogue1 甲^乙", new[] { "", "1 甲", "乙" })]
    [InlineData("没有对话", new[] { "没有对话" })]
    [InlineData("", new[] { "" })]
    public void The_dialogue_text_is_cut_at_every_Dialogue_and_every_caret(string text, string[] pieces) =>
        Assert.Equal(pieces, DialogueScript.Split(text));

    [Fact]
    public void A_dialogue_shows_its_title_line_with_the_word_again_and_the_line_whose_start_has_passed()
    {
        var lines = DialogueScript.Lines(" 1 机场接团\r\n导游：欢迎。\n\n游客：谢谢！\n");
        Assert.Equal(["Dialogue 1 机场接团", "导游：欢迎。", "游客：谢谢！"], lines);
        Assert.Equal("机场接团", DialogueScript.Title(lines[0]));
        double[] starts = [0.5, 3.0, 7.25];
        Assert.Equal([-1, 0, 0, 1, 2, 2], new[] { 0.0, 0.5, 2.99, 3.0, 7.25, 99 }.Select(p => DialogueScript.LineAt(starts, p)));
    }

    [Fact]
    public void Timings_skip_comments_and_lines_that_do_not_read()
    {
        var timings = DialogueScript.ReadTimings("# clip, starts\ndialogue1 0.00 3.49 10.50\r\ndialogue2 0 x\n\ndialogue3\n");
        Assert.Equal(["dialogue1"], timings.Keys);
        Assert.Equal([0.0, 3.49, 10.5], timings["dialogue1"]);
    }

    [Fact]
    public void The_built_in_dialogues_are_six_and_each_line_has_a_start_in_its_clip()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "dialogues");
        var pieces = DialogueScript.Split(File.ReadAllText(Path.Combine(folder, "configuration.txt")));
        var timings = DialogueScript.ReadTimings(File.ReadAllText(Path.Combine(folder, "timings.txt")));
        Assert.Equal("", pieces[0].Trim());
        Assert.Equal(7, pieces.Length);
        for (int k = 1; k < pieces.Length; k++)
        {
            Assert.True(File.Exists(Path.Combine(folder, $"dialogue{k}.wav")), $"dialogue{k}.wav");
            Assert.Equal(DialogueScript.Lines(pieces[k]).Length, timings[$"dialogue{k}"].Length);
        }
    }
}
