using System.Numerics;
using Tarnok.Core;

namespace Tarnok.View;

// The mapping between GUI points, world points and simulation points, through the camera of the
// last frame drawn. Simulation points are (x, depth + height) in simulation units.
public sealed partial class ZombieView3D
{
    /// <summary>The height of 27 simulation units, where a bot's shot at no zombie is drawn.</summary>
    const float MissY = 1.18125f;

    /// <summary>The world point of a simulation position (x, depth, height).</summary>
    Vector3 W(double x, double depth, double h) =>
        new((float)((x - width / 2) * S), (float)(h * S), (float)(depth * S) + Z0);

    Vector2 Gui(Vector3 w) => cam.Gui(w);

    /// <summary>The GUI point of a simulation position at height h.</summary>
    public Vector2 At(double x, double depth, double h) => Gui(W(x, depth, h));

    /// <summary>
    /// The GUI point of a simulation point. Behind the gate (y &lt; 0) it is the shot origin: the
    /// muzzle in first person, otherwise a point at gun height behind the gate line. In the lane
    /// it lies on the first live zombie that contains it, or else on the ground.
    /// </summary>
    public Vector2 AtSim(double x, double y)
    {
        if (y < 0)
        {
            if (FP)
                return Gui(gunGo is { } g && g.Shown ? g.ToWorld(muzzleL) : cam.ToWorld(new Vector3(0.12f, -0.25f, 0.6f)));
            return Gui(new Vector3((float)((x - width / 2) * S * 0.4), GunY, (float)(y * S) + Z0));
        }
        if (sim != null)
            foreach (var z in sim.Zombies)
                if (z.Lane == lane && z.Alive && z.Contains(x, y)) return Gui(W(x, z.Depth, y - z.Depth));
        return Gui(W(x, y, 0));
    }

    /// <summary>Where a first-person tracer starts.</summary>
    public Vector2 Muzzle => AtSim(0, -1);

    /// <summary>
    /// The simulation point under a GUI point: on the nearest live zombie the camera ray meets,
    /// else on the ground, else (a ray above the horizon) at the far end with x kept in the lane.
    /// </summary>
    public Vector2 Pick(Vector2 g)
    {
        var (o, d) = cam.Ray(g);
        Zombie? found = null;
        Vector2 hit = default;
        if (sim != null && MathF.Abs(d.Z) >= 1e-4f)
            foreach (var z in sim.Zombies)
            {
                if (z.Lane != lane || !z.Alive || (found != null && z.Depth >= found.Depth)) continue;
                float t = ((float)(z.Depth * S) + Z0 - o.Z) / d.Z;
                if (t <= 0) continue;
                double h = (o.Y + d.Y * t) / S;
                if (h < 0 || h > z.H) continue;
                double x = (o.X + d.X * t) / S + width / 2;
                if (Math.Abs(x - z.X) > z.R) continue;
                found = z;
                hit = new Vector2((float)x, (float)(z.Depth + h));
            }
        if (found != null) return hit;
        if (d.Y < -1e-4f)
        {
            float t = -o.Y / d.Y;
            return new Vector2((o.X + d.X * t) / S + width / 2, (o.Z + d.Z * t - Z0) / S);
        }
        if (d.Z > 1e-4f)
        {
            float t = (path * S + Z0 - o.Z) / d.Z;
            return new Vector2(Math.Clamp((o.X + d.X * t) / S + width / 2, 0, width), path);
        }
        return new Vector2(width / 2, path);
    }

    /// <summary>Where a first-person tracer ends: the bot's aim while it plays, else the pointer.</summary>
    public Vector2 ShotTo(double x, double y) => Bot ? BotAim((float)x, (float)y) : Aim;

    /// <summary>The GUI point of the bot's shot at (x, y): on the zombie it hits (which becomes the aimed one), else in the air over the lane.</summary>
    Vector2 BotAim(float x, float y)
    {
        if (sim != null)
            foreach (var z in sim.Zombies)
            {
                if (z.Lane != lane || !z.Alive || Math.Abs(z.X - x) > z.R || y < z.Depth - z.R || y > z.Depth + z.H) continue;
                aimId = z.Id;
                double k = Math.Max(y - z.Depth, 0.6 * z.H);
                var p = W(x, z.Depth, k);
                aimDist = MathF.Max(Vector3.Distance(p, Eye), 2.5f);
                return Gui(p);
            }
        aimId = -1;
        return Gui(new Vector3((x - width / 2) * S, MissY, MathF.Max(y, 0) * S + Z0));
    }

    /// <summary>The box (x, y, width, height) around the zombie the bot aims at, while the bot plays and it is at least 8 pixels tall.</summary>
    public Vector4? TargetBox()
    {
        if (!Bot || aimId < 0 || sim == null) return null;
        foreach (var z in sim.Zombies)
        {
            if (z.Id != aimId) continue;
            if (!z.Alive) return null;
            var feet = At(z.X, z.Depth, 0);
            var head = At(z.X, z.Depth, z.H);
            float h = feet.Y - head.Y;
            if (!(h >= 8)) return null;
            return new Vector4(feet.X - 0.25f * h, head.Y, 0.5f * h, h);
        }
        return null;
    }

    /// <summary>The pointer rests on a live zombie of the viewed lane.</summary>
    public bool AimOnZombie()
    {
        if (sim == null) return false;
        var p = Pick(Aim);
        foreach (var z in sim.Zombies)
            if (z.Lane == lane && z.Alive && z.Contains(p.X, p.Y)) return true;
        return false;
    }

    /// <summary>A zombie's health bar shows: always for bosses and the heavy tints, else for 1 s after its last hit.</summary>
    public bool ShowBar(int id)
    {
        if (!zs.TryGetValue(id, out var v)) return false;
        if (v.boss || v.tint is 3 or 4 or 5) return true;
        return Now - v.lastHitAt <= 1;
    }

    /// <summary>Turns the first-person camera toward the nearest zombie off side 0 (left) or 1 (right), if it is still in the round.</summary>
    public void SnapTo(int side)
    {
        if (sim == null || side is < 0 or > 1 || OffN[side] == 0) return;
        foreach (var z in sim.Zombies)
        {
            if (z.Id != offId[side]) continue;
            var w = W(z.X, z.Depth, 0);
            snapYaw = MathF.Atan2(w.X - Eye.X, w.Z - Eye.Z) / Rot3.Rad;
            snapT = 0.45f;
            return;
        }
    }
}
