using System.Numerics;
using Tarnok.Core;

namespace Tarnok.View;

// The per-frame driver and the reaction to simulation events.
public sealed partial class ZombieView3D
{
    /// <summary>
    /// One frame: place the camera and the rig, set the lights, bring every zombie state of lane
    /// <paramref name="laneIdx"/> up to date with the simulation, and queue the frame's draws:
    /// the rig, one instanced draw per body in use, the street, the blob batch (effects, shadows,
    /// pools) and the snow. Nothing happens without the asset, while hidden, or without a
    /// simulation (the frame in which a co-op round is left passes none). <paramref name="top"/>
    /// and <paramref name="panel"/> are the pixel heights of the bars the camera keeps clear.
    /// </summary>
    public void Tick(Sim? s, int laneIdx, float top, float panel)
    {
        if (D == null || !active || s == null) return;
        sim = s;
        lane = laneIdx;
        float dt = MathF.Min(host.Dt, 0.1f), now = Now;
        Frame(top, panel);
        Lights(now, dt);

        foreach (var v in order) v.seen = false;
        foreach (var z in s.Zombies)
        {
            if (z.Lane != laneIdx) continue;
            if (zs.TryGetValue(z.Id, out var v))
            {
                // A zombie alive again after its record started dying (its lane was switched away
                // and back): a fresh record, so it walks, casts a shadow and is never sunk alive.
                if (v.deadAt >= 0 && z.Alive)
                {
                    order.Remove(v);
                    v = Add(z);
                }
            }
            else if (z.Alive) v = Add(z);
            else continue;
            v.seen = true;
            if (z.Alive) Live(v, z, dt);
            else Die(v);
        }

        Array.Clear(cnt);
        int n = 0;
        face = Rot3.FromTo(Vector3.UnitY, -cam.Fwd);
        SparksAndBursts(now, ref n);
        drop.Clear();
        foreach (var v in order)
        {
            if (v.deadAt < 0 && !v.seen) Die(v);
            if (v.deadAt >= 0)
            {
                float age = now - v.deadAt;
                if (age > 8.5f)
                {
                    drop.Add(v.id);
                    continue;
                }
                Advance(v, dt);
                v.lift = age > 6 ? -(age - 6) * 0.35f * v.scale : 0;
            }
            Emit(v, ref n);
        }
        if (drop.Count > 0) Forget();

        DrawNodes();
        for (int i = 0; i < cnt.Length; i++)
            if (cnt[i] > 0) gpu.DrawInstanced(mats[i], meshes[i], inst[i], cnt[i]);
        DrawNode(world, worldMat!);
        Pools(now, ref n);
        if (n >= 1) gpu.DrawInstanced(blobMat!, quad, blob, n);
        snowMat!.Set("_Box", SnowBox);
        snowMat.Set("_Wind", SnowWind);
        gpu.Draw(snowMat, snow, Identity);
    }

    /// <summary>The rig's nodes in front of everything: the embrasure, the weapon, its flash.</summary>
    void DrawNodes()
    {
        camNode.Refresh();
        if (fpRig == null) return;
        DrawNode(fpRig, rigMat!);
        DrawNode(gunGo!, rigMat!);
        DrawNode(flashGo!, rigMat!);
    }

    void DrawNode(Node node, Mat m)
    {
        if (node.Parent is Node p && p != camNode) p.Refresh();
        node.Refresh();
        if (node.Mesh >= 0 && node.Shown) gpu.Draw(m, node.Mesh, node.Model);
    }

    ZS Add(Zombie z)
    {
        var v = New(z);
        zs[z.Id] = v;
        order.Add(v);
        return v;
    }

    /// <summary>Removes the dropped records, keeping the others in their order; the dropped ones are kept for reuse.</summary>
    void Forget()
    {
        foreach (int id in drop) zs.Remove(id);
        int k = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var v = order[i];
            if (zs.TryGetValue(v.id, out var kept) && ReferenceEquals(kept, v)) order[k++] = v;
            else free.Push(v);
        }
        order.RemoveRange(k, order.Count - k);
    }

    /// <summary>The reaction to one simulation event; ignored without the asset or while hidden.</summary>
    public void OnEvent(Ev e)
    {
        if (D == null || !active) return;
        switch (e.T)
        {
            case EvType.Shot:
                flashW = 1;
                if (e.Lane == lane)
                {
                    recoil = 1;
                    if (Bot) botSim = new Vector2((float)e.X, (float)e.Y);
                }
                break;
            case EvType.Hit when zs.TryGetValue(e.Id, out var v):
                v.flash = e.Head ? 0.1f : 0.07f;
                v.lastHead = e.Head;
                v.lastHeadAt = v.lastHitAt = Now;
                HitFx(v, e.Head);
                if (!v.boss && v.hitCd <= 0 && v.deadAt < 0 && v.shot < 0)
                {
                    int clip = e.Head ? cHitHead : cHit[(int)(v.seed * 31 + host.Frame) % 3];
                    Play(v, clip, v.moving ? 0.55f : 1, 0.55f);
                    v.hitCd = 0.6f;
                }
                break;
            case EvType.Kill when zs.TryGetValue(e.Id, out var v):
                Die(v);
                break;
            case EvType.Call when zs.TryGetValue(e.Id, out var v):
                Play(v, cScream, 0.75f, 1.6f);
                break;
        }
    }
}
