/*
 * Builds the drivable courses of the chosen map and the per-level records the controller plays
 * from. BuildLevels goes through the level numbers: BuildCourse turns a level's data items into
 * scene objects through one builder per kind of piece, then a LevelInfo gathers the start, camera
 * and cinematic markers. Results leave through the shared GamePlayBuild: level arrays on its
 * controller and on-foot roots in onFootRoots, which BuildCourse must fill before the level's
 * record reads them. The builders place shapes, colliders and trigger zones, and attach the
 * components that receive the data's settings. Free driving moves the boarding zone and the
 * character to the free-mode spot.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Content;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;
using RouteRunner.Packages.Paths;
using RouteRunner.Game.Geometry;
using RouteRunner.Game.Hud;
using static RouteRunner.Game.Hud.MenuStyle;

namespace RouteRunner.Game.Scenes;

/// <summary>The levels' records and courses, built from the chosen map's data file.</summary>
public static partial class GamePlayScene
{
    /// <summary>
    /// Needs the controller and map data in place, with at least LevelsPerMap entries in
    /// mapData.levels, common and onFootRoots, since the loop indexes them by level number without
    /// a length check.
    /// </summary>
    private static void BuildLevels(GamePlayBuild b)
    {
        var c = b.controller;
        int n = LevelData.LevelsPerMap;
        var levels = new GameObject("Levels");
        var markers = new GameObject("Markers");
        var emptyRoots = new GameObject("Other maps' courses");
        // Only the chosen map's courses are built; the other maps' arrays get empty roots.
        bool buildCourses = b.map is >= 0 and <= 2;

        // These five arrays run in parallel: index i means the same level in each, and the switch
        // below fills the four object arrays on whichever branch it takes, so no slot is left
        // null.
        c.levelInfo = new LevelInfo[n];
        c.NewLevelsTransform = new GameObject[n];
        c.NewLevelsParent = new GameObject[n];
        c.TerrainLevelsTransform = new GameObject[n];
        c.TerrainLevelsParent = new GameObject[n];

        for (int i = 0; i < n; i++)
        {
            var data = b.mapData.levels[i];
            // One start marker serves both as the record's vehiclePosition and, on maps 1 and 2,
            // as the entry in that map's own start array. Moving the marker therefore moves both.
            var start = Marker($"Start {i}", data.start, markers.transform);
            GameObject course;
            if (buildCourses)
            {
                course = new GameObject($"Level {i}", levels.transform);
                course.SetActive(false);
                // Must run before the record is made: it may set onFootRoots[i], directly or
                // through FreeBoarding, and objectsToDisable below takes whatever root is there at
                // that moment.
                BuildCourse(b, i, data, course);
            }
            else course = Empty($"Level {i}", emptyRoots.transform);

            // The markers are made even where the level has little use for them: without a
            // characterStart the character marker falls back to the vehicle start, and without an
            // end cinematic that marker does too, so neither reference is missing.
            var info = new LevelInfo
            {
                // Each map's course has its own text; the allowance is shared by level number.
                ObjectiveText = string.IsNullOrEmpty(b.mapData?.groundNote) ? data.objective : data.objective + " " + b.mapData.groundNote,
                levelTime = b.common[i].time,
                IsCharStartheGame = data.characterStart.HasValue,
                CharacterPositon = Marker($"Character {i}", CharacterStart(b, i, data), markers.transform),
                CameraPositions = data.cameraStops.Select((p, j) => Marker($"Camera {i}.{j}", p, markers.transform)).ToArray(),
                LevelEndCinematicPosition = Marker($"End cinematic {i}", data.endCinematic?.placement ?? data.start, markers.transform),
                objectsToEnable = System.Array.Empty<GameObject>(),
                objectsToDisable = b.onFootRoots[i] != null ? new[] { b.onFootRoots[i] } : System.Array.Empty<GameObject>(),
                currentLevelPlayerVehicle = PLAYER_VEHICLE.TRUCK,
            };
            switch (b.map)
            {
                case 1:
                    c.NewLevelsTransform[i] = start;
                    c.NewLevelsParent[i] = course;
                    info.vehiclePosition = start;
                    info.parentLevelObject = Empty($"City level {i}", emptyRoots.transform);
                    c.TerrainLevelsTransform[i] = Empty($"Terrain start {i}", emptyRoots.transform);
                    c.TerrainLevelsParent[i] = Empty($"Terrain level {i}", emptyRoots.transform);
                    break;
                case 2:
                    c.TerrainLevelsTransform[i] = start;
                    c.TerrainLevelsParent[i] = course;
                    info.vehiclePosition = start;
                    info.parentLevelObject = Empty($"City level {i}", emptyRoots.transform);
                    c.NewLevelsTransform[i] = Empty($"Track start {i}", emptyRoots.transform);
                    c.NewLevelsParent[i] = Empty($"Track level {i}", emptyRoots.transform);
                    break;
                default:
                    info.vehiclePosition = start;
                    info.parentLevelObject = course;
                    c.NewLevelsTransform[i] = Empty($"Track start {i}", emptyRoots.transform);
                    c.NewLevelsParent[i] = Empty($"Track level {i}", emptyRoots.transform);
                    c.TerrainLevelsTransform[i] = Empty($"Terrain start {i}", emptyRoots.transform);
                    c.TerrainLevelsParent[i] = Empty($"Terrain level {i}", emptyRoots.transform);
                    break;
            }
            c.levelInfo[i] = info;
        }
        // A pending test drive counts only together with the free mode setting, so a normal level
        // keeps its own timer.
        if (TestDrive.Pending && SettingsStore.GetInt("FreeMode") == 1) BuildTestDrive(b);
        // The component goes on the root whether or not assist is enabled; only the label depends
        // on Enabled, and on a HUD that has already been built.
        b.root.AddComponent<DrivingAssist>();
        if (DrivingAssist.Enabled && b.hud != null)
            Label(b.hud.transform, "AssistLabel", "ASSIST ON", 30, TopLeft, new Vector2(40, -88), new Vector2(300, 44), TextAnchor.MiddleLeft, color: Accent, bold: true).outline = true;
    }

    /// <summary>The test drive shows its minute in the level timer's place (free driving has no clock).</summary>
    private static void BuildTestDrive(GamePlayBuild b)
    {
        // The panels, timer, screens and intro tour are looked up as they stand now, so they have
        // to be built before this call. A piece that is absent leaves its field null instead of
        // stopping the build.
        var drive = b.root.AddComponent<TestDrive>();
        var hud = b.hud?.GetComponent<LevelHud>();
        drive.TimerPanel = hud?.TimerPanel;
        drive.TimerText = b.timer?.TimerText;
        drive.Title = hud?.LevelLabel;
        drive.waitFor = b.root.GetComponent<LevelIntroTour>()?.waitFor;
        // Restarting would start the player's own game: the minute ends at the garage or the menu.
        drive.hiddenDuringDrive = b.screens?.GetComponentsInChildren<Engine.UI.Button>(true)
            .Where(x => x.gameObject.name == "PauseRestartBtn").Select(x => x.gameObject).ToArray();
    }

    /// <summary>An empty stand-in root, hidden like every course root until a level shows it.</summary>
    private static GameObject Empty(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Turns the level's items into objects in data order. That order matters for checkpoint and
    /// stones items, which form a single chain: for A, B, C only A starts active, A points to B, B
    /// to C, and C has no successor. On-foot pieces go under a separate root, so they can be shown
    /// or hidden apart from the course.
    /// </summary>
    private static void BuildCourse(GamePlayBuild b, int level, MapLevel data, GameObject course)
    {
        var c = b.controller;
        // Counted before the loop because each collectible is given the full total as it is built,
        // including those that come later in the data.
        int total = data.course.Count(x => x.type == "collectible");
        GameObject previousLink = null;
        bool firstLink = true;
        GameObject onFoot = null;
        // Creates the on-foot root at the first finish or boarding zone and returns the same one
        // afterwards. A level with neither leaves its onFootRoots entry unset, and its record then
        // has nothing to disable.
        GameObject OnFootRoot()
        {
            if (onFoot != null) return onFoot;
            onFoot = new GameObject($"On foot {level}");
            // Shown from the start only in the level being played, and only before boarding.
            onFoot.SetActive(level == b.level && data.characterStart.HasValue && !b.freeMode);
            b.onFootRoots[level] = onFoot;
            return onFoot;
        }
        CourseItem boarding = null;

        int index = 0;
        foreach (var item in data.course)
        {
            // The index advances for each item of whatever type, which keeps names unique within a
            // level: a checkpoint followed by a time bonus gives "checkpoint 0" and "timeBonus 1".
            // A type the switch doesn't list builds nothing but still uses up a number.
            string name = $"{item.type} {index++}";
            switch (item.type)
            {
                case "checkpoint":
                case "stones":
                {
                    var gate = Gate(name, item, course.transform);
                    // Only the chain's first gate starts active. Later ones are reached through
                    // the link their predecessor holds.
                    gate.SetActive(firstLink);
                    firstLink = false;
                    if (previousLink != null) Link(previousLink, gate);
                    previousLink = gate;
                    break;
                }
                case "timeBonus":
                    TimeBonus(name, item, course.transform);
                    break;
                case "collectible":
                    CollectibleItem(name, item, total, course.transform);
                    break;
                case "barrier":
                    BarrierGate(name, item, course.transform);
                    break;
                case "sheep":
                    Sheep(name, item, course.transform);
                    break;
                case "groundFail":
                    GroundFail(name, item, course.transform);
                    break;
                case "finish":
                    FinishZone(name, item, OnFootRoot().transform);
                    break;
                case "boardingZone":
                {
                    // Kept for FreeBoarding, which reuses its size. If a level lists several, the
                    // last one counts.
                    boarding = item;
                    var zone = Zone(name, item.pos, item.rot, item.size, OnFootRoot().transform);
                    zone.AddComponent<DetectTheCarandBtn>().GoInsidertheCarBtn = c.GoinsideTheCarBtn;
                    Ring(zone.transform, MathF.Max(item.size.X, item.size.Z) * 0.5f, CourseLook.Finish);
                    break;
                }
            }
        }
        // Has to follow the loop: it needs the boarding item, and it replaces the onFootRoots
        // entry that OnFootRoot may have set. The replaced root was created inactive because free
        // mode is on, so its finish and boarding zone stay hidden.
        if (b.freeMode && level == b.level && data.characterStart.HasValue) FreeBoarding(b, level, boarding);
    }

    /// <summary>
    /// Free driving from a level that starts on foot: the vehicle stands at the free-mode spot, so
    /// the boarding zone goes there, and the level's own on-foot objects (its finish) stay hidden.
    /// </summary>
    private static void FreeBoarding(GamePlayBuild b, int level, CourseItem boarding)
    {
        var free = b.mapData.freeModeStart;
        var root = new GameObject($"Free boarding {level}");
        // A level without a boarding zone gets one 8 wide, 3 high and 10 deep. The ring below
        // takes half the longer side, here a radius of 5.
        var size = boarding?.size ?? new Vector3(8, 3, 10);
        var zone = Zone("boardingZone (free mode)", free.pos, free.rot, size, root.transform);
        zone.AddComponent<DetectTheCarandBtn>().GoInsidertheCarBtn = b.controller.GoinsideTheCarBtn;
        Ring(zone.transform, MathF.Max(size.X, size.Z) * 0.5f, CourseLook.Finish);
        // This root is left active, unlike a level's normal on-foot root in free mode, so the zone
        // can be used from the start. Storing it here puts it in the record's objectsToDisable.
        b.onFootRoots[level] = root;
    }

    /// <summary>
    /// Where the character starts: the level's spot, or in free driving a few steps beside the
    /// vehicle at the free-mode spot, facing it.
    /// </summary>
    private static Placement CharacterStart(GamePlayBuild b, int level, MapLevel data)
    {
        // Levels that begin in the vehicle have no character spot, so the vehicle's start stands
        // in. Only the level being played, and only in free driving, goes on to the computed spot
        // below.
        if (data.characterStart is not Placement cs) return data.start;
        if (!b.freeMode || level != b.level) return cs;
        var free = b.mapData.freeModeStart;
        // Only the vehicle's yaw turns the offset, so a tilted placement doesn't lift or sink the
        // character. At yaw 0 the offset is (-4, 0, 0) and the character faces yaw 90; at yaw 90
        // the offset becomes (0, 0, 4) and it faces 180, again towards the vehicle.
        var side = Vector3.Transform(new Vector3(-4f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, free.rot.Y * MathF.PI / 180f));
        return new Placement(free.pos + side + new Vector3(0, 0.5f, 0), new Vector3(0, free.rot.Y + 90f, 0));
    }

    /// <summary>
    /// Gate adds either a checkPoint or a StonesScript, and each keeps its successor in a field of
    /// its own. Testing for both lets the two kinds of gate follow one another in any mix.
    /// </summary>
    private static void Link(GameObject from, GameObject to)
    {
        var cp = from.GetComponent<checkPoint>();
        if (cp != null) cp.nextCheckPoint = to;
        var st = from.GetComponent<StonesScript>();
        if (st != null) st.nextCP = to;
    }

    // ---- course pieces ----

    private static GameObject Gate(string name, CourseItem item, Transform parent)
    {
        // Both kinds share the trigger, frame, curtain and beacon. They differ in their materials
        // and in the script that ends the build, which Link later relies on.
        bool stones = item.type == "stones";
        var gate = Marker(name, new Placement(item.pos, item.rot), parent);
        var size = item.size;
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = size;
        // Raised by half its height so the box stands on the gate's origin instead of being sunk
        // halfway into the ground.
        trigger.center = new Vector3(0, size.Y / 2, 0);

        var frame = new MeshBuilder.Builder();
        float post = 0.6f;
        // The posts stand outside the opening, so its full width stays clear: for a width of 10
        // the left post is centred at -5.3 and spans -5.6 to -5. The beam's underside lies exactly
        // at the opening's height. The frame is only a mesh; the gate's one collider is the
        // trigger, which covers the opening and not the posts.
        frame.Box(new Vector3(-size.X / 2 - post / 2, size.Y / 2, 0), new Vector3(post, size.Y, post));
        frame.Box(new Vector3(size.X / 2 + post / 2, size.Y / 2, 0), new Vector3(post, size.Y, post));
        frame.Box(new Vector3(0, size.Y + 0.4f, 0), new Vector3(size.X + 2 * post, 0.8f, post));
        var look = gate.AddComponent<MeshRenderer>();
        gate.AddComponent<MeshFilter>().mesh = frame.ToMesh("gate frame");
        look.material = stones ? CourseLook.StonesGate : CourseLook.Gate;

        var curtain = new GameObject("Curtain", gate.transform);
        curtain.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(size.X, size.Y, 0.05f);
        curtain.AddComponent<MeshRenderer>().material = stones ? CourseLook.StonesCurtain : CourseLook.GateCurtain;
        curtain.transform.localPosition = new Vector3(0, size.Y / 2, 0);
        var beacon = new GameObject("Beacon", gate.transform);
        beacon.AddComponent<MeshFilter>().mesh = MeshBuilder.Cylinder(1.2f, 60f, 10, null, 0.4f, false);
        beacon.AddComponent<MeshRenderer>().material = stones ? CourseLook.StonesCurtain : CourseLook.Beacon;
        // Lifted by the opening's height plus half of the column's 60, so the beacon begins at the
        // top of the opening and doesn't fill it.
        beacon.transform.localPosition = new Vector3(0, size.Y + 30f, 0);

        if (stones)
        {
            var script = gate.AddComponent<StonesScript>();
            var list = new List<GameObject>();
            foreach (var s in item.stones)
            {
                // Stones belong to the course, not to the gate, so they stay when the gate goes.
                var stone = Marker("Stone", new Placement(s.pos + new Vector3(0, s.size.Y / 2, 0), s.rot), parent);
                // The data gives the point where a stone rests, so the marker above was lifted by
                // half the stone's height. Its collider isn't made a trigger, which makes it an
                // obstacle once shown.
                stone.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(s.size);
                stone.AddComponent<MeshRenderer>().material = CourseLook.Stone;
                stone.AddComponent<BoxCollider>().size = s.size;
                // Stones start hidden and are handed to the gate's script as an array, in data
                // order.
                stone.SetActive(false);
                list.Add(stone);
            }
            script.stones = list.ToArray();
        }
        else gate.AddComponent<checkPoint>();
        return gate;
    }

    /// <summary>
    /// The trigger has a fixed size of 10 by 5 by 3 and ignores the item's own size; the data
    /// controls only the place and the seconds added.
    /// </summary>
    private static void TimeBonus(string name, CourseItem item, Transform parent)
    {
        var go = Marker(name, new Placement(item.pos, item.rot), parent);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(10, 5, 3);
        trigger.center = new Vector3(0, 2.5f, 0);
        // The clock is a child so that the rotator turns the face alone. On the parent it would
        // swing the wide, shallow trigger round as well.
        var face = new GameObject("Clock", go.transform);
        face.transform.localPosition = new Vector3(0, 3f, 0);
        face.AddComponent<MeshFilter>().mesh = ClockMesh();
        face.AddComponent<MeshRenderer>().material = CourseLook.Clock;
        face.AddComponent<World.AxisRotator>().Axis = new Vector3(0, 90, 0);
        go.AddComponent<IncreaseTimer>().TimetoIncrease = item.seconds;
    }

    /// <summary>
    /// The whole object is the pickup: a trigger on the parent, with the turning ticket and the
    /// beacon as children. Items marked as hider also get a component that acts on further objects.
    /// </summary>
    private static void CollectibleItem(string name, CourseItem item, int total, Transform parent)
    {
        var go = Marker(name, new Placement(item.pos, item.rot), parent);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(6, 4, 6);
        trigger.center = new Vector3(0, 2, 0);
        var ticket = new GameObject("Ticket", go.transform);
        ticket.transform.localPosition = new Vector3(0, 2f, 0);
        ticket.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(1.6f, 2.2f, 0.2f);
        ticket.AddComponent<MeshRenderer>().material = CourseLook.Ticket;
        ticket.AddComponent<World.AxisRotator>().Axis = new Vector3(0, 120, 0);
        var beacon = new GameObject("Beacon", go.transform);
        beacon.AddComponent<MeshFilter>().mesh = MeshBuilder.Cylinder(0.8f, 40f, 8, null, 0.2f, false);
        beacon.AddComponent<MeshRenderer>().material = CourseLook.FinishBeacon;
        beacon.transform.localPosition = new Vector3(0, 22f, 0);
        go.AddComponent<Collectible>().total = total;
        if (item.hider) go.AddComponent<ObjectsDisablerAferPlayerCollision>();
    }

    /// <summary>
    /// For a width of 8, the post and hinge stand at x = -4.5, just outside the road. The bar sits
    /// 4.5 from the hinge, which brings its centre back to 0 and lets it span -4 to 4 when closed.
    /// </summary>
    private static void BarrierGate(string name, CourseItem item, Transform parent)
    {
        var go = Marker(name, new Placement(item.pos, item.rot), parent);
        float w = item.width;
        var post = new GameObject("Post", go.transform);
        post.transform.localPosition = new Vector3(-w / 2 - 0.5f, 0.6f, 0);
        post.AddComponent<MeshFilter>().mesh = MeshBuilder.Box(0.8f, 1.2f, 0.8f);
        post.AddComponent<MeshRenderer>().material = CourseLook.BarrierPost;
        post.AddComponent<BoxCollider>().size = new Vector3(0.8f, 1.2f, 0.8f);

        // The arm swings about its hinge at the post; a moving body carries its collider.
        var hinge = new GameObject("Arm", go.transform);
        hinge.transform.localPosition = new Vector3(-w / 2 - 0.5f, 1.1f, 0);
        var animator = hinge.AddComponent<Animator>();
        hinge.AddComponent<BarrierArm>();
        var body = hinge.AddComponent<Rigidbody>();
        // Kinematic and without gravity, so the arm is moved by its animation and neither falls
        // nor gets pushed aside by a vehicle.
        body.isKinematic = true;
        body.useGravity = false;
        var bar = new GameObject("Bar", hinge.transform);
        bar.transform.localPosition = new Vector3(w / 2 + 0.5f, 0, 0);
        var stripes = new MeshBuilder.Builder();
        for (int s = 0; s < 8; s++)
        {
            stripes.color = s % 2 == 0 ? new Color(0.9f, 0.15f, 0.12f) : Color.white;
            // Eight equal stripes fill the bar from end to end: with a width of 8 each is 1 wide,
            // the first centred at -3.5 and the last at 3.5.
            stripes.Box(new Vector3(-w / 2 + w * (s + 0.5f) / 8, 0, 0), new Vector3(w / 8, 0.35f, 0.3f));
        }
        bar.AddComponent<MeshFilter>().mesh = stripes.ToMesh("barrier arm");
        bar.AddComponent<MeshRenderer>().material = CourseLook.BarrierPost;
        bar.AddComponent<BoxCollider>().size = new Vector3(w, 0.5f, 0.4f);

        // Two zones, before and behind the arm, clear of the barrier's own post and arm and of the
        // ground: the barrier opens for anything else that comes, and stays open while it is inside.
        foreach (float side in new[] { -1f, 1f })
        {
            var zone = new GameObject(side < 0 ? "Barrier zone before" : "Barrier zone behind", go.transform);
            var box = zone.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(w - 1f, 4.5f, 17f);
            // Each zone reaches from 1 to 18 away from the arm along the road and from 0.5 to 5 in
            // height. Both zones hold the same animator, so either side can work the one arm.
            // Changing the box size means changing this centre too, or the gaps to the arm and
            // ground close.
            box.center = new Vector3(0, 2.75f, side * 9.5f);
            zone.AddComponent<BarrierController>().Barrier = animator;
        }
    }

    /// <summary>
    /// Needs at least one path point, since the first is the starting place. The sizes below are
    /// before the 1.4 scale, and the head is on the +Z side.
    /// </summary>
    private static void Sheep(string name, CourseItem item, Transform parent)
    {
        var go = Marker(name, new Placement(item.path[0], Vector3.Zero), parent);
        // A little larger than life, so a sheep on the road is seen in time.
        go.transform.localScale = new Vector3(1.4f);
        var model = new MeshBuilder.Builder { color = Color.white };
        model.Box(new Vector3(0, 0.9f, 0), new Vector3(0.9f, 0.8f, 1.4f));
        model.color = new Color(0.15f, 0.12f, 0.12f);
        model.Box(new Vector3(0, 1.15f, 0.85f), new Vector3(0.45f, 0.45f, 0.5f));
        foreach (var (x, z) in new[] { (-0.3f, -0.5f), (0.3f, -0.5f), (-0.3f, 0.5f), (0.3f, 0.5f) })
            model.Box(new Vector3(x, 0.25f, z), new Vector3(0.15f, 0.5f, 0.15f));
        go.AddComponent<MeshFilter>().mesh = model.ToMesh("sheep");
        go.AddComponent<MeshRenderer>().material = CourseLook.Wool;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 1.4f, 1.9f);
        // Shifted forward because the head sticks out in front: the box covers z from -0.75 to
        // 1.15, around a body that ends at 0.7 and a head that ends at 1.1.
        box.center = new Vector3(0, 0.75f, 0.2f);
        var body = go.AddComponent<Rigidbody>();
        // The path follower decides where the sheep goes, so physics must not pull or push it off
        // its route.
        body.isKinematic = true;
        body.useGravity = false;
        go.AddComponent<Animator>();
        go.AddComponent<SheepFall>();
        go.AddComponent<sheepScript>();
        var follower = go.AddComponent<PathFollower>();
        // Back and forth across the road: the path goes out and returns to its first point.
        follower.points = item.path.Concat(item.path.AsEnumerable().Reverse().Skip(1)).ToArray();
        follower.speed = item.speed;
        follower.loop = true;
    }

    /// <summary>
    /// Builds ground that is out of bounds, in two kinds told apart by tag: "groundCollider" items
    /// are triggers the vehicle can pass into, and other kinds are solid boxes with birds on them.
    /// </summary>
    private static void GroundFail(string name, CourseItem item, Transform parent)
    {
        var go = Marker(name, new Placement(item.pos, item.rot), parent);
        var box = go.AddComponent<BoxCollider>();
        // Unlike Zone, this box keeps its centre at the item's position, so its underside lies
        // half the height below. The birds and the marking are lowered by that amount to reach the
        // ground.
        box.size = item.size;
        if (item.kind == "groundCollider")
        {
            box.isTrigger = true;
            go.tag = "GroundCollider";
        }
        else
        {
            go.tag = "Ground";
            // Birds feed on the ground the vehicle must keep off.
            var ground = go.transform.position + new Vector3(0, -item.size.Y / 2 + 0.1f, 0);
            MapKit.Birds("Ground Birds", go.transform, Vector3.Zero, 4, (int)(MathF.Abs(item.pos.X) + MathF.Abs(item.pos.Z)),
                (ground, new Vector2(item.size.X, item.size.Z)));
        }
        // A red wash on the ground shows where the vehicle must not go.
        var wash = new GameObject("Marking", go.transform);
        // For a box 2 high the marking sits at -0.92, slightly above the underside, so it isn't
        // drawn in the same plane as the ground.
        wash.transform.localPosition = new Vector3(0, -item.size.Y / 2 + 0.08f, 0);
        wash.AddComponent<MeshFilter>().mesh = MeshBuilder.Plane(item.size.X, item.size.Z);
        wash.AddComponent<MeshRenderer>().material = CourseLook.Forbidden;
    }

    /// <summary>
    /// Built under the on-foot root, so the finish appears and disappears together with the
    /// boarding zone and not with the course.
    /// </summary>
    private static void FinishZone(string name, CourseItem item, Transform parent)
    {
        var zone = Zone(name, item.pos, item.rot, item.size, parent);
        zone.AddComponent<LevelCompleteonTrigger>();
        Ring(zone.transform, MathF.Max(item.size.X, item.size.Z) * 0.5f, CourseLook.Finish);
        var beacon = new GameObject("Beacon", zone.transform);
        beacon.AddComponent<MeshFilter>().mesh = MeshBuilder.Cylinder(1.5f, 50f, 10, null, 0.5f, false);
        beacon.AddComponent<MeshRenderer>().material = CourseLook.FinishBeacon;
        beacon.transform.localPosition = new Vector3(0, 25f, 0);
    }

    /// <summary>A trigger box standing on the ground at pos.</summary>
    private static GameObject Zone(string name, Vector3 pos, Vector3 rot, Vector3 size, Transform parent)
    {
        var go = Marker(name, new Placement(pos, rot), parent);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        box.center = new Vector3(0, size.Y / 2, 0);
        return go;
    }

    /// <summary>
    /// Draws a flat band 0.5 wide, its outer edge at the radius, from 24 quads of 15 degrees each.
    /// Callers pass half the zone's longer side, so the circle only approximates the box: an 8 by
    /// 10 zone gets radius 5, which reaches 1 past the trigger on its narrow axis while the corners
    /// lie outside the ring.
    /// </summary>
    private static void Ring(Transform parent, float radius, Material m)
    {
        var ring = new GameObject("Ring", parent);
        // Slightly above the ground, so the two surfaces don't flicker through each other.
        ring.transform.localPosition = new Vector3(0, 0.06f, 0);
        var b = new MeshBuilder.Builder();
        int seg = 24;
        for (int s = 0; s < seg; s++)
        {
            float a0 = s * MathF.Tau / seg, a1 = (s + 1) * MathF.Tau / seg;
            var o0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)); var o1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            b.Quad(o0 * (radius - 0.5f), o0 * radius, o1 * radius, o1 * (radius - 0.5f), Vector3.UnitY);
        }
        ring.AddComponent<MeshFilter>().mesh = b.ToMesh("ring");
        ring.AddComponent<MeshRenderer>().material = m;
    }

    /// <summary>
    /// The upright counterpart of Ring: a rim from 1.25 to 1.6 in the XY plane, made of 20 quads of
    /// 18 degrees each.
    /// </summary>
    private static Mesh ClockMesh()
    {
        var b = new MeshBuilder.Builder();
        int seg = 20;
        float r = 1.6f;
        for (int s = 0; s < seg; s++)
        {
            float a0 = s * MathF.Tau / seg, a1 = (s + 1) * MathF.Tau / seg;
            var o0 = new Vector3(MathF.Sin(a0), MathF.Cos(a0), 0); var o1 = new Vector3(MathF.Sin(a1), MathF.Cos(a1), 0);
            b.color = Color.white;
            b.Quad(o0 * (r - 0.35f), o0 * r, o1 * r, o1 * (r - 0.35f), Vector3.UnitZ);
            // The same quad again with the opposite normal, because the clock turns and its back
            // comes into view.
            b.Quad(o0 * (r - 0.35f), o0 * r, o1 * r, o1 * (r - 0.35f), -Vector3.UnitZ);
        }
        // Each hand is centred at half its length, so both start at the middle: this one reaches
        // 0.9 up and the next 0.7 along X, inside the rim's inner edge at 1.25.
        b.Box(new Vector3(0, 0.45f, 0), new Vector3(0.18f, 0.9f, 0.12f));
        b.Box(new Vector3(0.35f, 0, 0), new Vector3(0.7f, 0.18f, 0.12f));
        return b.ToMesh("clock");
    }
}
