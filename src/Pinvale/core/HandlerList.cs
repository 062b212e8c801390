namespace Pinvale.Core;

/// <summary>
/// Copy-on-write handler arrays for the event bus. A change always builds a new array, so a publish
/// that has already read the array goes on over the handlers it read, whatever its handlers do.
/// </summary>
internal static class HandlerList
{
    /// <summary>Appends the handler (each entry, for a combined delegate) to the end of the list.</summary>
    public static void Add<T>(ref T[] list, T? handler) where T : Delegate
    {
        if (handler == null) return;
        Delegate[] entries = handler.GetInvocationList();
        var next = new T[list.Length + entries.Length];
        list.CopyTo(next, 0);
        for (int i = 0; i < entries.Length; i++) next[list.Length + i] = (T)entries[i];
        list = next;
    }

    /// <summary>
    /// Drops the last entry equal to the handler. Equality is by target object and method, because
    /// subscribers build a fresh delegate to unsubscribe with.
    /// </summary>
    public static void Remove<T>(ref T[] list, T? handler) where T : Delegate
    {
        if (handler == null) return;
        Delegate[] entries = handler.GetInvocationList();
        T[] current = list;
        for (int e = entries.Length - 1; e >= 0; e--)
        {
            int index = LastIndexOf(current, entries[e]);
            if (index < 0) continue;
            var next = new T[current.Length - 1];
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            current = next;
        }
        list = current;
    }

    private static int LastIndexOf<T>(T[] list, Delegate entry) where T : Delegate
    {
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i].Target, entry.Target) && list[i].Method.Equals(entry.Method)) return i;
        }
        return -1;
    }
}
