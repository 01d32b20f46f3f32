/*
 * Each static method raises its matching static event and hands the string on unchanged and
 * unchecked. Handlers run on the caller's thread, in the order they subscribed, before the method
 * returns. Because the events are static, a subscriber stays referenced until it unsubscribes.
 */
namespace Qelo;

/// <summary>The process-wide hub of screen-navigation events that scenes may bind to; nothing of the application raises them.</summary>
public sealed class EventManager : Singleton<EventManager>
{
    public static event Action<string>? OnLoadNewScene;
    public static event Action<string>? OnUIScreenOpenRequest;
    public static event Action<string>? OnUIScreenOpen;
    public static event Action<string>? OnUIScreenClose;
    public static event Action<string>? OnUIScreenOpenComplete;
    public static event Action<string>? OnUIScreenCloseComplete;

    /// <summary>
    /// With no subscriber the event is null and the call does nothing; a handler that throws keeps
    /// the later ones from running.
    /// </summary>
    public static void LoadNewScene(string newScreenType) => OnLoadNewScene?.Invoke(newScreenType);

    public static void UIScreenOpenRequest(string newScreenType) => OnUIScreenOpenRequest?.Invoke(newScreenType);

    public static void UIScreenOpen(string newScreenType) => OnUIScreenOpen?.Invoke(newScreenType);

    public static void UIScreenClose(string newScreenType) => OnUIScreenClose?.Invoke(newScreenType);

    public static void UIScreenOpenComplete(string newScreenType) => OnUIScreenOpenComplete?.Invoke(newScreenType);

    public static void UIScreenCloseComplete(string newScreenType) => OnUIScreenCloseComplete?.Invoke(newScreenType);
}
