using Demolition.Engine.Scene;

namespace Demolition.Engine.Destruction;

/// <summary>
/// The structures (<see cref="Connectivity"/> components) of a world from their waking to their destruction, in
/// the order they woke: per-shot searches read them here instead of walking the whole scene. Main thread.
/// </summary>
internal sealed class StructureList
{
    private readonly List<Connectivity> _items = new();

    public static StructureList Of(World world) => world.Services.GetOrAdd(static () => new StructureList());

    public IReadOnlyList<Connectivity> Items => _items;

    public void Add(Connectivity c)
    {
        if (!_items.Contains(c)) _items.Add(c);
    }

    public void Remove(Connectivity c) => _items.Remove(c);
}
