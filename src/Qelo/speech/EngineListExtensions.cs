namespace Qelo;

public static class EngineListExtensions
{
    /// <summary>True when a selected engine's language is written right to left.</summary>
    public static bool IsRtl(this EngineList? list) =>
        list != null && list.GetSelected(out _).Any(engine => engine.Language?.IsRtl == true);
}
