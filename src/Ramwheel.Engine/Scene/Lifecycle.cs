using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.Scene;

/// <summary>
/// Keeps every component's lifecycle in step with its enabled flag and its object's activity, and
/// holds the per-phase lists the frame loop walks. Each hook call is guarded: an exception is logged
/// with the object's name and the caller goes on.
/// </summary>
internal sealed class Lifecycle
{
    private readonly List<Component> _pendingStart = [];

    public ComponentList Updates { get; } = new(ComponentHooks.Update);

    public ComponentList FixedUpdates { get; } = new(ComponentHooks.FixedUpdate);

    public ComponentList LateUpdates { get; } = new(ComponentHooks.LateUpdate);

    /// <summary>The late per-frame steps a frame that is not drawn runs: all but those that only feed the picture, in the same order.</summary>
    public ComponentList UndrawnLateUpdates { get; } = new(ComponentHooks.UndrawnLateUpdate);

    /// <summary>Runs whichever of creation, activation or deactivation the component's state now calls for.</summary>
    public void Refresh(Component c)
    {
        if (c.IsDestroyed && !c.Live)
        {
            return;
        }

        if (!c.Created && !c.IsDestroyed && c.Owner.ActiveInHierarchy)
        {
            c.Created = true;
            Guard(c, "OnCreate", static x => x.RunCreate());
        }

        var shouldBeLive = c.Created && !c.IsDestroyed && c.Enabled && c.Owner.ActiveInHierarchy;
        if (shouldBeLive && !c.Live)
        {
            c.Live = true;
            if (c.AffectsLayout)
            {
                c.Owner.Scene.LayoutVersion++;
            }

            Guard(c, "OnEnable", static x => x.RunEnable());
            if (!c.Live)
            {
                return;
            }

            if (c.Started)
            {
                Register(c);
            }
            else if (!c.StartQueued)
            {
                c.StartQueued = true;
                _pendingStart.Add(c);
            }
        }
        else if (!shouldBeLive && c.Live)
        {
            c.Live = false;
            if (c.AffectsLayout)
            {
                c.Owner.Scene.LayoutVersion++;
            }

            Unregister(c);
            if (!c.Owner.ActiveInHierarchy)
            {
                c.StopAllRoutines();
            }

            Guard(c, "OnDisable", static x => x.RunDisable());
        }
    }

    /// <summary>Start steps of the components that became live since the last call.</summary>
    public void RunStarts()
    {
        var count = _pendingStart.Count;
        if (count == 0)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var c = _pendingStart[i];
            c.StartQueued = false;
            if (!c.Live || c.Started)
            {
                continue;
            }

            c.Started = true;
            Guard(c, "OnStart", static x => x.RunStart());
            if (c.Live)
            {
                Register(c);
            }
        }

        _pendingStart.RemoveRange(0, count);
    }

    public void Compact()
    {
        Updates.Compact();
        FixedUpdates.Compact();
        LateUpdates.Compact();
        UndrawnLateUpdates.Compact();
    }

    private void Register(Component c)
    {
        var hooks = c.Hooks;
        if ((hooks & ComponentHooks.Update) != 0)
        {
            Updates.Add(c);
        }

        if ((hooks & ComponentHooks.FixedUpdate) != 0)
        {
            FixedUpdates.Add(c);
        }

        if ((hooks & ComponentHooks.LateUpdate) != 0)
        {
            LateUpdates.Add(c);
            if ((hooks & ComponentHooks.DrawnOnlyLateUpdate) == 0)
            {
                UndrawnLateUpdates.Add(c);
            }
        }
    }

    private void Unregister(Component c)
    {
        Updates.Remove(c);
        FixedUpdates.Remove(c);
        LateUpdates.Remove(c);
        UndrawnLateUpdates.Remove(c);
    }

    public static void Guard(Component c, string hook, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name}.{hook} on {c.Owner.Name}");
        }
    }

    /// <summary>Walks one phase, calling each live component's hook; components removed meanwhile are skipped.</summary>
    public static void RunPhase(ComponentList list, ComponentHooks phase)
    {
        // Components added during the walk wait for the next one. A hook that throws is logged and the walk
        // goes on after it: the guarded loops below return where they stopped.
        var count = list.Count;
        var next = 0;
        while (next < count)
        {
            next = phase switch
            {
                ComponentHooks.Update => RunUpdates(list, next, count),
                ComponentHooks.FixedUpdate => RunFixedUpdates(list, next, count),
                _ => RunLateUpdates(list, next, count),
            };
        }
    }

    // One loop per phase, with the guard around the loop rather than around each call: each phase's call
    // site then learns only its own phase's component types, and the loop stays small.
    private static int RunUpdates(ComponentList list, int from, int count)
    {
        Component? current = null;
        var i = from;
        try
        {
            for (; i < count; i++)
            {
                current = list[i];
                current?.RunUpdate();
            }
        }
        catch (Exception e)
        {
            Failed(current!, ComponentHooks.Update, e);
            return i + 1;
        }

        return count;
    }

    private static int RunFixedUpdates(ComponentList list, int from, int count)
    {
        Component? current = null;
        var i = from;
        try
        {
            for (; i < count; i++)
            {
                current = list[i];
                current?.RunFixedUpdate();
            }
        }
        catch (Exception e)
        {
            Failed(current!, ComponentHooks.FixedUpdate, e);
            return i + 1;
        }

        return count;
    }

    private static int RunLateUpdates(ComponentList list, int from, int count)
    {
        Component? current = null;
        var i = from;
        try
        {
            for (; i < count; i++)
            {
                current = list[i];
                current?.RunLateUpdate();
            }
        }
        catch (Exception e)
        {
            Failed(current!, ComponentHooks.LateUpdate, e);
            return i + 1;
        }

        return count;
    }

    private static void Failed(Component c, ComponentHooks phase, Exception e) =>
        Log.Exception(e, $"{c.GetType().Name}.On{phase} on {c.Owner.Name}");
}
