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
}
