namespace Veltrane.Engine.Scenes;

// The steps the frame loop runs over every component, and how a step is invoked and reported.
public sealed partial class Scene
{
    /// <summary>First-frame steps that are due, then every enabled component's per-frame step.</summary>
    internal void RunUpdate()
    {
        // Components added during this pass are not in this snapshot: their first frame is the next one.
        var all = Ordered;
        foreach (var c in all)
        {
            if (c.IsStarted || !c.IsLive) continue;
            c.IsStarted = true;
            Invoke(c, Step.Start);
        }
        foreach (var c in all)
            if (c.IsLive && c.IsStarted) Invoke(c, Step.Update);
    }

    internal void RunLateUpdate()
    {
        foreach (var c in Ordered)
            if (c.IsLive && c.IsStarted) Invoke(c, Step.LateUpdate);
    }

    /// <summary>One immediate-mode interface pass; the renderer calls it while drawing labels.</summary>
    public void RunGui()
    {
        foreach (var c in Ordered)
            if (c.IsLive && c.IsStarted) Invoke(c, Step.Gui);
    }

    public void SetPaused(bool paused)
    {
        foreach (var c in Ordered)
            if (c.IsLive) Invoke(c, paused ? Step.Pause : Step.Resume);
    }
    private enum Step
    {
        Create,
        Enable,
        Disable,
        Start,
        Update,
        LateUpdate,
        Gui,
        Pause,
        Resume,
        Destroy,
    }

    // A step that throws is reported and the frame goes on with the next component.
    private void Invoke(Component c, Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Create: c.OnCreate(); break;
                case Step.Enable: c.OnEnable(); break;
                case Step.Disable: c.OnDisable(); break;
                case Step.Start: c.OnStart(); break;
                case Step.Update: c.OnUpdate(); break;
                case Step.LateUpdate: c.OnLateUpdate(); break;
                case Step.Gui: c.OnGui(); break;
                case Step.Pause: c.OnPause(true); break;
                case Step.Resume: c.OnPause(false); break;
                case Step.Destroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e) when (Platform.CatchStepExceptions)
        {
            Platform.ReportException(e, $"{c.GetType().Name} on '{c.SceneObject.Name}', {StepName(step)}");
        }
    }

    private static string StepName(Step step) => step switch
    {
        Step.Pause or Step.Resume => "OnPause",
        _ => "On" + step,
    };
}
