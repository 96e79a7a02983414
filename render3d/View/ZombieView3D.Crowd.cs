using System.Numerics;
using Tarnok.Core;

namespace Tarnok.View;

// The crowd: one visual state per simulation zombie of the viewed lane, turned each frame into
// a body's instance. Every random choice is a hash of the zombie id, so a zombie looks and moves
// the same whenever it is seen.
public sealed partial class ZombieView3D
{
    /// <summary>The visual state of one zombie; "now" is game time, distances world units, angles degrees.</summary>
    internal sealed class ZS
    {
        public int id, body, tint, baseClip = -1, prevClip = -1, shot = -1;
        public float face = 180, seed, scale, belly, t, prevT, fade = 1, shotT, shotW, shotDur, vel, flash, hitCd, hopAt;
        public float deadAt = -1, yaw, lift;
        public double lastDepth;
        public bool headless, seen, moving, boss, crawler;
        public Vector3 pos;
        public bool lastHead;
        public float lastHeadAt = -9, lastHitAt = -9;

        /// <summary>Every field back to its default, for a record taken from the free list.</summary>
        public void Clear()
        {
            id = body = tint = 0;
            baseClip = prevClip = shot = -1;
            face = 180;
            seed = scale = belly = t = prevT = shotT = shotW = shotDur = vel = flash = hitCd = hopAt = yaw = lift = 0;
            fade = 1;
            deadAt = -1;
            lastDepth = 0;
            headless = seen = moving = boss = crawler = lastHead = false;
            pos = default;
            lastHeadAt = lastHitAt = -9;
        }
    }

    static readonly string[] Ordinary = ["Z_Male", "Z_Male2", "Z_Male3", "Z_Female", "Z_Female2", "Z_Female3"];

    /// <summary>A number in [0, 1) from an id and a salt, in wrapping 32-bit unsigned arithmetic.</summary>
    internal static float Hash(int id, int salt)
    {
        uint h = unchecked((uint)id * 374761393u + (uint)salt * 668265263u);
        h ^= h >> 13;
        h = unchecked(h * 1274126177u);
        h ^= h >> 16;
        return (float)(h * (1.0 / 4294967296.0));
    }

    float Now => host.Time;

    /// <summary>A new record for a living zombie.</summary>
    internal ZS New(Zombie z)
    {
        var d = D!;
        int id = z.Id;
        // Records of zombies gone for good are reused, so a crowd that keeps dying and coming
        // allocates nothing frame by frame.
        ZS v;
        if (free.Count > 0)
        {
            v = free.Pop();
            v.Clear();
        }
        else v = new ZS();
        v.id = id;
        v.lastDepth = z.Depth;
        v.seed = (MathF.Floor(4096 * Hash(id, 1)) + 0.5f) / 4096;
        v.vel = (float)(z.Speed * S);
        v.boss = z.Def.Boss || z.IsFinal;
        string name;
        if (z.IsMatka) { v.tint = 5; name = "Z_Fat"; v.belly = 1; }
        else if (z.IsFinal) { v.tint = 4; name = "Z_Boss"; }
        else
        {
            (v.tint, name) = z.Def.Id switch
            {
                "Броненосец" => (3, "Z_Big"),
                "Громила" => (4, "Z_Big"),
                "Вожак" => (4, "Z_Boss"),
                "толст" => (0, "Z_Fat"),
                "хруп" => (1, ""),
                "плев" => (2, ""),
                "бег" or "лет" => (6, ""),
                _ => (0, ""),
            };
            if (name.Length == 0) name = Ordinary[(int)(6 * Hash(id, 2)) % 6];
        }
        v.body = d.BodyIndex(name);
        float l = z.IsMatka || v.boss ? 1 : 0.94f + 0.12f * Hash(id, 3);
        v.scale = (float)(z.H * S) / MathF.Max(d.bodies[v.body].height, 0.5f) * l * 1.25f;
        v.crawler = z.Born;
        v.yaw = v.face = 180 + 14 * (Hash(id, 4) - 0.5f);
        v.hopAt = Now + 1 + 2 * Hash(id, 5);
        if (z.Born) Play(v, cRise, 1, 1.4f);
        return v;
    }

    /// <summary>One frame of a living zombie.</summary>
    internal void Live(ZS v, Zombie z, float dt)
    {
        var d = D!;
        float now = Now;
        double prev = v.lastDepth;
        v.lastDepth = z.Depth;
        if (dt > 0)
        {
            float target = MathF.Max(0, (float)((prev - z.Depth) * S / dt));
            v.vel += Math.Clamp(1 - MathF.Exp(-5 * dt), 0, 1) * (target - v.vel);
        }
        v.flash = MathF.Max(0, v.flash - dt);
        v.hitCd -= dt;
        bool wasMoving = v.moving;
        v.moving = false;
        float rate = 1;
        int clip;
        bool loco = false;
        if (z.State == ZState.Spit) clip = cIdle;
        else if (z.State == ZState.Gnaw) clip = v.crawler ? cCrawlAtk : cAtk[(int)(97 * v.seed) % 3];
        else if (v.vel < 0.25f) clip = cIdle;
        else
        {
            clip = MoveClip(v, v.vel, out rate);
            v.moving = loco = true;
        }

        if (clip != v.baseClip)
        {
            var next = d.clips[clip];
            if (v.baseClip >= 0)
            {
                v.prevClip = v.baseClip;
                v.fade = 0;
                v.prevT = v.t;
            }
            // From one gait to another the step phase carries over; anything else (idle, gnawing)
            // has no step to carry, so the new gait starts at the zombie's own point.
            if (v.baseClip >= 0 && wasMoving && loco && d.clips[v.baseClip].loop && next.loop)
                v.t = v.t / d.clips[v.baseClip].Length * next.Length;
            else v.t = v.seed * next.Length;
            v.baseClip = clip;
        }
        v.t += rate * dt;
        if (v.prevClip >= 0)
        {
            v.prevT += rate * dt;
            v.fade += 4 * dt;
            if (v.fade >= 1) { v.fade = 1; v.prevClip = -1; }
        }

        if (clip == cIdle && z.State != ZState.Spit && v.shot < 0 && now >= v.hopAt)
        {
            Play(v, v.seed > 0.5f ? cScream : cHitHead, 0.6f, 1.6f);
            v.hopAt = now + 2.5f + 3 * v.seed;
        }
        if (z.State == ZState.Spit && v.shot < 0 && (now + v.seed * spitEvery) % spitEvery < 1.5f * dt)
            Play(v, cSpit, 1, 2.2f);
        if (z.Def.Flyer && v.moving && now >= v.hopAt && v.shot < 0)
        {
            Play(v, cJump, 0.7f, 0.9f);
            v.hopAt = now + 1.6f + 1.5f * v.seed;
        }
        if (v.shot >= 0)
        {
            v.shotT += dt;
            if (v.shotT >= v.shotDur) v.shot = -1;
        }
        v.lift = z.Def.Flyer && v.shot == cJump && v.shot >= 0
            ? 0.55f * MathF.Sin(MathF.PI * Math.Clamp(v.shotT / v.shotDur, 0, 1)) : 0;

        float goal = z.State != ZState.Walk ? 180 : v.yaw;
        float diff = (goal - v.face) % 360;
        if (diff > 180) diff -= 360;
        else if (diff < -180) diff += 360;
        float step = 90 * dt;
        v.face = MathF.Abs(diff) <= step ? goal : v.face + MathF.Sign(diff) * step;

        v.pos = W(z.X, z.Depth, 0);
    }

    /// <summary>The locomotion clip for a ground speed (m/s) and the rate that makes its feet match it.</summary>
    internal int MoveClip(ZS v, float speed, out float rate)
    {
        var d = D!;
        float s = v.scale * d.bodies[v.body].height / MathF.Max(d.refHeight, 0.5f);
        Span<int> list = stackalloc int[3];
        int n = 3;
        if (speed < 1.2f * s) { list[0] = cWalk[(int)(4 * v.seed) % 4]; list[1] = cWalkFast; list[2] = cRun1; }
        else if (v.crawler) { list[0] = cCrawl; n = 1; }
        else if (v.tint == 6) { list[0] = cSprint; list[1] = cRun2; list[2] = cRun1; }
        else if (v.boss || v.body == fatBody) { list[0] = cWalkFast; list[1] = cRun1; list[2] = cSprint; }
        else if (v.seed < 0.33f) { list[0] = cRun1; list[1] = cRun2; list[2] = cSprint; }
        else if (v.seed < 0.66f) { list[0] = cRun2; list[1] = cSprint; list[2] = cRun1; }
        else { list[0] = cSprint; list[1] = cRun1; list[2] = cRun2; }

        int pick = -1;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float cs = s * d.clips[list[i]].speed;
            if (cs <= 0.01f) continue;
            float ratio = speed / cs;
            if (ratio >= 0.75f && ratio <= 1.45f) { pick = list[i]; break; }
            float off = MathF.Abs(MathF.Log(ratio));
            if (off < best) { best = off; pick = list[i]; }
        }
        if (pick < 0) pick = list[0];
        rate = Math.Clamp(speed / MathF.Max(s * d.clips[pick].speed, 0.01f), 0.5f, 2.2f);
        return pick;
    }

    /// <summary>Starts an overlay clip, replacing a running one.</summary>
    internal void Play(ZS z, int clip, float w, float maxDur)
    {
        z.shot = clip;
        z.shotT = 0;
        z.shotW = w;
        z.shotDur = MathF.Min(D!.clips[clip].Length, maxDur);
    }

    /// <summary>Starts dying, once: the death or trip clip, maybe headless, and a blood pool.</summary>
    internal void Die(ZS z)
    {
        if (z.deadAt >= 0) return;
        float now = Now;
        z.deadAt = now;
        z.headless = z.lastHead && now - z.lastHeadAt < 0.3f && !z.boss;
        z.prevClip = z.baseClip;
        z.fade = 0;
        z.prevT = z.t;
        z.t = 0;
        bool trip = z.seed > 0.4f && z.vel > 2.2f;
        z.baseClip = trip ? cTrip : cDeath;
        z.shot = -1;
        float dz = trip ? -0.8f : 0.6f;
        float f = 7.31f * z.seed;
        pools.Add(new Pool(new Vector3(z.pos.X, 0, z.pos.Z + dz * z.scale), z.scale * (0.32f + 0.12f * (f - MathF.Floor(f))), 13 * z.seed, now));
        TrimPools();
    }

    /// <summary>One frame of a dying zombie: its clip and the crossfade into it run on, overlays do not.</summary>
    internal static void Advance(ZS v, float dt)
    {
        v.t += dt;
        v.flash = MathF.Max(0, v.flash - dt);
        if (v.prevClip >= 0)
        {
            v.prevT += dt;
            v.fade += dt / 0.2f;
            if (v.fade >= 1) { v.fade = 1; v.prevClip = -1; }
        }
    }

    /// <summary>Writes the zombie's instance into its body's arrays and, while it lives, its shadow at blob slot <paramref name="nb"/>.</summary>
    internal void Emit(ZS v, ref int nb)
    {
        if (v.baseClip < 0 || cnt[v.body] >= InstBuf.Max) return;
        var d = D!;
        var buf = inst[v.body];
        int i = cnt[v.body]++;
        buf.Put(i, v.pos.X, v.lift, v.pos.Z, v.face, v.scale, v.scale, v.scale);
        float a, b, blend;
        if (v.shot >= 0)
        {
            a = d.Row(v.baseClip, v.t);
            b = d.Row(v.shot, v.shotT);
            blend = v.shotW * Math.Clamp(v.shotT / 0.08f, 0, 1) * Math.Clamp((v.shotDur - v.shotT) / 0.15f, 0, 1);
        }
        else if (v.prevClip >= 0)
        {
            a = d.Row(v.prevClip, v.prevT);
            b = d.Row(v.baseClip, v.t);
            float f = Math.Clamp(v.fade, 0, 1);
            blend = f * f * (3 - 2 * f);
        }
        else
        {
            a = b = d.Row(v.baseClip, v.t);
            blend = 0;
        }
        buf.SetA(i, a, b, blend, v.seed);
        float headless = v.headless ? 1 + Math.Clamp((Now - v.lastHeadAt) / 4, 0, 1) : 0;
        float flash = Math.Clamp(v.flash / 0.07f, 0, 1);
        buf.SetB(i, v.tint, headless, v.belly, v.lastHead ? -flash : flash);
        var lamp = LampLight(new Vector3(v.pos.X, 1, v.pos.Z));
        buf.SetC(i, lamp.X, lamp.Y, lamp.Z, 0);

        if (nb < InstBuf.Max && v.deadAt < 0)
        {
            blob.Put(nb, v.pos.X, 0.01f, v.pos.Z, 0, 0.84f * v.scale, 1, 0.84f * v.scale);
            blob.SetA(nb, 0.02f, 0.03f, 0.05f, 0.55f);
            blob.SetB(nb, 0, 0, 0, 0);
            nb++;
        }
    }
}
