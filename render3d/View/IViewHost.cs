namespace Tarnok.View;

/// <summary>What the 3D view needs from the program that shows it.</summary>
public interface IViewHost
{
    IGpu Gpu { get; }

    /// <summary>A packaged resource by name, or null when there is none.</summary>
    byte[]? Asset(string name);

    int ScreenW { get; }
    int ScreenH { get; }
    /// <summary>Game time in seconds.</summary>
    float Time { get; }
    /// <summary>This frame's time in seconds.</summary>
    float Dt { get; }
    /// <summary>Frames drawn so far.</summary>
    int Frame { get; }

    void Warn(string line);
}
