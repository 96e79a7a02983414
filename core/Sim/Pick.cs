namespace Tarnok.Core;

/// <summary>
/// The first k zombies of a stream in ascending key order, equal keys keeping the order in
/// which they were offered: the same result as a stable sort followed by taking k, without
/// sorting the whole crowd and without allocating once its buffers have grown.
/// </summary>
internal sealed class Pick
{
    // Room for the largest pick of the rules (weapon caps, chain targets) from the start.
    readonly List<Zombie> zs = new(16);
    readonly List<double> keys = new(16);
    int k;

    public int Count => zs.Count;

    public Zombie this[int i] => zs[i];

    public void Reset(int limit)
    {
        zs.Clear();
        keys.Clear();
        k = limit;
    }

    public void Offer(Zombie z, double key)
    {
        int n = zs.Count;
        if (k <= 0) return;
        if (n == k)
        {
            // Not strictly smaller than the last kept: an equal key came later, so it loses.
            if (!(key < keys[n - 1])) return;
            zs.RemoveAt(n - 1);
            keys.RemoveAt(n - 1);
            n--;
        }
        int i = n;
        while (i > 0 && keys[i - 1] > key) i--;
        zs.Insert(i, z);
        keys.Insert(i, key);
    }
}
