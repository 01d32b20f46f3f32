namespace Qelo;

/// <summary>A logger bound to one enabled level; handed out only while that level is enabled.</summary>
public sealed class BindLevel
{
    readonly Logger _log;
    readonly int _level;

    internal BindLevel(Logger log, int level)
    {
        _log = log;
        _level = level;
    }

    /// <summary>Writes the line and answers the same handle, so several lines can be chained.</summary>
    public BindLevel Log(string msg)
    {
        _log.Log(_level, msg);
        return this;
    }

    public BindLevel Log(int _, string msg) => Log(msg);
}
