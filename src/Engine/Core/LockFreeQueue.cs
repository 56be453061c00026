namespace Tilepath.Engine;

/// <summary>
/// A first-in-first-out queue that any number of threads may add to and one thread takes from, without
/// locks: a producer swaps its node in as the new head with one atomic exchange and then links it, so it
/// never waits; the consumer follows the links from its tail. Items come out in the order of those
/// exchanges, so each producer's items keep its own order. A producer caught between its exchange and its
/// link makes the queue look empty from there until it links (the consumer finds it on its next try).
/// </summary>
public sealed class LockFreeQueue<T>
{
    private sealed class Node
    {
        public T? Value;
        public Node? Next;
    }

    private Node head;
    private Node tail;
    private long count;

    public LockFreeQueue()
    {
        var stub = new Node();
        head = stub;
        tail = stub;
    }

    /// <summary>Items added and not yet taken (a snapshot).</summary>
    public long Count => Interlocked.Read(ref count);

    /// <summary>Any thread.</summary>
    public void Enqueue(T value)
    {
        var node = new Node { Value = value };
        Interlocked.Increment(ref count);
        var previous = Interlocked.Exchange(ref head, node);
        Volatile.Write(ref previous.Next, node);
    }

    /// <summary>The consumer's thread only.</summary>
    public bool TryDequeue(out T value)
    {
        var next = Volatile.Read(ref tail.Next);
        if (next == null)
        {
            value = default!;
            return false;
        }
        value = next.Value!;
        next.Value = default; // the queue lets go of what it handed out
        tail = next;
        Interlocked.Decrement(ref count);
        return true;
    }
}
