namespace Relief.Engine.Core;

/// <summary>Points of the frame where engine services (tweens, rendering, audio, media) hook in.</summary>
public enum FramePhase
{
    /// <summary>After input was read, before any script runs.</summary>
    BeginFrame,
    /// <summary>After the scripts' LateUpdate: tweens advance here.</summary>
    AfterLateUpdate,
    /// <summary>Drawing.</summary>
    Render,
    /// <summary>After drawing and the end-of-frame waits, before deferred destroys.</summary>
    EndFrame,
}
