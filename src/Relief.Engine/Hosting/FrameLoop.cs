using Relief.Engine.Backend;
using Relief.Engine.Core;
using Relief.Engine.InputSystem;

namespace Relief.Engine.Hosting;

/// <summary>
/// One frame, in this order (the order is load-bearing; tests rely on it): time, input, posted async continuations,
/// Start of new behaviours, FixedUpdate steps, Update, task steps and posted async continuations, LateUpdate, tweens,
/// drawing, end-of-frame waits, deferred destroys, scene change. A finished web request resumes the tasks that wait
/// on it when its completion is pumped, so work that landed between frames is seen by the next frame.
/// </summary>
internal static class FrameLoop
{
    public static void Run(EngineContext ctx, float seconds, IInputSource input, IGraphicsBackend graphics)
    {
        ctx.MainThread.BindToCurrentThread();
        var time = ctx.Time;
        time.Advance(seconds);
        ctx.Input.BeginFrame(input, (float)time.Time, time.DeltaTime, ctx.Screen);
        ctx.RunHooks(FramePhase.BeginFrame);
        ctx.MainThread.Pump();
        ctx.RunPendingStarts();

        time.InFixedStep = true;
        while (time.FixedTime + TimeState.FixedStepSeconds <= time.Time + 1e-6)
        {
            time.FixedTime += TimeState.FixedStepSeconds;
            ctx.Updater.RunFixedUpdate();
        }
        time.InFixedStep = false;

        ctx.Updater.RunUpdate();
        ctx.Coroutines.StepAll();
        ctx.MainThread.Pump();
        ctx.Updater.RunLateUpdate();
        ctx.RunHooks(FramePhase.AfterLateUpdate);

        graphics.BeginFrame(ctx.ClearColor);
        ctx.RunHooks(FramePhase.Render);
        ctx.Coroutines.StepEndOfFrame();
        ctx.RunHooks(FramePhase.EndFrame);
        ctx.FrameCapture?.Invoke(graphics);
        ctx.FrameCapture = null;
        graphics.EndFrame();

        ctx.Destroyer.Commit();
        ctx.Updater.Compact();
        ctx.Scenes.ApplyPendingLoad();
    }
}
