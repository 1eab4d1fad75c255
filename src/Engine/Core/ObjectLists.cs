namespace Engine;

/// <summary>
/// Finds and removes scene entries by identity. A list's own search compares through the
/// overridden equality (a destroyed object equals every other destroyed one and null), which is
/// slow and, for a dying object, can match the wrong entry.
/// </summary>
internal static class ObjectLists
{
    /// <summary>Index of this very instance, or -1; searches from the end, where new entries are.</summary>
    public static int IndexOf<T>(List<T> list, T item)
        where T : class
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Removes this very instance; false when it is not there.</summary>
    public static bool Remove<T>(List<T> list, T item)
        where T : class
    {
        var i = IndexOf(list, item);
        if (i < 0)
        {
            return false;
        }

        list.RemoveAt(i);
        return true;
    }
}
