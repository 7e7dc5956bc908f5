using Relief.Engine.Core;
using Relief.Engine.Platform;

namespace Relief.Shell;

/// <summary>
/// This install's user identifier, kept in stored settings. It is made the first time any scene needs it, so a
/// run that starts straight in the AR view (not through the splash) still plays as this device and not as a
/// name every such run would share.
/// </summary>
public static class UserIdentity
{
    public const string Key = "UserGUID";

    /// <summary>What a stored value that cannot be read as text reads as; never stored.</summary>
    public const string Fallback = "kelmarUser";

    /// <summary>The stored identifier, whatever its form; a new random one, stored and flushed at once, when there is none.</summary>
    public static string Ensure()
    {
        if (PlayerPrefs.HasKey(Key)) return PlayerPrefs.GetString(Key, Fallback);
        var id = Guid.NewGuid().ToString("D");
        PlayerPrefs.SetString(Key, id);
        PlayerPrefs.Save();
        return id;
    }
}
