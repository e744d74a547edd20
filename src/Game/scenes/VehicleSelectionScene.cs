/*
 * Builds the garage scene: the room, one slot per catalogue vehicle on the turntable, the camera
 * and the interface, all tied to one Carselection component. Build runs the steps in order, since
 * the slots need the turntable and the accessory buttons need the finished slots. One index links
 * the vehicles, their names, their stat lines, the camera viewpoints and the stored
 * SelectedVehicle setting. The code here creates and connects objects; browsing, buying and
 * leaving are calls to Carselection, which receives the texts, buttons and dialogs it works with
 * as fields.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Menus;
using RouteRunner.Game.State;
using static RouteRunner.Game.Hud.MenuStyle;
using Color = RouteRunner.Engine.Rendering.Color;
using RouteRunner.Game.Geometry;

namespace RouteRunner.Game.Scenes;

/// <summary>
/// The garage: a showroom with a turning platform that carries the vehicles of the gameplay
/// scene, in the same order, one shown at a time; the coin balance, the select / buy button, the
/// purchase dialogs and the free-coins video.
/// </summary>
public static class VehicleSelectionScene
{
    public static SceneDefinition Definition => new(GameScenes.VehicleSelection, Build);

    private static void Build(SceneBuildContext ctx)
    {
        // A test drive that never reached its first frame gives the player's choices back here.
        RouteRunner.Game.Level.TestDrive.RestorePending();
        // The showroom has to exist first: its turntable is looked up by name and becomes the
        // parent of the vehicle slots.
        var room = Showroom();
        var platform = room.transform.Find("Turntable");
        var car = new GameObject("Garage");
        var garage = car.AddComponent<Carselection>();

        int n = GarageCatalog.Count;
        // These arrays follow the catalogue order, so index i means the same vehicle in each of
        // them and in the camera viewpoints below.
        garage.Vehicles = new GameObject[n];
        garage.VehicleNames = new string[n];
        garage.VehicleStatLines = new string[n];
        for (int i = 0; i < n; i++)
        {
            var e = GarageCatalog.Vehicles[i];
            var slot = new GameObject("Vehicle" + i, platform);
            // Slots are switched off before anything is added to them, and this method never
            // switches one on; Carselection starts from vehicleIndex.
            slot.SetActive(false);
            // Slightly above the turntable, whose spokes reach 0.42, so the wheels do not sink
            // into the surface.
            slot.transform.localPosition = new Vector3(0, 0.45f, 0);
            // The price and lock data come from the catalogue entry, so a new vehicle needs no
            // change here.
            var lockCtl = slot.AddComponent<VehicleLockController>();
            lockCtl.price = e.Price;
            lockCtl.islocked = e.StartsLocked;
            lockCtl.jeepNumer = e.JeepNumer;
            lockCtl.prefix = e.Prefix;
            lockCtl.id = e.Id;
            var model = GarageCatalog.CreateDisplayModel(i);
            // Passing false lets the model keep its local placement, so it lands on the slot and
            // turns with the platform.
            model.transform.SetParent(slot.transform, false);
            var sets = VehicleModels.AccessorySets(model);
            // Added just for models with accessory sets; Accessories takes a missing component to
            // mean that the vehicle has none.
            if (sets.Length > 0) slot.AddComponent<RouteRunner.Game.World.JeepAssetsImplementation>().JeepAssets = sets;
            garage.Vehicles[i] = slot;
            garage.VehicleNames[i] = e.Name;
            garage.VehicleStatLines[i] = e.StatLine;
        }
        // Open on the vehicle the player drives now.
        int current = SettingsStore.GetInt("SelectedVehicle", 0);
        // Valid values run from 0 to n - 1: with 6 vehicles, both -1 and 6 fall back to vehicle 0.
        // The stored value is not rewritten here.
        if (current < 0 || current >= n)
        {
            Log.Error($"Stored SelectedVehicle {current} is not a garage vehicle; showing vehicle 0");
            current = 0;
        }
        garage.vehicleIndex = current;

        var camGo = new GameObject("GarageCamera");
        camGo.AddComponent<Camera>().fieldOfView = 45;
        var follow = camGo.AddComponent<CameraMovement>();
        follow.MainCam = camGo;
        follow.vehicleController = garage;
        follow.speed = 3f;
        follow.camPositions = new CameraViewpoint[n];
        // The distance depends on the vehicle's length, so a bus and a small car both fill the
        // view sensibly.
        for (int i = 0; i < n; i++) follow.camPositions[i] = Viewpoint(GarageCatalog.Vehicles[i].Length);
        // Puts the camera at the current vehicle's viewpoint at once, so the scene does not open
        // with a flight from the origin.
        camGo.transform.SetPositionAndRotation(follow.camPositions[current].position, follow.camPositions[current].rotation);

        var sounds = new GameObject("GameSounds");
        sounds.AddComponent<MenuClickSound>();
        garage.GameSounds = sounds;

        // Comes last because the accessory buttons are counted from the filled vehicle slots.
        Ui(garage);
    }

    /// <summary>A three-quarter view from the front, far enough back for the vehicle's length.</summary>
    private static CameraViewpoint Viewpoint(float length)
    {
        // A vehicle 10 long is viewed from 19 away, one 5 long from 12.5. The fixed 6 keeps the
        // camera off short vehicles; the walls stand 32 from the centre, which limits how long a
        // vehicle can be before the camera passes through one.
        float dist = length * 1.3f + 6f;
        var target = new Vector3(0, 1.2f, 0);
        // Normalizing makes dist the true distance, so the direction can be changed without
        // altering the framing.
        var pos = target + Vector3.Normalize(new Vector3(0.62f, 0.26f, 0.74f)) * dist;
        return new CameraViewpoint(pos, MathUtil.LookRotation(target - pos, Vector3.UnitY));
    }

    /// <summary>
    /// Builds the room in three meshes: the lit shell, the unlit light strips, and the turntable,
    /// which is separate because it is the part that turns.
    /// </summary>
    private static GameObject Showroom()
    {
        var room = new GameObject("Showroom");
        var atmosphere = room.AddComponent<SceneAtmosphere>();
        atmosphere.fog = false;
        atmosphere.ambientLight = new Color(0.55f, 0.56f, 0.62f, 1f);
        atmosphere.skybox = new Material("GarageSky", new Color(0.08f, 0.09f, 0.12f, 1f), ShadingMode.Sky);

        var sun = new GameObject("KeyLight", room.transform);
        sun.transform.eulerAngles = new Vector3(55, -140, 0);
        sun.AddComponent<Light>().intensity = 1.05f;

        var k = new MeshKit();
        var tileA = new Color(0.20f, 0.21f, 0.24f);
        var tileB = new Color(0.25f, 0.26f, 0.29f);
        // 16 by 16 tiles with a pitch of 4 cover -32 to 32. Tiles are 3.96 wide, which leaves thin
        // joints. The bit test gives a clean chequerboard for negative sums too, where a remainder
        // could be -1.
        for (int x = -8; x < 8; x++)
        for (int z = -8; z < 8; z++)
            k.Box(new Vector3(x * 4 + 2, -0.1f, z * 4 + 2), new Vector3(3.96f, 0.2f, 3.96f), ((x + z) & 1) == 0 ? tileA : tileB);
        var wall = new Color(0.30f, 0.32f, 0.37f);
        var trim = new Color(0.95f, 0.70f, 0.16f);
        k.Box(new Vector3(0, 6, -32), new Vector3(64, 12, 0.5f), wall);
        k.Box(new Vector3(-32, 6, 0), new Vector3(0.5f, 12, 64), wall);
        k.Box(new Vector3(32, 6, 0), new Vector3(0.5f, 12, 64), wall);
        k.Box(new Vector3(0, 6, 32), new Vector3(64, 12, 0.5f), wall);
        // Amber stripe and vertical panels along the walls.
        k.Box(new Vector3(0, 1.2f, -31.7f), new Vector3(64, 0.25f, 0.1f), trim);
        k.Box(new Vector3(-31.7f, 1.2f, 0), new Vector3(0.1f, 0.25f, 64), trim);
        k.Box(new Vector3(31.7f, 1.2f, 0), new Vector3(0.1f, 0.25f, 64), trim);
        k.Box(new Vector3(0, 1.2f, 31.7f), new Vector3(64, 0.25f, 0.1f), trim);
        // Panels stand every 4 units from -28 to 28, which keeps the corners free.
        for (int i = -7; i <= 7; i++)
        {
            k.Box(new Vector3(i * 4, 6.5f, -31.6f), new Vector3(0.3f, 9f, 0.3f), wall * 0.8f);
            k.Box(new Vector3(-31.6f, 6.5f, i * 4), new Vector3(0.3f, 9f, 0.3f), wall * 0.8f);
            k.Box(new Vector3(31.6f, 6.5f, i * 4), new Vector3(0.3f, 9f, 0.3f), wall * 0.8f);
        }
        // The underside lies at 12, exactly on top of the walls; a change of wall height has to
        // move this as well.
        k.Box(new Vector3(0, 12.2f, 0), new Vector3(64, 0.4f, 64), new Color(0.14f, 0.15f, 0.18f));
        var shell = new GameObject("Room", room.transform);
        shell.AddComponent<MeshFilter>().mesh = k.ToMesh("Showroom");
        // The boxes carry their own colours, so one white material serves the whole shell.
        shell.AddComponent<MeshRenderer>().material = new Material("Showroom", Color.white);

        // Light strips on the ceiling glow without being lit.
        var glow = new MeshKit();
        // Five strips from x -18 to 18, hung just under the ceiling: their tops are at 11.975.
        for (int i = -2; i <= 2; i++) glow.Box(new Vector3(i * 9, 11.9f, 0), new Vector3(0.6f, 0.15f, 40f), Color.white);
        // Slightly wider than the turntable's radius of 9, so it shows as a glowing amber rim
        // around it.
        glow.Cylinder(new Vector3(0, 0.05f, 0), 9.4f, 0.1f, 48, trim);
        var lamps = new GameObject("LightStrips", room.transform);
        lamps.AddComponent<MeshFilter>().mesh = glow.ToMesh("LightStrips");
        var lampMat = new Material("LightStrips", new Color(1f, 0.97f, 0.9f, 1f), ShadingMode.Unlit);
        lampMat.SetColor(Material.EmissionProperty, new Color(1f, 0.95f, 0.8f, 1f));
        lamps.AddComponent<MeshRenderer>().material = lampMat;

        // Build finds this object by its name, so the two strings have to stay the same.
        var table = new GameObject("Turntable", room.transform);
        var tk = new MeshKit();
        tk.Cylinder(new Vector3(0, 0.2f, 0), 9f, 0.4f, 48, new Color(0.16f, 0.17f, 0.20f));
        // Twelve spokes 30 degrees apart. The same rotation places and turns each box; its length
        // of 4 around 6.5 spans 4.5 to 8.5, inside the edge at 9.
        for (int i = 0; i < 12; i++)
        {
            var r = MathUtil.FromEuler(0, i * 30, 0);
            tk.Box(Vector3.Transform(new Vector3(0, 0.41f, 6.5f), r), new Vector3(0.15f, 0.02f, 4f), new Color(0.35f, 0.36f, 0.40f), r);
        }
        table.AddComponent<MeshFilter>().mesh = tk.ToMesh("Turntable");
        table.AddComponent<MeshRenderer>().material = new Material("Turntable", Color.white);
        // One full turn takes 36 seconds.
        table.AddComponent<Turntable>().degreesPerSecond = 10f;
        return room;
    }

    /// <summary>
    /// Creates the interface and stores in the Carselection the widgets it updates; the buttons
    /// call its methods directly.
    /// </summary>
    private static void Ui(Carselection g)
    {
        var canvas = Canvas("GarageCanvas", 0);
        var t = canvas.transform;
        Title(t, "Garage", new Vector2(0, -110), 80);
        Button(t, "BackButton", "Back", "arrow-left", TopLeft, new Vector2(40, -40), new Vector2(250, 96), false, g.BacktoMainClicked);

        var wallet = PanelBox(t, "Wallet", TopRight, new Vector2(-40, -40), new Vector2(330, 96)).transform;
        Icon(wallet, "CoinIcon", "coin", Left, new Vector2(24, 0), 60, Accent);
        g.TotalCoins = Label(wallet, "TotalCoins", "0", 50, Right, new Vector2(-28, 0), new Vector2(220, 90), TextAnchor.MiddleRight, bold: true);
        Button(t, "FreeCoinsButton", "+500 coins", "play", TopRight, new Vector2(-40, -156), new Vector2(330, 90), false, g.ShowRewardedVideoAd);

        RoundButton(t, "PrevButton", "arrow-left", Left, new Vector2(50, 0), 130, g.PrevVehicle);
        RoundButton(t, "NextButton", "arrow-right", Right, new Vector2(-50, 0), 130, g.NextVehicle);

        var plate = PanelBox(t, "NamePlate", Bottom, new Vector2(0, 205), new Vector2(760, 170)).transform;
        g.VehicleName = Label(plate, "VehicleName", "", 52, Top, new Vector2(0, -8), new Vector2(560, 72), bold: true);
        g.VehicleStats = Label(plate, "VehicleStats", "", 27, Bottom, new Vector2(0, 10), new Vector2(730, 82), color: Muted);
        g.VehicleLockIcon = Icon(plate, "VehicleLockIcon", "lock", TopLeft, new Vector2(26, -14), 56, Accent).gameObject;

        // Child 0 of the select button is the price marker, child 1 its text.
        var select = Button(t, "SelectButton", null, null, Bottom, new Vector2(0, 50), new Vector2(420, 112), true, g.SelectBtnClick);
        // The button was made without icon or text, so creation order alone decides the child
        // positions; keep the icon ahead of the label.
        Icon(select.transform, "PriceMarker", "coin", Left, new Vector2(36, 0), 60, AccentText);
        Label(select.transform, "Label", "Select", 46, Center, Vector2.Zero, new Vector2(300, 112), color: AccentText, bold: true)
            .raycastTarget = false;
        g.SelectBtn = select.gameObject;
        MainButton(canvas, select);
        var drive = Button(t, "TestDriveButton", "Test drive  (" + ControlActions.Badge(ControlActions.TestDrive) + ")", "play", Bottom,
            new Vector2(460, 50), new Vector2(380, 100), false, g.TestDriveClick);
        // The shortcut gets the button's own caption and a format matching the text above, so both
        // have to be changed together.
        var shortcut = drive.gameObject.AddComponent<RouteRunner.Game.Level.KeyShortcut>();
        shortcut.action = ControlActions.TestDrive;
        shortcut.keyLabel = drive.transform.Find("Label").gameObject.GetComponent<Text>();
        shortcut.keyLabelFormat = "Test drive  ({0})";
        // Hidden at first; Carselection holds the reference to show it.
        drive.gameObject.SetActive(false);
        g.TestDriveBtn = drive.gameObject;

        Accessories(t, g);
        g.AreYouSureDialog = Confirm(t, g);
        g.NotEnoughCoinsDialog = NotEnough(t, g);
        // Created after the other controls and the dialogs, which makes it the canvas's last
        // child.
        g.BlackOut = Overlay(t, "BlackOut", Color.black).gameObject;
        g.BlackOut.SetActive(false);

        canvas.AddComponent<GarageKeys>().garage = g;
        // An open dialog takes the back key first, as No or OK, so the key leaves the garage only
        // when neither is showing. The dialogs are looked up at the moment of the press.
        canvas.AddComponent<BackKeyAction>().onBack = () =>
        {
            if (g.AreYouSureDialog.activeSelf) g.NoClick();
            else if (g.NotEnoughCoinsDialog.activeSelf) g.OkClick();
            else g.BacktoMainClicked();
        };
    }

    /// <summary>One button per accessory set of the vehicles that have them (the jeep), left of the name plate.</summary>
    private static void Accessories(Transform canvas, Carselection g)
    {
        // Sizes the panel for the vehicle with the most accessory sets and takes the button names
        // from it; on a tie the first such vehicle wins.
        int most = 0;
        string[] names = Array.Empty<string>();
        foreach (var v in g.Vehicles)
        {
            var sets = v.GetComponent<RouteRunner.Game.World.JeepAssetsImplementation>()?.JeepAssets;
            if (sets != null && sets.Length > most) { most = sets.Length; names = sets.Select(x => x.name).ToArray(); }
        }
        // With no accessories in the garage, no panel is created at all.
        if (most == 0) return;
        var panelGo = new GameObject("AccessoryPanel", canvas);
        // The component sits on its own object beside the row, so hiding the row does not switch
        // the component off.
        var panel = panelGo.AddComponent<AccessoryPanel>();
        panel.garage = g;
        // The height follows the count: three sets give 332, and the third button ends at 316.
        var row = PanelBox(canvas, "Accessories", BottomLeft, new Vector2(40, 40), new Vector2(300, 80 + most * 84)).transform;
        Label(row, "AccessoriesTitle", "Accessories", 34, Top, new Vector2(0, -10), new Vector2(280, 56), bold: true);
        panel.faces = new Image[most];
        panel.markedEdge = Accent;
        panel.plainEdge = PanelEdge;
        for (int n = 0; n < most; n++)
        {
            // A copy per pass, so each button passes its own set number rather than the loop's
            // final value.
            int set = n;
            panel.faces[n] = Button(row, "Accessory" + n, names[n], null, Top, new Vector2(0, -72 - n * 84), new Vector2(260, 76), false,
                () => panel.ShowSet(set)).GetComponent<Image>();
        }
        panel.row = row.gameObject;
    }

    private static GameObject Confirm(Transform canvas, Carselection g)
    {
        var root = Fill("AreYouSureDialog", canvas);
        DialogBody(root, "Buy this vehicle?", "The coins are taken from your balance.", "coin", Accent,
            ("NoButton", "No", "close", false, new Action[] { g.NoClick }),
            ("YesButton", "Buy", "check", true, new Action[] { g.YesClick }));
        // The dialog's title doubles as the purchase text, so Carselection can replace the wording
        // above. The lookup depends on the names Panel and Title that DialogBody gives its
        // children.
        g.PurchaseText = root.transform.Find("Panel").Find("Title").GetComponent<Text>();
        root.SetActive(false);
        return root;
    }

    private static GameObject NotEnough(Transform canvas, Carselection g)
    {
        var root = Fill("NotEnoughCoinsDialog", canvas);
        // The video button lists OkClick ahead of the video call, so the dialog is dismissed as
        // part of the same press.
        var modal = DialogBody(root, "Not enough coins", "Win levels or watch a video to earn more.", "coin", Danger,
            ("VideoButton", "+500 coins", "play", false, new Action[] { g.OkClick, g.ShowRewardedVideoAd }),
            ("OkButton", "OK", "check", true, new Action[] { g.OkClick }));
        // The back key closes it; it never starts the video.
        modal.cancelButton = modal.defaultButton;
        root.SetActive(false);
        return root;
    }
}
