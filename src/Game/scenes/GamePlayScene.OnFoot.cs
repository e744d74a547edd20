/*
 * Builds what the player needs while on foot: a character made of boxes, a camera that follows it,
 * and a canvas with walk buttons, a key hint and a get-in button. BuildOnFoot creates them under
 * the build's root, links the walker and the camera, and hands everything to the controller
 * switched off. BuildPlayerCharacter assembles the body through Part and BoxMesh and needs only a
 * parent. The walk buttons report press and release to the walker, while the get-in button calls
 * the controller.
 */
using System.Numerics;
using Color = RouteRunner.Engine.Rendering.Color;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Physics;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Level;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Scenes;

// The on-foot start: the character, its camera, its controls and the get-into-the-vehicle button.
public static partial class GamePlayScene
{
    public const string PlayerColliderTag = "PlayerCollider";

    static partial void BuildOnFoot(GamePlayBuild b)
    {
        var gc = b.controller;
        var character = BuildPlayerCharacter(b.root.transform);
        character.SetActive(false);
        gc.PlayerCharacter = character;

        var camObj = new GameObject("PlayerCamera", b.root.transform);
        var cam = camObj.AddComponent<Camera>();
        cam.depth = 2;
        cam.fieldOfView = 60;
        var follow = camObj.AddComponent<PlayerCharacterCamera>();
        follow.target = character.transform;
        // The links run both ways: the camera follows the character's transform, and the walker
        // gets the camera's transform as its view. Both objects must exist before this line.
        character.GetComponent<PlayerCharacterController>().viewTransform = camObj.transform;
        camObj.SetActive(false);
        gc.PlayerCamera = camObj;

        var canvas = HudCanvas("PlayerControllerCanvas", 12, b.root.transform);
        var walker = character.GetComponent<PlayerCharacterController>();
        var pad = UiNode("WalkButtons", canvas.transform, new Vector2(0, 0), new Vector2(200, 200), new Vector2(330, 330));
        // Opposite directions share one release handler, so letting go of Forward or Back reports
        // VerticalReleased, and Left or Right HorizontalReleased. Presses stay separate for each
        // direction.
        HoldButton("Forward", "arrow-up", pad.transform, new Vector2(0, 105), walker.ForwardPressed, walker.VerticalReleased);
        HoldButton("Back", "arrow-down", pad.transform, new Vector2(0, -105), walker.BackPressed, walker.VerticalReleased);
        HoldButton("Left", "arrow-left", pad.transform, new Vector2(-105, 0), walker.LeftPressed, walker.HorizontalReleased);
        HoldButton("Right", "arrow-right", pad.transform, new Vector2(105, 0), walker.RightPressed, walker.HorizontalReleased);
        var hint = UiNode("Hint", canvas.transform, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1100, 50));
        // The wording is taken from the bindings as they stand during the build; nothing here
        // refreshes it after a rebind.
        UiText("Text", hint.transform, OnFootHint(), 26, Color.white);

        var board = UiButton("GoinsideTheCarBtn", canvas.transform, new Vector2(1, 0), new Vector2(-220, 220), new Vector2(300, 110),
            null, gc.SitInCarButtonPressed, ControlActions.GetIn, $"Get in  ({ControlActions.Badge(ControlActions.GetIn)})");
        board.GetComponent<Image>().color = new Color(0.12f, 0.55f, 0.25f, 0.92f);
        board.GetComponent<Button>().color = board.GetComponent<Image>().color;
        board.SetActive(false);
        gc.GoinsideTheCarBtn = board;
        canvas.SetActive(false);
        gc.PlayerControllerCanvas = canvas;
    }

    private static void HoldButton(string name, string icon, Transform parent, Vector2 pos, Action pressed, Action released)
    {
        // No click handler or key is passed, because walking depends on how long the button is
        // held; the press-began and press-ended events below carry that instead.
        var go = UiButton(name, parent, new Vector2(0.5f, 0.5f), pos, new Vector2(110, 110), icon, null, null, KeyCode.None, GamepadButton.Count);
        var button = go.GetComponent<Button>();
        button.onPressBegan.AddListener(pressed);
        button.onPressEnded.AddListener(released);
    }

    /// <summary>A walker made of boxes: legs and arms hang from pivots so they can swing.</summary>
    public static GameObject BuildPlayerCharacter(Transform parent)
    {
        var root = new GameObject("PlayerCharacter", parent) { tag = PlayerColliderTag };
        var capsule = root.AddComponent<CapsuleCollider>();
        // Height 1.8 centred at 0.9 makes the capsule run from y = 0 to y = 1.8, so the root's
        // origin is at the feet and can be placed straight on the ground.
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var walker = root.AddComponent<PlayerCharacterController>();

        var skin = new Material("CharacterSkin", Color.FromHex(0xE0B08A));
        var shirt = new Material("CharacterShirt", Color.FromHex(0x2F6FD0));
        var trousers = new Material("CharacterTrousers", Color.FromHex(0x2A2F3A));
        var shoes = new Material("CharacterShoes", Color.FromHex(0x1A1A1A));
        var cap = new Material("CharacterCap", Color.FromHex(0xE0A020));

        Part(root.transform, "Torso", new Vector3(0, 1.15f, 0), new Vector3(0.5f, 0.62f, 0.28f), shirt);
        Part(root.transform, "Hips", new Vector3(0, 0.82f, 0), new Vector3(0.46f, 0.14f, 0.26f), trousers);
        Part(root.transform, "Head", new Vector3(0, 1.62f, 0), new Vector3(0.3f, 0.3f, 0.3f), skin);
        Part(root.transform, "Cap", new Vector3(0, 1.8f, 0.03f), new Vector3(0.33f, 0.08f, 0.36f), cap);
        Part(root.transform, "Visor", new Vector3(0, 1.77f, 0.22f), new Vector3(0.28f, 0.03f, 0.14f), cap);

        // The indices below fix the order: left leg 0, right leg 1, left arm 2, right arm 3. The
        // walker receives the array as it is, so reordering it changes which limb each index
        // means.
        var limbs = new Transform[4];
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -0.12f : 0.12f;
            var leg = new GameObject(side == 0 ? "LeftLeg" : "RightLeg", root.transform);
            // The pivot is at the hip and the parts hang below it, so a rotation swings the whole
            // leg. The shoe's underside is at 0.78 - 0.74 - 0.04 = 0, level with the capsule's
            // bottom.
            leg.transform.localPosition = new Vector3(x, 0.78f, 0);
            Part(leg.transform, "Thigh", new Vector3(0, -0.38f, 0), new Vector3(0.19f, 0.76f, 0.22f), trousers);
            Part(leg.transform, "Shoe", new Vector3(0, -0.74f, 0.06f), new Vector3(0.2f, 0.08f, 0.32f), shoes);
            limbs[side] = leg.transform;

            float ax = side == 0 ? -0.33f : 0.33f;
            var arm = new GameObject(side == 0 ? "LeftArm" : "RightArm", root.transform);
            arm.transform.localPosition = new Vector3(ax, 1.42f, 0);
            Part(arm.transform, "Sleeve", new Vector3(0, -0.2f, 0), new Vector3(0.15f, 0.4f, 0.17f), shirt);
            Part(arm.transform, "Hand", new Vector3(0, -0.5f, 0), new Vector3(0.12f, 0.22f, 0.13f), skin);
            limbs[2 + side] = arm.transform;
        }
        walker.limbs = limbs;
        return root;
    }

    private static GameObject Part(Transform parent, string name, Vector3 localPos, Vector3 size, Material mat)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPos;
        go.AddComponent<MeshFilter>().mesh = BoxMesh(size);
        go.AddComponent<MeshRenderer>().material = mat;
        return go;
    }

    /// <summary>A box centred on its origin, with flat normals.</summary>
    private static Mesh BoxMesh(Vector3 size)
    {
        var h = size / 2;
        Vector3[] n = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var tris = new List<int>();
        foreach (var normal in n)
        {
            // u must not be parallel to the normal, or the cross product would be zero, so the top
            // and bottom faces use X and the others Y.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(normal, u);
            // Each face adds its own four vertices instead of sharing corners, since a shared
            // corner could hold only one normal. That gives 24 vertices and 36 indices.
            int start = verts.Count;
            foreach (var (a, c) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                // With size (2, 4, 6), h is (1, 2, 3). For the +X face, u is Y and w is Z, so the
                // corner (-1, -1) becomes (1, -1, -1) * h = (1, -2, -3).
                verts.Add((normal + u * a + w * c) * h);
                norms.Add(normal);
            }
            // Wind so the face is front-facing seen from outside.
            bool flip = Vector3.Dot(Vector3.Cross(u, w), normal) < 0;
            if (!flip) tris.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
            else tris.AddRange(new[] { start, start + 2, start + 1, start, start + 3, start + 2 });
        }
        return new Mesh { name = "box", vertices = verts.ToArray(), normals = norms.ToArray(), triangles = tris.ToArray() };
    }

    /// <summary>The on-foot keys as bound now.</summary>
    private static string OnFootHint()
    {
        string K(string id) => Bindings.KeyName(Bindings.KeyOf(id));
        // Walking shares the driving keys. The order is throttle, left, brake, right, so with W,
        // A, S and D bound the text reads WASD.
        string walk = K(Packages.Vehicles.VehicleActions.Throttle) + K(Packages.Vehicles.VehicleActions.SteerLeft)
            + K(Packages.Vehicles.VehicleActions.Brake) + K(Packages.Vehicles.VehicleActions.SteerRight);
        return $"Walk: {walk} / arrows / left stick   Run: {K(ControlActions.Run)}   Turn view: {K(ControlActions.TurnViewLeft)} {K(ControlActions.TurnViewRight)} / right drag   Get in: {K(ControlActions.GetIn)} / pad {Bindings.PadName(Bindings.PadOf(ControlActions.GetIn))}";
    }
}
