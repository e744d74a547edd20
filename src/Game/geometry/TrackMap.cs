/*
 * Builds the racing circuit as one object tree, from primitive meshes placed by literal
 * coordinates and by offsets from a sampled centre line. Build creates the root, a MapKit, a
 * Palette and the sampled line, then hands them to one method per area; those methods add to the
 * kit and share no other running state. Moving props and vehicles hang under the root, with
 * components that drive them. Scattered trees are tested with Clearance against the centre line,
 * and Bend decides where curbs and tyre stacks appear. CreateTemplate passes Build on as the
 * factory.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.World;

namespace RouteRunner.Game.Geometry;

/// <summary>
/// The small racing track (map 1): a closed circuit with curbs, run-off and walls, grandstands and a
/// pit lane along the main straight, the start/finish gantry, a footbridge, and an infield with a
/// wind turbine, sponsor signs and a paddock. Everything is flat at ground level, so a bus can drive
/// anywhere inside the outer wall.
/// </summary>
public static class TrackMap
{
    public const int MapIndex = 1;
    public const string EnvironmentName = "SmallRacingTrackEnvironment";
    /// <summary>
    /// Half the tarmac's width, measured from the centre line: the main straight at z = -120 covers
    /// z from -128 to -112. The chequered line is drawn with literal numbers that match this value,
    /// so change both together.
    /// </summary>
    public const float HalfWidth = 8f;
    /// <summary>
    /// Distance from the centre line to the outer wall, which leaves 13.3 - 8 = 5.3 m of run-off.
    /// The footbridge and the clearances that keep trees off the track derive from it too.
    /// </summary>
    public const float WallOffset = 13.3f;

    /// <summary>The circuit's centre line, in driving order (the main straight runs toward +X at z = -120).</summary>
    public static readonly Vector3[] ControlPoints =
    {
        new(-100, 0, -120), new(-30, 0, -120), new(40, 0, -120), new(110, 0, -120), new(170, 0, -112), new(212, 0, -80),
        new(228, 0, -30), new(215, 0, 20), new(175, 0, 45), new(125, 0, 40), new(85, 0, 62), new(70, 0, 110),
        new(30, 0, 150), new(-40, 0, 158), new(-105, 0, 140), new(-140, 0, 95), new(-125, 0, 50), new(-85, 0, 25),
        new(-80, 0, -20), new(-120, 0, -45), new(-165, 0, -70), new(-160, 0, -108),
    };

    /// <summary>The sampled centre line, about every 4 m.</summary>
    public static List<Vector3> CentreLine() => MapKit.Spline(ControlPoints, true, 4f);

    /// <summary>
    /// Shared by the lane itself, its two link roads and the paths of the intro bus and the police
    /// cars. The pit wall, garages and control tower use literal coordinates around x = 10, so they
    /// do not follow when these values change.
    /// </summary>
    public const float PitLaneZ = -96f, PitLaneFromX = -70f, PitLaneToX = 90f;

    /// <summary>The level whose start is the police escort out of the pit lane.</summary>
    public const int EscortLevel = 1;

    public static Template CreateTemplate() => new(EnvironmentName, Build);

    /// <summary>
    /// Order matters at the end: the area methods add through the kit, so they run before
    /// kit.Finish(). The sun and the birds are attached to the root directly and come after it.
    /// </summary>
    public static GameObject Build()
    {
        var root = new GameObject(EnvironmentName);
        var kit = new MapKit(root);
        var m = new Palette();
        // Sampled once and handed to the areas that follow the track. Infield takes its own sample
        // from the same control points, so both agree.
        var line = CentreLine();

        Ground(kit, m);
        Circuit(kit, m, line);
        PitLane(kit, m);
        Grandstands(kit, m);
        StartGantry(kit, m);
        Footbridge(kit, m, line);
        Infield(kit, m);
        Surroundings(kit, m, line);
        Props(kit, root, m);
        Animations(root, m);
        kit.Finish();
        // A high midday sun, white and strong.
        MapKit.Sun(root.transform, 60, -20, new Color(1f, 0.98f, 0.95f), 1.05f);
        // Gulls from the infield lake on the grandstand roofs and the grass round the water.
        MapKit.Birds("Lake Gulls", root.transform, new Vector3(150, 0, -20), 6, 21,
            (new Vector3(150, 0.05f, 12), new Vector2(40, 6)), (new Vector3(112, 0.05f, -20), new Vector2(6, 30)),
            (new Vector3(188, 0.05f, -20), new Vector2(6, 30)));
        // The three perches repeat the grandstand roofs' centres (x -60, 0 and 60, z -145) and lie
        // 0.7 above the slabs' centre height of 11.2. Moving a stand means moving its entry here.
        MapKit.Birds("Grandstand Gulls", root.transform, new Vector3(0, 0, -130), 5, 22,
            (new Vector3(-60, 11.9f, -145), new Vector2(40, 10)), (new Vector3(0, 11.9f, -145), new Vector2(40, 10)),
            (new Vector3(60, 11.9f, -145), new Vector2(40, 10)));
        return root;
    }

    /// <summary>
    /// One set of materials per Build call, so two built maps do not share instances. Meshes carry
    /// their own vertex colours as well: full colours go with the white materials such as paint and
    /// moving, near-white shades with tinted ones such as asphalt and tarmac.
    /// </summary>
    private sealed class Palette
    {
        public readonly Material grass = new("TrackGrass", new Color(0.38f, 0.64f, 0.29f)) { Texture = SurfaceTextures.Grass, Mapping = TextureMapping.WorldTop, TextureScale = 9f };
        public readonly Material asphalt = new("TrackAsphalt", new Color(0.27f, 0.28f, 0.3f));
        /// <summary>The circuit itself: strip coordinates run across the track and along each stretch.</summary>
        public readonly Material tarmac = new("TrackTarmac", new Color(0.29f, 0.3f, 0.32f)) { Texture = SurfaceTextures.Tarmac };
        public readonly Material runOff = new("TrackRunOff", new Color(0.42f, 0.42f, 0.42f)) { Texture = SurfaceTextures.RunOff };
        public readonly Material kerb = new("TrackKerb", Color.white) { Texture = SurfaceTextures.Kerb };
        public readonly Material paint = new("TrackPaint", Color.white);
        public readonly Material concrete = new("TrackConcrete", new Color(0.8f, 0.8f, 0.78f));
        public readonly Material glass = new("TrackGlass", new Color(0.45f, 0.62f, 0.75f));
        public readonly Material metal = new("TrackMetal", new Color(0.7f, 0.72f, 0.75f));
        /// <summary>
        /// Unlit, so its brightness does not depend on the sun. The start lights, the big screen
        /// and the floodlight faces use it.
        /// </summary>
        public readonly Material lamp = new("TrackLamp", new Color(1f, 0.95f, 0.8f), ShadingMode.Unlit);
        /// <summary>
        /// Used by the parts of Props and by the vehicles of Animations, including the fixed towers
        /// and posts that carry a turning part.
        /// </summary>
        public readonly Material moving = new("TrackProps", Color.white);
    }

    // Shared prop meshes: built once, placed many times.
    private static readonly Lazy<Mesh[]> people = new(() => Sponsors.Select(MapKit.Person).ToArray());
    /// <summary>
    /// Lazy is needed as well as thrifty: static fields initialise in text order and Sponsors is
    /// declared further down, so reading it directly here would meet null. Index i has the same
    /// colour in the near, middle and far arrays, which lets one index pick all the detail levels.
    /// </summary>
    private static readonly Lazy<Mesh[]> peopleFar = new(() => Sponsors.Select(MapKit.PersonFar).ToArray());
    private static readonly Lazy<Mesh[]> peopleMid = new(() => Sponsors.Select(MapKit.PersonMid).ToArray());
    private static readonly Lazy<Mesh[]> cars = new(() => Sponsors.Select(MapKit.ParkedCar).ToArray());
    private static readonly Lazy<Mesh[]> carsFar = new(() => Sponsors.Select(MapKit.ParkedCarFar).ToArray());
    /// <summary>
    /// Index 0 is the black tyre and 1 the white one. The near version has ten sides and the far
    /// one five.
    /// </summary>
    private static readonly Lazy<Mesh[]> tyres = new(() => Tyres(10)), tyresFar = new(() => Tyres(5));
    private static readonly Lazy<Mesh[]> trees = new(() => new[]
    {
        MapKit.Broadleaf(8, new Color(0.22f, 0.5f, 0.2f)), MapKit.Broadleaf(8, new Color(0.3f, 0.55f, 0.2f)),
        MapKit.Pine(10, new Color(0.15f, 0.42f, 0.2f)),
    });
    /// <summary>A black and a white tyre of a barrier stack, round in <paramref name="segments"/> sides.</summary>
    private static Mesh[] Tyres(int segments) =>
        new[] { new Color(0.12f, 0.12f, 0.12f), Color.white }.Select(c => MeshBuilder.Cylinder(0.45f, 0.3f, segments, c)).ToArray();

    /// <summary>
    /// Must keep the same order as the near trees: 0 and 1 are broadleaf built at size 8, 2 is pine
    /// built at size 10. The code that scales trees divides by those sizes.
    /// </summary>
    private static readonly Lazy<Mesh[]> treesFar = new(() => new[]
    {
        MapKit.BroadleafFar(8, new Color(0.22f, 0.5f, 0.2f)), MapKit.BroadleafFar(8, new Color(0.3f, 0.55f, 0.2f)),
        MapKit.PineFar(10, new Color(0.15f, 0.42f, 0.2f)),
    });
    private static Mesh[] People => people.Value;

    /// <summary>
    /// One person mesh and one car mesh exist per entry. Fixed props choose with a modulo,
    /// scattered ones with (int)(Hash * Length), which stays inside the array as long as Hash is
    /// below 1.
    /// </summary>
    private static readonly Color[] Sponsors =
    {
        new(0.85f, 0.12f, 0.12f), new(0.95f, 0.95f, 0.95f), new(0.1f, 0.3f, 0.75f), new(0.98f, 0.78f, 0.1f),
        new(0.1f, 0.6f, 0.3f), new(0.95f, 0.45f, 0.1f),
    };

    /// <summary>
    /// Lays 24 stripes, each 40 m wide, from x = 30 - 480 = -450 to 510, and z from -460 to 500.
    /// That is a 960 m square centred on (30, 20), the same square the collider covers.
    /// </summary>
    private static void Ground(MapKit kit, Palette m)
    {
        // Grass with a mown stripe pattern baked into vertex colours.
        var b = new MeshBuilder.Builder();
        for (int i = -12; i < 12; i++)
        {
            // The lowest bit alternates for negative numbers as well, so the stripe pattern runs
            // on unbroken through i = 0.
            b.color = (i & 1) == 0 ? new Color(1f, 1f, 1f) : new Color(0.9f, 0.95f, 0.88f);
            float x0 = 30 + i * 40, x1 = x0 + 40;
            b.Quad(new(x0, 0, -460), new(x0, 0, 500), new(x1, 0, 500), new(x1, 0, -460), Vector3.UnitY);
        }
        kit.Decor(b.ToMesh("grass"), m.grass, Matrix4x4.Identity);
        // Centred 1 m down and 2 m thick, so its top face lies exactly at y = 0, level with the
        // grass.
        kit.Collider(new Vector3(30, -1, 20), new Vector3(960, 2, 960), 0, name: "Ground");
    }

    /// <summary>
    /// Angle in radians between the track's direction two samples before i and two samples after
    /// it, a stretch of about 16 m. It has no sign, so left and right bends look alike; 0.12 is
    /// about 7 degrees and 0.2 about 11.
    /// </summary>
    private static float Bend(List<Vector3> line, int i)
    {
        // Indexes wrap because the circuit is closed. Adding n before the modulo keeps the first
        // two samples from going negative: i = 0 reads sample n - 2.
        int n = line.Count;
        var a = MapKit.Tangent(line, (i - 2 + n) % n, true);
        var b = MapKit.Tangent(line, (i + 2) % n, true);
        // Rounding can push the dot product of two equal directions just past 1, where Acos
        // returns NaN. NaN fails the "below 0.2" test in Circuit, so without the clamp a tyre
        // stack could land on a straight.
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1, 1));
    }

    private static void Circuit(MapKit kit, Palette m, List<Vector3> line)
    {
        int n = line.Count;
        kit.Decor(MapKit.Strip(line, true, -HalfWidth, HalfWidth, 0.03f,
            i => MapKit.Hash(i, 7) < 0.5f ? Color.white : new Color(0.94f, 0.94f, 0.95f)), m.tarmac, Matrix4x4.Identity);
        // Run-off on the outside, lighter asphalt up to the wall.
        kit.Decor(MapKit.Strip(line, true, -WallOffset, -HalfWidth, 0.025f, _ => Color.white), m.runOff, Matrix4x4.Identity);
        // White edge lines.
        kit.Decor(MapKit.Strip(line, true, HalfWidth - 0.6f, HalfWidth - 0.25f, 0.045f, _ => Color.white), m.paint, Matrix4x4.Identity);
        // Mirror of the line above: both lines are 0.35 m wide and start 0.25 m in from the
        // tarmac's edge, so they cover 7.4 to 7.75 m from the centre.
        kit.Decor(MapKit.Strip(line, true, -HalfWidth + 0.25f, -HalfWidth + 0.6f, 0.045f, _ => Color.white), m.paint, Matrix4x4.Identity);
        // Red and white curbs where the track bends.
        Func<int, bool> bends = i => Bend(line, i) > 0.12f;
        // The colour changes with each sample, so the red and white blocks are about 4 m long.
        Func<int, Color> curb = i => (i & 1) == 0 ? new Color(0.85f, 0.1f, 0.1f) : Color.white;
        kit.Decor(MapKit.Strip(line, true, HalfWidth, HalfWidth + 1.5f, 0.06f, curb, bends), m.kerb, Matrix4x4.Identity);
        // The outer curb covers 8 to 9.5 m from the centre and so lies on top of the run-off
        // strip, which starts at the same edge. The bends filter leaves out the samples where the
        // track is nearly straight.
        kit.Decor(MapKit.Strip(line, true, -HalfWidth - 1.5f, -HalfWidth, 0.06f, curb, bends), m.kerb, Matrix4x4.Identity);
        // The outer wall, painted in sponsor colours, with a catch fence above it.
        kit.Wall(line, true, -WallOffset, 1.2f, 0.6f, m.concrete, i => Sponsors[(i / 3) % Sponsors.Length], stride: 2);
        // A fence post every sixth sample, which is about 24 m apart.
        for (int i = 0; i < n; i += 6)
        {
            var p = line[i] + MapKit.Left(MapKit.Tangent(line, i, true)) * -WallOffset;
            // The cylinder is centred on its position: 3.2 m tall at height 2.8 it reaches from
            // 1.2 to 4.4, so it starts at the 1.2 height given to the wall.
            kit.Decor(MeshBuilder.Cylinder(0.08f, 3.2f, 5, new Color(0.5f, 0.5f, 0.55f)), m.metal, p + new Vector3(0, 2.8f, 0));
        }
        // Tyre stacks on the inside of the sharpest bends.
        for (int i = 0; i < n; i += 3)
        {
            // Looks at every third sample, about 12 m apart, and keeps those in a tight bend.
            if (Bend(line, i) < 0.2f) continue;
            // 8 + 6 = 14 m to the left of the centre line, well behind the curb, which ends at 9.5
            // m. Bend has no sign, so the stack stands on the infield side whichever way the track
            // turns.
            var p = line[i] + MapKit.Left(MapKit.Tangent(line, i, true)) * (HalfWidth + 6f);
            // Three tyres of 0.3 m, centred at 0.15, 0.45 and 0.75, with the white one in the
            // middle. The stack is 0.9 m high, which the single box collider below matches.
            for (int k = 0; k < 3; k++)
                kit.DecorLod(tyres.Value[k == 1 ? 1 : 0], tyresFar.Value[k == 1 ? 1 : 0], m.paint, MapKit.At(p + new Vector3(0, 0.15f + k * 0.3f, 0)));
            kit.Collider(p + new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.9f, 0.9f), 0, name: "Tyres");
        }
    }

    private static void PitLane(MapKit kit, Palette m)
    {
        // With the current constants the middle is (-70 + 90) / 2 = 10 and the length 160. The
        // wall and the garages further down use that 10 as a literal.
        float mid = (PitLaneFromX + PitLaneToX) / 2, len = PitLaneToX - PitLaneFromX;
        kit.Decor(MeshBuilder.Box(new Vector3(len, 0.06f, 10), new Color(0.95f, 0.95f, 0.95f)), m.asphalt, new Vector3(mid, 0.03f, PitLaneZ));
        // Entry and exit lanes joining the track.
        void Link(Vector3 a, Vector3 b)
        {
            var d = b - a;
            // The box is long in Z and turned to point along d, with 2 m added at each end to
            // overlap what it joins. From (-105, -113) to (-70, -96) d is 38.9 m long, so the box
            // is 42.9. Its top at 0.053 lies above the tarmac and below the lane's top at 0.06, so
            // the overlaps do not flicker.
            kit.Decor(MeshBuilder.Box(new Vector3(10, 0.05f, d.Length() + 4), Color.white), m.asphalt, MapKit.At((a + b) / 2 + new Vector3(0, 0.028f, 0), MapKit.Yaw(d)));
        }
        Link(new Vector3(-105, 0, -113), new Vector3(PitLaneFromX, 0, PitLaneZ));
        // The leading police car's path in Animations passes through this same end point, so move
        // them together.
        Link(new Vector3(PitLaneToX, 0, PitLaneZ), new Vector3(128, 0, -114));
        // Pit boxes painted on the lane.
        for (float x = PitLaneFromX + 10; x < PitLaneToX - 10; x += 16)
        {
            kit.Decor(MeshBuilder.Box(0.3f, 0.02f, 6f, new Color(1f, 0.85f, 0.1f)), m.paint, new Vector3(x, 0.08f, PitLaneZ + 1.5f));
            kit.Decor(MeshBuilder.Box(0.3f, 0.02f, 6f, new Color(1f, 0.85f, 0.1f)), m.paint, new Vector3(x + 12, 0.08f, PitLaneZ + 1.5f));
        }
        // Pit wall between the lane and the main straight, with its gaps at the two ends.
        kit.Block(new Vector3(10, 0.55f, -106.5f), new Vector3(120, 1.1f, 0.8f), 0, m.concrete, new Color(0.92f, 0.92f, 0.9f));
        // Six boards, at x = -45, -23, -1, 21, 43 and 65, so the index runs from 0 to 5. They are
        // 0.82 deep against the wall's 0.8 and stand 1 cm proud on both faces.
        for (float x = -45; x <= 65; x += 22)
            kit.Decor(MeshBuilder.Box(3f, 0.6f, 0.82f, Sponsors[(int)((x + 45) / 22) % Sponsors.Length]), m.paint, new Vector3(x, 0.6f, -106.5f));
        // Pit garages with doors facing the lane.
        kit.Block(new Vector3(10, 3.5f, -80), new Vector3(150, 7, 12), 0, m.concrete, new Color(0.95f, 0.95f, 0.97f));
        kit.Decor(MeshBuilder.Box(152, 0.5f, 14, new Color(0.2f, 0.3f, 0.55f)), m.paint, new Vector3(10, 7.25f, -80));
        for (int i = 0; i < 9; i++)
        {
            // Nine doors from x = -55 to 73. The garage block is 12 m deep around z = -80, so its
            // front face is at -86 and the doors, signs and glass sit just in front of it.
            float x = -55 + i * 16;
            kit.Decor(MeshBuilder.Box(11f, 4.6f, 0.1f, MapKit.Shade(Sponsors[i % Sponsors.Length], 0.75f)), m.paint, new Vector3(x, 2.3f, -86.05f));
            kit.Decor(MeshBuilder.Box(4f, 0.8f, 0.12f, Color.white), m.paint, new Vector3(x, 5.6f, -86.08f));
        }
        kit.Decor(MeshBuilder.Box(150, 1.2f, 0.1f, new Color(0.3f, 0.45f, 0.6f)), m.glass, new Vector3(10, 6.1f, -86.06f));
        // Race control tower.
        kit.Block(new Vector3(100, 7, -80), new Vector3(10, 14, 10), 0, m.concrete, new Color(0.9f, 0.9f, 0.92f));
        // The tower is 14 m high, so this glass room fills 14 to 17.5 and the red roof below rests
        // on it from 17.5 to 18.1.
        kit.Decor(MeshBuilder.Box(12, 3.5f, 12, new Color(0.35f, 0.55f, 0.75f)), m.glass, new Vector3(100, 15.75f, -80));
        kit.Decor(MeshBuilder.Box(13, 0.6f, 13, new Color(0.85f, 0.15f, 0.15f)), m.paint, new Vector3(100, 17.8f, -80));
    }

    private static void Grandstands(MapKit kit, Palette m)
    {
        for (int s = 0; s < 3; s++)
        {
            // Stands centred on x = -60, 0 and 60. At 48 m wide they leave 12 m between them.
            float cx = -60 + s * 60, w = 48;
            for (int row = 0; row < 8; row++)
            {
                // Each row is set 1.6 m further back and 0.9 m higher: the first is at z = -138
                // and 0.6 high, the last at -149.2 and 6.9 high. The boxes stand on the ground,
                // hence the centre at h / 2.
                float z = -138 - row * 1.6f, h = 0.6f + row * 0.9f;
                var seat = s == 1 ? new Color(0.15f, 0.35f, 0.8f) : new Color(0.8f, 0.15f, 0.15f);
                kit.Decor(MeshBuilder.Box(w, h, 1.6f, row % 2 == 0 ? seat : MapKit.Shade(seat, 0.85f)), m.paint, new Vector3(cx, h / 2, z));
                for (int k = 0; k < 22; k++)
                {
                    // Leaves a seat empty when its hash is low. The choices depend on the stand,
                    // row and seat numbers and not on a running generator, so skipping one seat
                    // does not shift the others.
                    if (MapKit.Hash(s * 100 + row, k) < 0.35f) continue;
                    int who = (int)(MapKit.Hash(k, row + s * 10) * Sponsors.Length);
                    // Seats are 2.1 m apart with up to 0.6 m of shift. The last one starts at most
                    // 1.2 + 44.1 + 0.6 = 45.9 m along, inside the 48 m stand.
                    kit.DecorLod(People[who], peopleMid.Value[who], peopleFar.Value[who], m.paint, MapKit.At(new Vector3(cx - w / 2 + 1.2f + k * 2.1f + MapKit.Hash(k, row) * 0.6f, h, z), 180, new Vector3(0.9f)));
                }
            }
            // One plain box for the whole stand, z from -150.5 to -137.5 and 8 m high, in place of
            // a collider per row.
            kit.Collider(new Vector3(cx, 4, -144), new Vector3(w, 8, 13), 0, name: "Grandstand");
            // Roof on pillars.
            foreach (float px in new[] { cx - w / 2 + 1, cx, cx + w / 2 - 1 })
                kit.Decor(MeshBuilder.Box(0.5f, 11, 0.5f, new Color(0.85f, 0.85f, 0.88f)), m.metal, new Vector3(px, 5.5f, -151));
            // The slab is tilted by 6 degrees and 1 m wider than the stand on both sides. Its
            // pillars stand in one line behind the last row, at z = -151.
            kit.Decor(MeshBuilder.Box(w + 2, 0.4f, 16, new Color(0.92f, 0.92f, 0.95f)), m.metal, MapKit.At(new Vector3(cx, 11.2f, -145), new Vector3(-6, 0, 0)));
            // The index gives 3, 5 and 7 % 6 = 1, so the three stands show different sponsor
            // colours.
            kit.Decor(MeshBuilder.Box(w * 0.6f, 1.1f, 0.2f, Sponsors[(s * 2 + 3) % Sponsors.Length]), m.paint, new Vector3(cx, 11.9f, -137.4f));
        }
    }

    /// <summary>
    /// Plain scan over the samples by squared distance. On a tie the lower index wins. The line
    /// must have at least one sample, because an empty one still returns 0.
    /// </summary>
    private static int NearestIndex(List<Vector3> line, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < line.Count; i++)
            if (Vector3.DistanceSquared(line[i], p) < Vector3.DistanceSquared(line[best], p)) best = i;
        return best;
    }

    private static void StartGantry(MapKit kit, Palette m)
    {
        // Chequered start/finish line across the track at x = 0.
        var b = new MeshBuilder.Builder();
        // Two rows of sixteen 1 m squares, from x = -1 to 1 and z = -128 to -112, exactly the
        // tarmac's width. They lie at 0.05, just above the edge lines at 0.045.
        for (int ix = 0; ix < 2; ix++)
            for (int iz = 0; iz < 16; iz++)
            {
                b.color = ((ix + iz) & 1) == 0 ? Color.white : new Color(0.08f, 0.08f, 0.08f);
                float x = -1 + ix, z = -128 + iz;
                b.Quad(new(x, 0.05f, z), new(x, 0.05f, z + 1), new(x + 1, 0.05f, z + 1), new(x + 1, 0.05f, z), Vector3.UnitY);
            }
        kit.Decor(b.ToMesh("chequer"), m.paint, Matrix4x4.Identity);
        // Grid slots behind the line.
        for (int k = 0; k < 8; k++)
        {
            // Slots go back from the line every 9 m, from x = -12 to -75, and alternate 3.5 m to
            // either side of the centre line.
            float x = -12 - k * 9, z = (k & 1) == 0 ? -123.5f : -116.5f;
            kit.Decor(MeshBuilder.Box(0.3f, 0.02f, 3.5f, Color.white), m.paint, new Vector3(x, 0.05f, z));
            // The long mark runs back from the front bar, on the side nearer the centre line: z =
            // -121.9 for a slot at -123.5 and -118.1 for one at -116.5.
            kit.Decor(MeshBuilder.Box(3.5f, 0.02f, 0.3f, Color.white), m.paint, new Vector3(x - 1.6f, 0.05f, z + 1.6f * ((k & 1) == 0 ? 1 : -1)));
        }
        // The gantry: two pillars outside the track and a beam with start lights.
        foreach (float z in new[] { -133.5f, -106.8f })
            kit.Block(new Vector3(0, 4.5f, z), new Vector3(1.2f, 9, 1.2f), 0, m.metal, new Color(0.3f, 0.3f, 0.35f));
        // Reaches from z = -134 to -106 and so covers both pillars. Its lower edge at 7.5 m is the
        // free height above the track.
        kit.Decor(MeshBuilder.Box(1.6f, 1.8f, 28f, new Color(0.12f, 0.12f, 0.14f)), m.metal, new Vector3(0, 8.4f, -120));
        var banner = new MeshBuilder.Builder();
        for (int k = 0; k < 24; k++)
        {
            banner.color = (k & 1) == 0 ? Color.white : new Color(0.08f, 0.08f, 0.08f);
            float z = -132 + k;
            // The beam is 1.6 thick, so its face is at x = -0.8 and the banner hangs 2 cm in front
            // of it. It faces -X, toward traffic coming down the straight in the +X driving
            // direction.
            banner.Quad(new(-0.82f, 7.6f, z), new(-0.82f, 9.2f, z), new(-0.82f, 9.2f, z + 1), new(-0.82f, 7.6f, z + 1), -Vector3.UnitX);
        }
        kit.Decor(banner.ToMesh("banner"), m.paint, Matrix4x4.Identity);
        // Five lamps, 1.5 m apart from z = -123 to -117, centred over the track.
        for (int k = 0; k < 5; k++)
            kit.Decor(MeshBuilder.Sphere(0.35f, 8, 5, new Color(1f, 0.15f, 0.1f)), m.lamp, new Vector3(-0.9f, 8.4f, -123 + k * 1.5f));
    }

    private static void Footbridge(MapKit kit, Palette m, List<Vector3> line)
    {
        // The bridge takes its place and direction from the sample nearest this point, so it stays
        // on the track when the control points move.
        int i = NearestIndex(line, new Vector3(-5, 0, 157));
        var p = line[i];
        var t = MapKit.Tangent(line, i, true);
        var l = MapKit.Left(t);
        float yaw = MapKit.Yaw(t);
        float span = WallOffset * 2 + 6;
        foreach (int side in new[] { -1, 1 })
        {
            // Tower centres are 15.8 m from the centre line. With a width of 4 m their inner faces
            // are at 13.8, just outside the wall.
            var tower = p + l * side * (WallOffset + 2.5f) + new Vector3(0, 4.5f, 0);
            kit.Block(tower, new Vector3(4, 9, 4), yaw, m.concrete, new Color(0.85f, 0.85f, 0.82f));
        }
        var deck = p + new Vector3(0, 8.5f, 0);
        kit.Decor(MeshBuilder.Box(span, 1.0f, 3.2f, new Color(0.9f, 0.9f, 0.92f)), m.metal, MapKit.At(deck, yaw + 90));
        kit.Decor(MeshBuilder.Box(span - 4, 1.4f, 0.15f, new Color(0.1f, 0.3f, 0.75f)), m.paint, MapKit.At(deck + t * 1.65f + new Vector3(0, -1.1f, 0), yaw + 90));
        kit.Decor(MeshBuilder.Box(span - 4, 1.4f, 0.15f, new Color(0.85f, 0.12f, 0.12f)), m.paint, MapKit.At(deck - t * 1.65f + new Vector3(0, -1.1f, 0), yaw + 90));
    }

    private static void Infield(MapKit kit, Palette m)
    {
        // Paddock behind the pits: motorhomes and trucks in team colours.
        for (int k = 0; k < 8; k++)
        {
            // Eight vehicles share six colours, so the last two repeat the first two.
            var c = Sponsors[k % Sponsors.Length];
            float x = -60 + k * 17;
            kit.Block(new Vector3(x, 2, -58), new Vector3(3, 4, 14), 0, m.paint, c);
            kit.Decor(MeshBuilder.Box(3.05f, 1.2f, 10f, new Color(0.2f, 0.25f, 0.3f)), m.glass, new Vector3(x, 2.8f, -58));
        }
        // A lake in the infield, with a jetty.
        kit.Decor(MeshBuilder.Cylinder(30, 0.05f, 28, new Color(0.25f, 0.5f, 0.75f)), m.paint, MapKit.At(new Vector3(150, 0.04f, -20), 0, new Vector3(1, 1, 0.6f)));
        // The sandy rim: an ellipse of 31.5 by 19.5 m under the water's 30 by 18. Its top is at
        // 0.055 and the water's at 0.065, so sand shows just round the edge.
        kit.Decor(MeshBuilder.Cylinder(31.5f, 0.04f, 28, new Color(0.85f, 0.8f, 0.6f)), m.paint, MapKit.At(new Vector3(150, 0.035f, -20), 0, new Vector3(1, 1, 0.62f)));
        // Its shore is solid ground's edge (the objectives say so): the water cannot be driven into,
        // in levels and in free driving alike. Three solid boxes fill the ellipse to its sandy rim.
        foreach (var (w, d) in new[] { (58f, 22f), (46f, 31f), (30f, 36f) })
            kit.Collider(new Vector3(150, 1.25f, -20), new Vector3(w, 2.5f, d), 0, null, "Lake shore");
        // Big screen facing the main straight.
        kit.Block(new Vector3(60, 3, -72), new Vector3(1, 6, 1), 0, m.metal, new Color(0.3f, 0.3f, 0.33f));
        kit.Decor(MeshBuilder.Box(14, 8, 0.6f, new Color(0.1f, 0.1f, 0.12f)), m.metal, new Vector3(60, 9, -72));
        // The frame is 0.6 thick, so its face toward the main straight is at z = -72.3. This panel
        // sits flush on it and glows through the unlit material.
        kit.Decor(MeshBuilder.Box(13, 7, 0.1f, new Color(0.3f, 0.6f, 0.95f)), m.lamp, new Vector3(60, 9, -72.35f));
        // Flags around the infield.
        for (int k = 0; k < 10; k++)
            kit.Decor(MapKit.Flag(8, Sponsors[k % Sponsors.Length]), m.paint, new Vector3(-70 + k * 16, 0, -66), 90);
        // Trees in the infield, clear of the track.
        var line = CentreLine();
        // Seventy tries, not seventy trees: a spot that fails the test below is dropped and not
        // replaced.
        for (int k = 0; k < 70; k++)
        {
            var p = new Vector3(-110 + MapKit.Hash(k, 1) * 320, 0, -60 + MapKit.Hash(k, 2) * 200);
            // Keeps trees 19.3 m from the centre line, 6 m beyond the wall offset, outside a 36 m
            // circle round the lake, and out of the paddock strip below z = -50.
            if (Clearance(line, p) < WallOffset + 6 || Vector3.Distance(p, new Vector3(150, 0, -20)) < 36 || p.Z < -50) continue;
            // The mesh is built at size 8, so dividing by 8 turns the wanted 6 to 10 m into a
            // scale.
            kit.DecorLod(trees.Value[0], treesFar.Value[0], m.paint, MapKit.At(p, MapKit.Hash(k, 4) * 360, new Vector3((6 + MapKit.Hash(k, 3) * 4) / 8f)));
            // Covers the trunk alone, 0.8 m wide and up to 3 m high, so a vehicle can pass under
            // the crown's edge.
            kit.Collider(p + new Vector3(0, 1.5f, 0), new Vector3(0.8f, 3, 0.8f), 0, name: "Tree");
        }
    }

    /// <summary>Distance from a point to the nearest centre-line sample.</summary>
    public static float Clearance(List<Vector3> line, Vector3 p)
    {
        // An empty line returns this huge value, so a "too close" test would then pass for any
        // point.
        float best = float.MaxValue;
        // Height is ignored. Distance is taken to samples and not to the segments between them, so
        // it can come out slightly long: 19.3 m beside the middle of a 4 m gap reads about 19.4.
        foreach (var q in line) best = MathF.Min(best, Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z)));
        return best;
    }

    private static void Surroundings(MapKit kit, Palette m, List<Vector3> line)
    {
        // Rolling hills on the horizon and a ring of woodland outside the wall.
        for (int k = 0; k < 16; k++)
        {
            float a = k / 16f * MathF.Tau;
            // Sixteen hills, one each 22.5 degrees, on an ellipse round (30, 20), the centre of
            // the ground square.
            var p = new Vector3(30 + MathF.Cos(a) * 380, -8, 20 + MathF.Sin(a) * 360);
            float r = 70 + MapKit.Hash(k, 9) * 60;
            // Flattened to 0.35 of their height and sunk 8 m: a radius of 70 shows 24.5 - 8 = 16.5
            // m above the grass, and one of 130 shows 37.5.
            kit.Decor(MeshBuilder.Sphere(r, 14, 8, new Color(0.3f + MapKit.Hash(k, 8) * 0.1f, 0.55f, 0.27f)), m.paint, MapKit.At(p, 0, new Vector3(1, 0.35f, 1)));
        }
        for (int k = 0; k < 260; k++)
        {
            var p = new Vector3(-260 + MapKit.Hash(k, 11) * 580, 0, -240 + MapKit.Hash(k, 12) * 480);
            float c = Clearance(line, p);
            // Rejects spots nearer than 21.3 m to the centre line, and the rectangle behind the
            // main straight where the grandstands and the car park stand.
            if (c < WallOffset + 8 || (p.Z < -128 && p.X > -110 && p.X < 120)) continue;
            bool pine = MapKit.Hash(k, 13) < 0.5f;
            float h = 7 + MapKit.Hash(k, 14) * 6;
            // Divides by the size the mesh was built at, 10 for pine and 8 for broadleaf, so
            // either kind ends up h metres tall. The near and far arrays must be read at the same
            // index.
            kit.DecorLod(pine ? trees.Value[2] : trees.Value[1], pine ? treesFar.Value[2] : treesFar.Value[1], m.paint, MapKit.At(p, MapKit.Hash(k, 15) * 360, new Vector3(h / (pine ? 10f : 8f))));
        }
        // Car park behind the grandstands.
        kit.Decor(MeshBuilder.Box(200, 0.05f, 40, new Color(0.75f, 0.75f, 0.75f)), m.asphalt, new Vector3(0, 0.025f, -185));
        for (int row = 0; row < 3; row++)
            for (int k = 0; k < 30; k++)
            {
                // Leaves some bays empty. The rows lie at z = -172, -184 and -196, with the cars
                // in the middle row turned round.
                if (MapKit.Hash(row, k) < 0.25f) continue;
                int c = (int)(MapKit.Hash(k, row + 5) * Sponsors.Length);
                kit.DecorLod(cars.Value[c], carsFar.Value[c], m.paint, MapKit.At(new Vector3(-90 + k * 6.2f, 0, -172 - row * 12), row % 2 == 0 ? 0 : 180));
            }
        // Floodlight masts.
        foreach (var p in new[] { new Vector3(-190, 0, -130), new Vector3(245, 0, -120), new Vector3(250, 0, 50), new Vector3(-160, 0, 160), new Vector3(60, 0, 185) })
        {
            kit.Block(p + new Vector3(0, 12, 0), new Vector3(0.8f, 24, 0.8f), 0, m.metal, new Color(0.6f, 0.6f, 0.62f));
            kit.Decor(MeshBuilder.Box(4, 2, 0.6f, new Color(0.2f, 0.2f, 0.22f)), m.metal, p + new Vector3(0, 24.5f, 0));
            // The lit face sits on the -Z side of the lamp head on each mast, wherever the mast
            // stands.
            kit.Decor(MeshBuilder.Box(3.6f, 1.6f, 0.1f, Color.white), m.lamp, p + new Vector3(0, 24.5f, -0.35f));
        }
    }

    /// <summary>
    /// The intro of the map's first level (a tour bus rolling down the pit lane past the grid) and,
    /// on the escort level, two police cars leading out of the pits before the player may drive.
    /// </summary>
    private static void Animations(GameObject root, Palette m)
    {
        var intro = new GameObject("TrackIntro", root.transform);
        MapKit.Driver("TourBus", intro.transform, MapKit.Bus(new Color(0.95f, 0.75f, 0.1f), new Color(0.1f, 0.3f, 0.75f)), m.moving,
            new[] { new Vector3(-125, 0, -116), new Vector3(-100, 0, -109), new Vector3(PitLaneFromX, 0, PitLaneZ), new Vector3(55, 0, PitLaneZ) }, 9f);
        // Switched off after its bus is set up, so the intro stays hidden until something
        // activates it through the reference stored below.
        intro.SetActive(false);
        var bus = root.AddComponent<BusAnimation>();
        // The intro is entry 1. Entries 0 and 2 are null, so a reader of this array has to allow
        // for that.
        bus.anim = new GameObject[] { null, intro, null };

        // The settings are read while the map is built, so mode and level must be stored before
        // Build runs; a later change has no effect on a built map. With nothing stored the level
        // is 0 and there is no escort. Anything added below this line exists on the escort level
        // alone.
        if (RouteRunner.Game.State.SettingsStore.GetInt("FreeMode", 0) == 1 || RouteRunner.Game.State.SettingsStore.GetInt("SelectedLevelNew", 0) != EscortLevel) return;
        var escort = new GameObject("PoliceEscort", root.transform);
        // The lead car starts 15 m ahead of the tail car and they run 4 m apart, 2 m to either
        // side of the lane's middle. Both leave along the exit road and join the circuit.
        var lead = MapKit.Driver("PoliceLead", escort.transform, MapKit.PoliceCar(), m.moving,
            new[] { new Vector3(40, 0, PitLaneZ - 2), new Vector3(PitLaneToX, 0, PitLaneZ - 2), new Vector3(128, 0, -114), new Vector3(175, 0, -110), new Vector3(205, 0, -88) }, 15f);
        var tail = MapKit.Driver("PoliceTail", escort.transform, MapKit.PoliceCar(), m.moving,
            new[] { new Vector3(25, 0, PitLaneZ + 2), new Vector3(PitLaneToX, 0, PitLaneZ + 2), new Vector3(126, 0, -112), new Vector3(170, 0, -108), new Vector3(198, 0, -84) }, 15f);
        var police = escort.AddComponent<PoliceBusAnimation>();
        police.splines = new[] { lead, tail };
        police.BlackOut = MapKit.BlackOut(root.transform);
    }

    /// <summary>The moving props: wind turbine, a rotating sponsor sign, a classic windmill and the paddock gate.</summary>
    private static void Props(MapKit kit, GameObject root, Palette m)
    {
        var props = new GameObject("Props", root.transform);

        // Wind turbine in the infield: its rotor turns steadily in game time.
        var turbine = MapKit.Object("WindTurbine", props.transform, MeshBuilder.Cylinder(1.2f, 40, 10, new Color(0.95f, 0.95f, 0.97f), 0.6f), m.moving, new Vector3(-20, 20, 60), batch: true);
        // Child positions are relative to the parent, whose origin is the tower's middle at 20 m.
        // A local 21 puts the nacelle at 41 m, on top of the 40 m tower.
        var nacelle = MapKit.Object("Nacelle", turbine.transform, MeshBuilder.Box(2.2f, 2.2f, 6, new Color(0.92f, 0.92f, 0.95f)), m.moving, new Vector3(0, 21, 0), batch: true);
        // Created without a mesh, because the merged blades are added below. It sits 0.3 m in
        // front of the nacelle, which is 6 m long.
        var rotor = MapKit.Object("Rotor", nacelle.transform, null, m.moving, new Vector3(0, 0, -3.3f));
        var blades = new List<(Mesh, Matrix4x4)> { (MeshBuilder.Sphere(1.1f, 10, 6, new Color(0.95f, 0.95f, 0.97f)), Matrix4x4.Identity) };
        // System.Numerics applies the left matrix first: a blade is moved out so that it spans 0.5
        // to 18.5 m from the hub, then turned by 0, 120 or 240 degrees. In the other order the
        // blades would turn about their own middles and then all shift upward together.
        for (int k = 0; k < 3; k++)
            blades.Add((MeshBuilder.Box(1.2f, 18, 0.3f, new Color(0.96f, 0.96f, 0.98f)), Matrix4x4.CreateTranslation(0, 9.5f, 0) * Matrix4x4.CreateRotationZ(k * MathF.Tau / 3)));
        rotor.AddComponent<MeshFilter>().mesh = MeshBuilder.Merge(blades, "rotor");
        rotor.AddComponent<MeshRenderer>().material = m.moving;
        // The rotor turns on its own, so its mesh must not be merged into static geometry. The
        // tower and nacelle stand still and are created with batch: true.
        rotor.GetComponent<MeshRenderer>().staticBatching = false;
        rotor.AddComponent<AxisRotator>().Axis = new Vector3(0, 0, 40);
        // As wide as the tower's foot and 20 m high, half the tower, which is well above any
        // vehicle.
        kit.Collider(new Vector3(-20, 10, 60), new Vector3(2.4f, 20, 2.4f), 0, name: "TurbineTower");

        // Rotating sponsor sign at turn one.
        var signPost = MapKit.Object("SignPost", props.transform, MeshBuilder.Cylinder(0.3f, 8, 8, new Color(0.5f, 0.5f, 0.55f)), m.moving, new Vector3(185, 4, -55), batch: true);
        var sign = MapKit.Object("RotatingSign", signPost.transform, null, m.moving, new Vector3(0, 6, 0));
        // The two bars are 0.5 thick against the panel's 0.4, so they stand out on both faces and
        // show from either side as the sign turns.
        sign.AddComponent<MeshFilter>().mesh = MeshBuilder.Merge(new List<(Mesh, Matrix4x4)>
        {
            (MeshBuilder.Box(9, 3, 0.4f, new Color(0.1f, 0.3f, 0.75f)), Matrix4x4.Identity),
            (MeshBuilder.Box(8, 0.6f, 0.5f, Color.white), Matrix4x4.CreateTranslation(0, 0.5f, 0)),
            (MeshBuilder.Box(6, 0.5f, 0.5f, new Color(1f, 0.8f, 0.1f)), Matrix4x4.CreateTranslation(0, -0.6f, 0)),
        }, "sign");
        sign.AddComponent<MeshRenderer>().material = m.moving;
        sign.GetComponent<MeshRenderer>().staticBatching = false;
        sign.AddComponent<AxisRotator>().Axis = new Vector3(0, 45, 0);

        // A classic windmill on the hill beyond the back straight; its sails spin a little every frame.
        var mill = MapKit.Object("Windmill", props.transform, MeshBuilder.Cylinder(4, 14, 10, new Color(0.92f, 0.88f, 0.8f), 2.8f), m.moving, new Vector3(-40, 7, 215), batch: true);
        MapKit.Object("WindmillCap", mill.transform, MeshBuilder.Cone(3.4f, 4, 10, new Color(0.55f, 0.25f, 0.2f)), m.moving, new Vector3(0, 9, 0), batch: true);
        var sails = MapKit.Object("Sails", mill.transform, null, m.moving, new Vector3(0, 6, -3.5f));
        var sailParts = new List<(Mesh, Matrix4x4)>();
        // Each sail spans 0.5 to 9.5 m from the hub and is shifted 0.6 m sideways before its
        // quarter turn, so all four lie on the same side of their arms.
        for (int k = 0; k < 4; k++)
            sailParts.Add((MeshBuilder.Box(2.2f, 9, 0.2f, new Color(0.95f, 0.93f, 0.88f)), Matrix4x4.CreateTranslation(0.6f, 5, 0) * Matrix4x4.CreateRotationZ(k * MathF.PI / 2)));
        sails.AddComponent<MeshFilter>().mesh = MeshBuilder.Merge(sailParts, "sails");
        sails.AddComponent<MeshRenderer>().material = m.moving;
        sails.GetComponent<MeshRenderer>().staticBatching = false;
        // The same component serves two uses: here it turns the sails about Z, and below it moves
        // the gate between two markers.
        var spin = sails.AddComponent<ObjectionMovementHandler>();
        spin.rotatez = true;
        spin.speedofRotation = 60;

        // The paddock gate slides open and shut behind the pits.
        var gateA = new GameObject("GateOpen", props.transform); gateA.transform.position = new Vector3(-88, 1, -68);
        var gateB = new GameObject("GateShut", props.transform); gateB.transform.position = new Vector3(-80, 1, -68);
        var gate = MapKit.Object("PaddockGate", props.transform, MeshBuilder.Box(8, 2, 0.2f, new Color(0.95f, 0.75f, 0.1f)), m.moving, gateB.transform.position);
        var swing = gate.AddComponent<ObjectionMovementHandler>();
        swing.Move = true; swing.StartingPosition = gateA; swing.EndingPosition = gateB; swing.Speedofmovement = 0.15f;
    }
}
