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
        }
    }

    private void Unregister(Component c)
    {
        Updates.Remove(c);
        FixedUpdates.Remove(c);
        LateUpdates.Remove(c);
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
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null)
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case ComponentHooks.Update:
                        c.RunUpdate();
                        break;
                    case ComponentHooks.FixedUpdate:
                        c.RunFixedUpdate();
                        break;
                    default:
                        c.RunLateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c.GetType().Name}.On{phase} on {c.Owner.Name}");
            }
        }
    }
}
