/*
 * Turns a catalogue entry into a vehicle made of simple shapes. BuildModel collects the shapes in
 * one ModelBuilder per material, attaches each as a named child, and adds wheels, lamps, shadow,
 * accessories and end decorations. BuildPlayable starts from that model and adds physics, driving,
 * sound and lights, finding parts by child name, so those names are a contract between the two.
 * CreateDisplayModel uses the bare model. Materials come from LookOf, which keeps one set per
 * catalogue index, shared by the copies until Runtime.Resetting clears it.
 */
using System.Numerics;
using RouteRunner.Engine.Audio;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Game.Content;
using RouteRunner.Packages.Vehicles;

namespace RouteRunner.Game.Geometry;

/// <summary>
/// Builds the vehicles of <see cref="VehicleCatalog"/> from code.
/// <list type="bullet">
/// <item><see cref="CreatePlayableTemplate"/>(i): the template for <c>vehicleArray[i]</c>: root tagged "PlayerCar" with a
/// <see cref="Rigidbody"/>, one <see cref="BoxCollider"/> (also on the root, so tagged "PlayerCar"), a <see cref="VehicleController"/>
/// (front-wheel drive), spinning and steering wheels and an engine <see cref="AudioSource"/>. Its direct children tagged
/// "LevelEndCinematics" (confetti and flags) are hidden until the vehicle's own end cinematic shows them.</item>
/// <item><see cref="CreateDisplayModel"/>(i): the same model without physics or sound, for the garage and the end cinematic.</item>
/// <item><see cref="SirenLamps"/>(i): the police bus's two lamp materials (Unlit, "_Color" red and blue, "_EmissionColor"),
/// shared by the template, its copies and the display model: hand them to <c>PoliceSiren.siren</c>.</item>
/// <item><see cref="AccessorySets"/>(vehicle): the jeep's accessory sets (children of its "Accessories" object) for
/// <c>JeepAssetsImplementation.JeepAssets</c>; set 0 shows by default.</item>
/// </list>
/// An index outside the catalogue logs an error and builds vehicle 0. Root origin: on the ground under the
/// middle of the body, +Z forward.
/// </summary>
public static class VehicleModels
{
    public const string PlayerTag = "PlayerCar";
    public const string CinematicsTag = "LevelEndCinematics";
    public const string AccessoriesName = "Accessories";

    /// <summary>
    /// The materials of one catalogue index. Copies of that vehicle share them, so a colour changed
    /// on one shows on the others.
    /// </summary>
    private sealed class Look
    {
        public Material paint, stripe, roof, glass, trim, chrome, tyre, headlight, taillight, amber, plate, plateText, sign, interior;
        /// <summary>
        /// Empty, not null, for vehicles without sirens, so callers can test Length.
        /// </summary>
        public Material[] lamps = Array.Empty<Material>();
        public Material confetti1, confetti2, flag;
    }

    /// <summary>
    /// Keyed by an index that has passed Valid, so a bad index shares the entry of vehicle 0.
    /// </summary>
    private static readonly Dictionary<int, Look> looks = new();

    /// <summary>
    /// Runs once, before the class is first used, and drops the cached materials on each reset so
    /// that the next build makes new ones. A new static material must be cleared here too, or it
    /// would outlive the reset.
    /// </summary>
    static VehicleModels() => Runtime.Resetting += () => { looks.Clear(); shadowMaterial = reverseMaterial = poolMaterial = null; };

    public static int Count => VehicleCatalog.Count;

    /// <summary>
    /// The public entry points that take an index pass it through here, so the private builders can
    /// rely on it being in range. The fallback to 0 needs at least one vehicle in the catalogue.
    /// </summary>
    private static int Valid(int index)
    {
        if (index >= 0 && index < VehicleCatalog.Count) return index;
        VehicleCatalog.Get(index); // logs the error
        return 0;
    }

    /// <summary>The two siren lamp materials of vehicle <paramref name="index"/> (empty when it has no siren).</summary>
    public static Material[] SirenLamps(int index) => LookOf(Valid(index)).lamps;

    /// <summary>The accessory-set objects under a vehicle built here (empty for vehicles without any).</summary>
    public static GameObject[] AccessorySets(GameObject vehicle)
    {
        // Accepts a null vehicle. The sets come back in the catalogue's order, because
        // BuildAccessories adds the children in that order and puts nothing else under the holder.
        var holder = vehicle?.transform.Find(AccessoriesName);
        if (holder == null) return Array.Empty<GameObject>();
        var sets = new GameObject[holder.childCount];
        for (int i = 0; i < sets.Length; i++) sets[i] = holder.GetChild(i).gameObject;
        return sets;
    }

    public static Template CreatePlayableTemplate(int index)
    {
        // Resolved before the lambda captures it, so a bad index is logged when the template is
        // requested and not again on each build.
        int i = Valid(index);
        var info = VehicleCatalog.Get(i);
        return new Template(info.name, () => BuildPlayable(i));
    }

    /// <summary>Creates the display copy now (no physics, no sound), under <paramref name="parent"/> if given.</summary>
    public static GameObject CreateDisplayModel(int index, Transform parent = null)
    {
        int i = Valid(index);
        // Runs the same BuildModel as the playable version and drops the wheel list. The wheels
        // are still there to see, but nothing drives them.
        var t = new Template(VehicleCatalog.Get(i).name + " (display)", () => BuildModel(i, out _));
        return parent != null ? EngineObject.Instantiate(t, parent) : EngineObject.Instantiate(t);
    }

    private static GameObject BuildPlayable(int index)
    {
        var info = VehicleCatalog.Get(index);
        // Must come first: the code below looks up children that BuildModel creates, and the
        // controller needs its wheel list.
        var root = BuildModel(index, out var wheels);
        root.tag = PlayerTag;
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = info.mass;
        rb.angularDrag = 0.6f;
        // Works out to length / 2 - frontOverhang - wheelbase, the same axle position that
        // BuildModel uses. With length 10, wheelbase 5 and overhang 2, the front axle is at 3 and
        // the rear at -5 + 3 = -2, so the centre of mass lies at z = 0.5.
        float rearZ = -info.length / 2 + (info.length - info.wheelbase - info.frontOverhang);
        float frontZ = info.length / 2 - info.frontOverhang;
        // Low and between the axles: heavy vehicles stay upright in hard turns.
        rb.centerOfMass = new Vector3(0, info.clearance + (info.height - info.clearance) * info.massHeight, (frontZ + rearZ) * 0.5f);
        var col = root.AddComponent<BoxCollider>();
        // Together with the size below, this puts the box's bottom at clearance + 0.1 and its top
        // exactly at the height. With clearance 0.3 and height 3 it spans 0.4 to 3, leaving the
        // gap below to the wheels.
        col.center = new Vector3(0, (info.clearance + info.height) * 0.5f + 0.05f, 0);
        col.size = new Vector3(info.width, info.height - info.clearance - 0.1f, info.length);
        var audio = root.AddComponent<AudioSource>();
        var voice = VehicleVoices.For(info);
        audio.clip = voice.engine;
        audio.loop = true;
        audio.volume = 0.5f;
        var vc = root.AddComponent<VehicleController>();
        vc.driveType = DriveType.FrontWheel;
        // The same list BuildModel filled: each entry carries its mount point, its front flag and
        // the transform of its visible wheel.
        vc.wheels = wheels;
        vc.maxEngineForce = info.maxEngineForce;
        vc.enginePower = info.enginePower;
        vc.topSpeed = info.topSpeed;
        vc.brakeForce = info.brakeForce;
        vc.grip = info.grip;
        vc.maxSteerAngle = info.maxSteer;
        // Above a mass of 5000 a vehicle gets the heavy settings; exactly 5000 still counts as
        // light. The same limit is used for the steering speed and the body roll below.
        vc.highSpeedSteerAngle = info.mass > 5000 ? 10f : 8f;
        // A positive catalogue value wins. Zero or less means "not given" and falls back to 80 for
        // heavy vehicles and 140 for light ones.
        vc.steerSpeed = info.steerSpeed > 0 ? info.steerSpeed : info.mass > 5000 ? 80f : 140f;
        vc.maxLateralAccel = info.cornering;
        vc.antiRoll = info.antiRoll;
        root.AddComponent<TyreContacts>();
        voice.Apply(root.AddComponent<VehicleAudio>());

        var bodyT = root.transform.Find("Body");
        var lean = root.AddComponent<BodyLean>();
        // The parts that tilt in a bend. The siren bar and the accessories exist on some vehicles
        // only, so missing ones are filtered out. Wheels and shadow are left off the list and stay
        // level with the road.
        lean.parts = new[] { bodyT, root.transform.Find("Siren Bar"), root.transform.Find(AccessoriesName) }.Where(x => x != null).ToArray();
        lean.pivotHeight = info.clearance + 0.3f;
        lean.maxRoll = info.mass > 5000 ? 4f : 3f;
        root.AddComponent<GroundShadow>().blob = root.transform.Find(ShadowName);
        var lights = root.AddComponent<World.VehicleLights>();
        // Looked up by the names given in BuildModel. The ?. means that a renamed child gives null
        // here instead of an exception, so keep the names in step.
        lights.tailLights = bodyT.Find("Taillights")?.GetComponent<MeshRenderer>();
        lights.headLights = bodyT.Find("Headlights")?.GetComponent<MeshRenderer>();
        lights.reverseLights = bodyT.Find(ReverseName)?.gameObject;
        lights.indicatorLeft = bodyT.Find(IndicatorLeftName)?.gameObject;
        lights.indicatorRight = bodyT.Find(IndicatorRightName)?.gameObject;
        // Built for playable vehicles alone; the display model has no beam.
        lights.headlightPool = HeadlightPool(bodyT, info);
        root.AddComponent<World.RoadEffects>();
        return root;
    }

    // ---------------- the model ----------------

    private static Look LookOf(int index)
    {
        // Hands back the cached set so that the template, its copies and the display model use the
        // same instances. That sharing lets one change to a siren lamp reach them all.
        if (looks.TryGetValue(index, out var l)) return l;
        var info = VehicleCatalog.Get(index);
        // Fallback when the entry names no body colour. The roof in turn falls back to this
        // colour, so an entry that gives the body alone comes out in one colour.
        var body = info.Colour("body", new Color(0.12f, 0.44f, 0.85f));
        l = new Look
        {
            paint = new Material($"{info.name} paint", body),
            stripe = new Material($"{info.name} livery", info.Colour("stripe", Color.white)),
            roof = new Material($"{info.name} roof", info.Colour("roof", body)),
            glass = new Material($"{info.name} glass", new Color(0.16f, 0.24f, 0.32f, 0.85f)),
            trim = new Material($"{info.name} trim", info.Colour("trim", new Color(0.15f, 0.15f, 0.17f))),
            chrome = new Material($"{info.name} chrome", new Color(0.78f, 0.8f, 0.84f)),
            tyre = new Material($"{info.name} tyre", new Color(0.09f, 0.09f, 0.1f)),
            headlight = new Material($"{info.name} headlight", new Color(1f, 0.97f, 0.85f), ShadingMode.Unlit),
            taillight = new Material($"{info.name} taillight", new Color(0.85f, 0.05f, 0.05f), ShadingMode.Unlit),
            amber = new Material($"{info.name} indicator", new Color(1f, 0.62f, 0.1f), ShadingMode.Unlit),
            plate = new Material($"{info.name} plate", new Color(0.95f, 0.95f, 0.92f)),
            plateText = new Material($"{info.name} plate text", new Color(0.05f, 0.05f, 0.08f)),
            sign = new Material($"{info.name} destination", new Color(1f, 0.7f, 0.1f), ShadingMode.Unlit),
            interior = new Material($"{info.name} seats", new Color(0.25f, 0.22f, 0.3f)),
            confetti1 = new Material($"{info.name} confetti", new Color(1f, 0.85f, 0.2f), ShadingMode.Unlit),
            confetti2 = new Material($"{info.name} confetti 2", new Color(0.2f, 0.8f, 1f), ShadingMode.Unlit),
            flag = new Material($"{info.name} flag", new Color(0.95f, 0.2f, 0.3f)),
        };
        l.glass.Transparent = true;
        l.glass.Pattern = SurfacePattern.Glass;
        l.paint.Pattern = SurfacePattern.Paint;
        // Entry 0 is red and entry 1 blue, the order BuildModel relies on. Emission starts at
        // black, so the lamps show no glow until something sets it.
        if (info.sirens)
        {
            var red = new Material("siren red", new Color(1f, 0.08f, 0.05f), ShadingMode.Unlit);
            var blue = new Material("siren blue", new Color(0.1f, 0.3f, 1f), ShadingMode.Unlit);
            red.SetColor(Material.EmissionProperty, Color.black);
            blue.SetColor(Material.EmissionProperty, Color.black);
            l.lamps = new[] { red, blue };
        }
        // Stored after the siren lamps are in place, so a cached set is complete.
        looks[index] = l;
        return l;
    }

    /// <summary>The visual model; <paramref name="wheels"/> gets one entry per wheel with its visual.</summary>
    private static GameObject BuildModel(int index, out VehicleWheel[] wheels)
    {
        var info = VehicleCatalog.Get(index);
        var l = LookOf(index);
        var root = new GameObject(info.name);
        float L = info.length, W = info.width, H = info.height, c = info.clearance;
        float hl = L / 2, hw = W / 2;
        // Axle positions along Z, measured from the middle of the body with the nose at +hl.
        // LowerBody repeats the same sums to cut its wheel openings, so change both together.
        float frontZ = hl - info.frontOverhang;
        float rearZ = frontZ - info.wheelbase;
        float r = info.wheelRadius;
        bool jeep = info.kind == "jeep";
        bool decker = info.kind == "doubledecker";

        // One builder per material: shapes from different steps gather in the same builder and
        // become one mesh when it is attached. Shapes must therefore be added before the Attach
        // calls near the end.
        var paint = new ModelBuilder(); var stripe = new ModelBuilder(); var roof = new ModelBuilder();
        var glass = new ModelBuilder(); var trim = new ModelBuilder(); var chrome = new ModelBuilder();
        var head = new ModelBuilder(); var tail = new ModelBuilder(); var amber = new ModelBuilder();
        var plate = new ModelBuilder(); var text = new ModelBuilder(); var sign = new ModelBuilder(); var seats = new ModelBuilder();
        var white = Color.white;

        // Both fill the same builders, but the jeep gets no sign and no seats, so those two can
        // stay empty.
        if (jeep) BuildJeep(info, paint, roof, glass, trim, chrome, head, tail, amber, stripe);
        else BuildBus(info, decker, paint, stripe, roof, glass, trim, chrome, head, tail, amber, sign, seats);

        // Number plates, front and back, with the registration as dark bars.
        float plateY = c + 0.35f;
        // dir points away from the body, so the dark bars lie on the outer face of the plate at
        // the front and at the back.
        foreach (var (z, dir) in new[] { (hl + 0.03f, 1f), (-hl - 0.03f, -1f) })
        {
            plate.Box(new Vector3(0, plateY, z), new Vector3(0.52f, 0.13f, 0.02f), white);
            // At least one bar and at most eight: a longer registration is cut off, and an empty
            // one still shows a single bar.
            int chars = Math.Min(8, Math.Max(1, info.plate.Length));
            for (int k = 0; k < chars; k++)
            {
                if (info.plate.Length > k && info.plate[k] == ' ') continue;
                // Spreads the bars from x = -0.2 to 0.2; eight of them are 0.057 apart. The inner
                // Max avoids a division by zero for one character, which then sits at -0.2. A
                // space keeps its place but draws nothing.
                float x = -0.2f + k * (0.4f / Math.Max(1, chars - 1));
                text.Box(new Vector3(x, plateY, z + dir * 0.012f), new Vector3(0.035f, 0.08f, 0.005f), white);
            }
        }

        // Wheels with arches.
        var wheelList = new List<VehicleWheel>();
        var axles = new List<(float z, bool front)> { (frontZ, true) };
        // Further rear axles follow toward the back, 2.3 radii apart. With a radius of 0.5 that is
        // 1.15 m, which leaves 0.15 m between the tyres.
        for (int a = 0; a < info.rearAxles; a++) axles.Add((rearZ - a * (r * 2.3f), false));
        float travel = jeep ? 0.35f : 0.3f;
        foreach (var (z, front) in axles)
            foreach (var side in new[] { -1f, 1f })
            {
                // Wheel centres are set in from the body's side, 0.05 m on the jeep and 0.2 m on
                // buses.
                float x = side * (hw - (jeep ? 0.05f : 0.2f));
                // Mount height puts the root on the ground at rest (about 0.1 m of sag).
                var mount = new Vector3(x, r + travel - 0.1f, z);
                // With more than one rear axle several wheels have the same name, so reach a wheel
                // through its VehicleWheel entry and not by name.
                var wheelGo = new GameObject(front ? (side < 0 ? "Wheel FL" : "Wheel FR") : (side < 0 ? "Wheel RL" : "Wheel RR"), root.transform);
                // Undoes the travel part of the mount height, so the wheel's centre ends up one
                // radius above the ground. With radius 0.5 and travel 0.3 the mount is at 0.7 and
                // the wheel at 0.5, just touching the road.
                wheelGo.transform.localPosition = mount - new Vector3(0, travel - 0.1f, 0);
                var tyre = new ModelBuilder().CylinderX(Vector3.Zero, r, jeep ? 0.32f : 0.3f, Color.white, 16);
                tyre.Attach(wheelGo.transform, "Tyre", l.tyre);
                var hub = new ModelBuilder().CylinderX(new Vector3(side * 0.16f, 0, 0), r * 0.55f, 0.02f, Color.white, 10);
                // Five small blocks at 72 degree steps. A plain disc would look the same at any
                // angle, and these make the turning visible.
                for (int s = 0; s < 5; s++)
                {
                    float ang = s * MathF.Tau / 5;
                    hub.Box(new Vector3(side * 0.17f, MathF.Cos(ang) * r * 0.3f, MathF.Sin(ang) * r * 0.3f), new Vector3(0.02f, 0.07f, 0.07f), new Color(0.5f, 0.5f, 0.55f));
                }
                hub.Attach(wheelGo.transform, "Hub", l.chrome);
                // The arch: a dark lip over the opening and a dark wheel well behind the tyre.
                float archTop = r * 2f + 0.12f;
                // Goes into the same trim builder as the body's dark parts, so this loop has to
                // run before trim is attached below.
                trim.Box(new Vector3(side * (hw + 0.01f), archTop, z), new Vector3(0.06f, 0.08f, r * 2.4f), white);
                trim.Box(new Vector3(side * (hw - 0.45f), (c + archTop) / 2, z), new Vector3(0.04f, archTop - c, r * 2.3f), white);
                wheelList.Add(new VehicleWheel { mount = mount, radius = r, travel = travel, front = front, visual = wheelGo.transform });
            }
        // Order: front left, front right, then a left and right pair for each rear axle from front
        // to back.
        wheels = wheelList.ToArray();

        // Holds the bodywork that leans in bends, apart from the wheels, which hang directly on
        // the root.
        var bodyGo = new GameObject("Body", root.transform);
        paint.Attach(bodyGo.transform, "Paint", l.paint);
        stripe.Attach(bodyGo.transform, "Livery", l.stripe);
        roof.Attach(bodyGo.transform, "Roof", l.roof);
        glass.Attach(bodyGo.transform, "Windows", l.glass);
        trim.Attach(bodyGo.transform, "Trim", l.trim);
        chrome.Attach(bodyGo.transform, "Chrome", l.chrome);
        head.Attach(bodyGo.transform, "Headlights", l.headlight);
        tail.Attach(bodyGo.transform, "Taillights", l.taillight);
        amber.Attach(bodyGo.transform, "Indicators", l.amber);
        plate.Attach(bodyGo.transform, "Plates", l.plate);
        text.Attach(bodyGo.transform, "Registration", l.plateText);
        // Left empty by the jeep; skipping them avoids child objects without geometry.
        if (sign.VertexCount > 0) sign.Attach(bodyGo.transform, "Destination", l.sign);
        if (seats.VertexCount > 0) seats.Attach(bodyGo.transform, "Seats", l.interior);

        // True for vehicles with sirens, as LookOf sets either two lamps or none.
        if (l.lamps.Length == 2)
        {
            // A light bar across the roof with the two siren domes.
            var bar = new GameObject("Siren Bar", root.transform);
            new ModelBuilder().Box(new Vector3(0, H + 0.06f, hl - 1.2f), new Vector3(1.5f, 0.1f, 0.35f), white).Attach(bar.transform, "Bar", l.trim);
            // Both lamp materials are used twice, on the roof and in the grille, so one colour
            // change lights both places. Red is on the -X side, blue on +X.
            new ModelBuilder().Box(new Vector3(-0.42f, H + 0.2f, hl - 1.2f), new Vector3(0.55f, 0.2f, 0.3f), white).Attach(bar.transform, "Lamp Red", l.lamps[0]);
            new ModelBuilder().Box(new Vector3(0.42f, H + 0.2f, hl - 1.2f), new Vector3(0.55f, 0.2f, 0.3f), white).Attach(bar.transform, "Lamp Blue", l.lamps[1]);
            // Small lamps in the grille too.
            new ModelBuilder().Box(new Vector3(-0.5f, c + 0.55f, hl + 0.02f), new Vector3(0.22f, 0.08f, 0.03f), white).Attach(bar.transform, "Grille Red", l.lamps[0]);
            new ModelBuilder().Box(new Vector3(0.5f, c + 0.55f, hl + 0.02f), new Vector3(0.22f, 0.08f, 0.03f), white).Attach(bar.transform, "Grille Blue", l.lamps[1]);
        }

        BuildLamps(bodyGo.transform, info, l);
        var shadow = new GameObject(ShadowName, root.transform);
        // A little larger than the body, by 0.25 m at the sides and 0.3 m at the ends, so a soft
        // edge shows round it.
        shadow.AddComponent<MeshFilter>().mesh = ShadowBlob(W + 0.5f, L + 0.6f);
        var shadowRenderer = shadow.AddComponent<MeshRenderer>();
        shadowRenderer.material = ShadowMaterial;
        // The patch stands in for a shadow and must not cast one itself, and it moves with the
        // vehicle, so it stays out of static batching too.
        shadowRenderer.castShadows = false;
        shadowRenderer.staticBatching = false;
        // Lifted 4 cm so that it does not flicker against ground at the same height.
        shadow.transform.localPosition = new Vector3(0, 0.04f, 0);

        // Without this test every vehicle would get an empty holder. AccessorySets treats a
        // missing holder as no sets.
        if (info.accessories.Length > 0) BuildAccessories(root, info, l);
        BuildCinematics(root, info, l);
        return root;
    }

    /// <summary>
    /// Child names shared by BuildModel, BuildLamps and the lookups in BuildPlayable.
    /// </summary>
    public const string ShadowName = "Shadow", ReverseName = "Reversing Lights", IndicatorLeftName = "Indicator L",
        IndicatorRightName = "Indicator R", HeadlightPoolName = "Headlight Beam";

    /// <summary>
    /// One instance each for all vehicles, made on first use and dropped by the static
    /// constructor's reset handler.
    /// </summary>
    private static Material shadowMaterial, reverseMaterial, poolMaterial;
    /// <summary>The soft patch under every vehicle: black, its opacity in the mesh's vertex colours.</summary>
    private static Material ShadowMaterial => shadowMaterial ??= new Material("vehicle shadow", Color.white, ShadingMode.Unlit) { Transparent = true };
    private static Material ReverseMaterial => reverseMaterial ??= new Material("reversing light", new Color(1f, 1f, 0.95f), ShadingMode.Unlit);
    /// <summary>
    /// White, because the beam's warm tint and its fading come from the mesh's vertex colours.
    /// </summary>
    private static Material PoolMaterial => poolMaterial ??= new Material("headlight beam", Color.white, ShadingMode.Unlit) { Transparent = true };

    /// <summary>An ellipse darkest in the middle and fading to nothing at its rim.</summary>
    private static Mesh ShadowBlob(float width, float length)
    {
        const int sides = 20;
        // Vertex layout: 0 is the centre, 1 to 20 the inner ring and 21 to 40 the rim. The index
        // sums below depend on this order.
        var v = new List<Vector3> { Vector3.Zero };
        var c = new List<Color> { new Color(0, 0, 0, 0.55f) };
        var tri = new List<int>();
        // Opacity falls from 0.55 at the centre to 0.5 at 62 percent of the radius, then to 0 at
        // the rim. The shadow is thus almost even under the body and soft at its edge.
        foreach (var (scale, alpha) in new[] { (0.62f, 0.5f), (1f, 0f) })
            for (int i = 0; i < sides; i++)
            {
                float a = i * MathF.Tau / sides;
                v.Add(new Vector3(MathF.Cos(a) * width * 0.5f * scale, 0, MathF.Sin(a) * length * 0.5f * scale));
                c.Add(new Color(0, 0, 0, alpha));
            }
        for (int i = 0; i < sides; i++)
        {
            // The modulo closes the ring: for i = 19, a is 20 and b goes back to 1, and the outer
            // pair below becomes 40 and 21.
            int a = 1 + i, b = 1 + (i + 1) % sides;
            tri.AddRange(new[] { 0, b, a });
            int oa = a + sides, ob = b + sides;
            // Two triangles fill the gap between the rings, wound the same way as the centre
            // triangle so that the whole patch faces up.
            tri.AddRange(new[] { a, b, ob, a, ob, oa });
        }
        return new Mesh { name = "shadow blob", vertices = v.ToArray(), normals = v.Select(_ => Vector3.UnitY).ToArray(), colors = c.ToArray(), triangles = tri.ToArray() };
    }

    /// <summary>Reversing lights and the blinking indicators, hidden until the vehicle's lights switch them on.</summary>
    private static void BuildLamps(Transform body, VehicleInfo info, Look l)
    {
        float hw = info.width / 2, hl = info.length / 2, c = info.clearance;
        bool jeep = info.kind == "jeep";
        var white = Color.white;
        var reverse = new ModelBuilder();
        // Both reversing lights go into one mesh, since they switch together, while each side's
        // indicators get a mesh of their own.
        foreach (float side in new[] { -1f, 1f })
            reverse.Box(new Vector3(side * (hw - (jeep ? 0.28f : 0.45f)), c + (jeep ? 0.62f : 0.75f), -hl - 0.03f), new Vector3(0.16f, 0.12f, 0.03f), white);
        // Attached first and then hidden, so the object exists for BuildPlayable to find.
        reverse.Attach(body, ReverseName, ReverseMaterial).SetActive(false);
        foreach (var (name, side) in new[] { (IndicatorLeftName, -1f), (IndicatorRightName, 1f) })
        {
            var m = new ModelBuilder();
            // Front, rear and side lamps of one indicator. On buses they sit over the fixed amber
            // lamps drawn by BuildBus and stand about 1 cm further out, so the lit ones cover
            // them.
            m.Box(new Vector3(side * (hw - 0.12f), c + (jeep ? 0.45f : 0.52f), hl + 0.035f), new Vector3(0.14f, 0.12f, 0.03f), white);
            m.Box(new Vector3(side * (hw - 0.2f), c + (jeep ? 0.45f : 0.42f), -hl - 0.035f), new Vector3(0.22f, 0.12f, 0.03f), white);
            m.Box(new Vector3(side * (hw + 0.01f), c + 0.5f, hl - 0.3f), new Vector3(0.03f, 0.08f, 0.2f), white);
            // Shares the amber material with the fixed lamps, so changing the material would
            // affect both. The indicators are switched by showing and hiding these objects
            // instead.
            m.Attach(body, name, l.amber).SetActive(false);
        }
    }

    /// <summary>The dipped beam: a pool of light on the road ahead and a faint cone in the air, for rain and fog.</summary>
    private static GameObject HeadlightPool(Transform body, VehicleInfo info)
    {
        // Must match the headlights: clearance + 0.52 as in BuildBus, and clearance + 0.6 for the
        // jeep, whose lamps sit at belt - 0.15 with the belt at clearance + 0.75.
        float hw = info.width / 2, hl = info.length / 2, lampY = info.clearance + (info.kind == "jeep" ? 0.6f : 0.52f);
        var v = new List<Vector3>(); var c = new List<Color>(); var tri = new List<int>();
        // Adds a strip from the near edge a-b to the far edge d-e. The near corners get one
        // opacity and the far ones another, so the light fades along its length. Corners go in as
        // left then right at both edges, or the two triangles would cross.
        void Quad(Vector3 a, Vector3 b, Vector3 d, Vector3 e, float near, float far)
        {
            int i = v.Count;
            v.AddRange(new[] { a, b, d, e });
            var warm = new Color(1f, 0.95f, 0.78f, near); var faint = new Color(1f, 0.95f, 0.78f, far);
            c.AddRange(new[] { warm, warm, faint, faint });
            tri.AddRange(new[] { i, i + 2, i + 1, i + 1, i + 2, i + 3 });
        }
        // On the road: from the bumper to about 24 m ahead, widening.
        Quad(new Vector3(-hw, 0.06f, hl + 0.4f), new Vector3(hw, 0.06f, hl + 0.4f), new Vector3(-4.5f, 0.06f, hl + 24f), new Vector3(4.5f, 0.06f, hl + 24f), 0.3f, 0f);
        // In the air: a thin wedge from each lamp down to the road.
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (hw - 0.38f);
            // Starts 0.3 m wide at the lamp and grows to 4.4 m wide, 0.3 m above the road and 16 m
            // ahead, fading from 0.14 to nothing.
            Quad(new Vector3(x - 0.15f, lampY, hl + 0.05f), new Vector3(x + 0.15f, lampY, hl + 0.05f), new Vector3(x - 2.2f, 0.3f, hl + 16f), new Vector3(x + 2.2f, 0.3f, hl + 16f), 0.14f, 0f);
        }
        var go = new GameObject(HeadlightPoolName, body);
        go.AddComponent<MeshFilter>().mesh = new Mesh { name = "headlight beam", vertices = v.ToArray(), normals = v.Select(_ => Vector3.UnitY).ToArray(), colors = c.ToArray(), triangles = tri.ToArray() };
        var r = go.AddComponent<MeshRenderer>();
        r.material = PoolMaterial;
        r.castShadows = false;
        r.staticBatching = false;
        // Hidden until the vehicle's lights turn it on.
        go.SetActive(false);
        return go;
    }

    /// <summary>The body below the windows, with openings over each axle so that the wheels show.</summary>
    private static void LowerBody(ModelBuilder paint, VehicleInfo info, float bottom, float top)
    {
        float L = info.length, W = info.width, hl = L / 2, r = info.wheelRadius;
        float frontZ = hl - info.frontOverhang, rearZ = frontZ - info.wheelbase;
        // Tyre height plus 0.12 m, but at least 0.05 m below the top so that the upper panel keeps
        // some height. With radius 0.5 the openings end at 1.12.
        float archTop = Math.Min(top - 0.05f, r * 2f + 0.12f);
        var white = Color.white;
        // Above the arches: one full-length panel.
        paint.Box(new Vector3(0, (archTop + top) / 2, 0), new Vector3(W, top - archTop, L), white);
        // Below: segments between the openings.
        var gaps = new List<(float z0, float z1)> { (frontZ - r * 1.2f, frontZ + r * 1.2f) };
        // Each opening is 2.4 radii wide while rear axles are 2.3 apart, so neighbouring openings
        // overlap slightly and join into one.
        for (int a = 0; a < info.rearAxles; a++)
        {
            float z = rearZ - a * (r * 2.3f);
            gaps.Add((z - r * 1.2f, z + r * 1.2f));
        }
        // The walk below goes from tail to nose and needs the openings in that order; they were
        // added front first.
        gaps.Sort((x, y) => x.z0.CompareTo(y.z0));
        float from = -hl;
        foreach (var (z0, z1) in gaps)
        {
            // Fills the stretch between the last opening and this one, skipping anything thinner
            // than 1 cm. With length 10, radius 0.5 and axles at 3 and -2, the panels run from -5
            // to -2.6, from -1.4 to 2.4, and finally from 3.6 to 5.
            if (z0 > from + 0.01f) paint.Box(new Vector3(0, (bottom + archTop) / 2, (from + z0) / 2), new Vector3(W, archTop - bottom, z0 - from), white);
            // Max keeps the position from moving back when openings overlap.
            from = Math.Max(from, z1);
        }
        // The last panel, from the foremost opening to the nose.
        if (hl > from + 0.01f) paint.Box(new Vector3(0, (bottom + archTop) / 2, (from + hl) / 2), new Vector3(W, archTop - bottom, hl - from), white);
        // A narrow spine between the arches keeps the middle closed.
        paint.Box(new Vector3(0, (bottom + archTop) / 2, 0), new Vector3(W - 0.9f, archTop - bottom, L), white);
    }

    private static void BuildBus(VehicleInfo info, bool decker, ModelBuilder paint, ModelBuilder stripe, ModelBuilder roof, ModelBuilder glass,
        ModelBuilder trim, ModelBuilder chrome, ModelBuilder head, ModelBuilder tail, ModelBuilder amber, ModelBuilder sign, ModelBuilder seats)
    {
        float L = info.length, W = info.width, H = info.height, c = info.clearance;
        float hl = L / 2, hw = W / 2;
        var white = Color.white;
        bool school = info.kind == "school";
        // A double-decker's windows start 0.1 m lower, and its lower band ends at a fixed 1.85 m
        // above the clearance, because the upper deck follows. Other buses have glass to 0.35 m
        // below the roof.
        float beltY = c + (decker ? 0.95f : 1.05f);   // bottom of the windows
        float winTop = decker ? c + 1.85f : H - 0.35f;

        // Lower body and skirt.
        LowerBody(paint, info, c, beltY);
        // Pillars between the side windows and the roof band above them.
        int bays = (int)MathF.Round(L / 1.35f);
        // Fits a whole number of window bays of roughly equal size. For a length of 12, 12 / 1.35
        // rounds to 9 bays, each 9.8 / 9 = 1.09 m.
        float bayLen = (L - 2.2f) / bays;
        foreach (float side in new[] { -1f, 1f })
        {
            // The <= draws one pillar more than there are bays, so both ends are closed. For a
            // length of 12 they run from z = -5.4 to 4.4.
            for (int b = 0; b <= bays; b++)
            {
                float z = -hl + 0.6f + b * bayLen;
                paint.Box(new Vector3(side * (hw - 0.04f), (beltY + winTop) / 2, z), new Vector3(0.08f, winTop - beltY, 0.14f), white);
            }
            // One long pane per side, set 4 cm behind the outer face of the pillars, so the
            // pillars appear to divide it into windows.
            glass.Box(new Vector3(side * (hw - 0.06f), (beltY + winTop) / 2, -0.3f), new Vector3(0.04f, winTop - beltY - 0.02f, L - 1.8f), white);
            // Livery stripe along the side, and a thin second one for buses in company colours.
            stripe.Box(new Vector3(side * (hw + 0.005f), beltY - 0.22f, 0), new Vector3(0.02f, school ? 0.1f : 0.26f, L - 0.1f), white);
            // The second stripe is for the school kind alone, whose main stripe is also narrower,
            // 0.1 m instead of 0.26.
            if (school) stripe.Box(new Vector3(side * (hw + 0.005f), c + 0.45f, 0), new Vector3(0.02f, 0.08f, L - 0.1f), white);
            // Mirrors on arms at the front corners.
            float mirrorY = decker ? c + 2.0f : H - 0.75f;
            trim.Box(new Vector3(side * (hw + 0.18f), mirrorY, hl - 0.25f), new Vector3(0.36f, 0.05f, 0.05f), white);
            chrome.Box(new Vector3(side * (hw + 0.36f), mirrorY - 0.3f, hl - 0.22f), new Vector3(0.06f, 0.5f, 0.24f), white);
            // Indicators and lights at the four corners.
            amber.Box(new Vector3(side * (hw - 0.02f), c + 0.5f, hl - 0.3f), new Vector3(0.04f, 0.08f, 0.2f), white);
            // BuildLamps and HeadlightPool repeat these lamp positions to lay the lit indicators
            // and the beams on them, so a lamp moved here has to be moved there too.
            head.Box(new Vector3(side * (hw - 0.38f), c + 0.52f, hl + 0.02f), new Vector3(0.42f, 0.2f, 0.04f), white);
            amber.Box(new Vector3(side * (hw - 0.12f), c + 0.52f, hl + 0.02f), new Vector3(0.12f, 0.2f, 0.04f), white);
            tail.Box(new Vector3(side * (hw - 0.2f), c + 0.75f, -hl - 0.02f), new Vector3(0.22f, 0.5f, 0.04f), white);
            amber.Box(new Vector3(side * (hw - 0.2f), c + 0.42f, -hl - 0.02f), new Vector3(0.22f, 0.12f, 0.04f), white);
        }
        if (decker)
        {
            // The upper deck: its own window band and the between-deck panel.
            float up0 = c + 2.35f, up1 = H - 0.3f;
            // Closes the 0.5 m between the lower windows, which end at clearance + 1.85, and the
            // upper ones, which start at clearance + 2.35.
            paint.Box(new Vector3(0, (winTop + up0) / 2, 0), new Vector3(W, up0 - winTop, L), white);
            stripe.Box(new Vector3(0, winTop + 0.12f, 0), new Vector3(W + 0.02f, 0.12f, L + 0.02f), white);
            foreach (float side in new[] { -1f, 1f })
            {
                // Uses the same bay spacing as the lower deck, so the pillars line up.
                for (int b = 0; b <= bays; b++)
                    paint.Box(new Vector3(side * (hw - 0.04f), (up0 + up1) / 2, -hl + 0.6f + b * bayLen), new Vector3(0.08f, up1 - up0, 0.14f), white);
                glass.Box(new Vector3(side * (hw - 0.06f), (up0 + up1) / 2, 0), new Vector3(0.04f, up1 - up0 - 0.02f, L - 0.6f), white);
            }
            glass.Box(new Vector3(0, (up0 + up1) / 2, hl - 0.03f), new Vector3(W - 0.3f, up1 - up0 - 0.05f, 0.04f), white);
            roof.Tapered(new Vector3(0, (up1 + H) / 2, 0), new Vector3(W, H - up1, L), 0.08f, 0.1f, white);
        }
        else
        {
            // Fills the 0.35 m between the window tops and the full height, narrowing a little
            // toward the top.
            roof.Tapered(new Vector3(0, (winTop + H) / 2, 0), new Vector3(W, H - winTop, L), 0.12f, 0.15f, white);
            // Roof equipment: air conditioning pod.
            trim.Box(new Vector3(0, H + 0.12f, -hl * 0.35f), new Vector3(W * 0.6f, 0.24f, 2.2f), white);
        }
        // Front: windscreen with a centre bar, destination sign above it, bumper and grille.
        float screenTop = decker ? c + 1.85f : H - 0.5f;
        // Reaches from 0.3 m below the side windows up to screenTop. With clearance 0.3 and height
        // 3 that is 1.05 to 2.5, so the pane is 1.45 high.
        glass.Box(new Vector3(0, (beltY - 0.3f + screenTop) / 2, hl - 0.02f), new Vector3(W - 0.2f, screenTop - beltY + 0.3f, 0.05f), white);
        trim.Box(new Vector3(0, (beltY - 0.3f + screenTop) / 2, hl + 0.01f), new Vector3(0.06f, screenTop - beltY + 0.3f, 0.03f), white);
        // The single-decker's sign spans height - 0.44 to height - 0.2, just above the
        // windscreen's top at height - 0.5. On the double-decker it sits in the panel between the
        // decks.
        if (!decker) sign.Box(new Vector3(0, H - 0.32f, hl + 0.01f), new Vector3(W * 0.7f, 0.24f, 0.04f), white);
        else sign.Box(new Vector3(0, c + 2.1f, hl + 0.01f), new Vector3(W * 0.7f, 0.26f, 0.04f), white);
        trim.Box(new Vector3(0, c + 0.15f, hl + 0.05f), new Vector3(W + 0.04f, 0.3f, 0.12f), white);
        trim.Box(new Vector3(0, c + 0.15f, -hl - 0.05f), new Vector3(W + 0.04f, 0.3f, 0.12f), white);
        chrome.Box(new Vector3(0, c + 0.55f, hl + 0.01f), new Vector3(0.7f, 0.12f, 0.03f), white);
        // Rear window and engine grille.
        glass.Box(new Vector3(0, (beltY + 0.3f + winTop) / 2, -hl + 0.02f), new Vector3(W - 0.5f, winTop - beltY - 0.3f, 0.05f), white);
        trim.Box(new Vector3(0, c + 0.75f, -hl - 0.01f), new Vector3(W - 0.9f, 0.45f, 0.03f), white);
        // Doors on the kerb side (+X): glass leaves with dark frames, front and middle.
        foreach (float dz in new[] { hl - 1.15f, -0.4f })
        {
            // The frame is a thin slab on the body's side and the two leaves lie slightly further
            // out, so the frame shows round them and as an 8 cm bar between them.
            trim.Box(new Vector3(hw + 0.01f, (c + winTop) / 2 + 0.02f, dz), new Vector3(0.03f, winTop - c - 0.05f, 1.25f), white);
            glass.Box(new Vector3(hw + 0.03f, (c + 0.25f + winTop) / 2, dz - 0.3f), new Vector3(0.02f, winTop - c - 0.4f, 0.52f), white);
            glass.Box(new Vector3(hw + 0.03f, (c + 0.25f + winTop) / 2, dz + 0.3f), new Vector3(0.02f, winTop - c - 0.4f, 0.52f), white);
        }
        // Seats seen through the windows.
        for (float z = -hl + 1.2f; z < hl - 2f; z += 0.85f)
            foreach (float side in new[] { -1f, 1f })
                seats.Box(new Vector3(side * (hw - 0.55f), beltY + 0.1f, z), new Vector3(0.85f, 0.5f, 0.12f), white);
        // Goes into the amber builder with a reddish vertex colour, so it is part of the
        // "Indicators" mesh and not an object that could swing out.
        if (school)
        {
            // The stop arm folded against the driver's side.
            amber.Box(new Vector3(-hw - 0.05f, beltY - 0.1f, hl - 1.6f), new Vector3(0.03f, 0.42f, 0.42f), new Color(1, 0.2f, 0.2f));
        }
    }

    private static void BuildJeep(VehicleInfo info, ModelBuilder paint, ModelBuilder roof, ModelBuilder glass, ModelBuilder trim,
        ModelBuilder chrome, ModelBuilder head, ModelBuilder tail, ModelBuilder amber, ModelBuilder stripe)
    {
        float L = info.length, W = info.width, H = info.height, c = info.clearance;
        float hl = L / 2, hw = W / 2;
        var white = Color.white;
        // Height where the body ends and the windows begin. The lamps further down are placed
        // relative to it, and BuildLamps and HeadlightPool repeat the resulting heights for the
        // jeep.
        float belt = c + 0.75f;
        LowerBody(paint, info, c, belt);
        // Bonnet slopes a little toward the grille; the cabin sits behind it.
        paint.Tapered(new Vector3(0, belt + 0.06f, hl - 0.75f), new Vector3(W - 0.05f, 0.12f, 1.5f), 0.05f, 0.1f, white);
        // The cabin starts 1.5 m behind the nose and ends at -hl + 0.2: for a length of 4 it runs
        // from 0.5 back to -1.8.
        float cabin0 = hl - 1.5f, cabinLen = L - 1.7f;
        foreach (float side in new[] { -1f, 1f })
        {
            // Three pillars per side: at the windscreen, behind the front door and at the tail.
            // They end at height - 0.1, where the roof slab begins.
            paint.Box(new Vector3(side * (hw - 0.04f), (belt + H - 0.1f) / 2, cabin0 - 0.05f), new Vector3(0.08f, H - 0.1f - belt, 0.1f), white);
            paint.Box(new Vector3(side * (hw - 0.04f), (belt + H - 0.1f) / 2, cabin0 - 1.2f), new Vector3(0.08f, H - 0.1f - belt, 0.12f), white);
            paint.Box(new Vector3(side * (hw - 0.04f), (belt + H - 0.1f) / 2, -hl + 0.1f), new Vector3(0.08f, H - 0.1f - belt, 0.2f), white);
            glass.Box(new Vector3(side * (hw - 0.05f), (belt + H - 0.1f) / 2, cabin0 - cabinLen / 2), new Vector3(0.03f, H - 0.15f - belt, cabinLen - 0.2f), white);
            stripe.Box(new Vector3(side * (hw + 0.005f), belt - 0.15f, -0.2f), new Vector3(0.02f, 0.1f, L - 0.8f), white);
            // Flared arches and side steps.
            trim.Box(new Vector3(side * (hw + 0.04f), c + 0.1f, 0), new Vector3(0.14f, 0.06f, info.wheelbase - 0.9f), white);
            chrome.Box(new Vector3(side * (hw + 0.12f), H - 0.75f, cabin0 - 0.05f), new Vector3(0.05f, 0.18f, 0.22f), white);
            head.CylinderX(new Vector3(side * (hw - 0.35f), belt - 0.15f, hl + 0.01f), 0.11f, 0.05f, white, 12);
            // At clearance + 0.45, the height BuildLamps uses for the jeep's lit indicator, which
            // covers this one when shown.
            amber.Box(new Vector3(side * (hw - 0.12f), belt - 0.3f, hl + 0.02f), new Vector3(0.1f, 0.06f, 0.03f), white);
            tail.Box(new Vector3(side * (hw - 0.1f), belt - 0.15f, -hl - 0.02f), new Vector3(0.1f, 0.3f, 0.03f), white);
        }
        glass.Box(new Vector3(0, (belt + H - 0.1f) / 2 + 0.03f, cabin0 + 0.02f), new Vector3(W - 0.2f, H - 0.2f - belt, 0.04f), white);
        glass.Box(new Vector3(0, (belt + H - 0.1f) / 2, -hl + 0.01f), new Vector3(W - 0.5f, H - 0.3f - belt, 0.04f), white);
        // Its top is exactly the vehicle's full height, so accessories on the roof are placed
        // upward from there.
        roof.Box(new Vector3(0, H - 0.05f, cabin0 - cabinLen / 2 + 0.05f), new Vector3(W - 0.02f, 0.1f, cabinLen + 0.1f), white);
        // Grille slats, bumpers and a spare wheel on the tailgate.
        for (int k = -3; k <= 3; k++) trim.Box(new Vector3(k * 0.11f, belt - 0.2f, hl + 0.01f), new Vector3(0.05f, 0.32f, 0.03f), white);
        trim.Box(new Vector3(0, c + 0.08f, hl + 0.1f), new Vector3(W + 0.1f, 0.18f, 0.18f), white);
        trim.Box(new Vector3(0, c + 0.08f, -hl - 0.1f), new Vector3(W + 0.1f, 0.18f, 0.18f), white);
        // The spare is a plain cylinder at 0.9 of the wheel's radius. It is part of the trim mesh
        // and does not turn.
        trim.CylinderZ(new Vector3(0, belt + 0.15f, -hl - 0.15f), info.wheelRadius * 0.9f, 0.25f, white, 16);
    }

    private static void BuildAccessories(GameObject root, VehicleInfo info, Look l)
    {
        float L = info.length, W = info.width, H = info.height, hl = L / 2, hw = W / 2;
        // A direct child of the root, as AccessorySets and the BodyLean setup look it up by this
        // name there.
        var holder = new GameObject(AccessoriesName, root.transform);
        var white = Color.white;
        for (int i = 0; i < info.accessories.Length; i++)
        {
            var set = new GameObject(info.accessories[i], holder.transform);
            var mb = new ModelBuilder();
            // Kept apart from the frame because it uses the unlit headlight material. The light
            // bar is the one set that fills it.
            var bright = new ModelBuilder();
            // Matching ignores case, while the object itself keeps the catalogue's spelling as its
            // name. An unknown name still builds something, the intake pipe.
            switch (info.accessories[i].ToLowerInvariant())
            {
                case "roof rack":
                    for (int k = 0; k < 4; k++) mb.Box(new Vector3(0, H + 0.08f, -hl + 0.8f + k * 0.55f), new Vector3(W - 0.15f, 0.05f, 0.05f), white);
                    foreach (float s in new[] { -1f, 1f }) mb.Box(new Vector3(s * (hw - 0.1f), H + 0.12f, -0.6f), new Vector3(0.05f, 0.12f, 2.0f), white);
                    mb.Box(new Vector3(0.2f, H + 0.3f, -0.9f), new Vector3(0.8f, 0.35f, 0.6f), new Color(0.55f, 0.42f, 0.25f));
                    break;
                case "bull bar":
                    mb.Box(new Vector3(0, info.clearance + 0.55f, hl + 0.28f), new Vector3(W - 0.2f, 0.07f, 0.07f), white);
                    foreach (float s in new[] { -0.5f, 0.5f }) mb.Box(new Vector3(s, info.clearance + 0.35f, hl + 0.26f), new Vector3(0.07f, 0.5f, 0.07f), white);
                    mb.Box(new Vector3(0, info.clearance + 0.2f, hl + 0.26f), new Vector3(W - 0.4f, 0.07f, 0.07f), white);
                    break;
                case "light bar":
                    mb.Box(new Vector3(0, H + 0.1f, hl - 1.6f), new Vector3(W - 0.3f, 0.12f, 0.12f), white);
                    // Five lamps 0.3 m apart, 7 cm in front of the bar's middle so that they show
                    // on its forward face.
                    for (int k = -2; k <= 2; k++) bright.Box(new Vector3(k * 0.3f, H + 0.1f, hl - 1.53f), new Vector3(0.2f, 0.09f, 0.02f), white);
                    break;
                default: // snorkel and anything else: an intake pipe up the windscreen pillar
                    mb.Box(new Vector3(hw + 0.06f, info.clearance + 0.75f, hl - 1.45f), new Vector3(0.1f, 0.2f, 0.1f), white);
                    // The upright fills the space from the inlet box on the body, which ends at
                    // clearance + 0.85, up to the roof, so its length follows the vehicle's
                    // height.
                    mb.Box(new Vector3(hw + 0.06f, (info.clearance + 0.85f + H) / 2, hl - 1.55f), new Vector3(0.1f, H - info.clearance - 0.85f, 0.1f), white);
                    mb.Box(new Vector3(hw + 0.06f, H + 0.05f, hl - 1.45f), new Vector3(0.12f, 0.12f, 0.25f), white);
                    break;
            }
            mb.Attach(set.transform, "Frame", l.trim);
            if (bright.VertexCount > 0) bright.Attach(set.transform, "Lamps", l.headlight);
            // All sets are built, and just the first is shown, so changing the choice later is a
            // matter of switching objects on and off.
            set.SetActive(i == 0);
        }
    }

    private static void BuildCinematics(GameObject root, VehicleInfo info, Look l)
    {
        float H = info.height, hl = info.length / 2;
        // The tag is how the end cinematic finds this object. It is made for display copies as
        // well, since BuildModel calls this method.
        var confetti = new GameObject("Confetti", root.transform) { tag = CinematicsTag };
        var a = new ModelBuilder(); var b = new ModelBuilder();
        // A fixed seed per vehicle id gives the same scatter on every build, while different ids
        // get different ones.
        var rng = new Random(info.id * 7919 + 17);
        for (int k = 0; k < 70; k++)
        {
            // Spreads the pieces 1.5 m past each side and 1 m past each end, from 0.5 to 4 m above
            // the roof. Each piece takes five numbers from the generator in a fixed order, so an
            // added draw would rearrange all the pieces after it.
            var p = new Vector3((float)(rng.NextDouble() - 0.5) * (info.width + 3), H + 0.5f + (float)rng.NextDouble() * 3.5f, (float)(rng.NextDouble() - 0.5) * (info.length + 2));
            var e = new Vector3((float)rng.NextDouble() * 180, (float)rng.NextDouble() * 180, 0);
            (k % 2 == 0 ? a : b).Box(p, new Vector3(0.12f, 0.02f, 0.08f), Color.white, e);
        }
        a.Attach(confetti.transform, "Pieces", l.confetti1);
        b.Attach(confetti.transform, "Pieces 2", l.confetti2);
        // Hidden until the cinematic; the pieces below it stay active themselves, so showing this
        // one object is enough.
        confetti.SetActive(false);

        var flags = new GameObject("Flags", root.transform) { tag = CinematicsTag };
        var poles = new ModelBuilder(); var cloth = new ModelBuilder();
        foreach (float s in new[] { -1f, 1f })
        {
            poles.Box(new Vector3(s * (info.width / 2 - 0.1f), H + 0.6f, hl - 0.8f), new Vector3(0.04f, 1.2f, 0.04f), Color.white);
            // The cloth starts at the rear face of its pole and trails 0.66 m back, with its top
            // level with the pole's top at 1.2 m above the roof.
            cloth.Box(new Vector3(s * (info.width / 2 - 0.1f), H + 1.0f, hl - 1.15f), new Vector3(0.02f, 0.4f, 0.66f), Color.white);
        }
        poles.Attach(flags.transform, "Poles", l.chrome);
        cloth.Attach(flags.transform, "Cloth", l.flag);
        flags.SetActive(false);
    }
}
