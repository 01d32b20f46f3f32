namespace Qelo.Streams;

/// <summary>An attachment to a stream; releasing it detaches it, once.</summary>
public interface IReleasable
{
    void Release();
}
