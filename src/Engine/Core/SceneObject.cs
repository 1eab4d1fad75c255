namespace Engine;

/// <summary>
/// A node of the scene: a name, an active flag, ordered children, a rectangle layout (interface
/// objects) or a 3D pose, a layer and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private int _layer;
    private RectLayout? _rect;
    private Pose? _pose;
    private Rect _cachedRect;
    private long _cachedKey = -1;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name)
        : this(name, null)
    {
    }

    /// <summary>Creates an active object under a parent (or at the root of the active scene).</summary>
    public SceneObject(string name, SceneObject? parent)
    {
        Name = name;
        World = EngineHost.Require().World;
        ActiveInHierarchy = true;
        if (parent is not null && Exists(parent))
        {
            _parent = parent;
            parent._children.Add(this);
            Scene = parent.Scene;
            ActiveInHierarchy = parent.ActiveInHierarchy;
        }
        else
        {
            Scene = World.ActiveScene;
            Scene.AddRoot(this);
        }
    }

    internal World World { get; }

    /// <summary>The scene this object belongs to.</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>The parent, or null at a scene root.</summary>
    public SceneObject? Parent => _parent;

    /// <summary>Children in order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>Components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Rendering and ray-query layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                EngineLog.Error($"Layer {value} of '{Name}' is outside 0-31; clamped");
                value = Math.Clamp(value, 0, 31);
            }

            _layer = value;
        }
    }

    /// <summary>The rectangle layout, created on first use; null checks use <see cref="HasRect"/>.</summary>
    public RectLayout Rect
    {
        get
        {
            if (_rect == null)
            {
                _rect = new RectLayout { Owner = this };
            }

            return _rect;
        }
    }

    /// <summary>True when this object takes part in rectangle layout.</summary>
    public bool HasRect => _rect != null;

    /// <summary>The 3D pose relative to the parent (made on first use: most objects are interface objects).</summary>
    public Pose Pose => _pose ??= new Pose();

    /// <summary>True when the object survives scene loads.</summary>
    public bool KeepAcrossLoads { get; private set; }

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex => _parent != null ? ObjectLists.IndexOf(_parent._children, this) : Scene.IndexOfRoot(this);

    /// <summary>Path from the scene root, "Root/Child/Leaf".</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    /// <summary>Sets the object's own active flag and runs enable or disable hooks below it.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        World.RefreshActivity(this);
    }

    /// <summary>Marks this object (and so everything under it) to survive scene loads.</summary>
    public void KeepAlive()
    {
        KeepAcrossLoads = true;
        if (_parent == null && Scene != World.PersistentScene)
        {
            Scene.RemoveRoot(this);
            World.PersistentScene.AddRoot(this);
            SetSceneRecursive(World.PersistentScene);
        }
    }

    /// <summary>Moves this object under a new parent (null: to the root of its scene), keeping its local layout.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (IsDestroyed || (parent is not null && parent.IsDestroyed))
        {
            return;
        }

        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        for (var p = parent; p != null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                EngineLog.Error($"Cannot make '{Name}' a child of its own descendant '{parent!.Name}'");
                return;
            }
        }

        if (_parent != null)
        {
            ObjectLists.Remove(_parent._children, this);
        }
        else
        {
            Scene.RemoveRoot(this);
        }

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            var scene = KeepAcrossLoads ? World.PersistentScene : World.ActiveScene;
            scene.AddRoot(this);
            SetSceneRecursive(scene);
        }

        _rect?.Touch();
        PlacementVersion++;
        Pose.Moved();
        World.RefreshActivity(this);
    }

    /// <summary>Moves this object to a position among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children;
        if (list == null)
        {
            Scene.MoveRoot(this, index);
            return;
        }

        ObjectLists.Remove(list, this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent!._rect?.Touch();
    }

    /// <summary>Child at an index.</summary>
    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Finds a descendant by a relative path such as "Panel/Button" (inactive ones too), or null.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
            {
                if (!c.IsDestroyed && c.Name == part)
                {
                    next = c;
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

    /// <summary>Adds a component of a type; hooks run as the object's activity allows.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of a type given at run time.</summary>
    public Component AddComponent(Type type)
    {
        var c = CreateComponent(type);
        World.ComponentAdded(c, runHooks: true);
        return c;
    }

    internal Component CreateComponent(Type type)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        }

        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Attach(this);
        _components.Add(c);
        return c;
    }

    /// <summary>First live component of a type on this object, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>First live component assignable to a type on this object, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>All live components of a type on this object.</summary>
    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>First live component of a type on this object or below it, depth first.</summary>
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

    /// <summary>All live components of a type on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    /// <summary>The rectangle this object occupies in canvas units (its parent chain's layout applied).</summary>
    public Rect LayoutRect
    {
        get
        {
            var parentRect = ParentLayoutRect(out var parentKey);
            var key = unchecked(parentKey * 31 + (_rect?.Version ?? 0));
            if (key != _cachedKey)
            {
                _cachedRect = _rect != null ? _rect.Compute(parentRect) : parentRect;
                _cachedKey = key;
            }

            return _cachedRect;
        }
    }

    /// <summary>Finds an active object by path from a scene root, "MainCanvas/Load", in every loaded scene.</summary>
    public static SceneObject? Find(string path) => EngineHost.Require().World.FindByPath(path);

    /// <summary>Finds the first active object with a name anywhere in the loaded scenes.</summary>
    public static SceneObject? FindByName(string name) => EngineHost.Require().World.FindByName(name);

    /// <summary>First active component of a type in the loaded scenes, or null.</summary>
    public static T? FindFirst<T>()
        where T : class => EngineHost.Require().World.FindFirst<T>();

    /// <summary>First active component assignable to a type in the loaded scenes, or null.</summary>
    public static Component? FindFirst(Type type) => EngineHost.Require().World.FindFirst(type);

    internal List<Component> ComponentList => _components;

    /// <summary>Grows when the object moves to another parent (its pose's own version covers the rest).</summary>
    internal int PlacementVersion { get; private set; }

    /// <summary>The pose's change count, 0 without a pose.</summary>
    internal int PoseVersion => _pose?.Version ?? 0;

    internal List<SceneObject> ChildList => _children;

    internal bool ActiveFlagInternal => _activeSelf;

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    /// <summary>The list this object is an entry of: its parent's children or its scene's roots.</summary>
    internal List<SceneObject> OwnerList => _parent != null ? _parent._children : Scene.RootList;

    /// <summary>Forgets the parent without touching the lists (the caller compacts them).</summary>
    internal void ForgetParent() => _parent = null;

    internal void DetachFromParent()
    {
        if (_parent != null)
        {
            ObjectLists.Remove(_parent._children, this);
            _parent = null;
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    internal void LayoutChanged()
    {
        _cachedKey = -1;
    }

    /// <summary>Sets the own flag of a freshly built object before any hook has run.</summary>
    internal void InitActivity(bool activeSelf)
    {
        _activeSelf = activeSelf;
        ActiveInHierarchy = activeSelf && (_parent?.ActiveInHierarchy ?? true);
    }

    private Rect ParentLayoutRect(out long key)
    {
        if (_parent == null)
        {
            var screen = World.ScreenSize;
            key = ((long)screen.X * 65536) + (long)screen.Y;
            return new Rect(0, 0, screen.X, screen.Y);
        }

        foreach (var c in _parent._components)
        {
            if (c is ILayoutRoot root && !c.IsDestroyed)
            {
                key = unchecked(root.LayoutVersion * 7919L + 17);
                return root.LayoutRectFor(this);
            }
        }

        var r = _parent.LayoutRect;
        key = unchecked(_parent._cachedKey * 131 + 7);
        return r;
    }

    private void CollectComponents<T>(List<T> list, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (!c.IsDestroyed && c is T t)
            {
                list.Add(t);
            }
        }

        foreach (var child in _children)
        {
            child.CollectComponents(list, includeInactive);
        }
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children)
        {
            c.SetSceneRecursive(scene);
        }
    }
}
