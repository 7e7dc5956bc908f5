/*
 * Checks how AppOptions.Parse turns a list of command-line arguments into typed options: the
 * values it stores, the defaults it leaves when an option is absent, and the ArgumentException it
 * throws for a value it cannot use. The tests hand Parse their own argument lists and share no
 * state, so they can run in any order.
 */
namespace Relief.App.Tests;

public sealed class AppOptionsTests
{
    [Theory]
    [InlineData("2", 2f)]
    [InlineData("1.5", 1.5f)]
    public void Look_away_after_takes_seconds(string value, float seconds) =>
        Assert.Equal(seconds, AppOptions.Parse(["--aim", "1", "--look-away-after", value]).LookAwayAfter);

    [Fact]
    public void Terms_are_accepted_at_start_only_when_asked() =>
        Assert.Equal([true, false], [AppOptions.Parse(["--accept-terms"]).AcceptTerms, AppOptions.Parse(["--aim", "1"]).AcceptTerms]);

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("1,5")]
    [InlineData("soon")]
    public void Look_away_after_refuses_what_is_not_a_positive_number_of_seconds(string value)
    {
        // "1,5" belongs with the refused values because a decimal is written with a point, as in
        // "1.5". The message must name the option, so that the user can tell which argument was
        // wrong.
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--look-away-after", value]));
        Assert.Contains("--look-away-after", e.Message);
    }

    /// <summary>
    /// The empty list pins the defaults: simulated camera, 60, smoothing on. The last row gives one
    /// option twice, and the later value wins.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "simulated", 60f, true)]
    [InlineData(new[] { "--camera", "webcam:2", "--camera-fov", "72.5" }, "webcam:2", 72.5f, true)]
    [InlineData(new[] { "--camera", "file:clip.avi", "--camera-smoothing", "off" }, "file:clip.avi", 60f, false)]
    [InlineData(new[] { "--camera-smoothing", "off", "--camera-smoothing", "on" }, "simulated", 60f, true)]
    public void Camera_its_field_of_view_and_smoothing_are_read(string[] args, string camera, float fov, bool smoothing)
    {
        var o = AppOptions.Parse(args);
        Assert.Equal((camera, fov, smoothing), (o.Camera, o.CameraFieldOfView, o.CameraSmoothing));
        Assert.Null(o.CameraTrace);
    }

    [Fact]
    public void Camera_trace_names_its_file()
    {
        Assert.Equal("out/trace.csv", AppOptions.Parse(["--camera", "webcam", "--camera-trace", "out/trace.csv"]).CameraTrace);
        // An option that ends the list without a value is refused, not read as null.
        Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--camera-trace"]));
    }

    /// <summary>
    /// Null means the option was not given, which stays distinct from an explicit "off".
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--keep-page-until-cancel", "on" }, true)]
    [InlineData(new[] { "--keep-page-until-cancel", "off" }, false)]
    public void Keeping_a_page_until_cancel_is_stored_only_when_given(string[] args, bool? keep) =>
        Assert.Equal(keep, AppOptions.Parse(args).KeepPageUntilCancel);

    [Theory]
    [InlineData("--keep-page-until-cancel", "yes")]
    [InlineData("--camera", "usb")]
    [InlineData("--camera", "file:")]
    [InlineData("--camera-fov", "5")]
    [InlineData("--camera-fov", "60,5")]
    [InlineData("--camera-smoothing", "no")]
    public void Camera_options_refuse_what_they_cannot_use(string option, string value) =>
        Assert.Throws<ArgumentException>(() => AppOptions.Parse([option, value]));
}
