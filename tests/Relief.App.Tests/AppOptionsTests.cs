namespace Relief.App.Tests;

public sealed class AppOptionsTests
{
    [Theory]
    [InlineData("2", 2f)]
    [InlineData("1.5", 1.5f)]
    public void Look_away_after_takes_seconds(string value, float seconds) =>
        Assert.Equal(seconds, AppOptions.Parse(["--aim", "1", "--look-away-after", value]).LookAwayAfter);

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("1,5")]
    [InlineData("soon")]
    public void Look_away_after_refuses_what_is_not_a_positive_number_of_seconds(string value)
    {
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--look-away-after", value]));
        Assert.Contains("--look-away-after", e.Message);
    }
}
