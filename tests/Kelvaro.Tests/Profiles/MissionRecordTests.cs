/*
 * Checks how finished levels turn into stars, diamonds, play time, history entries and a completed
 * index per book. The constructor fills book "12" before loading the store, because a level
 * missing from the loaded books records nothing. Tests then act on the selected profile, or on a
 * bare record where no profile is needed. A level's index is its position in the book's list,
 * which is where the expected numbers come from.
 */
using Kelvaro.Profiles;

namespace Kelvaro.Tests.Profiles;

public sealed class MissionRecordTests : IDisposable
{
    private readonly ProfilesHarness _h = new();

    public MissionRecordTests()
    {
        // level 0 is the map's start; 1-5 learning, 6 a test, 7 a quiz
        _h.Books["12"] = [new("start", -1), new("一", 0), new("二", 0), new("三", 0), new("四", 0), new("五", 0), new("Test-1-5", 1), new("Quiz-1-5", 2)];
        Profile.loadSave();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Read anew from the static store at each use; it is non-null because the constructor has
    /// already loaded the store.
    /// </summary>
    private static Profile Current => Profile.selectedProfile!;

    [Fact]
    public void Replaying_a_level_adds_again_while_the_completed_index_only_rises()
    {
        Current.completeMissionLevel("12", "五", 30);
        Current.completeMissionLevel("12", "五", 20);
        Current.completeMissionLevel("12", "二", 10);

        // Three learning levels earn one star each, the repeat included, and the times add up to
        // 30 + 20 + 10 = 60. The index stays at 5 although the last level played has index 2.
        Assert.Equal(3, Current.star);
        Assert.Equal(60, Current.playTime);
        Assert.Equal(3, Current.profileHistoryArray!.Count);
        Assert.Equal(5, Current.missionRecordInfo.completedLevel("12"));
        Assert.All(Current.profileHistoryArray, h => Assert.False(h.isSentToServer));
    }

    [Fact]
    public void Tests_earn_diamonds_and_quizzes_the_hearts_left_with_the_last_result_kept()
    {
        Current.completeMissionLevel("12", "Test-1-5", 50);
        // The quiz result and the earnings are recorded by separate calls: this one stores the
        // hearts for the quiz, the next adds them as stars and writes the history entry.
        Current.missionRecordInfo.completeQuizWithBookID("12", "Quiz-1-5", 3);
        Current.completeMissionLevel("12", "Quiz-1-5", 40, 3);
        Current.missionRecordInfo.completeQuizWithBookID("12", "Quiz-1-5", 1);
        Current.completeMissionLevel("12", "Quiz-1-5", 40, 1);

        // The test earns one diamond and no star; the two quiz rounds earn 3 + 1 = 4 stars. The
        // stored quiz result is the later 1, not the better 3.
        Assert.Equal((4, 1), (Current.star, Current.diamand));
        Assert.Equal(1, Current.missionRecordInfo.getQuizFinisedID("12", "Quiz-1-5"));
        Assert.Equal(1, Current.missionRecordInfo.quizFinishedDict["12|Quiz-1-5"]);
        // The source is 1 when no fourth argument is given, as for the test, and otherwise the
        // hearts passed in.
        Assert.Equal([1, 3, 1], Current.profileHistoryArray!.Select(h => h.missionSource));
        Assert.Equal(7, Current.missionRecordInfo.completedLevel("12"));
    }

    [Theory]
    [InlineData("99", "一")]   // no such book
    [InlineData("12", "六")]   // no such level
    public void An_unknown_book_or_level_records_nothing(string book, string level)
    {
        Current.completeMissionLevel(book, level, 30);
        Assert.Equal((0, 0, 0), (Current.star, Current.diamand, Current.playTime));
        // The history stays null rather than becoming an empty list, so readers must expect null
        // on an unplayed profile.
        Assert.Null(Current.profileHistoryArray);
        Assert.Equal(-1, Current.missionRecordInfo.completedLevel(book));
    }

    [Fact]
    public void Untouched_books_and_quizzes_read_as_nothing()
    {
        var r = new MissionRecordInfo();
        // -1 means no level at all, because 0 is a real index, that of the map's start.
        Assert.Equal(-1, r.completedLevel("12"));
        Assert.Equal(-1, r.stayLevel("12"));
        Assert.Equal(0, r.getQuizFinisedID("12", "Quiz-1-5"));
        Assert.Equal("", r.ToString());
    }

    [Fact]
    public void The_completed_level_is_derived_from_history_once_and_then_kept()
    {
        var p = Current;
        // Assigning the history directly bypasses completeMissionLevel, so the index dictionary
        // stays empty until the first read derives a value.
        p.profileHistoryArray = [p.createHistory("12", "start", 5, DateTime.Now), p.createHistory("12", "四", 5, DateTime.Now), p.createHistory("7", "四", 5, DateTime.Now)];
        Assert.Empty(p.missionRecordInfo.completeLevelDict);

        // Of the two entries for book "12", "start" has index 0 and "四" has 4, so 4 is the result
        // and is then stored.
        Assert.Equal(4, p.missionRecordInfo.completedLevel("12"));
        Assert.Equal(4, p.missionRecordInfo.completeLevelDict["12"]);
        Assert.Equal(-1, p.missionRecordInfo.completedLevel("7")); // levels of book 7 not loaded
        // A failed lookup is not stored as -1, which would otherwise hide the history once the
        // book's levels are loaded.
        Assert.False(p.missionRecordInfo.completeLevelDict.ContainsKey("7"));

        // another profile's record reads its own history, not the current child's
        var other = new Profile { profileName = "Other" };
        Assert.Equal(-1, other.missionRecordInfo.completedLevel("12"));
        Assert.False(other.missionRecordInfo.completeLevelDict.ContainsKey("12"));
    }

    [Fact]
    public void The_record_text_lists_each_book_with_its_completed_and_stay_index()
    {
        var r = new MissionRecordInfo();
        r.setCompletedLastLevelIndex("12", 3);
        r.setStay("12", 4);
        Assert.Equal("12,3,4", r.ToString());
        r.setCompletedLastLevelIndex("3", 0);
        r.setCompletedLastLevelIndex("12", 1);
        // Setting 1 after 3 does not lower the completed index. Book "3" has no stay index, so it
        // shows -1, and the books keep the order in which they were first set.
        Assert.Equal("12,3,4|3,0,-1", r.ToString());
    }

    [Fact]
    public void The_entry_text_is_for_the_log()
    {
        var h = Current.createHistory("12", "日", 42, new DateTime(2024, 3, 5, 14, 7, 9), 2);
        Assert.Equal("Player History(05-03-2024 14:07:09):Mission(12):Level(日):Soruce(2):Time(42)", h.ToString());
    }
}
