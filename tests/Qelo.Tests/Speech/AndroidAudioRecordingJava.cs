using System.Globalization;

namespace Qelo.Tests.Speech;

/// <summary>
/// Stands in for the Android side: every call on its objects is kept as text, in order
/// ("bridge.Pause(True)"), and calls that answer take their answer from <see cref="Answers"/>.
/// </summary>
sealed class AndroidAudioRecordingJava : IJavaRuntime
{
    readonly List<string> _calls = [];

    public AndroidAudioRecordingJava() => CurrentActivity = new JavaObject(this, "activity");

    /// <summary>Answers by method name.</summary>
    public readonly Dictionary<string, object> Answers = new()
    {
        ["SetBuiltInAvcomm"] = true,
        ["SetBuiltInSource"] = true,
        ["SetBuiltInOutput"] = true,
        ["GetBuiltInAvcomm"] = "built-in speaker",
        ["GetSystemTheme"] = "light",
        ["GetRootFontScale"] = 1.0f,
    };

    /// <summary>What was offered to the Java side as an implementation of its interface.</summary>
    public object? ProxyTarget { get; private set; }

    public IJavaObject CurrentActivity { get; }

    public IReadOnlyList<string> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public void Clear()
    {
        lock (_calls) _calls.Clear();
    }

    public IJavaObject New(string className, params object?[] args)
    {
        Record("new " + className + Arguments(args));
        return new JavaObject(this, "bridge");
    }

    public object Implement(string javaInterface, object target)
    {
        Record("implement " + javaInterface);
        ProxyTarget = target;
        return Proxy;
    }

    /// <summary>What the Java side sees of the proxy.</summary>
    public static readonly object Proxy = new ProxyHandle();

    sealed class ProxyHandle
    {
        public override string ToString() => "proxy";
    }

    void Record(string call)
    {
        lock (_calls) _calls.Add(call);
    }

    static string Arguments(object?[]? args) =>
        args is { Length: > 0 }
            ? "(" + string.Join(", ", args.Select(a => a is null ? "null" : Convert.ToString(a, CultureInfo.InvariantCulture))) + ")"
            : "";

    sealed class JavaObject(AndroidAudioRecordingJava java, string name) : IJavaObject
    {
        public void Call(string method, params object?[] args) => java.Record(name + "." + method + Arguments(args));

        public T Call<T>(string method, params object?[] args)
        {
            Call(method, args);
            return (T)java.Answers[method];
        }

        public override string ToString() => name;
    }
}
