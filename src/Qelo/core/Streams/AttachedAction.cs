/*
 * Ties one action to its stream, so that the first release, through Attachment, unsubscribes that
 * same action.
 */
namespace Qelo.Streams;

/// <summary>A pump-run action on a stream.</summary>
public sealed class AttachedAction<T> : Attachment
{
    readonly Stream<T> _stream;
    readonly Action<T> _action;

    internal AttachedAction(Stream<T> stream, Action<T> action)
    {
        _stream = stream;
        _action = action;
    }

    private protected override void Detach() => _stream.Unsubscribe(_action);
}
