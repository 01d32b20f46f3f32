using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Qelo;

/// <summary>One lazily made, process-wide instance of a service type.</summary>
public static class Shared<T> where T : class, new()
{
    static readonly object Gate = new();
    static T? _object;

    /// <summary>
    /// The instance, made on the first call with T's constructor, exactly once however many
    /// threads arrive together. A constructor that throws reaches the caller as itself, nothing
    /// is published, and the next call tries again.
    /// </summary>
    public static T GetOrMake()
    {
        T? made = Volatile.Read(ref _object);
        if (made is not null) return made;
        lock (Gate)
        {
            if (_object is null) Volatile.Write(ref _object, Make());
            return _object!;
        }
    }

    public static T? GetOrNull() => Volatile.Read(ref _object);

    static T Make()
    {
        try { return new T(); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
    }

    /// <summary>Forgets the instance; tests only.</summary>
    internal static void ResetForTests()
    {
        lock (Gate) Volatile.Write(ref _object, null);
    }
}

/// <summary>The same instances reached by a type known only at run time.</summary>
public static class Shared
{
    static readonly ConcurrentDictionary<Type, (Func<object> GetOrMake, Func<object?> GetOrNull)> Calls = new();

    public static object GetOrMake(Type type) => CallsOf(type).GetOrMake();

    public static object? GetOrNull(Type type) => CallsOf(type).GetOrNull();

    // Direct delegates rather than reflective calls, so a constructor failure is not wrapped.
    static (Func<object> GetOrMake, Func<object?> GetOrNull) CallsOf(Type type) => Calls.GetOrAdd(type, static t =>
    {
        Type shared = typeof(Shared<>).MakeGenericType(t);
        return (
            shared.GetMethod(nameof(Shared<object>.GetOrMake))!.CreateDelegate<Func<object>>(),
            shared.GetMethod(nameof(Shared<object>.GetOrNull))!.CreateDelegate<Func<object?>>());
    });
}
