using System.Collections;
using System.Numerics;
using Quarn;

namespace Game;

/// <summary>
/// Turns the finger on the aim-and-shoot button into a world point (the aim ray against the ground) and a
/// throw distance (dragging up and down). It also carries the button's release over to the fighter: each
/// physics step it copies the button's flag, and the button clears its own flag only after every fixed
/// update of that step has run, so the copy is taken whatever the order in which the two were created.
/// </summary>
public class AimInputControl : SingletonMono<AimInputControl>
{
    public const float RayLength = 100f;

    public Vector2 input;
    public bool input_release;
    public Transform? pointer;
    public float lastY;

    /// <summary>The button read; the HUD's button when none is bound.</summary>
    public AirmAndShotButton? button;

    int releaseFrame = -1;

    public AirmAndShotButton? Button => button.IsAlive() ? button : AirmAndShotButton.Current;

    protected override void Start()
    {
        if (pointer.IsAlive()) pointer.SceneObject.SetActive(false);
    }

    protected override void FixedUpdate()
    {
        var b = Button;
        bool released = b != null && b.input_release;
        // Two steps in one frame: keep a release the fighter has not had a frame to see yet.
        if (!released && input_release && releaseFrame == Time.FrameCount) released = true;
        else if (released) releaseFrame = Time.FrameCount;
        input_release = released;

        if (b != null && b.isMouseDown) Track(b.input_position);
        else
        {
            lastY = 0;
            if (pointer.IsAlive()) pointer.SceneObject.SetActive(false);
        }
    }

    void Track(Vector2 screen)
    {
        var camera = Camera.Main;
        if (camera == null || !Physics.Raycast(camera.ScreenPointToRay(screen), out var hit, RayLength)) return;
        input = new Vector2(hit.Point.X, hit.Point.Y);
        if (pointer.IsAlive())
        {
            pointer.SceneObject.SetActive(true);
            pointer.Position = new Vector3(input, 0);
        }
        if (lastY == 0) lastY = input.Y;
        var fighter = GameControl.Instance?.mainChar;
        if (fighter != null)
        {
            fighter.power += input.Y - lastY;
            if (fighter.power > fighter.range) fighter.power = fighter.range;
            if (fighter.power < 1) fighter.power = 1;
            // The match screen's power bar shows the throw distance against its reach.
            if (fighter.range > 0) MenuInGame.Instance.SetPower(fighter.power / fighter.range);
        }
        lastY = input.Y;
    }
}

/// <summary>
/// The aim-and-shoot button of the match screen: holding it aims, releasing it fires. The release flag
/// lives until the end of the next physics step, after the aim input has copied it.
/// </summary>
public class AirmAndShotButton : Button, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public bool isMouseDown;
    public Vector2 input_position;
    public bool input_release;

    static AirmAndShotButton? current;

    static AirmAndShotButton() => Engine.OnReset(() => current = null);

    /// <summary>The button enabled last (the HUD has one).</summary>
    public static AirmAndShotButton? Current => current.IsAlive() && current.IsActiveAndEnabled ? current : null;

    protected override void OnEnable()
    {
        base.OnEnable();
        current = this;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // A finger that was down when the screen went away must not hold the aim forever.
        isMouseDown = false;
    }

    // Sequences waiting for a physics step resume after its fixed updates and its physics.
    IEnumerator ClearReleaseAfterPhysicsStep()
    {
        yield return WaitForFixedUpdate.Instance;
        input_release = false;
    }

    public void PressAt(Vector2 screenPosition)
    {
        isMouseDown = true;
        input_position = screenPosition;
    }

    public void DragTo(Vector2 screenPosition) => input_position = screenPosition;

    public void Release()
    {
        if (!isMouseDown) return;
        isMouseDown = false;
        input_release = true;
        StartSequence(ClearReleaseAfterPhysicsStep());
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left) PressAt(eventData.Position);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (eventData.Button == PointerButton.Left) Release();
    }

    public void OnBeginDrag(PointerEventData eventData) => DragTo(eventData.Position);
    public void OnDrag(PointerEventData eventData) => DragTo(eventData.Position);
    public void OnEndDrag(PointerEventData eventData) { }
}

/// <summary>
/// The desktop's aim: a left-button press over the arena (not over a widget), or the fire key, works the
/// aim-and-shoot button at the mouse's point; moving the mouse aims and letting go fires.
/// </summary>
public class DesktopAimPointer : Behaviour
{
    enum Hold { None, Mouse, Key }

    Hold holding;

    /// <summary>Whether the player has aimed with the mouse or the fire key since the scene loaded.</summary>
    public static bool Used { get; private set; }

    static DesktopAimPointer() => Engine.OnReset(() => Used = false);

    protected override void Awake() => Used = false;

    protected override void Update()
    {
        var b = AimInputControl.Instance?.Button;
        if (b == null || !b.SceneObject.ActiveInHierarchy)
        {
            holding = Hold.None;
            return;
        }
        var at = Input.MousePosition;
        if (holding == Hold.None)
        {
            if (b.isMouseDown || Time.TimeScale <= 0) return;
            if (Input.GetMouseButtonDown(0) && !EventSystem.IsPointerOverWidget()) holding = Hold.Mouse;
            else if (Input.GetKeyDown(KeyBindings.Fire)) holding = Hold.Key;
            else return;
            Used = true;
            b.PressAt(at);
            return;
        }
        if (holding == Hold.Mouse ? Input.GetMouseButton(0) : Input.GetKey(KeyBindings.Fire)) b.DragTo(at);
        else
        {
            holding = Hold.None;
            b.Release();
        }
    }
}

/// <summary>A button with separate press and release events, bound in the scene.</summary>
public class CustomButton : Button
{
    public UIEvent onDown = new();
    public UIEvent onUp = new();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        onDown?.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        onUp?.Invoke();
    }
}

/// <summary>A diagnostic that logs every key pressed down; not part of the game scene.</summary>
public class KeyCodeFinder : Behaviour
{
    public Key[] keyCodes = [];

    protected override void Start() => keyCodes = Enum.GetValues<Key>();

    protected override void Update()
    {
        foreach (var key in Input.KeysDown) Log.Info("Pressed: KeyCode." + key);
    }
}

/// <summary>A cursor image kept from the phone build; it is hidden when the scene starts.</summary>
public class GlobalMouse : SingletonMono<GlobalMouse>
{
    public RectTransform? rectTrans;
    public float sensitive = 10;

    protected override void Start()
    {
        if (rectTrans.IsAlive()) rectTrans.SceneObject.SetActive(false);
    }
}
