namespace Tarnok.View;

/// <summary>
/// One baked clip: <paramref name="frames"/> consecutive rows of every bone texture from
/// <paramref name="startRow"/>, sampled at <paramref name="fps"/> rows per second.
/// <paramref name="speed"/> is the ground speed in metres per second that a locomotion clip
/// shows on a body of the asset's reference height; 0 or less for clips that stay in place.
/// </summary>
public readonly record struct Clip(string key, int startRow, int frames, float fps, bool loop, float speed)
{
    /// <summary>Seconds from the first row to the last.</summary>
    public float Length => (frames - 1) / fps;
}
