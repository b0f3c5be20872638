using Kavrintol.Client.Entity;
using Kavrintol.Rules;

namespace Kavrintol.Client.Tests;

public sealed class PlayerTests
{
    [Theory]
    [InlineData(2, 0, 1, "66.7%")]
    [InlineData(1, 0, 1, "50%")]
    [InlineData(1, 0, 2, "33.3%")]
    [InlineData(0, 3, 0, "0%")]
    [InlineData(0, 0, 0, "0%")]
    [InlineData(0, 0, 5, "0%")]
    [InlineData(5, 9, 0, "100%")]
    // 1/16 is 62.5 per mille: the half goes to the even 62, 3/16 (187.5) to 188.
    [InlineData(1, 0, 15, "6.2%")]
    [InlineData(3, 0, 13, "18.8%")]
    [InlineData(1, 0, 7, "12.5%")]
    [InlineData(2, 0, 998, "0.2%")]
    [InlineData(1, 0, 2999, "0%")]
    public void Win_rate(int win, int draw, int lose, string expected)
    {
        var p = new Player { winCount = win, drawCount = draw, loseCount = lose };
        Assert.Equal(expected, p.GetWinRateString());
    }

    [Theory]
    [InlineData(0, 0, 0, 0, "0%")]
    [InlineData(5, 0, 0, 0, "0%")]
    [InlineData(0, 0, 0, 3, "100%")]
    [InlineData(1, 1, 0, 1, "33.3%")]
    [InlineData(15, 0, 0, 1, "6.2%")]
    [InlineData(4, 2, 1, 1, "12.5%")]
    public void Escape_rate_counts_draws(int win, int draw, int lose, int escapes, string expected)
    {
        var p = new Player { winCount = win, drawCount = draw, loseCount = lose, escapeTimes = escapes };
        Assert.Equal(expected, p.GetEscapeRateString());
    }

    [Fact]
    public void Rates_do_not_depend_on_the_current_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal("66.7%", new Player { winCount = 2, loseCount = 1 }.GetWinRateString());
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(-50, 0)]
    [InlineData(0, 0)]
    [InlineData(99, 0)]
    [InlineData(100, 1)]
    [InlineData(101, 1)]
    [InlineData(299, 1)]
    [InlineData(300, 2)]
    [InlineData(1_000_000, 3)]
    public void Grade_is_the_highest_threshold_reached(int score, int grade)
    {
        var p = new Player { score = score, scoreLevelList = [0, 100, 300, 600] };
        Assert.Equal(grade, p.GetGrade());
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(49, 0)]
    [InlineData(50, 0)]
    [InlineData(60, 1)]
    public void Grade_below_a_first_threshold_above_zero_is_zero(int score, int grade)
    {
        Assert.Equal(grade, new Player { score = score, scoreLevelList = [50, 60] }.GetGrade());
        Assert.Equal(0, new Player { score = score }.GetGrade());
    }

    [Theory]
    [InlineData("12,3,4", 12, 3, 4)]
    [InlineData("7,2", 0, 0, 0)]
    [InlineData("", 0, 0, 0)]
    [InlineData("a,3,b", 0, 3, 0)]
    [InlineData("1,2,3,4", 1, 2, 3)]
    [InlineData(" 5 ,6,+7", 5, 6, 7)]
    [InlineData("1.5,99999999999,-2", 0, 0, -2)]
    [InlineData(",,", 0, 0, 0)]
    public void Record_text_is_read(string text, int win, int draw, int lose)
    {
        var p = new Player();
        p.SetGameRecords(text);
        Assert.Equal([win, draw, lose], p.GetRecordArray());
    }

    [Fact]
    public void Record_text_with_too_few_parts_or_none_keeps_the_counts()
    {
        var p = new Player { winCount = 1, drawCount = 2, loseCount = 3 };
        p.SetGameRecords("7,2");
        p.SetGameRecords("");
        p.SetGameRecords(null);
        Assert.Equal("1,2,3", p.GetRecordStr());
    }

    [Fact]
    public void Record_text_round_trips()
    {
        var p = new Player { winCount = 12, drawCount = 3, loseCount = 4 };
        Assert.Equal("12,3,4", p.GetRecordStr());
        var q = new Player();
        q.SetGameRecords(p.GetRecordStr());
        Assert.Equal(p.GetRecordArray(), q.GetRecordArray());
    }

    [Theory]
    [InlineData("", "u123", "u123")]
    [InlineData("Nick", "u123", "Nick")]
    [InlineData("", "", "")]
    public void NickName_falls_back_to_the_id(string nickname, string id, string shown)
    {
        Assert.Equal(shown, new Player { id = id, nickname = nickname }.NickName);
        Assert.Equal(shown, new Player(1, id, nickname, "p", 0, 0, 5, null).NickName);
        Assert.Equal(shown, new Player(3, id, nickname, 1, 2, 3, 4).NickName);
    }

    [Fact]
    public void Constructors_fill_their_fields()
    {
        var empty = new Player();
        Assert.Equal((5, "", "", ""), (empty.PassChance, empty.ID, empty.nickname, empty.PhotoId));

        var seat = new Player(2, "id", "nick", "avatar_grey", 1, 3, 4, [0, 10]);
        Assert.Equal((2, "id", "nick", "avatar_grey", 1, 3, 4), (seat.index, seat.ID, seat.NickName, seat.PhotoId, seat.group, seat.serverIndex, seat.PassChance));
        Assert.Equal((false, PlayerState.Preparing), (seat.isRed, seat.state));
        Assert.Equal(new[] { 0, 10 }, seat.scoreLevelList);

        var ranked = new Player(7, "id", "nick", 1, 2, 3, 40);
        Assert.Equal((7, 1, 2, 3, 40), (ranked.rank, ranked.winCount, ranked.drawCount, ranked.loseCount, ranked.score));
        Assert.Null(ranked.scoreLevelList);
        Assert.Equal(5, ranked.PassChance);
    }

    [Theory]
    [InlineData(PlayerState.Preparing, false)]
    [InlineData(PlayerState.Ready, false)]
    [InlineData(PlayerState.Playing, false)]
    [InlineData(PlayerState.Died, true)]
    [InlineData(PlayerState.Left, true)]
    public void Ended_players(PlayerState state, bool ended) => Assert.Equal(ended, new Player { state = state }.IsEnded());
}

public sealed class GradeTableTests
{
    [Fact]
    public void The_built_in_table_starts_at_zero_and_rises()
    {
        int[] t = GradeTable.Load();
        Assert.True(t.Length >= 2);
        Assert.Equal(0, t[0]);
        Assert.True(t.Zip(t.Skip(1)).All(p => p.First < p.Second));
        Assert.Equal(t, GradeTable.Thresholds);
    }

    [Fact]
    public void The_table_has_one_entry_fewer_than_lines_and_reads_the_second_field()
    {
        const string csv = "id,min,title\r\n0,0,\"A, b\"\r\n1,\"25\",\"He said \"\"hi\"\"\"\r\n2,70,x\r\n";
        Assert.Equal([0, 25, 70], GradeTable.Parse(csv));
    }

    [Fact]
    public void Bad_lines_are_skipped_and_logged_and_an_empty_table_has_one_grade()
    {
        var log = new LogSink();
        Assert.Equal([0, 9], GradeTable.Parse("h,m\n0,0\n1,many\n2\n3,9\n", log.Add));
        Assert.Equal(2, log.Lines.Count);
        Assert.Equal([0], GradeTable.Parse("header only\n", log.Add));
        Assert.Equal([0], GradeTable.Parse("", log.Add));
    }

    [Fact]
    public void Seat_records_carry_the_built_in_table()
    {
        Player p = PlayerRecords.NewSeatRecord(1, "id", "n", "avatar_grey", 0, 0, 5);
        Assert.Equal(GradeTable.Load(), p.scoreLevelList);
        p.scoreLevelList![0] = 123;
        Assert.Equal(0, GradeTable.Thresholds[0]);
    }
}

public sealed class CsvTests
{
    public static TheoryData<string, string[][]> Cases => new()
    {
        { "a,b\nc,d", [["a", "b"], ["c", "d"]] },
        { "a,b\r\n\r\nc,d\r\n", [["a", "b"], ["c", "d"]] },
        { "\uFEFFa", [["a"]] },
        { "\"x,y\",z", [["x,y", "z"]] },
        { "\"say \"\"hi\"\"\",2", [["say \"hi\"", "2"]] },
        { "\"two\nlines\",2", [["two\nlines", "2"]] },
        { "a,,\n", [["a", "", ""]] },
        { "\"\",1", [["", "1"]] },
        { "ab\"c\",d", [["ab\"c\"", "d"]] },
        { "\"open,1\n2", [["open,1\n2"]] },
        { "a\rb", [["a"], ["b"]] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Parses(string text, string[][] expected) => Assert.Equal(expected, Csv.Parse(text));
}
