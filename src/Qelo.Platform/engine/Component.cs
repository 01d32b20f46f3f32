using System.Reflection;
using Qelo.Platform.Render;

namespace Qelo.Platform.Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. Override the callbacks you need; the engine
/// calls them on the main thread in the order of the object list, an exception in one of them is
/// reported and does not stop the others.
/// </summary>
public abstract class Component
{
    GameObject? _gameObject;
    bool _enabled = true;

    internal bool Awoken;
    internal bool IsOn;          // enabled and on an object that is active in the hierarchy
    internal bool Started;
    internal bool Destroyed;

    public GameObject GameObject =>
        _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public string Name => GameObject.Name;

    /// <summary>False once the component or its object was destroyed.</summary>
    public bool IsAlive => !Destroyed && _gameObject is { IsAlive: true };

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null)
            {
                EngineHost.Running.World.ActivationChanged();
                EngineHost.Running.World.Refresh(this);
            }
        }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Called once, when the component is added to an active object (or the object first becomes active).</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    /// <summary>Called once, before the component's first fixed-step or frame call.</summary>
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    /// <summary>Called after every frame's updates, in object order, to draw on the window.</summary>
    protected virtual void OnDraw(Canvas canvas) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of fixed-step time, then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(Action action, double delaySeconds, double repeatSeconds)
    {
        if (!(repeatSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(repeatSeconds), "The repeat time must be above 0.");
        EngineHost.Running.World.Calls.Add(this, action, null, delaySeconds, repeatSeconds);
    }

    /// <summary>The same by method name: a parameterless method of this component.</summary>
    public void InvokeRepeating(string methodName, double delaySeconds, double repeatSeconds)
    {
        if (!(repeatSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(repeatSeconds), "The repeat time must be above 0.");
        if (FindMethod(methodName) is { } action)
            EngineHost.Running.World.Calls.Add(this, action, methodName, delaySeconds, repeatSeconds);
    }

    /// <summary>Calls <paramref name="action"/> once, after <paramref name="delaySeconds"/> of fixed-step time.</summary>
    public void Invoke(Action action, double delaySeconds) =>
        EngineHost.Running.World.Calls.Add(this, action, null, delaySeconds, 0);

    public void Invoke(string methodName, double delaySeconds)
    {
        if (FindMethod(methodName) is { } action)
            EngineHost.Running.World.Calls.Add(this, action, methodName, delaySeconds, 0);
    }

    public void CancelInvoke() => EngineHost.Running.World.Calls.Cancel(this, null, null);

    public void CancelInvoke(string methodName) => EngineHost.Running.World.Calls.Cancel(this, methodName, null);

    public void CancelInvoke(Action action) => EngineHost.Running.World.Calls.Cancel(this, null, action);

    public bool IsInvoking(string? methodName = null) => EngineHost.Running.World.Calls.IsPending(this, methodName);

    Action? FindMethod(string methodName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? method = null;
        for (Type? type = GetType(); type != null && method == null; type = type.BaseType)
            method = type.GetMethod(methodName, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        if (method != null) return method.CreateDelegate<Action>(this);
        DeviceLog.Write("engine fail Invoke no method (" + GetType().Name + "." + methodName + ")");
        return null;
    }

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal void SetEnabledQuietly(bool enabled) => _enabled = enabled;

    /// <summary>Called when the size of the object's rectangle changed (rectangles are in the render layer).</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    internal void Dispatch(Callback callback, bool flag = false, Canvas? canvas = null)
    {
        switch (callback)
        {
            case Callback.Awake: Awake(); break;
            case Callback.OnEnable: OnEnable(); break;
            case Callback.Start: Start(); break;
            case Callback.FixedUpdate: FixedUpdate(); break;
            case Callback.Update: Update(); break;
            case Callback.OnDraw: OnDraw(canvas!); break;
            case Callback.OnDisable: OnDisable(); break;
            case Callback.OnDestroy: OnDestroy(); break;
            case Callback.OnApplicationPause: OnApplicationPause(flag); break;
            case Callback.OnApplicationFocus: OnApplicationFocus(flag); break;
            case Callback.OnApplicationQuit: OnApplicationQuit(); break;
        }
    }
}
