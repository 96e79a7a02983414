namespace Tarnok.View;

/// <summary>
/// The baked zombie animation and the 3D view's materials, as read from the packaged asset
/// "Zombie3D/ZombieAnim" (layout: FORMAT.md beside this file). Every clip is a run of rows in
/// each body's bone texture; all bodies share one skeleton and one row layout, so one clip table
/// serves every body.
/// </summary>
public sealed class ZombieAnimData
{
    public Clip[] clips = [];
    public Body[] bodies = [];
    public int boneCount, totalRows, headBone, neckBone;
    /// <summary>Body height at which <see cref="Clip.speed"/> holds.</summary>
    public float refHeight;
    public TexData skinMale = new(), skinFemale = new();
    public MatEntry zombieMat, worldMat, snowMat, blobMat;

    /// <summary>Where <see cref="Find"/> reports a missing clip; set by the view.</summary>
    public Action<string>? Log;

    /// <summary>Index of the first clip with this key (ordinal); clip 0, with a warning, when none has it.</summary>
    public int Find(string key)
    {
        for (int i = 0; i < clips.Length; i++)
            if (string.Equals(clips[i].key, key, StringComparison.Ordinal)) return i;
        Log?.Invoke("[3D] нет клипа " + key);
        return 0;
    }

    /// <summary>Index of the first body with this name; 0 when none has it.</summary>
    public int BodyIndex(string name)
    {
        for (int i = 0; i < bodies.Length; i++)
            if (string.Equals(bodies[i].name, name, StringComparison.Ordinal)) return i;
        return 0;
    }

    /// <summary>
    /// The fractional texture row of clip <paramref name="clip"/> at <paramref name="time"/>
    /// seconds: a looping clip wraps over [0, frames − 1), so its last row is never sampled past
    /// its first; any other clip holds just before its last row.
    /// </summary>
    public float Row(int clip, float time)
    {
        var c = clips[clip];
        float x = c.fps * time;
        float span = c.frames - 1;
        if (c.loop)
        {
            x %= span;
            if (x < 0) x += span;
            if (x >= span) x = 0;   // −ε + span rounds up to span in single precision
        }
        else x = Math.Clamp(x, 0, span - 0.001f);
        return c.startRow + x;
    }
}
