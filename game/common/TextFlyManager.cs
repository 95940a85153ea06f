/*
 * Lends floating texts out of four queues and takes them back after a wait. A Create call takes a
 * text from its queue, or clones the template when the queue is empty, starts it with Play and
 * hands it to a reusable routine that later hides and requeues it. Start fills three of the queues
 * and stocks the routines; the bucks queue starts empty and grows with use. TextFly does the part
 * on screen: label, colours, animation and following a target. ScoreEffect stands apart from the
 * queues: it clones a template for each call and starts the tweens found on the clone.
 */
using System.Collections;
using System.Numerics;
using Quarn;

/// <summary>
/// Pools of floating texts: damage numbers and notices at the screen point of a world position, bucks texts,
/// and the kill feed of each team where its template stands. A shown text goes back to its pool after a fixed
/// time of game time, so a paused match keeps its texts on screen.
/// </summary>
public class TextFlyManager : SingletonMono<TextFlyManager>
{
    /// <summary>
    /// The values are indexes into Colors and ColorOutLines, so a new colour needs an entry at the
    /// same place in both arrays.
    /// </summary>
    public enum COLOR { WHITE = 0, RED = 1 }

    /// <summary>
    /// The number of copies made at start, not a limit: when a queue runs dry Take clones one more,
    /// and that copy joins the queue on its return.
    /// </summary>
    public const int NormalPoolSize = 30;
    public const int TeamPoolSize = 10;
    public const float NormalShowSeconds = 1f;
    public const float TeamShowSeconds = 2f;

    public Color[] Colors = [Color.White, new(1f, 0.25f, 0.2f, 1f)];
    public Color[] ColorOutLines = [Color.Black, new(0.2f, 0f, 0f, 1f)];

    /// <summary>
    /// A template that is missing or destroyed leaves its queue without new copies; once the queue
    /// is empty, the Create calls for it show nothing.
    /// </summary>
    public SceneObject? pftextFly, pftextFly_Buck, pftextFly_KIll_team1, pftextFly_KIll_team2;

    /// <summary>
    /// A queue holds hidden texts waiting for use. A text that is shown is in no queue, so one that
    /// PutBack never reaches is lost to the pool.
    /// </summary>
    public Queue<TextFly> queueText = new();
    public Queue<TextFly> queueTextWithBuck = new();
    public Queue<TextFly> queueTextTeam1 = new();
    public Queue<TextFly> queueTextTeam2 = new();

    static readonly WaitForSeconds NormalWait = new(NormalShowSeconds);
    static readonly WaitForSeconds TeamWait = new(TeamShowSeconds);

    protected override void Start()
    {
        Fill(pftextFly, queueText, NormalPoolSize);
        Fill(pftextFly_KIll_team1, queueTextTeam1, TeamPoolSize);
        Fill(pftextFly_KIll_team2, queueTextTeam2, TeamPoolSize);
        // Must follow the fills, since it walks the lines they have just queued.
        foreach (var line in queueTextTeam1) Game.KillFeedHighlight.Prepare(line);
        foreach (var line in queueTextTeam2) Game.KillFeedHighlight.Prepare(line);
        // A routine for every pooled text that can be out at once, and room for their sequences, so that
        // showing them in a match makes neither.
        int texts = NormalPoolSize + 2 * TeamPoolSize;
        // That is 30 + 2 * 10 = 50 routines. Bucks texts draw on the same stack, and Return makes
        // a further routine when it is empty.
        for (int i = 0; i < texts; i++) idleReturns.Push(new ReturnRoutine(idleReturns));
        ReserveSequences(texts);
    }

    void Fill(SceneObject? template, Queue<TextFly> queue, int count)
    {
        if (!template.IsAlive()) return;
        template.SetActive(false);
        for (int i = 0; i < count; i++)
            if (NewCopy(template) is { } t) queue.Enqueue(t);
    }

    // Copies go where the template stands: the kill feed templates sit in their own stacking columns under the manager.
    TextFly? NewCopy(SceneObject template)
    {
        // A template without a parent has its copies placed under the manager.
        var copy = SceneObject.Instantiate(template, template.Transform.Parent ?? Transform);
        copy.SetActive(false);
        // Null when the template carries no TextFly; Fill then queues nothing and the Show methods
        // return early.
        return copy.GetComponent<TextFly>();
    }

    TextFly? Take(Queue<TextFly> queue, SceneObject? template)
    {
        while (queue.Count > 0)
        {
            // Texts destroyed while they waited are dropped here, so the loop ends at the first
            // living one or at an empty queue.
            var t = queue.Dequeue();
            if (t.IsAlive()) return t;
        }
        return template.IsAlive() ? NewCopy(template) : null;
    }

    /// <summary>
    /// The caller gets a hidden text that is no longer in its queue, and has to hand it to the
    /// matching PushBackPool method to have it reused.
    /// </summary>
    public TextFly? GetText() => Take(queueText, pftextFly);
    public TextFly? GetTextWithBuck() => Take(queueTextWithBuck, pftextFly_Buck);
    public TextFly? GetTextTeam1() => Take(queueTextTeam1, pftextFly_KIll_team1);
    public TextFly? GetTextTeam2() => Take(queueTextTeam2, pftextFly_KIll_team2);

    public void CreateText(Vector3 wpos, string value, COLOR index, Transform? target, bool special) =>
        Show(GetText(), queueText, wpos, value, index, target, special);

    public void CreateTextWithBuck(Vector3 wpos, string value, COLOR index, Transform? target, bool special) =>
        Show(GetTextWithBuck(), queueTextWithBuck, wpos, value, index, target, special);

    void Show(TextFly? t, Queue<TextFly> pool, Vector3 wpos, string value, COLOR index, Transform? target, bool special)
    {
        if (t == null) return;
        var camera = Camera.Main;
        // Without a main camera the world position is used unchanged.
        var screen = camera != null ? camera.WorldToScreenPoint(wpos) : wpos;
        screen.Z = 0;
        int i = (int)index;
        t.Play(screen, value, Pick(Colors, i, Color.White), Pick(ColorOutLines, i, Color.Black), target);
        // Must come after Play, which switches twC off to clear an earlier highlight.
        if (special && t.twC.IsAlive())
        {
            t.twC.ResetToBeginning();
            t.twC.PlayForward();
        }
        ReturnLater(t, pool, NormalWait);
    }

    /// <summary>
    /// The unsigned cast lets one comparison reject both ends: -1 becomes 4294967295, and 2 is past
    /// the end of a two-colour array, so both give the fallback.
    /// </summary>
    static Color Pick(Color[] colors, int index, Color fallback) => (uint)index < (uint)colors.Length ? colors[index] : fallback;

    public void CreateTextTeam1(string value) => ShowLine(GetTextTeam1(), queueTextTeam1, value);
    public void CreateTextTeam2(string value) => ShowLine(GetTextTeam2(), queueTextTeam2, value);

    void ShowLine(TextFly? t, Queue<TextFly> pool, string value)
    {
        if (t == null) return;
        t.Play(value);
        // Runs once Play has set the label, so the highlight is applied to the new text.
        Game.KillFeedHighlight.Apply(t, value);
        ReturnLater(t, pool, TeamWait);
    }

    void ReturnLater(TextFly t, Queue<TextFly> pool, WaitForSeconds wait)
    {
        // An inactive manager cannot run the wait, so the text is hidden and requeued at once
        // instead of staying up with nothing to take it back.
        if (SceneObject.ActiveInHierarchy && IsActiveAndEnabled) StartPooledSequence(Return(t, pool, wait));
        else PutBack(t, pool);
    }

    // Every hit shows a text: the routines that take them back are reused.
    IEnumerator Return(TextFly t, Queue<TextFly> pool, WaitForSeconds wait)
    {
        // A routine made here pushes itself on the stack when it ends, so the stock grows to the
        // largest number in use at once.
        if (!idleReturns.TryPop(out var routine)) routine = new ReturnRoutine(idleReturns);
        routine.Begin(t, pool, wait);
        return routine;
    }

    readonly Stack<ReturnRoutine> idleReturns = new();

    /// <summary>Waits, then puts the text back in its pool; back in the manager's stack of routines once done with.</summary>
    sealed class ReturnRoutine(Stack<ReturnRoutine> idle) : RecyclableRoutine
    {
        TextFly? text;
        Queue<TextFly>? pool;
        WaitForSeconds? wait;
        /// <summary>
        /// Tells the two steps apart: false until the wait has been handed out, true when the next
        /// step should return the text.
        /// </summary>
        bool waited;

        public void Begin(TextFly t, Queue<TextFly> pool_, WaitForSeconds wait_)
        {
            text = t;
            pool = pool_;
            wait = wait_;
            waited = false;
            MarkBusy();
        }

        protected override bool Step()
        {
            // Ended clears these fields, so a step on an idle routine finishes without touching a
            // text.
            if (text == null || pool == null) return false;
            if (!waited)
            {
                waited = true;
                Current = wait;
                return true;
            }
            PutBack(text, pool);
            return false;
        }

        protected override void Ended()
        {
            text = null;
            pool = null;
            wait = null;
            // Pushed last, after the references are cleared, so an idle routine keeps no text or
            // queue alive.
            idle.Push(this);
        }
    }

    static void PutBack(TextFly t, Queue<TextFly> pool)
    {
        if (!t.IsAlive()) return;
        t.SceneObject.SetActive(false);
        // A text can be given back twice, for instance by OnDisable and by a PushBackPool call.
        // Queued twice, it would be lent to two users at once.
        if (!pool.Contains(t)) pool.Enqueue(t);
    }

    /// <summary>
    /// These are for texts taken with a Get method: the text stays up for the wait and is then
    /// hidden and queued.
    /// </summary>
    public void PushBackPool(TextFly t) => StartPooledSequence(Return(t, queueText, NormalWait));
    public void PushBackPool_Buck(TextFly t) => StartPooledSequence(Return(t, queueTextWithBuck, NormalWait));
    public void PushBackPool_1(TextFly t) => StartPooledSequence(Return(t, queueTextTeam1, TeamWait));
    public void PushBackPool_2(TextFly t) => StartPooledSequence(Return(t, queueTextTeam2, TeamWait));

    protected override void OnDisable()
    {
        // Texts shown when the manager goes off would never be taken back by their (now stopped) returns.
        foreach (var child in Transform.Children.ToArray())
            if (child.SceneObject.GetComponent<TextFly>() is { } t && !IsTemplate(t)) PutBack(t, queueText);
        // The first pass sees direct children only; this one reaches the kill feed lines in their
        // columns. Texts already put back are inactive and are skipped below.
        foreach (var t in GetComponentsInChildren<TextFly>(true))
        {
            if (IsTemplate(t) || !t.SceneObject.ActiveSelf) continue;
            // NewCopy places a line beside its template, so the shared parent tells which team's
            // queue it belongs to.
            if (t.Transform.Parent == pftextFly_KIll_team1?.Transform.Parent) PutBack(t, queueTextTeam1);
            else if (t.Transform.Parent == pftextFly_KIll_team2?.Transform.Parent) PutBack(t, queueTextTeam2);
        }
    }

    /// <summary>
    /// Templates can sit among the copies. A queued template would be shown and altered as a text,
    /// and later copies would inherit that.
    /// </summary>
    bool IsTemplate(TextFly t) =>
        t.SceneObject == pftextFly || t.SceneObject == pftextFly_Buck || t.SceneObject == pftextFly_KIll_team1 ||
        t.SceneObject == pftextFly_KIll_team2;
}

/// <summary>One floating text: its pop-up animation, label, outline and the highlight tween of special texts.</summary>
public class TextFly : Behaviour
{
    public Animation? Anim;
    public Text? text;
    public Outline? textOutLine;
    public Transform? targetFollow;
    public TweenColor? twC;

    public void Play(Vector3 pos, string value, Color color, Color colorOutline, Transform? target)
    {
        targetFollow = target;
        // A text reused from the pool must not keep the highlight of an earlier special notice.
        if (twC.IsAlive()) twC.Enabled = false;
        if (text.IsAlive())
        {
            text.Value = value;
            text.Color = color;
        }
        if (textOutLine.IsAlive()) textOutLine.EffectColor = colorOutline;
        // Set before Show activates the object, so a reused text does not appear at its last
        // place.
        Transform.Position = pos;
        Show();
    }

    /// <summary>
    /// Used for kill feed lines: position, colours and target stay as they are.
    /// </summary>
    public void Play(string value)
    {
        if (text.IsAlive()) text.Value = value;
        Show();
    }

    void Show()
    {
        SceneObject.SetActive(true);
        if (Anim.IsAlive()) Anim.Play();
        // Puts the newest text after its siblings, which makes it the last entry of a stacking
        // column.
        Transform.SetAsLastSibling();
    }

    protected override void FixedUpdate()
    {
        // Covers 30% of the remaining distance per fixed step: 100 units away becomes 70, then 49.
        // The target's position is used without camera conversion, so it must be in the text's own
        // space.
        if (targetFollow.IsAlive()) Transform.Position = Mathq.Lerp(Transform.Position, targetFollow.Position, 0.3f);
    }
}

/// <summary>One-off rising texts made from templates; nothing in the match drives it, and it never destroys what it makes.</summary>
public class ScoreEffect : Behaviour
{
    public static ScoreEffect? instance;

    public SceneObject? pf_text, pf_textLive, pf_text_new, pf_text_levelup;
    public Color[] Colors = [];
    public Color[] ColorTeam = [];

    static ScoreEffect() => Engine.OnReset(() => instance = null);

    protected override void Awake() => instance = this;

    /// <summary>
    /// The text starts 0.5 above pos on Z and rises another 0.5, ending at 1.0; the level-up text
    /// goes from 0.8 to 1.3.
    /// </summary>
    public SceneObject? createText_new(Vector3 pos) => Rise(pf_text_new, pos + new Vector3(0, 0, 0.5f), 0.5f);

    public SceneObject? createText_levelup(Vector3 pos) => Rise(pf_text_levelup, pos + new Vector3(0, 0, 0.8f), 0.5f);

    public SceneObject? createTextScoreEffect(string value, Vector3 pos, Color color, float scale, int id)
    {
        var obj = Make(pf_text, pos + new Vector3(0, 1, 0));
        if (obj == null) return null;
        // An id outside ColorTeam passes null, which leaves the template's colour.
        SetText(obj, value, (uint)id < (uint)ColorTeam.Length ? ColorTeam[id] : null);
        // The end size must be set before PlayRise restarts the scale tween.
        if (scale != 1 && obj.GetComponent<TweenScale>() is { } grow) grow.To = new Vector3(scale);
        float turn = id switch { 1 => -90, 2 => -180, 3 => 90, _ => 0 };
        if (turn != 0) obj.Transform.Rotate(turn);
        PlayRise(obj, 0.5f);
        return obj;
    }

    public SceneObject? createTextLiveEffect(string value, Vector3 pos)
    {
        var obj = Make(pf_textLive, pos);
        if (obj == null) return null;
        if (obj.GetComponent<TweenPosition>() is { } move)
        {
            // This text slides along X instead of rising: with pos.X at 2 it goes from 2.3 to 2.6.
            move.From = pos + new Vector3(0.3f, 0, 0);
            move.To = pos + new Vector3(0.6f, 0, 0);
        }
        SetText(obj, value, null);
        return obj;
    }

    SceneObject? Rise(SceneObject? template, Vector3 at, float rise)
    {
        var obj = Make(template, at);
        if (obj != null) PlayRise(obj, rise);
        return obj;
    }

    SceneObject? Make(SceneObject? template, Vector3 at)
    {
        if (!template.IsAlive()) return null;
        var obj = SceneObject.Instantiate(template, at, Quaternion.Identity);
        obj.Transform.SetParent(Transform, false);
        // Set after parenting, so the point counts as local to this object whatever position the
        // clone was created with.
        obj.Transform.LocalPosition = at;
        obj.SetActive(true);
        return obj;
    }

    static void PlayRise(SceneObject obj, float rise)
    {
        // Without a position tween nothing is started, not even the scale tween.
        if (obj.GetComponent<TweenPosition>() is not { } move) return;
        move.From = obj.Transform.LocalPosition;
        move.To = move.From + new Vector3(0, 0, rise);
        move.ResetToBeginning();
        move.PlayForward();
        if (obj.GetComponent<TweenScale>() is { } grow)
        {
            grow.ResetToBeginning();
            grow.PlayForward();
        }
    }

    static void SetText(SceneObject obj, string value, Color? color)
    {
        if (obj.GetComponentInChildren<TextMesh>(true) is { } mesh)
        {
            mesh.Text = value;
            if (color is { } c) mesh.Color = c;
        }
        else if (obj.GetComponentInChildren<Text>(true) is { } label)
        {
            label.Value = value;
            if (color is { } c) label.Color = c;
        }
    }
}
