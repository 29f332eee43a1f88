/*
 * Covers two layers of the question card. The theories and the cell test call AnswerCell and
 * QuestionCard directly and need no app. The remaining tests use the Card helper, which starts the
 * app fixture, calls Show on the real card and reads back captions, labels, visibility and toggle
 * groups. Show gets its option texts either from a "#"-separated Column1 or from the record's
 * option fields.
 */
using Lantoria.App.Screens.Practice;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests.Practice;

/// <summary>The question card and the per-question state of a cell.</summary>
public class QuestionCardTests
{
    /// <summary>
    /// Keys separate letters by commas, while answers end each letter with "#". For key "A,B", "A#"
    /// has too few letters, "A#B#C#" too many, and "A#C#" the right number but a wrong letter. Case
    /// counts, and an empty key is never right, not even for an empty answer.
    /// </summary>
    [Theory]
    [InlineData("A,B", "A#B#", true)]
    [InlineData("A,B", "A#", false)]
    [InlineData("A,B", "A#B#C#", false)]
    [InlineData("A,B", "A#C#", false)]
    [InlineData("A", "A#", true)]
    [InlineData("A", "B#", false)]
    [InlineData("A", "", false)]
    [InlineData("A", "a#", false)]
    [InlineData("A,C,D", "A#C#D#", true)]
    [InlineData("", "", false)]
    [InlineData("", "A#", false)]
    public void An_answer_is_right_only_with_as_many_letters_as_the_key_in_the_same_order(string key, string answer, bool right)
    {
        var cell = new AnswerCell { Key = key, Answer = answer };
        cell.CheckAnswer();
        Assert.Equal(right, cell.IsRight);
        Assert.Equal(right ? 1 : 0, cell.Score);
    }

    [Fact]
    public void A_reset_cell_is_unanswered_unflagged_wrong_and_keeps_its_key_and_its_saved_form_round_trips()
    {
        var cell = new AnswerCell { Key = "A,B", Answer = "A#B#", Answered = true, Flagged = true };
        cell.CheckAnswer();
        // Taken before the reset, so the saved form must hold its own values and not follow the
        // cell.
        var saved = cell.ToSaved();
        cell.Reset();
        // The key belongs to the question and not to the attempt, so it survives the reset.
        Assert.Equal((false, false, false, 0, "", "A,B"), (cell.Answered, cell.IsRight, cell.Flagged, cell.Score, cell.Answer, cell.Key));

        cell.Restore(saved);
        Assert.Equal((true, true, true, 1, "A#B#"), (cell.Answered, cell.IsRight, cell.Flagged, cell.Score, cell.Answer));
    }

    /// <summary>
    /// Indexes are zero-based, 0 to 5 for A to F. The cases just outside, -1 and 6, give an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData(-1, "")]
    [InlineData(0, "A")]
    [InlineData(5, "F")]
    [InlineData(6, "")]
    public void Option_indexes_give_their_letters(int index, string letter) => Assert.Equal(letter, QuestionCard.OptionLetter(index));

    /// <summary>
    /// Numbers are one-based, unlike the indexes above: index 0 gives "A", but "A" gives 1. That
    /// leaves 0 to mean no option, as for "G", a lowercase letter or an empty string.
    /// </summary>
    [Theory]
    [InlineData("A", 1)]
    [InlineData("F", 6)]
    [InlineData("G", 0)]
    [InlineData("a", 0)]
    [InlineData("", 0)]
    public void Letters_give_their_option_numbers(string letter, int number) => Assert.Equal(number, QuestionCard.OptionNumber(letter));

    /// <summary>
    /// Owns an app fixture for one test and has to be disposed with it.
    /// </summary>
    private sealed class Card : IDisposable
    {
        private readonly AppFixture _app = new();
        public QuestionCard Paper => _app.App.Quiz!.Page.Card!;
        public QuizEngine Engine => _app.App.Quiz!;
        public string Label(int i) => Paper.OptionLabels!.GetChild(i).GetComponent<Label>()!.Text;
        /// <summary>
        /// The toggle and its label live under separate parents, so an option counts as shown only
        /// when both are switched on.
        /// </summary>
        public bool Shown(int i) => Paper.Options!.GetChild(i).ActiveSelf && Paper.OptionLabels!.GetChild(i).ActiveSelf;
        public IEnumerable<bool> ShownOptions => Enumerable.Range(0, 6).Select(Shown);
        public int Group(int i) => Paper.Options!.GetChild(i).GetComponent<Toggle>()!.Group;
        /// <summary>An answer sheet of that many single-choice questions, for the card's progress.</summary>
        public void SheetOf(int questions) =>
            Engine.Sheet.Build([], Enumerable.Range(1, questions).Select(n => n.ToString()).ToArray(), []);
        public void Dispose() => _app.Dispose();
    }

    /// <summary>
    /// Builds a record from as many options as are given. The missing ones become null, so four
    /// texts leave E and F null.
    /// </summary>
    private static PaperQuestion Record(int type, string content, params string?[] options) => new()
    {
        GQ_Type = type, GQ_Content = content,
        GQ_OptionA = options.ElementAtOrDefault(0), GQ_OptionB = options.ElementAtOrDefault(1), GQ_OptionC = options.ElementAtOrDefault(2),
        GQ_OptionD = options.ElementAtOrDefault(3), GQ_OptionE = options.ElementAtOrDefault(4), GQ_OptionF = options.ElementAtOrDefault(5),
    };

    [Fact]
    public void A_single_choice_record_with_option_D_NULL_shows_A_to_C_in_one_exclusive_group_with_number_and_progress()
    {
        using var card = new Card();
        // The sheet supplies the total in the progress text, here the 12 of "3/12".
        card.SheetOf(12);
        card.Paper.Show("西湖在哪座城市？", "", 1, "3", Record(1, "西湖在哪座城市？", "苏州", "杭州", "南京", "NULL"));

        Assert.Equal("3、西湖在哪座城市？", card.Paper.Topic!.Text);
        Assert.Equal("3/12", card.Paper.Progress!.Text);
        Assert.Equal("「单项选择题」", card.Paper.TypeCaption!.Text);
        // The text "NULL" hides D just as the missing texts hide E and F.
        Assert.Equal(new[] { true, true, true, false, false, false }, card.ShownOptions);
        Assert.Equal(new[] { "A.苏州", "B.杭州", "C.南京" }, Enumerable.Range(0, 3).Select(card.Label));
        // Hidden options are in the group too, so the group depends on the question type and not
        // on what is visible.
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(QuestionCard.ExclusiveGroup, card.Group(i)));
    }

    [Theory]
    [InlineData("A#B")]
    [InlineData("正确#错误")]
    public void A_true_false_record_with_Column1_reads_right_and_wrong(string column1)
    {
        using var card = new Card();
        // There is no record here, so the options come from Column1 alone. "A#B" also reads 正确 and
        // 错误, so the labels do not simply repeat its parts.
        card.Paper.Show("导游应当佩戴导游证。", column1, 3, "1", null);
        Assert.Equal("「单项判断题」", card.Paper.TypeCaption!.Text);
        Assert.Equal(new[] { true, true, false, false, false, false }, card.ShownOptions);
        Assert.Equal(("A.正确", "B.错误"), (card.Label(0), card.Label(1)));
    }

    [Fact]
    public void A_multiple_choice_record_shows_six_independent_options_and_a_Column1_beyond_six_parts_is_cut()
    {
        using var card = new Card();
        // Seven parts for six options: the sixth, 六, lands on F and the seventh is dropped without
        // an error.
        card.Paper.Show("选出全部", "一#二#三#四#五#六#七", 2, "5", null);
        Assert.Equal("「多项选择题」", card.Paper.TypeCaption!.Text);
        Assert.All(Enumerable.Range(0, 6), i => Assert.True(card.Shown(i)));
        // Group 0 stands for no group, so choosing one option does not clear another.
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(0, card.Group(i)));
        Assert.Equal("F.六", card.Label(5));
    }

    [Fact]
    public void A_type_0_record_keeps_the_previous_options_and_caption_but_updates_text_progress_and_labels()
    {
        using var card = new Card();
        card.SheetOf(2);
        card.Paper.Show("第一题", "", 1, "1", Record(1, "第一题", "甲", "乙", "丙", "丁"));
        // Type 0 matches no question type, so caption and visible options stay as the first call
        // left them, while topic, progress and labels take the new values.
        card.Paper.Show("第二题", "", 0, "2", Record(0, "第二题", "子", "丑", "寅", "卯"));

        Assert.Equal("「单项选择题」", card.Paper.TypeCaption!.Text);
        Assert.Equal(new[] { true, true, true, true, false, false }, card.ShownOptions);
        Assert.Equal(("2、第二题", "2/2", "A.子"), (card.Paper.Topic!.Text, card.Paper.Progress!.Text, card.Label(0)));
    }
}
