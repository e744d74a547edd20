namespace RouteRunner.Engine.Core;

/// <summary>
/// Finding and removing scene objects in lists by identity. <see cref="List{T}.Remove"/> goes through
/// <see cref="EqualityComparer{T}.Default"/>, which is made (allocated) the first time a type is
/// compared, so the first object removed in play allocated where every later one did not; and
/// <see cref="EngineObject.Equals(object)"/> takes any two destroyed objects for equal.
/// </summary>
internal static class ReferenceList
{
    public static int IndexOfReference<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    public static bool RemoveReference<T>(this List<T> list, T item) where T : class
    {
        int i = list.IndexOfReference(item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
