/*
 * Advances a scene by one frame in fixed passes, each walking the objects anew, so a component
 * started in one pass is updated in the next.
 */
namespace Oradel.Engine;

/// <summary>One frame of a scene, in the order every component relies on.</summary>
public static class FrameLoop
{
    public static void RunFrame(Scene scene, float realSeconds, InputSample input, Action? render = null)
    {
        scene.Clock.Advance(realSeconds);
        scene.UiInput.Feed(input);
        scene.Input.Feed(input.ForScene);
        scene.Posted.RunPosted();
        // Started is set before Start runs, so a Start that throws is logged once and not retried,
        // and later passes still include the component.
        ForEachComponent(scene, c => !c.Started, c => { c.Started = true; c.Start(); });
        ForEachComponent(scene, c => c.Started, c => c.Update());
        scene.Routines.ResumeAll();
        scene.DelayedCalls.FireDue();
        scene.Tweens.AdvanceAll();
        ForEachComponent(scene, c => c.Started, c => c.LateUpdate());
        // Before drawing, so nothing destroyed this frame is drawn in it.
        scene.DestroyPending();
        render?.Invoke();
    }

    private static void ForEachComponent(Scene scene, Func<Component, bool> when, Action<Component> step)
    {
        // Copied, so a step may add or remove objects during the walk.
        foreach (var obj in scene.AllObjects().ToArray())
        {
            if (!obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components.ToArray())
            {
                // Tested just before each step, since an earlier one in this pass may have
                // disabled, destroyed or deactivated the component.
                if (!c.Enabled || c.IsDestroyed || !c.Awoken || !when(c) || !obj.ActiveInHierarchy) continue;
                try { step(c); }
                catch (Exception e) { Debug.LogError($"{c.GetType().Name} on '{obj.Name}': {e}"); }
            }
        }
    }
}
