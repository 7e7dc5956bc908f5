/*
 * Drives FocusDriver with simulated time and compares the list of values it writes to the
 * autofocus switch: true starts focusing, false holds it. The driver gets a callback that records
 * each write and reports whether the camera has the control.
 */
using Relief.Engine.Recognition;

namespace Relief.Engine.Tests.Recognition;

/// <summary>The focus modes as writes of a recording camera's autofocus switch.</summary>
public sealed class FocusDriverTests
{
    private readonly List<bool> _writes = [];
    /// <summary>
    /// Read at each write, so a test can change it after the driver is made.
    /// </summary>
    private bool _hasControl = true;

    private FocusDriver Driver() => new(on =>
    {
        _writes.Add(on);
        return _hasControl;
    });

    /// <summary>
    /// Rounding in the sum can add a step, so checks near the end of a search keep 0.2 seconds away
    /// from it.
    /// </summary>
    private static void Run(FocusDriver driver, float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.1f) driver.Advance(0.1f);
    }

    [Fact]
    public void Without_a_press_the_camera_keeps_focusing_continuously()
    {
        var driver = Driver();
        Assert.True(driver.Set(CameraFocusMode.ContinuousAuto));
        Run(driver, 10f);
        Assert.Equal([true], _writes);
    }

    [Fact]
    public void A_press_runs_one_search_then_holds_the_focus_and_never_returns_to_continuous_focus()
    {
        var driver = Driver();
        driver.Set(CameraFocusMode.ContinuousAuto);
        driver.Set(CameraFocusMode.TriggerAuto);
        Run(driver, FocusDriver.SearchSeconds - 0.2f);
        // One write for each mode set; the search is still running.
        Assert.Equal([true, true], _writes);
        Run(driver, 0.4f);
        Assert.Equal([true, true, false], _writes);
        Run(driver, 30f);
        Assert.Equal([true, true, false], _writes);
        Assert.Equal(CameraFocusMode.TriggerAuto, driver.mode);

        // A second press runs a second search; between the two the focus stays where the first left it.
        driver.Set(CameraFocusMode.TriggerAuto);
        Run(driver, FocusDriver.SearchSeconds + 0.2f);
        Assert.Equal([true, true, false, true, false], _writes);
    }

    [Fact]
    public void A_press_during_a_search_starts_it_afresh_and_a_camera_without_the_control_says_so()
    {
        var driver = Driver();
        driver.Set(CameraFocusMode.TriggerAuto);
        Run(driver, 1f);
        driver.Set(CameraFocusMode.TriggerAuto);
        Run(driver, 1f);
        // The second press wrote again and restarted the time, so only one second of this search
        // has passed.
        Assert.Equal([true, true], _writes);
        Run(driver, FocusDriver.SearchSeconds);
        Assert.Equal([true, true, false], _writes);

        _hasControl = false;
        Assert.False(driver.Set(CameraFocusMode.ContinuousAuto));
    }
}
