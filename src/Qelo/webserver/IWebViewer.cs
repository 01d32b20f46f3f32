namespace Qelo;

/// <summary>The in-app web view; it reads its address from the application state, which only holds it.</summary>
public interface IWebViewer
{
}
