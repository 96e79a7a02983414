namespace Tarnok.Core;

/// <summary>Where a player's progress lives between sessions.</summary>
public interface IProgressStore
{
    Progress Load(Balance b);
    void Save(Progress p);
}

/// <summary>Progress that never touches the disk: self-tests and benchmarks.</summary>
public sealed class MemoryStore : IProgressStore
{
    string? text;

    // Holding the text, not the object, gives every load its own copy.
    public Progress Load(Balance b) => text is null ? Progress.New() : Progress.FromJson(text);

    public void Save(Progress p) => text = p.ToJson();
}
