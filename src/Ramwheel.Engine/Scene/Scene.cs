using Ramwheel.Engine.Physics;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.Timing;
using Ramwheel.Engine.Tweens;
using Ramwheel.Engine.UI;

namespace Ramwheel.Engine.Scene;

/// <summary>
/// One running world: its root objects and the services its components reach (clock, routines,
/// delayed calls, background jobs, tweens, physics, resources, randomness, preferences, settings).
/// The host advances it with <see cref="FrameLoop.RunFrame"/>. Main thread only.
/// </summary>
public sealed class Scene : IDisposable
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _destroyObjects = [];
    private readonly List<Component> _destroyComponents = [];
    // Use is 0 for a destruction; for a release, the use of the object it was asked for, so a timer
    // left from an earlier use cannot cut short the object's next one.
    private readonly List<(float Due, SceneObject? Obj, Component? Comp, int Use)> _timedDestroys = [];

    // The earliest due time of the timed destructions: most frames none is due, and the list is not walked.
    private float _nextTimedDue = float.PositiveInfinity;
    private readonly List<SceneObject> _releaseObjects = [];
    private readonly Dictionary<Template, Stack<SceneObject>> _pools = [];

    // The pool of the template spawned last: effects of one kind tend to come in runs.
    private Template? _lastSpawned;
    private Stack<SceneObject>? _lastSpawnedPool;

    /// <summary>Most idle instances a template's pool keeps; a release beyond that destroys the object.</summary>
    public const int KeptPerPool = 32;

    /// <summary>Goes up whenever an object moves to another parent.</summary>
    internal int HierarchyVersion { get; set; }

    /// <summary>
    /// Goes up whenever something a UI layout walk reads may have changed: a UI component going live or
    /// out, an object joining or leaving the tree or changing place among its siblings, a canvas group's
    /// or a widget's switches, a canvas's order. The UI system redoes its walk only then.
    /// </summary>
    internal int LayoutVersion { get; set; }

    /// <summary>Goes up whenever a UI rectangle's anchors, pivot or size, or a canvas's size, changes: with the transforms' versions and <see cref="LayoutVersion"/> it tells a rectangle its placement still holds.</summary>
    internal int RectVersion { get; set; }

    /// <summary>The canvases enabled on active objects, in the order they became so.</summary>
    internal List<Canvas> LiveCanvases { get; } = [];

    // Objects not destroyed, by name: lets a search for a name nobody bears stop before walking the scene.
    private readonly Dictionary<string, int> _nameCounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _tagCounts = new(StringComparer.Ordinal);

    // Goes up whenever an object takes a name (made, renamed, back from a pool), so that a name searched
    // for in vain can be answered again without a look-up until then.
    private int _namesGiven;
    private string? _missedName;
    private int _missedAt;
    private string? _lastTag;
    private SceneObject? _lastTagged;

    public Scene(SceneOptions? options = null)
    {
        options ??= new SceneOptions();
        Time = new GameTime();
        Random = new GameRandom(options.Seed);
        Preferences = options.Preferences ?? Storage.Preferences.InMemory();
        Settings = options.Settings ?? new Settings();
        Resources = options.Resources ?? new Resources();
        Lifecycle = new Lifecycle();
        Routines = new RoutineScheduler(Time);
        DelayedCalls = new DelayedCalls(Time);
        Jobs = new JobRunner(Time);
        Tweens = new TweenRunner(Time);
        Physics = new PhysicsWorld(this);
    }

    public GameTime Time { get; }

    /// <summary>The one random source every draw of the game goes through; seeded for reproducible runs.</summary>
    public GameRandom Random { get; }

    public Preferences Preferences { get; }

    public Settings Settings { get; }

    public Resources Resources { get; }

    public JobRunner Jobs { get; }

    public TweenRunner Tweens { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>
    /// Whether the frame now running will be drawn: <see cref="Timing.FrameLoop.RunFrame"/> sets it from whether
    /// its host passed a renderer (the window always does, the headless host never). Upkeep that only feeds the
    /// picture (trail points, labels turned to the camera, a button's tint) may skip frames nobody draws, as long
    /// as the next drawn frame shows what it would have shown had every frame been drawn, or starts that piece
    /// afresh as a newly made one would. Nothing that draws from <see cref="Random"/> or feeds the game may skip.
    /// A late per-frame step marked <see cref="DrawnFramesOnlyAttribute"/> is not even called in such frames.
    /// </summary>
    public bool IsDrawn { get; private set; }

    /// <summary>The <see cref="GameTime.FrameCount"/> of the latest frame that was not drawn; 0 before any.</summary>
    public int LastUndrawnFrame { get; private set; }

    /// <summary>The UI input stage the window host plugs in; null in a scene without UI.</summary>
    public IInputStage? Input { get; set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal List<SceneObject> RootList => _roots;

    internal Lifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal DelayedCalls DelayedCalls { get; }

    /// <summary>Live routines, for diagnostics and benchmarks.</summary>
    public int RoutineCount => Routines.Count;

    /// <summary>Creates an object under <paramref name="parent"/> (the scene root when null).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, bool activeSelf = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        var obj = new SceneObject(this, name, activeSelf);
        obj.AttachNew(parent);
        return obj;
    }

    /// <summary>
    /// Builds a fresh object tree from <paramref name="template"/>. Its components are created only
    /// once the whole tree is built, so a component's creation step sees its siblings and children.
    /// </summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(template);
        var root = CreateObject(template.Name, parent, activeSelf: false);
        try
        {
            template.Build(root);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Template {template.Name}");
        }

        if (active)
        {
            root.SetActive(true);
        }

        return root;
    }

    /// <summary>
    /// An instance of <paramref name="template"/> under <paramref name="parent"/>, for objects made and
    /// dropped again and again during play (effects): one released earlier with <see cref="Release"/>
    /// when its pool holds one, else a new instance. A reused instance is as its last use left it, except
    /// that its root's local pose is put back as built, every component was reset by its
    /// <see cref="Component.OnReleased"/> step, and its components go through their activation and
    /// start steps again, in the order a new instance's would.
    /// </summary>
    public SceneObject Spawn(Template template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (parent is { IsDestroyed: true })
        {
            throw new InvalidOperationException($"{parent.Name} is destroyed");
        }

        var pool = PoolOf(template);
        if (pool.Count > 0)
        {
            var obj = pool.Pop();
            obj.Use++;
            obj.AttachNew(parent);
            var pose = obj.BuiltPose;
            obj.Transform.LocalPosition = pose.Position;
            obj.Transform.LocalRotation = pose.Rotation;
            obj.Transform.LocalScale = pose.Scale;
            obj.Transform.MarkDirty();
            obj.SetActive(true);
            return obj;
        }

        var made = Instantiate(template, parent, active: false);
        made.PooledFrom = template;
        made.Pool = pool;
        made.Use = 1;
        made.BuiltPose = (made.Transform.LocalPosition, made.Transform.LocalRotation, made.Transform.LocalScale);
        made.SetActive(true);
        return made;
    }

    /// <summary>The pool of <paramref name="template"/>'s idle instances, made empty at its first spawn.</summary>
    private Stack<SceneObject> PoolOf(Template template)
    {
        if (ReferenceEquals(template, _lastSpawned))
        {
            return _lastSpawnedPool!;
        }

        if (!_pools.TryGetValue(template, out var pool))
        {
            pool = new Stack<SceneObject>();
            _pools[template] = pool;
        }

        _lastSpawned = template;
        _lastSpawnedPool = pool;
        return pool;
    }

    /// <summary>
    /// Makes instances of <paramref name="template"/> now, inactive and outside the tree, until its pool
    /// holds <paramref name="count"/> idle ones, so that the first spawns during play reuse them instead of
    /// building new ones. Their components are created at their first <see cref="Spawn"/>, as a new
    /// instance's would be. Main thread only.
    /// </summary>
    public void Prewarm(Template template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_pools.TryGetValue(template, out var pool))
        {
            pool = new Stack<SceneObject>(Math.Max(count, 4));
            _pools[template] = pool;
        }

        count = Math.Min(count, KeptPerPool);
        while (pool.Count < count)
        {
            var made = Instantiate(template, null, active: false);
            made.PooledFrom = template;
            made.Pool = pool;
            made.BuiltPose = (made.Transform.LocalPosition, made.Transform.LocalRotation, made.Transform.LocalScale);
            made.DetachForPool();
            pool.Push(made);
        }
    }

    /// <summary>
    /// Puts an object made by <see cref="Spawn"/> back in its template's pool at the end of this frame,
    /// or once <paramref name="delaySeconds"/> of scaled time have passed: it is deactivated (its routines
    /// stop, its tweens and delayed calls are cancelled), taken out of the scene and kept for the next
    /// spawn. An object that was not spawned, or one whose pool is full, is destroyed instead; one
    /// destroyed meanwhile (with its parent, say) stays destroyed. Hold no reference to a released object:
    /// the next spawn hands it out again.
    /// </summary>
    public void Release(SceneObject obj, float delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.PooledFrom == null)
        {
            Destroy(obj, delaySeconds);
            return;
        }

        if (obj.IsDestroyed || obj.IsDestroying || obj.IsReleasing || !IsInTree(obj))
        {
            return;
        }

        if (delaySeconds > 0)
        {
            AddTimed((Time.Time + delaySeconds, obj, null, obj.Use));
            return;
        }

        obj.IsReleasing = true;
        _releaseObjects.Add(obj);
    }

    /// <summary>Whether the object is in the scene's tree (an idle pooled object is not).</summary>
    private static bool IsInTree(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        return root.IsRoot;
    }

    /// <summary>Instantiates the template registered under <paramref name="path"/>; null (with a log line) when there is none.</summary>
    public SceneObject? Instantiate(string path, SceneObject? parent = null, bool active = true)
    {
        var template = Resources.LoadTemplate(path);
        return template == null ? null : Instantiate(template, parent, active);
    }

    /// <summary>The first active object with this name at any depth, or null.</summary>
    public SceneObject? Find(string name)
    {
        // A dialog looked for every frame is mostly not there: the same name (the same string) found on
        // nobody, with no name given to an object since, is on nobody still.
        if (_missedName != null && ReferenceEquals(name, _missedName) && _missedAt == _namesGiven)
        {
            return null;
        }

        if (!AnyNamed(name))
        {
            _missedName = name;
            _missedAt = _namesGiven;
            return null;
        }

        foreach (var root in _roots)
        {
            if (root.Name == name && root.ActiveInHierarchy)
            {
                return root;
            }

            var found = root.FindDescendant(name);
            if (found != null && found.ActiveInHierarchy)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every active object carrying <paramref name="tag"/> to <paramref name="into"/>.</summary>
    public void FindWithTag(string tag, List<SceneObject> into)
    {
        foreach (var root in _roots)
        {
            CollectTagged(root, tag, into);
        }
    }

    /// <summary>
    /// The first active object carrying <paramref name="tag"/>, in the order <see cref="FindWithTag(string, List{SceneObject})"/>
    /// lists them, or null. An object that is the only one with its tag (a main camera) is answered again
    /// without a walk of the tree while it stays active and tagged.
    /// </summary>
    public SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        var count = _tagCounts.GetValueOrDefault(tag);
        if (count == 0)
        {
            return null;
        }

        var last = _lastTagged;
        if (count == 1 && last != null && string.Equals(_lastTag, tag, StringComparison.Ordinal)
            && last.CompareTag(tag) && last.ActiveInHierarchy && IsInTree(last))
        {
            return last;
        }

        SceneObject? found = null;
        foreach (var root in _roots)
        {
            found = FirstTagged(root, tag);
            if (found != null)
            {
                break;
            }
        }

        _lastTag = tag;
        _lastTagged = found;
        return found;
    }

    private static SceneObject? FirstTagged(SceneObject obj, string tag)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.CompareTag(tag))
        {
            return obj;
        }

        foreach (var child in obj.ChildList)
        {
            var found = FirstTagged(child, tag);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectTagged(SceneObject obj, string tag, List<SceneObject> into)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        if (obj.CompareTag(tag))
        {
            into.Add(obj);
        }

        foreach (var child in obj.ChildList)
        {
            CollectTagged(child, tag, into);
        }
    }

    /// <summary>Destroys <paramref name="obj"/> at the end of this frame, or once <paramref name="delaySeconds"/> of scaled time have passed.</summary>
    public void Destroy(SceneObject obj, float delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed)
        {
            return;
        }

        if (delaySeconds > 0)
        {
            AddTimed((Time.Time + delaySeconds, obj, null, 0));
            return;
        }

        if (!obj.IsDestroying)
        {
            obj.IsDestroying = true;
            _destroyObjects.Add(obj);
        }
    }

    /// <summary>Removes <paramref name="component"/> at the end of this frame, or after a delay.</summary>
    public void Destroy(Component component, float delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsDestroyed)
        {
            return;
        }

        if (delaySeconds > 0)
        {
            AddTimed((Time.Time + delaySeconds, null, component, 0));
            return;
        }

        if (!_destroyComponents.Contains(component))
        {
            _destroyComponents.Add(component);
        }
    }

    internal void AddRoot(SceneObject obj)
    {
        _roots.Add(obj);
        obj.IsRoot = true;
    }

    /// <summary>Whether some object not destroyed bears <paramref name="name"/> (true for a null name, which is not counted).</summary>
    internal bool AnyNamed(string? name) => name == null || _nameCounts.GetValueOrDefault(name) > 0;

    /// <summary>Keeps the count of live objects bearing <paramref name="name"/>; entries stay once made, so renames do not allocate.</summary>
    internal void CountName(string? name, int change)
    {
        if (name == null)
        {
            return;
        }

        ref var count = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_nameCounts, name, out _);
        count += change;
        if (change > 0)
        {
            _namesGiven++;
        }
    }

    /// <summary>Keeps the count of objects not destroyed (pooled ones included) carrying <paramref name="tag"/>; the empty tag is not counted.</summary>
    internal void CountTag(string? tag, int change)
    {
        if (string.IsNullOrEmpty(tag))
        {
            return;
        }

        ref var count = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_tagCounts, tag, out _);
        count += change;
    }

    internal void RemoveRoot(SceneObject obj)
    {
        if (!obj.IsRoot)
        {
            return;
        }

        obj.IsRoot = false;

        // From the end: the roots that come and go (effects spawned at the root) are the latest added.
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_roots[i], obj))
            {
                _roots.RemoveAt(i);
                return;
            }
        }
    }

    private void AddTimed((float Due, SceneObject? Obj, Component? Comp, int Use) entry)
    {
        _timedDestroys.Add(entry);
        _nextTimedDue = MathF.Min(_nextTimedDue, entry.Due);
    }

    /// <summary>Notes whether the frame the loop is beginning will be drawn.</summary>
    internal void BeginFrame(bool drawn)
    {
        IsDrawn = drawn;
        if (!drawn)
        {
            LastUndrawnFrame = Time.FrameCount;
        }
    }

    /// <summary>Carries out the destructions due by now: deactivation, then the destroyed step, then removal.</summary>
    internal void ProcessDestruction()
    {
        var now = Time.Time;
        if (now >= _nextTimedDue)
        {
            RunDueTimedDestroys(now);
        }

        // Destroyed steps may ask for more destruction; those wait for the next frame's pass.
        var objectCount = _destroyObjects.Count;
        for (var i = 0; i < objectCount; i++)
        {
            DestroyNow(_destroyObjects[i]);
        }

        _destroyObjects.RemoveRange(0, objectCount);

        var componentCount = _destroyComponents.Count;
        for (var i = 0; i < componentCount; i++)
        {
            DestroyNow(_destroyComponents[i]);
        }

        _destroyComponents.RemoveRange(0, componentCount);

        var releaseCount = _releaseObjects.Count;
        for (var i = 0; i < releaseCount; i++)
        {
            ReleaseNow(_releaseObjects[i]);
        }

        _releaseObjects.RemoveRange(0, releaseCount);
        Lifecycle.Compact();
    }

    /// <summary>Carries out the timed destructions due by <paramref name="now"/>, newest first, and notes the next due time.</summary>
    private void RunDueTimedDestroys(float now)
    {
        // The destructions and releases asked for here have no delay and only queue their objects (the destroyed
        // steps run later, and a timed destroy they ask for notes its due time as it joins), so nothing joins the
        // list during the walk: the due entries are dropped in one pass afterwards instead of one shift each.
        // Were one to join, it would sit past the walked entries and be kept.
        _nextTimedDue = float.PositiveInfinity;
        var count = _timedDestroys.Count;
        for (var i = count - 1; i >= 0; i--)
        {
            var entry = _timedDestroys[i];
            if (entry.Due > now)
            {
                _nextTimedDue = MathF.Min(_nextTimedDue, entry.Due);
                continue;
            }

            var (_, obj, comp, use) = entry;
            if (use > 0)
            {
                if (obj!.Use == use)
                {
                    Release(obj);
                }
            }
            else if (obj != null)
            {
                Destroy(obj);
            }
            else
            {
                Destroy(comp!);
            }
        }

        var write = 0;
        for (var i = 0; i < count; i++)
        {
            var entry = _timedDestroys[i];
            if (entry.Due > now)
            {
                _timedDestroys[write++] = entry;
            }
        }

        _timedDestroys.RemoveRange(write, count - write);
    }

    private void ReleaseNow(SceneObject obj)
    {
        obj.IsReleasing = false;
        if (obj.IsDestroyed || obj.IsDestroying)
        {
            return;
        }

        var pool = obj.Pool!;
        if (pool.Count >= KeptPerPool)
        {
            DestroyNow(obj);
            return;
        }

        obj.SetActive(false);
        obj.DetachForPool();
        ResetForPool(obj);
        pool.Push(obj);
    }

    private void ResetForPool(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            DelayedCalls.Cancel(c, null);
            c.StopAllRoutines();
            c.Started = false;
            Lifecycle.Guard(c, "OnReleased", static x => x.RunReleased());
        }

        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            ResetForPool(children[i]);
        }

        Tweens.Kill(obj.Transform);
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        MarkDestroyed(obj);
        obj.RefreshActive();
        RunDestroyedSteps(obj);
        obj.DetachForDestroy();
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var child in obj.ChildList)
        {
            MarkDestroyed(child);
        }
    }

    private void RunDestroyedSteps(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            FinishComponent(components[i]);
        }

        foreach (var child in obj.ChildList)
        {
            RunDestroyedSteps(child);
        }

        Tweens.Kill(obj.Transform);
    }

    private void DestroyNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.IsDestroyed = true;
        Lifecycle.Refresh(c);
        FinishComponent(c);
        c.Owner.RemoveComponent(c);
    }

    private void FinishComponent(Component c)
    {
        c.IsDestroyed = true;
        c.StopAllRoutines();
        DelayedCalls.Cancel(c, null);
        if (c.Created)
        {
            Lifecycle.Guard(c, "OnDestroyed", static x => x.RunDestroyed());
        }

        c.ReleaseRoutineList();
        Physics.Forget(c);
    }

    /// <summary>Destroys every object now (destroyed steps run), cancels background jobs and closes the physics world.</summary>
    public void Dispose()
    {
        foreach (var root in _roots.ToArray())
        {
            DestroyNow(root);
        }

        foreach (var pool in _pools.Values)
        {
            while (pool.Count > 0)
            {
                DestroyNow(pool.Pop());
            }
        }

        Lifecycle.Compact();
        Jobs.Dispose();
        Physics.Dispose();
    }
}
