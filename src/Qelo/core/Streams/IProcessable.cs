namespace Qelo.Streams;

/// <summary>What the router's pump sees of a stream of any item type.</summary>
public interface IProcessable
{
    bool HasDelegateQueue { get; }

    int SubscriberCount { get; }

    int MessageCount { get; }

    /// <summary>Hands one waiting item to the pump-run actions; false when none was waiting.</summary>
    bool TryRunDelegatesOnce();
}
