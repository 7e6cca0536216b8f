namespace Rq;

/// <summary>Adds and removes an event's handlers by a compare-and-swap loop on the combined list, so any thread may subscribe.</summary>
internal static class LockFreeEvent
{
    public static void Add<T>(ref T? field, T? handler) where T : Delegate => Swap(ref field, handler, Delegate.Combine);

    public static void Remove<T>(ref T? field, T? handler) where T : Delegate => Swap(ref field, handler, Delegate.Remove);

    private static void Swap<T>(ref T? field, T? handler, Func<Delegate?, Delegate?, Delegate?> change) where T : Delegate
    {
        T? current, next;
        do
        {
            current = field;
            next = (T?)change(current, handler);
        }
        while (Interlocked.CompareExchange(ref field, next, current) != current);
    }
}
