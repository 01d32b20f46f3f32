/*
 * Accepts items of T; being contravariant, an IPublisher of object also serves as one of string.
 */
namespace Qelo.Streams;

public interface IPublisher<in T>
{
    void Publish(T data);
}
