namespace Relief.Engine.Tests.Hosting;

public class WindowFitTests
{
    [Theory]
    // Fits: left alone, a window as large as the screen too (a virtual display made for it).
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1280, 720, 1280, 720, 1280, 720)]
    // A portrait window taller than the screen keeps its shape at nine tenths of the screen's height.
    [InlineData(720, 1280, 1920, 1080, 547, 972)]
    // Too wide for a small laptop screen.
    [InlineData(1920, 1080, 1366, 768, 1229, 691)]
    // A screen that could not be measured.
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    public void A_window_keeps_its_size_when_it_fits_and_shrinks_to_the_screen_keeping_its_shape_when_not(
        int width, int height, int screenWidth, int screenHeight, int expectedWidth, int expectedHeight) =>
        Assert.Equal((expectedWidth, expectedHeight), WindowFit.Fit(width, height, screenWidth, screenHeight));

    [Theory]
    // On the screen: left where it is.
    [InlineData(100, 50, 1280, 720, 0, 0, 1920, 1080, 100, 50)]
    // Turned to portrait where it stood: it would hang 280 pixels off the bottom, so it moves up by that much.
    [InlineData(0, 280, 720, 1280, 0, 0, 1280, 1280, 0, 0)]
    // Off the right and bottom of a second screen at (1920, 0): moved in on that screen.
    [InlineData(3500, 900, 720, 300, 1920, 0, 1920, 1080, 3120, 780)]
    // Off the left and top: moved to the screen's corner.
    [InlineData(-40, -10, 720, 1280, 0, 0, 1920, 1400, 0, 0)]
    // A screen that could not be measured.
    [InlineData(0, 280, 720, 1280, 0, 0, 0, 0, 0, 280)]
    public void A_window_is_moved_in_as_little_as_it_must_to_lie_on_its_screen(
        int x, int y, int width, int height, int screenX, int screenY, int screenWidth, int screenHeight, int expectedX, int expectedY) =>
        Assert.Equal((expectedX, expectedY), WindowFit.KeepOnScreen(x, y, width, height, screenX, screenY, screenWidth, screenHeight));
}
