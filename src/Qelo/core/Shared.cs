namespace Qelo;

/// <summary>One lazily made, process-wide instance of a service type.</summary>
public static class Shared<T> where T : class, new()
{
    static readonly Lazy<T> Holder = new(() => new T(), LazyThreadSafetyMode.ExecutionAndPublication);
    static T? _object;

    public static T GetOrMake() => _object ??= Holder.Value;

    public static T? GetOrNull() => _object;
}

/// <summary>The same instances reached by a type known only at run time.</summary>
public static class Shared
{
    public static object GetOrMake(Type type) => Call(type, nameof(Shared<object>.GetOrMake))!;

    public static object? GetOrNull(Type type) => Call(type, nameof(Shared<object>.GetOrNull));

    static object? Call(Type type, string method) =>
        typeof(Shared<>).MakeGenericType(type).GetMethod(method)!.Invoke(null, null);
}
