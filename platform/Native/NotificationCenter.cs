using System.Numerics;
using Quarn;

namespace Vorn.Native;

/// <summary>
/// The stand-in's notification side on the main thread: it fires the scheduled local notifications when they
/// fall due (those that fell due while the game was closed at the first check after the start, once each),
/// shows the notifications pushes bring, and hands data-only pushes to the SDK's object "VornNotifications".
/// Pushes arrive on the delivery thread and wait in <see cref="Deliver"/>'s inbox for the next frame.
/// </summary>
internal sealed class NotificationCenter : Behaviour
{
    public const string ObjectName = "VornNativeNotifications";
    public const string SdkObjectName = "VornNotifications";
    const float CheckInterval = 0.25f;

    static NotificationCenter? instance;
    static readonly object InboxGate = new();
    static List<Arrival> inbox = [];
    static List<Arrival> draining = [];
    static int waiting;

    static NotificationCenter() => Engine.OnReset(() =>
    {
        instance = null;
        lock (InboxGate) inbox.Clear();
        Volatile.Write(ref waiting, 0);
    });

    /// <summary>What a push brought: a notification to show, or data for the SDK.</summary>
    internal sealed record Arrival(long MessageId, string Title, string Text, string? DataJson, long SentAt);

    NotificationToasts toasts = null!;
    float nextCheck;

    /// <summary>Made on first need and kept across scene loads; main thread only.</summary>
    public static NotificationCenter Ensure()
    {
        if (instance.IsAlive()) return instance;
        var obj = new SceneObject(ObjectName);
        DontDestroyOnLoad(obj);
        instance = obj.AddComponent<NotificationCenter>();
        return instance;
    }

    /// <summary>Queues what a push brought for the main thread; any thread.</summary>
    public static void Deliver(Arrival arrival)
    {
        lock (InboxGate) inbox.Add(arrival);
        Interlocked.Increment(ref waiting);
    }

    protected override void Awake() => toasts = NotificationToasts.Create(Transform);

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup >= nextCheck)
        {
            nextCheck = Time.RealtimeSinceStartup + CheckInterval;
            FireDue();
        }
        if (Volatile.Read(ref waiting) > 0) DrainInbox();
    }

    /// <summary>Fires what is due now; also called at once when a notification is scheduled.</summary>
    internal void FireDue()
    {
        var state = NativeState.Current;
        if (state.NextDue is not long next) return;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (next > now) return;
        foreach (var due in state.TakeDue(now))
        {
            string late = now - due.DueAt > 1000 ? ", " + Seconds(now - due.DueAt) + " s late" : "";
            Show(due.Title, due.Text, "local notification " + due.Id + late);
        }
    }

    void DrainInbox()
    {
        lock (InboxGate)
        {
            (inbox, draining) = (draining, inbox);
            Volatile.Write(ref waiting, 0);
        }
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        foreach (var arrival in draining)
        {
            if (arrival.DataJson != null) HandOver(arrival);
            else Show(arrival.Title, arrival.Text, "push " + arrival.MessageId + ", " + Seconds(now - arrival.SentAt) + " s after it was sent");
        }
        draining.Clear();
    }

    static void HandOver(Arrival arrival)
    {
        // As the native library reaches the engine on a device: the SDK's object, by name.
        if (SceneObject.Find(SdkObjectName) is { } sdk) sdk.SendMessage("OnPushDataReceivedFromNative", arrival.DataJson);
        else Log.Info("Native SDK: push " + arrival.MessageId + " carried data, but nothing receives it");
    }

    void Show(string title, string text, string what)
    {
        Log.Info("Native SDK: notification shown: " + Log.Escaped(title) + " (" + what + ")");
        toasts.Show(title, text);
        // A headless run has no desktop to notify.
        if (Engine.Host.Window != null) SystemNotifier.Show(title, text);
    }

    static string Seconds(long milliseconds) =>
        (Math.Max(0, milliseconds) / 1000.0).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}

/// <summary>
/// The in-window toasts: small cards at the top right of a top-most canvas, newest on top, each for a few
/// seconds. A click on one brings the game's window to the front and dismisses it.
/// </summary>
internal sealed class NotificationToasts : Behaviour
{
    public const int SortingOrder = 32100;
    public const float Lifetime = 6f;
    public const int MaxVisible = 3;
    // Below the top edge, where games keep their score and pause buttons.
    const float Width = 400f, Height = 92f, Gap = 10f, Margin = 18f, Top = 100f;
    static readonly Color Card = new(0.12f, 0.13f, 0.16f, 0.94f), Accent = new(0.96f, 0.71f, 0.18f, 1f);

    readonly List<(RectTransform Card, float Until)> shown = [];

    internal IReadOnlyList<RectTransform> Visible => [.. shown.Select(s => s.Card)];

    public static NotificationToasts Create(Transform parent)
    {
        var root = new SceneObject("NotificationToasts", parent);
        UIUtil.Rect(root);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        return root.AddComponent<NotificationToasts>();
    }

    public void Show(string title, string text)
    {
        while (shown.Count >= MaxVisible) Dismiss(shown[0].Card);
        var card = UIUtil.CreateChild("Toast", Transform);
        var background = card.SceneObject.AddComponent<Image>();
        background.Color = Card;
        background.RaycastTarget = true;
        var stripe = UIUtil.CreateChild("Accent", card);
        stripe.AnchorMin = Vector2.Zero;
        stripe.AnchorMax = new Vector2(0f, 1f);
        stripe.Pivot = new Vector2(0f, 0.5f);
        stripe.SizeDelta = new Vector2(6f, 0f);
        stripe.AnchoredPosition = Vector2.Zero;
        stripe.SceneObject.AddComponent<Image>().Color = Accent;
        Label(card, "Title", title, 24, FontStyle.Bold, top: true);
        Label(card, "Text", text, 20, FontStyle.Normal, top: false);
        var button = card.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.OnClick.AddListener(() =>
        {
            Engine.Host.Window?.BringToFront();
            Dismiss(card);
        });
        shown.Add((card, Time.RealtimeSinceStartup + Lifetime));
        Layout();
    }

    static void Label(RectTransform card, string name, string value, int size, FontStyle style, bool top)
    {
        var rt = UIUtil.CreateChild(name, card);
        // Insets within the upper or the lower half of the card.
        rt.Stretch(22f, top ? 0f : 8f, 14f, top ? 8f : 0f);
        rt.AnchorMin = new Vector2(0f, top ? 0.5f : 0f);
        rt.AnchorMax = new Vector2(1f, top ? 1f : 0.5f);
        var label = rt.SceneObject.AddComponent<Text>();
        label.Value = value;
        label.FontSize = size;
        label.FontStyle = style;
        label.Color = top ? Color.White : new Color(0.82f, 0.84f, 0.88f, 1f);
        label.Alignment = top ? TextAnchor.LowerLeft : TextAnchor.UpperLeft;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = size / 2;
        label.ResizeTextMaxSize = size;
    }

    void Dismiss(RectTransform card)
    {
        int at = shown.FindIndex(s => ReferenceEquals(s.Card, card));
        if (at < 0) return;
        shown.RemoveAt(at);
        Destroy(card.SceneObject);
        Layout();
    }

    // Newest at the top right, older ones below it.
    void Layout()
    {
        for (int i = 0; i < shown.Count; i++)
        {
            int fromTop = shown.Count - 1 - i;
            shown[i].Card.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-Margin, -Top - fromTop * (Height + Gap)), new Vector2(Width, Height));
        }
    }

    protected override void Update()
    {
        float now = Time.RealtimeSinceStartup;
        for (int i = shown.Count - 1; i >= 0; i--)
            if (shown[i].Until <= now) Dismiss(shown[i].Card);
    }
}
