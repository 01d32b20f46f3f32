namespace Qelo.Streams;

/// <summary>The release rule of every stream handle: the first release detaches, later ones do nothing.</summary>
public abstract class Attachment : IReleasable, IDisposable
{
    int _disposed;

    public void Release()
    {
        if (Interlocked.CompareExchange(ref _disposed, 1, 0) == 0) Detach();
    }

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private protected abstract void Detach();
}
