namespace Qelo;

/// <summary>An object on the Android (Java) side, driven by method name.</summary>
public interface IJavaObject
{
    void Call(string method, params object?[] args);

    T Call<T>(string method, params object?[] args);
}
