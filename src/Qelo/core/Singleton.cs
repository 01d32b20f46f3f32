/*
 * Gives each component type T one shared instance through the Instance getter. The getter first
 * checks the quit flag, then under the lock tries the cached reference, then a search of the
 * scenes, and only then builds a new holder object. OnDestroy sets the flag, after which the
 * getter returns null until ResetForTests clears it.
 */
using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// Base of an engine component that exists once in the running scenes: found there on first
/// request, or made on an object kept across scene loads. Once destroyed at quit, never made again.
/// </summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    /// <summary>
    /// Static fields of a generic class exist per closed type, so each T has its own instance, lock
    /// and quit flag.
    /// </summary>
    static T? _instance;
    static readonly object _lock = new();
    static bool applicationIsQuitting;

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                DeviceLog.Write("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                // A cached component that is no longer alive fails this pattern just as null does,
                // so the search runs again.
                if (_instance is { IsAlive: true }) return _instance;
                List<T> found = GameObject.FindObjectsOfType<T>();
                if (found.Count > 1)
                {
                    DeviceLog.Write("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                    _instance = found[0];
                }
                else if (found.Count == 0)
                {
                    // The holder starts with only its name; AddComponent supplies the T that gets
                    // cached.
                    var holder = new GameObject("(singleton) " + typeof(T).Name);
                    _instance = holder.AddComponent<T>();
                    GameObject.DontDestroyOnLoad(holder);
                    DeviceLog.Write("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + holder.Name + "' was created to persist across scene loads.");
                }
                else
                {
                    _instance = found[0];
                    DeviceLog.Write("[Singleton] Using instance already created: " + _instance.GameObject.Name);
                }
                return _instance;
            }
        }
    }

    protected override void OnDestroy() => applicationIsQuitting = true;

    internal static void ResetForTests()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }
}
