namespace Qelo.Platform.Engine;

/// <summary>
/// A named object in the engine's world: an active flag, a parent and children, and components.
/// New objects belong to the active scene (or to the scene being built) unless they are kept
/// across loads with <see cref="DontDestroyOnLoad"/>. Main thread only.
/// </summary>
public sealed class GameObject
{
    readonly List<Component> _components = [];
    readonly List<GameObject> _children = [];
    readonly EngineWorld _world;
    bool _activeSelf = true;

    internal readonly long Serial;
    internal Scene? HomeScene;   // the scene of a root object
    internal bool Kept;          // a root object kept across scene loads
    internal bool DestroyRequested;
    internal bool DeactivateAtFrameEnd;
    internal long LastPass;

    public GameObject(string name = "GameObject")
    {
        EngineHost host = EngineHost.Running;
        host.CheckMainThread();
        _world = host.World;
        Name = name;
        HomeScene = SceneManager.SceneForNewObjects;
        Serial = _world.Add(this);
    }

    public string Name { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => !DestroyRequested && _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>False once <see cref="Destroy"/> was called for this object or one of its parents.</summary>
    public bool IsAlive => !DestroyRequested;

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public GameObject Root
    {
        get
        {
            GameObject root = this;
            while (root.Parent != null) root = root.Parent;
            return root;
        }
    }

    /// <summary>The scene the object belongs to; null for objects kept across loads.</summary>
    public Scene? Scene => Root.Kept ? null : Root.HomeScene;

    public bool IsKept => Root.Kept;

    public void SetActive(bool active)
    {
        _world.Host.CheckMainThread();
        // An explicit change wins over a deactivation still waiting for the end of the frame.
        DeactivateAtFrameEnd = false;
        if (_activeSelf == active) return;
        _activeSelf = active;
        _world.ActivationChanged();
        _world.RefreshTree(this);
    }

    /// <summary>
    /// Deactivates the object once the current frame has been drawn, so that what it shows now is
    /// still seen; a <see cref="SetActive"/> call before then cancels it.
    /// </summary>
    public void DeactivateAtEndOfFrame()
    {
        _world.Host.CheckMainThread();
        if (!IsAlive || !_activeSelf || DeactivateAtFrameEnd) return;
        DeactivateAtFrameEnd = true;
        _world.DeactivateAtEndOfFrame(this);
    }

    /// <summary>The object's place among its parent's children (or among the root objects' draw order, 0 for a root).</summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves the object to that place among its siblings, clamped to the list.</summary>
    public void SetSiblingIndex(int index)
    {
        _world.Host.CheckMainThread();
        if (Parent is not { } parent) return;
        List<GameObject> siblings = parent._children;
        int from = siblings.IndexOf(this);
        int to = Math.Clamp(index, 0, siblings.Count - 1);
        if (from == to) return;
        siblings.RemoveAt(from);
        siblings.Insert(to, this);
        _world.ActivationChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// A copy of <paramref name="original"/> and its children under <paramref name="parent"/>:
    /// the same names, active flags and components, each component with the values of its public
    /// and <see cref="SerializeFieldAttribute"/> fields. References into the copied tree point at
    /// the copies. Awake and enable calls run once the whole copy is made.
    /// </summary>
    public static GameObject Instantiate(GameObject original, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        original._world.Host.CheckMainThread();
        if (!original.IsAlive) throw new InvalidOperationException("The object '" + original.Name + "' was destroyed.");
        return ObjectCopier.Copy(original, parent);
    }

    /// <summary>Moves the object under <paramref name="parent"/>, or makes it a root object when null.</summary>
    public void SetParent(GameObject? parent)
    {
        _world.Host.CheckMainThread();
        if (parent == Parent) return;
        for (GameObject? p = parent; p != null; p = p.Parent)
            if (p == this) throw new ArgumentException("An object cannot be its own ancestor.", nameof(parent));
        GameObject oldRoot = Root;
        Parent?._children.Remove(this);
        Parent = parent;
        if (parent == null)
        {
            HomeScene = oldRoot.HomeScene;
            Kept = oldRoot.Kept;
        }
        else
        {
            parent._children.Add(this);
            Kept = false;
        }
        _world.RefreshTree(this);
    }

    /// <summary>Adds a component; its awake and enable calls run at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("Not a component type: " + type.FullName, nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component component in _components)
            if (!component.Destroyed && component is T match) return match;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (Component component in _components)
            if (!component.Destroyed && component is T match) found.Add(match);
        return found;
    }

    /// <summary>Every live component of type T on this object and all below it, inactive ones included, in tree order.</summary>
    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var found = new List<T>();
        Collect(found);
        return found;
    }

    /// <summary>A descendant by relative path "B/C", inactive ones included.</summary>
    public GameObject? FindChild(string path)
    {
        GameObject? current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.Find(c => c.IsAlive && c.Name == part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>An active object by path "A/B": a root object named A, then its child B.</summary>
    public static GameObject? Find(string path)
    {
        string[] parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (GameObject root in EngineHost.Running.World.RootsInOrder())
        {
            if (root.Name != parts[0] || !root.ActiveInHierarchy) continue;
            GameObject? current = root;
            for (int i = 1; i < parts.Length && current != null; i++)
                current = current._children.Find(c => c.ActiveInHierarchy && c.Name == parts[i]);
            if (current != null) return current;
        }
        return null;
    }

    /// <summary>Every live component of type T in the kept objects and the loaded scenes, in run order.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class
    {
        var found = new List<T>();
        foreach (GameObject root in EngineHost.Running.World.RootsInOrder()) root.Collect(found);
        return found;
    }

    void Collect<T>(List<T> found) where T : class
    {
        if (!IsAlive) return;
        foreach (Component component in _components)
            if (component is T match && component.IsAlive) found.Add(match);
        foreach (GameObject child in _children) child.Collect(found);
    }

    /// <summary>
    /// Destroys the object and its children. It stops being alive at once; its disable and destroy
    /// calls run at the end of the current engine phase.
    /// </summary>
    public static void Destroy(GameObject? gameObject)
    {
        if (gameObject == null || !gameObject.IsAlive) return;
        gameObject._world.Host.CheckMainThread();
        gameObject._world.RequestDestroy(gameObject);
    }

    /// <summary>Keeps the object's root (and so its whole hierarchy) across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject) => gameObject.Root.Kept = true;

    public override string ToString() => Name;

    Component Attach(Component component)
    {
        AttachQuietly(component);
        _world.Refresh(component);
        return component;
    }

    /// <summary>Adds a component without its awake and enable calls; the caller refreshes the object later.</summary>
    internal void AttachQuietly(Component component)
    {
        _world.Host.CheckMainThread();
        if (!IsAlive) throw new InvalidOperationException("The object '" + Name + "' was destroyed.");
        component.Attach(this);
        _components.Add(component);
    }

    /// <summary>Sets the active flag without calls; the copier refreshes the finished tree at once.</summary>
    internal void SetActiveQuietly(bool active) => _activeSelf = active;

    internal EngineWorld World => _world;

    internal void MarkDestroyed()
    {
        DestroyRequested = true;
        foreach (GameObject child in _children) child.MarkDestroyed();
    }

    internal void Detach()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }
}
