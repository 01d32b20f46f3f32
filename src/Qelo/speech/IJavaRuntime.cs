namespace Qelo;

/// <summary>The Android (Java) side as a whole. Exists only on Android; nothing on the desktop makes one.</summary>
public interface IJavaRuntime
{
    /// <summary>The engine player's current activity.</summary>
    IJavaObject CurrentActivity { get; }

    /// <summary>A new object of the Java class, with the constructor's arguments.</summary>
    IJavaObject New(string className, params object?[] args);

    /// <summary>
    /// Offers <paramref name="target"/> to the Java side as an implementation of the Java
    /// interface; its methods are then called by name. The answer stands for it in arguments.
    /// </summary>
    object Implement(string javaInterface, object target);
}
