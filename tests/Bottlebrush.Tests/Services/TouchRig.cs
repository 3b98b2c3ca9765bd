using System.Numerics;
using Bottlebrush.Engine;
using Bottlebrush.Services;

namespace Bottlebrush.Tests.Services;

/// <summary>
/// A small room built in code: floor, a canvas with the joystick at the bottom left, a look
/// button at the top right, and the player (capsule tagged "Player", head with the camera).
/// Input is set as the window would set it, then one fixed step is run.
/// </summary>
internal sealed class TouchRig : IDisposable
{
    public const float Dt = 0.02f;
    public static readonly Vector2 StickCenter = new(140, 580);

    public Runtime Runtime { get; } = new();
    public Scene Scene { get; }
    public Joystick Stick { get; }
    public RectTransform Knob { get; }
    public Button CornerButton { get; }
    public SceneObject Player { get; }
    public FirstPersonController Controller { get; }
    public Transform View { get; }

    public TouchRig(float moveSpeed = 2.5f)
    {
        Scene = Runtime.Scenes.CreateEmpty("touch");
        var floor = Scene.CreateObject("Floor");
        floor.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 0.1f, 40);

        var canvasObj = Scene.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<RectTransform>();

        var stickObj = Scene.CreateObject("Joystick", canvasObj);
        var stickRect = stickObj.AddComponent<RectTransform>();
        stickRect.AnchorMin = stickRect.AnchorMax = new Vector2(0, 1);
        stickRect.Pivot = new Vector2(0, 1);
        stickRect.Position = new Vector2(40, -40);
        stickRect.Size = new Vector2(200, 200);
        // The stick's area is see-through: it must claim the press by itself.
        stickObj.AddComponent<Image>().RaycastTarget = false;
        var knobObj = Scene.CreateObject("Knob", stickObj);
        Knob = knobObj.AddComponent<RectTransform>();
        Knob.Size = new Vector2(80, 80);
        knobObj.AddComponent<Image>().RaycastTarget = false;
        Stick = stickObj.AddComponent<Joystick>();
        Stick.Knob = Knob;

        var buttonObj = Scene.CreateObject("Corner", canvasObj);
        var buttonRect = buttonObj.AddComponent<RectTransform>();
        buttonRect.AnchorMin = buttonRect.AnchorMax = new Vector2(1, 0);
        buttonRect.Pivot = new Vector2(1, 0);
        buttonRect.Position = new Vector2(-40, 40);
        buttonRect.Size = new Vector2(200, 200);
        buttonObj.AddComponent<Image>();
        CornerButton = buttonObj.AddComponent<Button>();

        Player = Scene.CreateObject("Player");
        Player.Tag = "Player";
        Player.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        Player.AddComponent<CapsuleCollider>();
        var head = Scene.CreateObject("Head", Player);
        head.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        head.AddComponent<Camera>();
        View = head.Transform;
        Controller = Player.AddComponent<FirstPersonController>();
        Controller.Joystick = Stick;
        Controller.View = View;
        Controller.MoveSpeed = moveSpeed;

        // Starts everything, so the first scripted frame is already live.
        Runtime.Step(Dt);
    }

    public Vector3 Position => Player.Transform.Position;

    public BoxCollider AddBox(string name, Vector3 center, Vector3 size, float yawDegrees = 0)
    {
        var o = Scene.CreateObject(name);
        o.Transform.LocalPosition = center;
        o.Transform.LocalEulerAngles = new Vector3(0, yawDegrees, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public void Frame(Vector2? pointer = null, bool? held = null, bool? alt = null)
    {
        if (pointer is { } p) Runtime.Input.PointerPosition = p;
        if (held is { } h) Runtime.Input.PointerHeld = h;
        if (alt is { } a) Runtime.Input.AltPointerHeld = a;
        Runtime.Step(Dt);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Dt);
    }

    public void Keys(string keys)
    {
        Runtime.Input.ReleaseAllKeys();
        foreach (var name in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Runtime.Input.SetKey(Enum.Parse<Key>(name), true);
    }

    /// <summary>Presses at <paramref name="from"/>, then drags in even steps to <paramref name="to"/>, and keeps holding.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Frame(from, held: true);
        for (int i = 1; i <= steps; i++) Frame(Vector2.Lerp(from, to, i / (float)steps));
    }

    public void Release() => Frame(held: false);

    public void Dispose() => Runtime.Dispose();
}
