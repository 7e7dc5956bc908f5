namespace Relief.Engine.Recognition;

/// <summary>
/// Focus modes on a device that offers only an autofocus switch (V4L2's continuous autofocus control, as webcams
/// have it). Continuous: the switch on. Triggered: the switch on for one search of <see cref="SearchSeconds"/>,
/// then off, which holds the focus found until the next press; continuous focus is not restored by it.
/// </summary>
public sealed class FocusDriver
{
    /// <summary>How long a triggered search may run before the focus it found is held.</summary>
    public const float SearchSeconds = 1.5f;

    private readonly Func<bool, bool> _setAutoFocus;
    private float? _searchLeft;

    /// <param name="setAutoFocus">Turns the device's autofocus on or off; false when the device has no such control.</param>
    public FocusDriver(Func<bool, bool> setAutoFocus) => _setAutoFocus = setAutoFocus;

    /// <summary>The mode last asked for; null before any.</summary>
    public CameraFocusMode? mode { get; private set; }

    /// <summary>Applies <paramref name="next"/>; false when the device has no autofocus control.</summary>
    public bool Set(CameraFocusMode next)
    {
        mode = next;
        // A press during a search starts it afresh: the focus is held a full search after the last press.
        _searchLeft = next == CameraFocusMode.TriggerAuto ? SearchSeconds : null;
        return _setAutoFocus(true);
    }

    /// <summary>Moves on by <paramref name="seconds"/>; a triggered search that has run its time is ended, holding its focus.</summary>
    public void Advance(float seconds)
    {
        if (_searchLeft is not { } left) return;
        left -= seconds;
        if (left > 0f)
        {
            _searchLeft = left;
            return;
        }
        _searchLeft = null;
        _setAutoFocus(false);
    }
}
