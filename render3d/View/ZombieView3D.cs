using System.Numerics;
using Tarnok.Core;

namespace Tarnok.View;

/// <summary>
/// The optional 3D presentation of one lane of a running round. The battle screen builds it once
/// from the rules, shows or hides it with <see cref="SetActive"/>, feeds it every simulation event
/// through <see cref="OnEvent"/> and calls <see cref="Tick"/> once per frame after the frame's
/// update, and asks it to map between screen, world and simulation points. The view only reads
/// the simulation. The street and the first-person rig are scene nodes; zombies, their shadows
/// and the hit effects are not: every frame their per-instance arrays are refilled and queued as
/// one instanced draw per body in use and one blob draw, through the back end of
/// <see cref="IViewHost.Gpu"/>. A frame queues the opaque draws first (the rig, the zombies, the
/// street: front to back), then the blobs, then the snow.
/// </summary>
public sealed partial class ZombieView3D
{
    /// <summary>World units per simulation unit.</summary>
    public const float S = 0.04375f;
    /// <summary>World z of depth 0, the gate line.</summary>
    public const float Z0 = 0.35f;
    const string AssetName = "Zombie3D/ZombieAnim";

    readonly IViewHost host;
    readonly IGpu gpu;

    internal ZombieAnimData? D;
    /// <summary>Per body of the asset: its material, uploaded mesh, instance arrays and this frame's count.</summary>
    internal Mat[] mats = [];
    internal int[] meshes = [];
    internal InstBuf[] inst = [];
    internal int[] cnt = [];

    /// <summary>Visual state per simulation zombie id, and the same records in the order they were made.</summary>
    internal readonly Dictionary<int, ZS> zs = new(Crowd0);
    internal readonly List<ZS> order = new(Crowd0);
    readonly List<int> drop = new(Crowd0);
    readonly Stack<ZS> free = new(Crowd0);
    /// <summary>Records made ahead: a lane's crowd up to this size never allocates as zombies come and go.</summary>
    const int Crowd0 = 512;

    internal Mat? blobMat, worldMat, rigMat, snowMat;
    internal int quad = -1, snow = -1;
    internal readonly InstBuf blob = new(InstBuf.Max);
    internal readonly List<Pool> pools = new(MaxPools + 8);
    /// <summary>The street's root, "Улица 3D", and its mesh node "Мир".</summary>
    internal readonly Node root = new("Улица 3D") { Active = false };
    internal Node world = null!;
    static readonly float[] Identity = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1];
    static readonly Vector4 SnowBox = new(0, 9, 14, 34), SnowWind = new(1.1f, 0, -0.5f, 1.2f);

    internal readonly Cam cam = new();
    float width, path, spitEvery;
    int fatBody = -1;

    internal int cRun1, cRun2, cSprint, cWalkFast, cIdle, cCrawl, cCrawlAtk, cDeath, cTrip, cSpit, cScream, cJump, cRise, cHitHead;
    internal int[] cAtk = new int[3], cHit = new int[3], cWalk = new int[4];

    internal Sim? sim;
    internal int lane;
    /// <summary>Muzzle-flash light weight, 1 after every shot.</summary>
    internal float flashW;
    /// <summary>Own-shot kick, 1 after every shot of the viewed lane.</summary>
    internal float recoil;
    bool active;

    /// <summary>The viewed lane is played by the bot (the screen writes it).</summary>
    public bool Bot;
    /// <summary>The bot's last own-lane shot target, in simulation units.</summary>
    internal Vector2? botSim;

    /// <summary>A blood pool on the ground.</summary>
    internal record struct Pool(Vector3 pos, float size, float variant, float born);

    /// <summary>Builds the view; without a readable asset or its shaders it logs one warning and stays not <see cref="Ready"/>.</summary>
    public ZombieView3D(Balance b, IViewHost host)
    {
        this.host = host;
        gpu = host.Gpu;
        var bytes = host.Asset(AssetName);
        if (bytes == null)
        {
            host.Warn("[3D] нет " + AssetName + " — остаётся плоский вид");
            return;
        }
        var d = AnimFile.Read(bytes, out string why);
        if (d == null)
        {
            host.Warn("[3D] " + AssetName + " испорчен: " + why + " — остаётся плоский вид");
            return;
        }
        spitEvery = (float)b.SpitEvery;
        width = (float)b.Width;
        path = (float)b.Path;
        if (Upload(d) is string fail)
        {
            host.Warn("[3D] " + fail + " — остаётся плоский вид");
            return;
        }
        d.Log = host.Warn;
        D = d;
        FindClips(d);
        for (int i = 0; i < Crowd0; i++) free.Push(new ZS());
        // Every weapon of the rules gets its model now, so that taking one up in a round
        // builds nothing in that frame.
        Gun(Bow);
        foreach (var id in b.W.Keys) Gun(id);
    }

    /// <summary>The asset was loaded and uploaded; when false the caller drops the view.</summary>
    public bool Ready => D != null;

    /// <summary>The view is shown.</summary>
    public bool Active => active;

    /// <summary>
    /// Shows or hides the view. Hiding forgets every zombie state and effect, so a later show
    /// starts from the simulation as it is then.
    /// </summary>
    public void SetActive(bool on)
    {
        if (D == null || on == active) return;
        active = on;
        root.Active = on;
        if (on)
        {
            cam.Near = 0.3f;
            cam.Far = 220;
            gpu.Clear(FogCol.X, FogCol.Y, FogCol.Z);
        }
        else
        {
            gpu.Clear(0.08f, 0.09f, 0.1f);
            foreach (var v in order) free.Push(v);
            zs.Clear();
            order.Clear();
            pools.Clear();
            sparks.Clear();
            bursts.Clear();
        }
    }

    /// <summary>Compiles the shaders, uploads textures and meshes and makes the materials; the reason when any fails.</summary>
    string? Upload(ZombieAnimData d)
    {
        int zombie = Compile(d.zombieMat.shader), blobSh = Compile(d.blobMat.shader);
        int worldSh = Compile(d.worldMat.shader), snowSh = Compile(d.snowMat.shader);
        // The rig's parts draw with their own variant of the world shader (see its header).
        int rigSh = Compile(d.worldMat.shader, "RIG");
        foreach (var (sh, name) in new[] { (zombie, d.zombieMat.shader), (blobSh, d.blobMat.shader), (worldSh, d.worldMat.shader), (rigSh, d.worldMat.shader), (snowSh, d.snowMat.shader) })
            if (sh < 0) return "шейдер " + name + " не собрался";
        int skinM = gpu.Texture(d.skinMale), skinF = gpu.Texture(d.skinFemale);
        if (skinM < 0 || skinF < 0) return "текстура кожи не загрузилась";
        var template = new Mat(gpu, d.zombieMat.name, zombie);
        int n = d.bodies.Length;
        mats = new Mat[n];
        meshes = new int[n];
        inst = new InstBuf[n];
        cnt = new int[n];
        for (int i = 0; i < n; i++)
        {
            var body = d.bodies[i];
            int cloth = gpu.Texture(body.cloth), bones = gpu.Texture(body.bones);
            meshes[i] = gpu.Mesh(body.mesh);
            if (cloth < 0 || bones < 0 || meshes[i] < 0) return "тело " + body.name + " не загрузилось";
            var m = template.Copy("Z3D_" + body.name);
            m.SetTex("_SkinTex", body.female ? skinF : skinM);
            m.SetTex("_ClothTex", cloth);
            m.SetTex("_BoneTex", bones);
            m.Set("_HeadBone", d.headBone);
            m.Set("_HeadPivot", new Vector4(body.headPivot, 0));
            m.Set("_Fwd", new Vector4(body.fwd, 0));
            mats[i] = m;
            Lit(m);
            inst[i] = new InstBuf(InstBuf.Max);
            if (string.Equals(body.name, "Z_Fat", StringComparison.Ordinal)) fatBody = i;
        }
        blobMat = new Mat(gpu, d.blobMat.name, blobSh) { Blend = true };
        worldMat = new Mat(gpu, d.worldMat.name, worldSh);
        rigMat = new Mat(gpu, d.worldMat.name + " rig", rigSh);
        snowMat = new Mat(gpu, d.snowMat.name, snowSh) { Blend = true };
        Lit(blobMat);
        Lit(worldMat);
        Lit(rigMat);
        Lit(snowMat);
        quad = gpu.Mesh(Quad());
        snow = gpu.Mesh(SnowMesh(4000));
        world = new Node("Мир", root) { Mesh = gpu.Mesh(StreetMesh()) };
        return quad < 0 || snow < 0 || world.Mesh < 0 ? "сетка улицы, снега или пятна не загрузилась" : null;
    }

    /// <summary>
    /// A program from the embedded "NAME.vert" and "NAME.frag", with <paramref name="define"/>
    /// defined in both when given; −1 when either is missing or fails.
    /// </summary>
    int Compile(string name, string? define = null)
    {
        string? vs = ViewAssets.Shader(name + ".vert"), fs = ViewAssets.Shader(name + ".frag");
        if (vs == null || fs == null) return -1;
        if (define != null)
        {
            vs = Define(vs, define);
            fs = Define(fs, define);
        }
        return gpu.Shader(name, vs, fs);
    }

    /// <summary>The source with "#define NAME" on the line after its "#version".</summary>
    static string Define(string src, string define)
    {
        int eol = src.IndexOf('\n', StringComparison.Ordinal);
        return eol < 0 ? src : src[..(eol + 1)] + "#define " + define + "\n" + src[(eol + 1)..];
    }

    void FindClips(ZombieAnimData d)
    {
        cRun1 = d.Find("run1");
        cRun2 = d.Find("run2");
        cSprint = d.Find("sprint");
        cWalkFast = d.Find("walkfast");
        cIdle = d.Find("idle");
        cCrawl = d.Find("crawl");
        cCrawlAtk = d.Find("crawl_attack");
        cDeath = d.Find("death");
        cTrip = d.Find("trip");
        cSpit = d.Find("spit");
        cScream = d.Find("scream");
        cJump = d.Find("jump");
        cRise = d.Find("rise");
        cHitHead = d.Find("hit_head");
        cAtk = [d.Find("attack1"), d.Find("attack2"), d.Find("attack4")];
        cHit = [d.Find("hit_larm"), d.Find("hit_rarm"), d.Find("hit_leg")];
        cWalk = [d.Find("walk1"), d.Find("walk2"), d.Find("walk3"), d.Find("walk4")];
    }

    /// <summary>The unit blob quad: a square in the XZ plane facing up.</summary>
    internal static MeshData Quad() => new()
    {
        Name = "Пятно",
        Pos = [-0.5f, 0, -0.5f, 0.5f, 0, -0.5f, 0.5f, 0, 0.5f, -0.5f, 0, 0.5f],
        Norm = [0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0],
        Uv = [0, 0, 1, 0, 1, 1, 0, 1],
        Vec = [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1],
        Idx = [0, 2, 1, 0, 3, 2],
    };
}
