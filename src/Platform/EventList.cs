namespace WhatFate.Platform;

/// <summary>
/// Actions bound in scene data: each entry calls one operation of one component with at most
/// one plain argument. Invoked as a whole, in order.
/// </summary>
public sealed class EventList
{
    private readonly List<Entry> _entries = new();

    public int Count => _entries.Count;
    public IReadOnlyList<Entry> Entries => _entries;

    public void Add(string description, Action action) => _entries.Add(new Entry(description, action));

    /// <summary>A list of its own holding the same calls, for a copied object that adds calls of its own.</summary>
    public EventList Copy()
    {
        var copy = new EventList();
        copy._entries.AddRange(_entries);
        return copy;
    }

    internal void Replace(int index, string description, Action action) => _entries[index] = new Entry(description, action);

    public void Invoke()
    {
        // Indexing, not foreach: an entry may add to this very list.
        for (int i = 0; i < _entries.Count; i++)
        {
            _entries[i].Action();
        }
    }

    /// <summary>One bound call; the description reads "Path:Type.Operation(arg)".</summary>
    public sealed record Entry(string Description, Action Action);
}
