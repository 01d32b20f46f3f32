namespace Qelo.Tests.Core;

/// <summary>A doer that records its hook calls and refuses or throws at the hooks a test names.</summary>
sealed class RecordingDoer : Doer
{
    readonly List<string> _calls = [];

    public string? Refuse { get; set; }
    public string? Throw { get; set; }

    /// <summary>Runs inside a hook before it answers, with the hook's name.</summary>
    public Action<string>? During { get; set; }

    public IReadOnlyList<string> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public bool DoCreate() => Call("DoCreate");
    public bool DoStart() => Call("DoStart");
    public bool DoPause(bool pause) => Call("DoPause(" + pause + ")");
    public bool DoFocus(bool focus) => Call("DoFocus(" + focus + ")");
    public bool DoStop() => Call("DoStop");
    public bool DoDelete() => Call("DoDelete");

    bool Call(string hook)
    {
        lock (_calls) _calls.Add(hook);
        During?.Invoke(hook);
        if (hook == Throw) throw new InvalidOperationException(hook + " broke");
        return hook != Refuse;
    }
}
