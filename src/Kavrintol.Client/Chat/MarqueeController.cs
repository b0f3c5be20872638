using System.Numerics;
using Kavrintol.Client.Lib;
using Kavrintol.Engine;

namespace Kavrintol.Client.Chat;

/// <summary>
/// The one-line marquee over the board: it repeats the latest chat and system lines, one at a time, each scrolling
/// from right to left. Lines wait in <see cref="msgList"/> and are shown at least <see cref="showMsgTime"/> apart;
/// while a rejoin is replayed (<see cref="GameUtil.isRejoin"/>) the queue empties one line a frame and nothing slides.
/// The last line shown is kept under "mlm" so a returning player sees it again.
/// </summary>
public sealed class MarqueeController
{
    /// <summary>The strip's size in design pixels (the lines are kept inside it).</summary>
    public static readonly Vector2 TabletStripSize = new(280, 36), PhoneStripSize = new(180, 36);
    public const float RemoveDelay = MarqueeItem.SlideSeconds;

    private readonly GameUtil gameUtil;
    private readonly Scheduler scheduler;
    private readonly Tweener tweener;
    public readonly bool isTablet;

    public readonly List<string> msgList = [];
    /// <summary>The lines on screen, oldest first.</summary>
    public readonly List<MarqueeItem> marqueeItems = [];
    public float currentTime = 0.5f;
    public float showMsgTime = 0.5f;
    /// <summary>Where new lines are made, and their start position and scale (below the strip, sliding up).</summary>
    public readonly Node template;
    /// <summary>The strip; lines are made under it, its left edge at their origin.</summary>
    public readonly Sprite parent;
    public readonly Node Root;

    public MarqueeController(Node uiRoot, GameUtil gameUtil, Scheduler scheduler, Tweener tweener, Vector2 at)
    {
        this.gameUtil = gameUtil;
        this.scheduler = scheduler;
        this.tweener = tweener;
        isTablet = gameUtil.isTablet;
        var size = isTablet ? TabletStripSize : PhoneStripSize;
        Root = uiRoot.AddChild(new Node("MarqueeController") { LocalPosition = new Vector3(at, 30), Active = false });
        parent = Root.AddChild(new Sprite("MarqueeStrip", BoardScreen.BoardUi.ResultRowSprite, size) { Color = new Rgba(1, 1, 1, 0.8f) });
        template = new Node("MarqueeTemplate")
        {
            LocalPosition = new Vector3(-size.X / 2, -MarqueeItem.OutY(isTablet), 1),
        };
        Root.Ticked += Update;
    }

    /// <summary>The strip's width: lines show only inside it.</summary>
    public float Width => parent.Size.X;

    /// <summary>Starts the marquee (the chat does, for the device's instance).</summary>
    public void Activate() => Root.Active = true;

    public void AddMsg(string msg) => msgList.Add(msg);

    /// <summary>Per frame: the next queued line once the spacing has passed.</summary>
    public void Update(float dt)
    {
        if (currentTime >= showMsgTime && msgList.Count > 0)
        {
            var msg = msgList[0];
            msgList.RemoveAt(0);
            ShowMsg(msg);
            currentTime = gameUtil.isRejoin ? showMsgTime : 0;
            return;
        }
        currentTime += dt;
    }

    public void ShowMsg(string msg) => ShowMsg(msg, !gameUtil.isRejoin);

    private void ShowMsg(string msg, bool animate)
    {
        var item = new MarqueeItem(this, isTablet)
        {
            LocalPosition = template.LocalPosition,
            Scale = template.Scale,
        };
        Root.AddChild(item);
        item.ShowText(msg, animate);
        // The line on screen leaves upwards and goes once it is out of sight.
        var leaving = marqueeItems.FirstOrDefault(i => !i.isLeaving);
        if (leaving is not null)
            SendAway(leaving, animate);
        marqueeItems.Add(item);
        ReplayDataUtil.SaveValue(ReplayDataUtil.MarqueeLastMsg, msg, false);
    }

    /// <summary>Slides a line out and removes it when it is out of sight (on the next frame without sliding).</summary>
    internal void SendAway(MarqueeItem item, bool animate)
    {
        item.ShowOut(animate);
        scheduler.Invoke(item, "Remove", animate ? RemoveDelay : 0f, () =>
        {
            marqueeItems.Remove(item);
            item.Destroy();
        });
    }

    /// <summary>At match start: the last line is forgotten.</summary>
    public void NewLastMsg() => ReplayDataUtil.SaveValue(ReplayDataUtil.MarqueeLastMsg, "", false);

    /// <summary>After a restore: the last line shows again at once, unless a line is on screen already.</summary>
    public void LoadLastMsg()
    {
        if (marqueeItems.Count > 0)
            return;
        var last = ReplayDataUtil.GetString(ReplayDataUtil.MarqueeLastMsg, "", false);
        if (last.Length > 0)
            ShowMsg(last, false);
    }

    internal Tweener Tweener => tweener;
}

/// <summary>
/// One marquee line: three copies of the text one after another with a gap, scrolling left at <see cref="speed"/>;
/// when the last copy has passed the left edge the line leaves upwards. Only the characters inside the strip are
/// drawn, so the line never runs over its surroundings.
/// </summary>
public sealed class MarqueeItem : Node
{
    public const float SlideSeconds = 0.5f;
    /// <summary>Design pixels per unit of <see cref="speed"/> × 0.01 per second.</summary>
    public const float PixelsPerUnit = 400f;
    public const float FontSize = 22f;

    private readonly MarqueeController owner;
    private readonly bool isTablet;
    public readonly Label lbl01, lbl02, lbl03;
    public float speed = 10;
    public float distacneSpace = 80;
    public bool isLeaving;
    private string text = "";
    private float textWidth;
    /// <summary>Where each character (a whole surrogate pair counting as one) starts, and the text's end.</summary>
    private int[] starts = [];
    private float[] offsets = [];
    /// <summary>The x of each copy as if nothing were cut off, and the range of characters each shows now.</summary>
    private readonly float[] copyX = new float[3];
    private readonly (int From, int To)[] shown = new (int, int)[3];

    internal MarqueeItem(MarqueeController owner, bool isTablet)
        : base("MarqueeItem")
    {
        this.owner = owner;
        this.isTablet = isTablet;
        if (!isTablet)
            speed *= 2;
        lbl01 = NewLabel("lbl01");
        lbl02 = NewLabel("lbl02");
        lbl03 = NewLabel("lbl03");
    }

    /// <summary>How far a line sits below the strip before it slides in, and rises when it leaves.</summary>
    public static float OutY(bool isTablet) => isTablet ? 30 : 70;

    private Label NewLabel(string name) =>
        AddChild(new Label(name, "", FontSize) { Alignment = TextAlign.Left, UseMarkup = false });

    /// <summary>The text as given (the labels show the part of it inside the strip).</summary>
    public string Text => text;

    /// <summary>The x of each copy's first character, in the line's space.</summary>
    public IReadOnlyList<float> CopyX => copyX;

    public void ShowText(string text, bool hasAnimation)
    {
        this.text = text ?? "";
        Measure();
        copyX[0] = isTablet ? 20 : 120;
        copyX[1] = copyX[0] + textWidth + distacneSpace;
        copyX[2] = copyX[1] + textWidth + distacneSpace;
        for (int i = 0; i < 3; i++)
            shown[i] = (-1, -1);
        Clip();
        ShowUp(hasAnimation);
    }

    public void ShowUp(bool hasAnimation)
    {
        owner.Tweener.StopAll(this);
        if (hasAnimation)
            owner.Tweener.MoveTo(this, new Vector3(LeftEdge, 0, LocalPosition.Z), SlideSeconds, Ease.Linear);
        else
            LocalPosition = new Vector3(LeftEdge, 0, LocalPosition.Z);
    }

    public void ShowOut(bool hasAnimation)
    {
        isLeaving = true;
        owner.Tweener.StopAll(this);
        var to = new Vector3(LeftEdge, OutY(isTablet), LocalPosition.Z);
        if (hasAnimation)
            owner.Tweener.MoveTo(this, to, SlideSeconds, Ease.Linear);
        else
            LocalPosition = to;
    }

    /// <summary>The strip's left edge in the marquee's space: the line's origin.</summary>
    private float LeftEdge => -owner.Width / 2;

    protected override void OnTick(float dt)
    {
        MoveLeft(dt);
        // Out of the strip's height the line fades, as it would be cut off there.
        Alpha = Math.Clamp(1 - (MathF.Abs(LocalPosition.Y) / OutY(isTablet)), 0, 1);
    }

    /// <summary>Every copy moves left; once the last has passed the left edge the line leaves.</summary>
    public void MoveLeft(float dt)
    {
        float step = speed * 0.01f * dt * PixelsPerUnit;
        for (int i = 0; i < 3; i++)
            copyX[i] -= step;
        Clip();
        if (!isLeaving && copyX[2] < -(textWidth + 10))
            owner.SendAway(this, true);
    }

    private void Measure()
    {
        var metrics = MonospaceFontMetrics.Instance;
        var s = new List<int>();
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            s.Add(i);
        s.Add(text.Length);
        starts = [.. s];
        offsets = new float[starts.Length];
        for (int k = 1; k < starts.Length; k++)
            offsets[k] = offsets[k - 1] + metrics.MeasureWidth(text.Substring(starts[k - 1], starts[k] - starts[k - 1]), FontSize);
        textWidth = offsets[^1];
    }

    /// <summary>Each label shows the characters of its copy that lie wholly inside the strip; its text changes only
    /// when a character crosses an edge.</summary>
    private void Clip()
    {
        float width = owner.Width;
        Span<Label> labels = [lbl01, lbl02, lbl03];
        for (int i = 0; i < 3; i++)
        {
            int n = starts.Length - 1, from = 0, to = n;
            while (from < n && copyX[i] + offsets[from] < 0)
                from++;
            while (to > from && copyX[i] + offsets[to] > width)
                to--;
            var label = labels[i];
            if (shown[i] != (from, to))
            {
                shown[i] = (from, to);
                label.Text = from < to ? text[starts[from]..starts[to]] : "";
            }
            label.LocalPosition = new Vector3(copyX[i] + (from < to ? offsets[from] : 0), 0, label.LocalPosition.Z);
        }
    }
}
