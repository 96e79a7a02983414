namespace Tarnok.Bake;

/// <summary>
/// One clip to bake: <see cref="N"/> + 1 rows at <see cref="Fps"/>. A looping clip is sampled at
/// phase i / N and its last row is its first; any other clip at i / Fps seconds.
/// <see cref="Design"/> is the ground speed a locomotion clip is built for, in body heights per
/// second (0 for clips that stay in place); the asset's speed is measured from the bake.
/// </summary>
sealed record ClipDef(string Key, double Fps, int N, bool Loop, double Design, Func<Shape, double, Pose> At)
{
    /// <summary>The bones whose lowest vertices touch the ground in a locomotion clip.</summary>
    public int[] Contact => Key == "crawl" ? [Skeleton.FArmL, Skeleton.FArmR] : [Skeleton.FootL, Skeleton.FootR];

    public double Seconds => N / Fps;

    /// <summary>The pose of row i: phase for a loop, seconds otherwise.</summary>
    public Pose Row(Shape b, int i) => Loop ? At(b, (double)(i % N) / N) : At(b, i / Fps);
}
