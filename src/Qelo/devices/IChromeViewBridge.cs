namespace Qelo;

/// <summary>The hosted sign-in page on Android; the sign-in manager drives it, the application state only holds it.</summary>
public interface IChromeViewBridge
{
}
