/*
 * Checks how the battle screen and its 3D view work together: which mode is chosen and stored,
 * when the view is active, who gets the pointer, and which overlays are drawn. Most tests start
 * from Round, which freezes a local round, then place zombies, events or the pointer by hand and
 * run a frame. Results are read from the commands queued for the round, from the view's fields and
 * from the operations recorded by the 2D and GPU back ends. Modes are 0 for first person, 1 for
 * aiming and 2 for the top view.
 */
using System.Numerics;
using Tarnok.Core;
using Tarnok.Net;
using Tarnok.View;

namespace Tarnok.Tests;

/// <summary>The battle screen with its 3D view, on the recording back end: switches, stored mode, input, overlays.</summary>
public class View3DTests
{
    /// <summary>
    /// Without a GPU back end the view gets null and builds no 3D view, so v3 stays null. A missing
    /// stored mode is passed on as null, which is not the same as a stored 0.
    /// </summary>
    static ViewRig Rig(string[]? args = null, int? stored = null, bool gpu = true)
    {
        var rig = new ViewRig(gpu ? new RecordingGpu() : null, args: args ?? [], storedView: stored);
        return rig;
    }

    /// <summary>A local round in first person (or the mode given) that does not step on its own, shown in 3D.</summary>
    static ViewRig Round(int mode = 0, bool bot = false)
    {
        var rig = Rig();
        rig.V.v3!.Mode = mode;
        rig.Round(bot: bot);
        rig.S.Step();
        // One step is run by hand, then speed 0 stops the clock of the round. Zombies added by a
        // test stay where they are put, and shots stay in the queue to be counted.
        rig.V.speed = 0;
        rig.Frame(0);
        rig.Frame();
        Assert.True(rig.V.V3);
        return rig;
    }

    static List<Cmd> Shots(ViewRig rig) => rig.Queued.Where(c => c.T == CmdType.Shoot).ToList();

    /// <summary>
    /// A stored mode is clamped to 0..2, so 7 gives 2 and −3 gives 0. A word after -view beats the
    /// stored mode: "top" is 2, "aim" is 1, and an unknown or empty word falls to 0 even when 2 is
    /// stored.
    /// </summary>
    [Theory]
    [InlineData(null, null, 0)]
    [InlineData(7, null, 2)]
    [InlineData(-3, null, 0)]
    [InlineData(1, null, 1)]
    [InlineData(1, "top", 2)]
    [InlineData(2, "aim", 1)]
    [InlineData(2, "сбоку", 0)]
    [InlineData(2, "", 0)]
    public void The_mode_is_the_stored_one_clamped_unless_view_names_one(int? stored, string? word, int mode)
    {
        using var rig = Rig(word == null ? [] : ["-view", word], stored);
        Assert.Equal(mode, rig.V.v3!.Mode);
    }

    [Fact]
    public void View_without_a_word_keeps_the_stored_mode()
    {
        using var rig = Rig(["-view"], 1);
        Assert.Equal(1, rig.V.v3!.Mode);
    }

    /// <summary>
    /// Either cause is enough: -flat wins over a present back end and over -view, and a missing
    /// back end needs no switch. NextView must then leave the settings untouched, or a mode nobody
    /// saw would be stored.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Flat_or_no_back_end_builds_no_view(bool flat, bool gpu)
    {
        using var rig = Rig(flat ? ["-flat", "-view", "top"] : [], gpu: gpu);
        Assert.Null(rig.V.v3);
        rig.Round();
        rig.Frame();
        Assert.False(rig.V.V3);
        rig.V.NextView();                       // nothing to switch
        Assert.False(rig.Settings.Has(TarnokView.ViewKey));
        rig.Pass();
        Assert.False(rig.Drew("Вид: руки (V)"));
    }

    [Fact]
    public void Next_view_cycles_the_modes_and_keeps_the_choice()
    {
        using var rig = Rig();
        var v = rig.V;
        // Starting from 0, one call gives 1 and two more pass 2 and wrap to 0. The fallback 9 in
        // GetInt is no valid mode, so a key that was never written would fail the check.
        v.NextView();
        Assert.Equal(1, v.v3!.Mode);
        v.NextView();
        v.NextView();
        Assert.Equal(0, v.v3.Mode);
        Assert.Equal(0, rig.Settings.GetInt(TarnokView.ViewKey, 9));
        v.NextView();
        // Opening the settings file anew proves that the choice reached the disk and not just the
        // settings in memory.
        Assert.Equal(1, StoredSettings.Open(rig.Settings.File).GetInt(TarnokView.ViewKey));   // saved to the file
        rig.Round();
        rig.In.Press(Key.V);
        rig.Frame();
        Assert.Equal(2, v.v3.Mode);
    }

    /// <summary>
    /// Having a 3D view is not enough for it to be active: a round must be running, with neither
    /// the gear screen nor the menu over it. Each condition is switched alone.
    /// </summary>
    [Fact]
    public void The_view_shows_only_while_a_round_is_on_screen()
    {
        using var rig = Rig();
        rig.Frame();
        Assert.False(rig.V.v3!.Active);
        rig.Round();
        rig.Frame();
        Assert.True(rig.V.V3);
        rig.V.gearOpen = true;
        rig.Frame();
        Assert.False(rig.V.V3);
        rig.V.gearOpen = false;
        rig.V.menu = true;
        rig.Frame();
        Assert.False(rig.V.V3);
    }

    [Fact]
    public void While_shown_the_mapping_is_the_views()
    {
        using var rig = Round(2);
        var v = rig.V;
        var g = new Vector2(640, 300);
        Assert.Equal(v.v3!.Pick(g), v.FromGui(g.X, g.Y));
        Assert.Equal(v.v3.AtSim(120, 300), v.ToGui(120, 300));
        Assert.Equal(v.v3.At(120, 300, 30), v.GuiH(120, 300, 30));
        // A held pointer shoots at the view's pick.
        rig.At(g).In.Down();
        rig.Frame();
        var shot = Assert.Single(Shots(rig));
        var p = v.v3.Pick(g);
        // The shot's coordinates are cast to float because the view picks in float; comparing at
        // the wider type could differ for no real reason.
        Assert.Equal((p.X, p.Y), ((float)shot.X, (float)shot.Y));
    }

    [Fact]
    public void The_view_takes_the_pointer_the_weapon_and_who_plays()
    {
        using var rig = Round(0);
        var v3 = rig.V.v3!;
        rig.At(900, 300).Frame();
        Assert.Equal(new Vector2(900, 300), v3.Aim);
        Assert.True(v3.Touching);             // a mouse points without being held
        Assert.False(v3.Bot);
        Assert.Equal(rig.L.InHand, v3.InHand);
        Assert.False(rig.Back.CursorVisible);  // hidden while the player aims in first person
        // With the automatic player on, the pointer must stop steering: the aim does not follow it
        // to (100, 100), the view does not count as touched, and the cursor comes back.
        rig.V.autoPlay = true;
        rig.At(100, 100).Frame();
        Assert.True(v3.Bot);
        Assert.False(v3.Touching);
        Assert.NotEqual(new Vector2(100, 100), v3.Aim);
        Assert.True(rig.Back.CursorVisible);
        rig.V.autoPlay = false;
        rig.Frame();
        // The cursor is hidden only for a player aiming in first person, so the top view and the
        // menu are each tried from that state.
        v3.Mode = 2;
        rig.Frame();
        Assert.True(rig.Back.CursorVisible);   // the top view keeps it
        v3.Mode = 0;
        rig.Frame();
        rig.V.menu = true;
        rig.Frame();
        Assert.True(rig.Back.CursorVisible);   // and the menu
    }

    /// <summary>A zombie of the round on the own lane, far to the left near the gate: off the first-person view.</summary>
    static Zombie OffLeft(ViewRig rig)
    {
        // Put straight into the round's list with a high id, to stay clear of ids the round hands
        // out itself. X = 3 at depth 40 is close to the gate and far to the side, outside the
        // first-person picture.
        var z = new Zombie { Id = 9000, Lane = 0, Def = rig.S.B.Zombies[0], X = 3, Depth = 40, R = 10, H = 40, Hp = 10, MaxHp = 10 };
        rig.S.Zombies.Add(z);
        rig.Frame();
        rig.Frame();
        return z;
    }

    [Fact]
    public void A_tap_on_a_wedge_snaps_the_view_and_fires_no_shot()
    {
        using var rig = Round(0);
        OffLeft(rig);
        var v = rig.V;
        Assert.Equal(1, v.v3!.OffN[0]);
        var w = v.WedgeR(0);
        // The lane area starts at 56 and is 442 high; the wedge covers it from 30 % to 70 %, that
        // is from 188.6 to 365.4.
        Assert.Equal(new Rect(0, 56 + 0.3f * 442, 56, 0.4f * 442), w);   // no dots per inch reported: 56 wide
        var g = w.Center;
        // WedgeAt returns 0 for the left wedge, 1 for the right and −1 for none. A side with no
        // zombies off it has no wedge to hit, even inside its rectangle.
        Assert.Equal(0, v.WedgeAt(g.X, g.Y));
        Assert.Equal(-1, v.WedgeAt(v.WedgeR(1).Center.X, g.Y));        // nobody off the right
        rig.At(g).In.Down();
        rig.Frame();
        Assert.Empty(Shots(rig));
        // The turn may still be running (snapT above 0) or may already have moved the view left
        // (negative yaw); either proves that the tap was taken.
        Assert.True(v.v3.snapT > 0 || v.v3.yaw < 0);
        rig.Frame();                             // held on: still no shot
        Assert.Empty(Shots(rig));
    }

    /// <summary>
    /// Same place as in the test above, but with nobody off that side. The press must not be
    /// swallowed, or the player would lose part of the lane at the screen's edge.
    /// </summary>
    [Fact]
    public void Without_a_zombie_off_that_side_the_wedge_is_a_lane_tap()
    {
        using var rig = Round(0);
        var g = rig.V.WedgeR(0).Center;
        Assert.Equal(-1, rig.V.WedgeAt(g.X, g.Y));
        rig.At(g).In.Down();
        rig.Frame();
        Assert.Single(Shots(rig));
    }

    /// <summary>
    /// The press has to be consumed by the button, as a shot is otherwise fired for a press on the
    /// lane.
    /// </summary>
    [Fact]
    public void A_press_on_the_view_button_switches_the_view_and_never_shoots()
    {
        using var rig = Round(0);
        var b = rig.V.ViewR();
        rig.Pass();
        Assert.True(rig.Drew("Вид: руки (V)"));
        rig.At(b.Center).Click();
        Assert.Empty(Shots(rig));
        Assert.Equal(1, rig.V.v3!.Mode);
        rig.Pass();
        Assert.True(rig.Drew("Вид: прицел (V)"));
        // Just below the top bar the same column is lane again.
        rig.At(b.Center.X, b.YMax + 8).In.Down();
        rig.Frame();
        Assert.Single(Shots(rig));
    }

    static IEnumerable<RecordingBackend.Op> Fills(ViewRig rig, Rgba c) =>
        rig.Back.Ops.Where(o => o.Kind == RecordingBackend.OpKind.Texture && o.Color == c);

    /// <summary>
    /// Must equal the colour the view fills health bars with: Fills compares colours exactly, so a
    /// changed shade would count no bars.
    /// </summary>
    static readonly Rgba BarRed = new(0.85f, 0.1f, 0.08f, 1);

    [Fact]
    public void In_first_person_bars_too_wide_at_the_edges_or_under_the_top_bar_are_left_out()
    {
        using var rig = Round(0);
        var s = rig.S;
        var def = s.B.Zombies[0];
        // Half the health is left, so the red part of the bar is half its full width.
        Zombie Hurt(int id, double x, double depth) =>
            new() { Id = id, Lane = 0, Def = def, X = x, Depth = depth, R = 12, H = 40, Hp = 5, MaxHp = 10 };
        var far = Hurt(1001, 200, 400);          // a small bar in the middle: drawn
        var near = Hurt(1002, 200, 12);          // right before the embrasure: wider than 140
        near.R = 16;
        var edge = Hurt(1003, 14, 100);          // at the left edge of the view
        edge.R = 6;
        var whole = Hurt(1004, 260, 400);
        whole.Hp = 10;                           // not hurt: no bar in any view
        s.Zombies.AddRange([far, near, edge, whole]);
        rig.Frame();
        // Each zombie gets a Hit event, the unhurt one too, so the bars left out below depend on
        // health, place and width and not on a missing hit.
        foreach (var z in s.Zombies) rig.V.v3!.OnEvent(new Ev { T = EvType.Hit, Id = z.Id });
        rig.Frame();
        var v = rig.V;
        float W = 1280;
        // A bar spans 0.6 of the radius to each side of the zombie, 4 above its head. These two
        // checks make sure the setup really hits the limits: wider than 140 pixels, and ending
        // within the left 7 % of the screen (89.6 pixels).
        var a = v.GuiH(near.X - 0.6 * near.R, near.Depth, near.H + 4);
        Assert.True(v.GuiH(near.X + 0.6 * near.R, near.Depth, near.H + 4).X - a.X > 140);
        Assert.True(v.GuiH(edge.X - 0.6 * edge.R, edge.Depth, edge.H + 4).X < 0.07f * W);
        Assert.Single(Fills(rig, BarRed));
        var bar = Fills(rig, BarRed).Single().R;
        var fa = v.GuiH(far.X - 0.6 * far.R, far.Depth, far.H + 4);
        Assert.Equal(fa.X, bar.X);
        // The full width is at least 14 pixels, so distant zombies keep a readable bar; the fill
        // is that width times 5/10.
        Assert.Equal(Math.Max(14, v.GuiH(far.X + 0.6 * far.R, far.Depth, far.H + 4).X - fa.X) * 0.5f, bar.W, 3);
        // The gate bar in first person: the top third of the screen, with its label.
        Assert.True(rig.Drew("ворота 1000/1000"));
        Assert.Contains(rig.Back.Ops, o => o.R == new Rect(0.35f * W, 70, 0.3f * W, 12));
        // The top view draws every hurt zombie's bar the view shows.
        v.v3!.Mode = 2;
        rig.Frame();
        // The near and edge zombies join the far one, since the limits on width and edges belong
        // to first person. The unhurt zombie still has no bar.
        Assert.Equal(3, Fills(rig, BarRed).Count());
    }

    [Fact]
    public void First_person_pops_keep_off_the_edges_and_the_crosshair_and_marker_show_until_the_end()
    {
        using var rig = Round(0);
        var v = rig.V;
        v.pops.Add(new Pop(new Vector2(30, 300), "+5", 1, Rgba.White));     // at the edge: left out
        v.pops.Add(new Pop(new Vector2(600, 300), "+6", 1, Rgba.White));
        v.pops.Add(new Pop(Cam.Away, "+7", 1, Rgba.White));                // behind the camera
        // A kill on the own lane starts the hit marker's timer at 0.2, and the pass below draws it
        // before any time is taken off.
        v.OnEvent(new Ev { T = EvType.Kill, Lane = 0, X = 200, Y = 300, A = 3 });
        Assert.Equal(0.2f, v.hitT);
        rig.Pass();
        Assert.True(rig.Drew("+6"));
        Assert.False(rig.Drew("+5"));
        Assert.False(rig.Drew("+7"));
        var aim = v.v3!.Aim;
        // One arm of the crosshair: it starts 10 to the right of the aim and is 23 long and 4
        // thick. The marker's strokes are told apart by their thickness of 3 and their rotated
        // matrix.
        Assert.Contains(rig.Back.Ops, o => o.R == new Rect(aim.X + 10, aim.Y - 2, 23, 4) && o.Color == new Rgba(1, 1, 1, 0.9f));
        Assert.Equal(4, rig.Back.Ops.Count(o => o.Color == new Rgba(1, 1, 1, 1) && o.R.H == 3 && !o.M.IsIdentity));    // the hit marker's four strokes
        rig.S.Over = true;
        rig.Pass();
        Assert.DoesNotContain(rig.Back.Ops, o => o.R == new Rect(aim.X + 10, aim.Y - 2, 23, 4));
    }

    [Fact]
    public void In_first_person_tracers_run_from_the_muzzle_to_the_aim_and_other_lanes_shots_leave_none()
    {
        using var rig = Round(0);
        var v = rig.V;
        rig.At(700, 260).Frame();
        v.OnEvent(new Ev { T = EvType.Shot, Lane = 1, X = 100, Y = 100 });
        Assert.Empty(v.tracers);
        v.OnEvent(new Ev { T = EvType.Shot, Lane = 0, X = 100, Y = 100 });
        var t = Assert.Single(v.tracers);
        // In first person the line ends at the crosshair and not at the event's own point (100,
        // 100), which the top view uses at the end of this test.
        Assert.Equal(v.v3!.Aim, t.To);
        Assert.Equal(1, v.v3.recoil);            // the view saw it first
        rig.Pass();
        // A tracer is drawn as a turned rectangle as wide as the distance from muzzle to aim, so
        // its length identifies it; two such operations are expected.
        float len = Vector2.Distance(v.v3.Muzzle, v.v3.Aim);
        Assert.Equal(2, rig.Back.Ops.Count(o => MathF.Abs(o.R.W - len) < 0.01f));
        // In the low close-up a shot at a zombie behind the camera draws no line across the screen.
        (v.v3.Close, v.v3.Low) = (true, true);
        rig.Frame();
        v.tracers.Clear();
        // Takes a point 2 units behind the camera and turns it back into round coordinates by
        // undoing the view's scale and offsets. The frame before it matters: the camera has to
        // take up the new flags first.
        var behind = v.v3.cam.ToWorld(new Vector3(0, 0, -2));
        v.OnEvent(new Ev { T = EvType.Shot, Lane = 0, X = behind.X / ZombieView3D.S + 200, Y = (behind.Z - ZombieView3D.Z0) / ZombieView3D.S });
        Assert.Empty(v.tracers);
        // The top view sees both ends.
        (v.v3.Close, v.v3.Low, v.v3.Mode) = (false, false, 2);
        rig.Frame();
        v.OnEvent(new Ev { T = EvType.Shot, Lane = 0, X = 200, Y = 400 });
        Assert.Equal(v.ToGui(200, 400), Assert.Single(v.tracers).To);
    }

    [Fact]
    public void The_screen_shows_the_3d_scene_under_its_bars()
    {
        var gpu = new RecordingGpu();
        using var rig = new ViewRig(gpu);
        rig.V.v3!.Mode = 0;
        rig.Round(bot: true);
        rig.Frame();
        Assert.Contains(gpu.Draws, d => gpu.Meshes[d.Mesh].Name == "Улица");
        rig.Pass();
        // No flat field under the 3D view.
        Assert.DoesNotContain(rig.Back.Ops, o => o.Color == new Rgba(0.05f, 0.055f, 0.045f, 1));
        // Emptied so that a draw found below can only come from the frame with the menu open.
        gpu.Draws.Clear();
        rig.V.menu = true;
        rig.Frame();
        Assert.Empty(gpu.Draws);
        Assert.Equal((0.08f, 0.09f, 0.1f), gpu.ClearColor);
    }

    [Fact]
    public void The_horde_benchmark_films_its_close_and_low_clips_with_the_views_close_up()
    {
        using var files = new TempDir();
        // The folder goes through the JSON serializer because a path may contain backslashes,
        // which must be escaped. Clip 1 is marked close, clip 3 low, and clip 2 neither.
        string job = files.Put("job.json", """{"chapter":1,"prof":"новичок","shots":""" + System.Text.Json.JsonSerializer.Serialize(files.Dir)
            + ""","clips":[1,2,3],"clipLen":0.5,"close":[1],"low":[3]}""");
        using var rig = new ViewRig(new RecordingGpu(), args: ["-hordeview", job, files.File("h.txt")]);
        var v = rig.V;
        var seen = new List<(int, bool, bool, bool)>();
        while (rig.S.T < 4.5)
        {
            rig.Frame(0.25);
            // hClipEnd is negative while no clip runs. Each clip is noted once, at the first frame
            // that shows its number, together with the view's flags.
            if (v.hClipEnd >= 0 && (seen.Count == 0 || seen[^1].Item1 != v.hClipN))
                seen.Add((v.hClipN, v.v3!.Close, v.v3.Low, v.v3.FP));
        }
        // The low clip turns on the close-up as well, and both kinds leave first person; the
        // unmarked clip is plain first person. After the last clip both flags must be off again.
        Assert.Equal([(1, true, false, false), (2, false, false, true), (3, true, true, false)], seen);
        Assert.False(v.v3!.Close || v.v3.Low);
    }

    [Theory]
    [InlineData(12f, false)]
    [InlineData(3f, true)]
    public void A_wedge_grows_stronger_as_the_zombies_come_and_pulses_when_near(float d, bool pulses)
    {
        using var rig = Round(0);
        var v = rig.V;
        // The counts and distances are written by hand and followed by a pass alone, because a
        // frame would count the zombies anew.
        v.v3!.OffN[0] = 2;
        v.v3.OffD[0] = d;
        v.v3.OffN[1] = 0;
        rig.Pass();
        var r = v.WedgeR(0);
        var fills = rig.Back.Ops.Where(o => o.Kind == RecordingBackend.OpKind.Texture && o.Color.R == 0.9f && o.Color.G == 0.08f).ToList();
        Assert.Equal(6, fills.Count);
        Assert.Equal(r.W, fills[0].R.W);
        Assert.Equal(r.H, fills[0].R.H, 3);
        Assert.All(fills, f => Assert.Equal(0, f.R.X));          // at the left edge
        float t = (float)rig.Loop.Clock.Time;
        // At distance 12 the strength is a steady 0.25. At 3 it is 0.9 times a wave between 0.4
        // and 1, twice a second, so between 0.36 and 0.9. Each of the six layers takes 0.28 of it:
        // 0.07 for the far case. The layers all start at the edge, so they add up there.
        float want = pulses ? 0.9f * (0.7f + 0.3f * MathF.Sin(4 * MathF.PI * t)) : 0.25f;
        Assert.All(fills, f => Assert.Equal(0.28f * want, f.Color.A, 4));
        Assert.Equal(["◀", "2", "◀", "2"], rig.Texts.Where(o => o.R.X < r.W && o.R.Y > r.Y && o.R.Y < r.YMax).Select(o => o.Text));   // shadow, then white
        Assert.DoesNotContain(rig.Texts, o => o.Text.StartsWith('▶'));
    }
}
