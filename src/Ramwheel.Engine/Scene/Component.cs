using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The base class keeps the books of the lifecycle; a subclass
/// overrides the hooks it needs, all of which run on the main thread:
/// <list type="bullet">
/// <item><see cref="OnCreate"/> once, when the object is first active (at once if it already is);</item>
/// <item><see cref="OnEnable"/>/<see cref="OnDisable"/> whenever the component starts or stops taking part;</item>
/// <item><see cref="OnStart"/> once, before the component's first frame or physics step;</item>
/// <item><see cref="OnFixedUpdate"/> every physics step, <see cref="OnUpdate"/> every frame, <see cref="OnLateUpdate"/> after all per-frame steps;</item>
/// <item><see cref="OnDestroyed"/> once, at the end of the frame in which the object or component was destroyed.</item>
/// </list>
/// An exception thrown from any hook is logged with the object's name and the frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _isDestroyed;
    private List<RoutineState>? _routines;

    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;
    internal int UndrawnLateSlot = -1;

    // Which UI event interfaces the component's type implements, as the UI system's bits; worked out by the
    // UI system at the component's first event (a type never changes), -1 until then.
    internal int UiHandlers = -1;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>True between OnEnable and OnDisable.</summary>
    internal bool Live { get; set; }

    internal ComponentHooks Hooks { get; private set; }

    /// <summary>Whether the UI layout walk reads this component, so its coming and going changes the layout.</summary>
    internal bool AffectsLayout { get; private set; }

    /// <summary>Tells the UI system that a switch its layout walk reads has changed (nothing to do before the component is attached).</summary>
    internal void LayoutChanged()
    {
        if (Owner is { } owner)
        {
            owner.Scene.LayoutVersion++;
        }
    }

    public SceneObject Owner { get; private set; } = null!;

    public Transform Transform => Owner.Transform;

    public Scene Scene => Owner.Scene;

    public GameTime Time => Owner.Scene.Time;

    public string Name => Owner.Name;

    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            if (_isDestroyed == value)
            {
                return;
            }

            _isDestroyed = value;

            // A destroyed component no longer answers its object's lookups.
            Owner?.ForgetLookups();
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Owner.ActiveInHierarchy && !IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Owner.Scene.Lifecycle.Refresh(this);
        }
    }

    internal void Attach(SceneObject owner)
    {
        Owner = owner;
        Hooks = ComponentHookTable.Of(GetType());
        AffectsLayout = this is UI.Graphic or UI.Selectable or UI.GridLayoutGroup or UI.CanvasGroup or UI.RectMask or UI.Canvas or UI.RectTransform;
    }

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnFixedUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>
    /// The component's object went back to its template's pool (see <see cref="Scene.Release"/>), after
    /// its deactivation: put back whatever state a use changed, so the next spawn starts like a new
    /// instance. Its start step runs again before its first frame after the next spawn.
    /// </summary>
    protected virtual void OnReleased()
    {
    }

    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnTriggerExit(Collider other)
    {
    }

    // The engine calls the hooks through these, so subclasses in any assembly override them as plain protected members.
    internal void RunCreate() => OnCreate();

    internal void RunEnable() => OnEnable();

    internal void RunDisable() => OnDisable();

    internal void RunStart() => OnStart();

    internal void RunUpdate() => OnUpdate();

    internal void RunFixedUpdate() => OnFixedUpdate();

    internal void RunLateUpdate() => OnLateUpdate();

    internal void RunDestroyed() => OnDestroyed();

    internal void RunReleased() => OnReleased();

    internal void RunCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal void RunTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void RunTriggerExit(Collider other) => OnTriggerExit(other);

    /// <summary>
    /// Starts a routine: runs it at once up to its first wait, then resumes it once per frame when its
    /// wait is over. It stops when this component's object is deactivated or destroyed.
    /// Returns a stopped handle when the component is not active. A <see cref="RoutineBody"/> can be
    /// started again and again without allocating.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> body, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!IsActiveAndEnabled && !Owner.ActiveInHierarchy)
        {
            Storage.Log.Warning($"Routine {name ?? body.GetType().Name} not started: {Owner.Name} is inactive");
            return default;
        }

        var routine = Scene.Routines.Rent(this, body, name);
        var handle = new Routine(routine);
        (_routines ??= Scene.Routines.RentList()).Add(routine);
        Scene.Routines.Start(routine);
        return handle;
    }

    /// <summary>Stops <paramref name="routine"/> if it is one of this component's and still running.</summary>
    public void StopRoutine(Routine routine)
    {
        if (routine.Owner != this)
        {
            return;
        }

        routine.Stop();
    }

    /// <summary>Stops every running routine of this component started under <paramref name="name"/>.</summary>
    public void StopRoutine(string name)
    {
        if (_routines == null)
        {
            return;
        }

        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            if (_routines[i].Name == name)
            {
                _routines[i].Stop();
            }
        }
    }

    public void StopAllRoutines()
    {
        if (_routines == null)
        {
            return;
        }

        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            _routines[i].Stop();
        }

        _routines.Clear();
    }

    internal void ForgetRoutine(RoutineState routine)
    {
        var list = _routines;
        if (list == null)
        {
            return;
        }

        // By reference and from the end: a routine is in the list once, and the one ending is most often the latest
        // started (or the last one left while every routine is stopped).
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], routine))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Hands the routine list back to the scene once the component is destroyed, unless a routine is still in it.</summary>
    internal void ReleaseRoutineList()
    {
        if (_routines == null || _routines.Count > 0)
        {
            return;
        }

        var list = _routines;
        _routines = null;
        Scene.Routines.ReturnList(list);
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled time under a name that can cancel it.</summary>
    public void Invoke(string name, float delaySeconds, Action action) => Scene.DelayedCalls.Add(this, name, delaySeconds, action);

    public void CancelInvoke(string name) => Scene.DelayedCalls.Cancel(this, name);

    public void CancelInvoke() => Scene.DelayedCalls.Cancel(this, null);

    public bool IsInvoking(string name) => Scene.DelayedCalls.IsPending(this, name);

    public T? GetComponent<T>()
        where T : class => Owner.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => Owner.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => Owner.GetComponentInParent<T>();

    /// <summary>Removes this component at the end of the frame (or after a delay).</summary>
    public void Destroy(float delaySeconds = 0) => Scene.Destroy(this, delaySeconds);

    public override string ToString() => $"{GetType().Name} on {Owner?.Name}";
}
