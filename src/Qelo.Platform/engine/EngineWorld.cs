using Qelo.Platform.Render;

namespace Qelo.Platform.Engine;

/// <summary>
/// The objects of one host and the order in which their components are called: objects kept
/// across loads first, then scene objects, each in creation order, components in the order added.
/// </summary>
internal sealed class EngineWorld
{
    readonly List<GameObject> _objects = [];      // creation order
    readonly List<GameObject> _destroyQueue = [];
    readonly List<GameObject> _deactivateAtFrameEnd = [];
    long _nextSerial;
    long _pass;
    volatile bool _redraw = true;
    long _contentVersion;
    bool _startsPending;

    public EngineWorld(EngineHost host) => Host = host;

    public EngineHost Host { get; }

    public RepeatingCalls Calls { get; } = new();

    public long Add(GameObject gameObject)
    {
        _objects.Add(gameObject);
        ContentChanged();
        return ++_nextSerial;
    }

    /// <summary>What is drawn changed; the next due frame is drawn. Any thread.</summary>
    public void RequestRedraw() => _redraw = true;

    /// <summary>An object or component was switched on or off, or moved among its siblings.</summary>
    public void ActivationChanged() => ContentChanged();

    /// <summary>Something that a cached picture (a panel's texture) shows changed; the next due frame is drawn.</summary>
    public void ContentChanged()
    {
        Interlocked.Increment(ref _contentVersion);
        _redraw = true;
    }

    /// <summary>Grows with every change of what is drawn, so a cached picture can tell whether it is still right.</summary>
    public long ContentVersion => Interlocked.Read(ref _contentVersion);

    /// <summary>True once after any change asked for a redraw.</summary>
    public bool TakeRedraw()
    {
        if (!_redraw) return false;
        _redraw = false;
        return true;
    }

    public void DeactivateAtEndOfFrame(GameObject gameObject) => _deactivateAtFrameEnd.Add(gameObject);

    /// <summary>Carries out the deactivations asked for during the frame that just ended, unless cancelled since.</summary>
    public void EndFrame()
    {
        if (_deactivateAtFrameEnd.Count == 0) return;
        // A deactivation can run callbacks that ask for more; those wait for the next frame.
        GameObject[] due = _deactivateAtFrameEnd.ToArray();
        _deactivateAtFrameEnd.Clear();
        foreach (GameObject o in due)
        {
            if (!o.DeactivateAtFrameEnd || !o.IsAlive) continue;
            o.SetActive(false);
        }
        FlushDestroyed();
    }

    /// <summary>Root objects, kept ones first, each group in creation order.</summary>
    public IEnumerable<GameObject> RootsInOrder()
    {
        for (int kept = 1; kept >= 0; kept--)
            for (int i = 0; i < _objects.Count; i++)
            {
                GameObject o = _objects[i];
                if (o.Parent == null && o.IsAlive && o.Kept == (kept == 1)) yield return o;
            }
    }

    public IEnumerable<GameObject> RootsOf(Scene scene)
    {
        foreach (GameObject o in _objects)
            if (o.IsAlive && o.Parent == null && !o.Kept && o.HomeScene == scene) yield return o;
    }

    /// <summary>Brings a component's awake, enable and disable state in line with its object.</summary>
    public void Refresh(Component component)
    {
        bool active = !component.Destroyed && component.GameObject.ActiveInHierarchy;
        if (active && !component.Awoken)
        {
            component.Awoken = true;
            Call(component, Callback.Awake);
            active = !component.Destroyed && component.GameObject.ActiveInHierarchy;
        }
        bool on = active && component.Enabled;
        if (on && !component.IsOn)
        {
            component.IsOn = true;
            if (!component.Started) _startsPending = true;
            Call(component, Callback.OnEnable);
        }
        else if (!on && component.IsOn)
        {
            component.IsOn = false;
            Call(component, Callback.OnDisable);
        }
    }

    public void RefreshTree(GameObject gameObject)
    {
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++) Refresh(components[i]);
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++) RefreshTree(children[i]);
    }

    /// <summary>Runs the start call of every enabled component that has not started yet.</summary>
    public void RunStarts()
    {
        // Most passes have nothing to start; walking every object to find that out is what an idle loop would cost.
        if (!_startsPending) return;
        _startsPending = false;
        Pass(Callback.Start, false, null);
    }

    /// <summary>One pass of a per-step or per-frame callback over every started, enabled component.</summary>
    public void Run(Callback callback, Canvas? canvas = null) => Pass(callback, false, canvas);

    /// <summary>An application callback (pause, focus, quit) to every enabled component.</summary>
    public void Broadcast(Callback callback, bool flag = false) => Pass(callback, flag, null);

    public void RequestDestroy(GameObject gameObject)
    {
        ContentChanged();
        gameObject.MarkDestroyed();
        _destroyQueue.Add(gameObject);
    }

    public void FlushDestroyed()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    public void DestroyScene(Scene scene)
    {
        FlushDestroyed();
        foreach (GameObject root in RootsOf(scene).ToList()) RequestDestroy(root);
        FlushDestroyed();
    }

    public void DestroyAll()
    {
        FlushDestroyed();
        foreach (GameObject o in _objects.ToList())
            if (o.Parent == null && o.IsAlive) RequestDestroy(o);
        FlushDestroyed();
    }

    void DestroyNow(GameObject gameObject)
    {
        if (!_objects.Contains(gameObject)) return;
        RefreshTree(gameObject);   // disable calls: the object is no longer active
        CallDestroy(gameObject);
        gameObject.Detach();
    }

    void CallDestroy(GameObject gameObject)
    {
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.Destroyed) continue;
            c.Destroyed = true;
            Calls.Cancel(c, null, null);
            if (c.Awoken) Call(c, Callback.OnDestroy);
        }
        var children = gameObject.Children;
        for (int i = 0; i < children.Count; i++) CallDestroy(children[i]);
        _objects.Remove(gameObject);
    }

    // Index loops, so objects made or destroyed by a callback do not upset the pass; the pass
    // stamp keeps an object that changes group mid-pass from being called twice.
    void Pass(Callback callback, bool flag, Canvas? canvas)
    {
        long pass = ++_pass;
        for (int kept = 1; kept >= 0; kept--)
            for (int i = 0; i < _objects.Count; i++)
            {
                GameObject o = _objects[i];
                if (!o.IsAlive || o.IsKept != (kept == 1) || o.LastPass == pass) continue;
                o.LastPass = pass;
                var components = o.Components;
                for (int j = 0; j < components.Count; j++)
                {
                    Component c = components[j];
                    if (!c.IsOn) continue;
                    if (callback == Callback.Start)
                    {
                        if (c.Started) continue;
                        c.Started = true;
                    }
                    else if (!c.Started && callback is Callback.FixedUpdate or Callback.Update or Callback.OnDraw)
                        continue;
                    Call(c, callback, flag, canvas);
                }
            }
        FlushDestroyed();
    }

    static void Call(Component component, Callback callback, bool flag = false, Canvas? canvas = null)
    {
        try
        {
            component.Dispatch(callback, flag, canvas);
        }
        catch (Exception e)
        {
            EngineErrors.Report(e, callback + " " + component.GetType().Name + " (" + component.GameObject.Name + ")");
        }
    }
}
