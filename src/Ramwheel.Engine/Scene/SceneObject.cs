using System.Runtime.CompilerServices;

namespace Ramwheel.Engine.Scene;

/// <summary>
/// A node of the scene: a name, a tag, an active flag, a transform, ordered children and components.
/// Create one with <see cref="Scene.CreateObject"/> or by instantiating a <see cref="Template"/>. Main thread only.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf;
    private string _name;
    private string _tag = "";
    private bool _isDestroyed;

    // The last two answers of GetComponent (the type asked for and the component found, null for none),
    // so the objects that other components look up every frame answer without walking their list.
    // Forgotten whenever a component is added, removed or destroyed.
    private Type? _lookupType0;
    private Component? _lookup0;
    private Type? _lookupType1;
    private Component? _lookup1;
    private bool _lookupNext;

    /// <summary>How many of the components are ones the UI layout walk reads.</summary>
    private int _layoutComponents;

    internal SceneObject(Scene scene, string name, bool activeSelf)
    {
        Scene = scene;
        _name = name;
        scene.CountName(name, 1);
        _activeSelf = activeSelf;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }

    public string Name
    {
        get => _name;
        set
        {
            if (string.Equals(_name, value, StringComparison.Ordinal))
            {
                return;
            }

            if (!_isDestroyed)
            {
                Scene.CountName(_name, -1);
                Scene.CountName(value, 1);
            }

            _name = value;
        }
    }

    /// <summary>A label that game logic tests, such as "Car" or "Map"; empty when untagged.</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            if (string.Equals(_tag, value, StringComparison.Ordinal))
            {
                return;
            }

            if (!_isDestroyed)
            {
                Scene.CountTag(_tag, -1);
                Scene.CountTag(value, 1);
            }

            _tag = value;
        }
    }

    /// <summary>A bit mask for queries and rendering layers; 1 by default.</summary>
    public int Layer { get; set; } = 1;

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    internal List<SceneObject> ChildList => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active (and it is not destroyed).</summary>
    public bool ActiveInHierarchy { get; private set; }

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
            Scene.CountName(_name, value ? -1 : 1);
            Scene.CountTag(_tag, value ? -1 : 1);
        }
    }

    /// <summary>True once <see cref="Destroy"/> has been asked for, before the destruction happens.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>The template whose pool this object belongs to, when it was made by <see cref="Scene.Spawn"/>.</summary>
    internal Template? PooledFrom { get; set; }

    /// <summary>The scene's pool of <see cref="PooledFrom"/>'s idle instances, which this object goes back to when released.</summary>
    internal Stack<SceneObject>? Pool { get; set; }

    /// <summary>The root's local pose as its template built it, put back at every spawn from the pool.</summary>
    internal (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, System.Numerics.Vector3 Scale) BuiltPose { get; set; }

    /// <summary>Counts the spawns of a pooled object: which use of it is under way.</summary>
    internal int Use { get; set; }

    /// <summary>True once <see cref="Release"/> has been asked for (with no delay), until the object is back in its pool.</summary>
    internal bool IsReleasing { get; set; }

    /// <summary>Whether the object is in its scene's list of roots, kept by <see cref="Scene.AddRoot"/> and <see cref="Scene.RemoveRoot"/>.</summary>
    internal bool IsRoot { get; set; }

    internal List<Component> ComponentList => _components;

    /// <summary>The UI system's summary of what this object's components not destroyed hear and are; -1 until worked out, and again whenever they change.</summary>
    internal int UiHandlers = -1;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Moves the object under <paramref name="parent"/> (null for the scene root), last among its siblings.</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent || IsDestroyed)
        {
            return;
        }

        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"{Name} cannot become a child of its own descendant {parent!.Name}");
            }
        }

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;
        var layout = TouchesLayout();

        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            Scene.RemoveRoot(this);
        }

        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            Scene.AddRoot(this);
        }

        Scene.HierarchyVersion++;
        if (layout || TouchesLayout())
        {
            Scene.LayoutVersion++;
        }

        Transform.MarkDirty();
        if (worldPositionStays)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
            var parentScale = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(
                SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        }

        RefreshActive();
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Sets this object's place among its siblings (0 is drawn first).</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? Scene.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        if (TouchesLayout())
        {
            Scene.LayoutVersion++;
        }
    }

    public int SiblingIndex => (Parent?._children ?? Scene.RootList).IndexOf(this);

    /// <summary>Adds a component; its creation and activation steps run at once when the object is active.</summary>
    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component made by the caller (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"{Name} is destroyed");
        }

        component.Attach(this);
        _components.Add(component);
        ForgetLookups();
        if (component.AffectsLayout)
        {
            _layoutComponents++;
        }
        Scene.Lifecycle.Refresh(component);
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        ForgetLookups();
        if (component.AffectsLayout)
        {
            _layoutComponents--;
            Scene.LayoutVersion++;
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object that is not destroyed, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        var type = typeof(T);
        if (ReferenceEquals(_lookupType0, type))
        {
            return Unsafe.As<T>(_lookup0);
        }

        if (ReferenceEquals(_lookupType1, type))
        {
            return Unsafe.As<T>(_lookup1);
        }

        T? found = null;
        Component? component = null;
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                found = t;
                component = c;
                break;
            }
        }

        if (_lookupNext)
        {
            _lookupType1 = type;
            _lookup1 = component;
        }
        else
        {
            _lookupType0 = type;
            _lookup0 = component;
        }

        _lookupNext = !_lookupNext;
        return found;
    }

    /// <summary>Drops the remembered lookups: the components, or whether one of them is destroyed, changed.</summary>
    internal void ForgetLookups()
    {
        UiHandlers = -1;
        _lookupType0 = null;
        _lookup0 = null;
        _lookupType1 = null;
        _lookup1 = null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object to <paramref name="into"/>.</summary>
    public void GetComponents<T>(List<T> into)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(into);
        foreach (var child in _children)
        {
            child.GetComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A direct child by name, or a path of names separated by '/'; null when there is none.</summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var current = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>A descendant at any depth with the given name, depth first.</summary>
    public SceneObject? FindDescendant(string name) => Scene.AnyNamed(name) ? FindDescendantIn(name) : null;

    private SceneObject? FindDescendantIn(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name && !child.IsDestroyed)
            {
                return child;
            }

            var found = child.FindDescendantIn(name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Destroys the object and its descendants at the end of this frame, or after a delay in scaled time.</summary>
    public void Destroy(float delaySeconds = 0) => Scene.Destroy(this, delaySeconds);

    /// <summary>Puts an object made by <see cref="Scene.Spawn"/> back in its pool at the end of this frame, or after a delay; see <see cref="Scene.Release"/>.</summary>
    public void Release(float delaySeconds = 0) => Scene.Release(this, delaySeconds);

    internal void RefreshActive()
    {
        var active = _activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);
        if (active == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = active;
        // Components see the change parent first, and a child's components after its parent's.
        for (var i = 0; i < _components.Count; i++)
        {
            Scene.Lifecycle.Refresh(_components[i]);
        }

        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].RefreshActive();
        }
    }

    internal void SetActiveInHierarchyForNewObject() => ActiveInHierarchy = _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    internal void AttachNew(SceneObject? parent)
    {
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            Scene.AddRoot(this);
        }

        if (TouchesLayout())
        {
            Scene.LayoutVersion++;
        }

        SetActiveInHierarchyForNewObject();
    }

    /// <summary>Takes the object out of the tree altogether (no parent, not a root), to wait in its pool.</summary>
    internal void DetachForPool()
    {
        DetachForDestroy();
        Parent = null;
    }

    internal void DetachForDestroy()
    {
        if (TouchesLayout())
        {
            Scene.LayoutVersion++;
        }

        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    /// <summary>
    /// Whether the UI layout walk reads this object's place in the tree: it or an object above it carries a
    /// UI component, or a live canvas hangs under it (the canvases' order and the groups above them). A
    /// 3D effect coming and going under a car leaves the UI's layout standing.
    /// </summary>
    private bool TouchesLayout()
    {
        for (var o = this; o != null; o = o.Parent)
        {
            if (o._layoutComponents > 0)
            {
                return true;
            }
        }

        var canvases = Scene.LiveCanvases;
        if (_children.Count == 0)
        {
            // Nothing hangs under a leaf: only a canvas on the object itself counts (effects come and go as leaves).
            for (var i = 0; i < canvases.Count; i++)
            {
                if (canvases[i].Owner == this)
                {
                    return true;
                }
            }

            return false;
        }

        for (var i = 0; i < canvases.Count; i++)
        {
            for (var o = canvases[i].Owner; o != null; o = o.Parent)
            {
                if (o == this)
                {
                    return true;
                }
            }
        }

        return false;
    }

    public override string ToString() => Name;
}
