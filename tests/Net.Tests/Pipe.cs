namespace Tarnok.Tests;

/// <summary>
/// One direction of a simulated link on a virtual clock: every delivery waits the one-way
/// delay, and each loss drawn repeats it one round trip later, as a reliable channel would.
/// Deliveries never overtake each other, so the order on the link is the order they were put.
/// </summary>
sealed class Pipe(double oneWay, double loss, int seed)
{
    readonly Queue<(double At, Action F)> q = new();
    readonly Random r = new(seed);
    double last;

    public int Waiting => q.Count;

    public void Put(double now, Action f)
    {
        double t = now + oneWay;
        while (r.NextDouble() < loss) t += 2 * oneWay;
        t = Math.Max(last, t);
        last = t;
        q.Enqueue((t, f));
    }

    /// <summary>Runs, oldest first, every delivery due by now.</summary>
    public void Run(double now)
    {
        while (q.Count > 0 && q.Peek().At <= now) q.Dequeue().F();
    }
}
