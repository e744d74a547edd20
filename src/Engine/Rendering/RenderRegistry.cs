namespace RouteRunner.Engine.Rendering;

/// <summary>
/// The live drawables, kept by their components' enable and disable steps so the draw loop walks
/// plain lists instead of searching the scene every frame.
/// </summary>
public static class RenderRegistry
{
    public static readonly SwapList<MeshRenderer> Renderers = new();
    public static readonly SwapList<Camera> Cameras = new();
    public static readonly SwapList<Light> Lights = new();
    public static readonly SwapList<ParticleEffect> Particles = new();
    public static readonly SwapList<UI.Canvas> Canvases = new();
}

/// <summary>A member of a <see cref="SwapList{T}"/>: it remembers its own slot.</summary>
public interface ISwapListMember
{
    int SwapListSlot { get; set; }
}

/// <summary>An unordered list with O(1) add and removal and no allocation once grown.</summary>
public sealed class SwapList<T> where T : class, ISwapListMember
{
    private T[] items = new T[16];
    public int Count { get; private set; }
    public T this[int i] => items[i];

    public void Add(T item)
    {
        if (item.SwapListSlot >= 0) return;
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count] = item;
        item.SwapListSlot = Count++;
    }

    public void Remove(T item)
    {
        int slot = item.SwapListSlot;
        item.SwapListSlot = -1;
        if (slot < 0 || slot >= Count || !ReferenceEquals(items[slot], item)) return;
        int last = Count - 1;
        var moved = items[last];
        items[slot] = moved;
        items[last] = null;
        Count = last;
        if (!ReferenceEquals(moved, item)) moved.SwapListSlot = slot;
    }
}
