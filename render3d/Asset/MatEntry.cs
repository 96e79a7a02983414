namespace Tarnok.View;

/// <summary>A material of the asset: its name and the name of the embedded shader it draws with.</summary>
public readonly record struct MatEntry(string name, string shader);
