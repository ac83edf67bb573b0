using System.Numerics;
using Halvex.Input;
using Halvex.Mathematics;
using Halvex.Runtime;

namespace Halvex.Gui;

/// <summary>
/// The state behind <see cref="Gui"/>: the current event, the GUI matrix, tint, enabled flag and depth,
/// which control holds the pointer, the skin, the glyph atlas and the repaint's batch. Each frame every
/// input event gets one OnGui round with that event current, then a layout round, then a repaint round
/// that records the batch the renderer draws. Per-round state (matrix, tint, enabled, depth, clips,
/// control numbering) starts fresh every round. Main thread only.
/// </summary>
public sealed partial class GuiContext
{
    private static GuiContext? current;

    private readonly List<TextLine> lines = new(16);
    private Matrix3x2 matrix = Matrix3x2.Identity;
    private GuiSkin? skin;
    private int nextControlId;
    private int pointerButtons;
    private bool inRound;

    public GuiContext()
    {
        Event = new GuiEvent(this);
        ScreenSize = new Vector2(Screen.Width, Screen.Height);
    }

    /// <summary>The context the static <see cref="Gui"/> calls use.</summary>
    public static GuiContext Current
    {
        get => current ??= new GuiContext();
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public GuiEvent Event { get; }

    /// <summary>Window size in pixels for this frame.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>The styles controls use when given none.</summary>
    public GuiSkin Skin
    {
        get => skin ??= GuiSkin.CreateDefault();
        set => skin = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>GUI units to window pixels: a uniform scale and a translation. Identity at the start of every round.</summary>
    public Matrix3x2 Matrix
    {
        get => matrix;
        set
        {
            var scaleOk = float.IsFinite(value.M11) && value.M11 > 0f && MathF.Abs(value.M22 - value.M11) <= value.M11 * 1e-5f;
            if (!scaleOk || value.M12 != 0f || value.M21 != 0f || !float.IsFinite(value.M31) || !float.IsFinite(value.M32))
            {
                throw new ArgumentException($"The GUI matrix must be a positive uniform scale with a translation; {value} is not.", nameof(value));
            }

            matrix = new Matrix3x2(value.M11, 0f, 0f, value.M11, value.M31, value.M32);
        }
    }

    /// <summary>Window pixels per GUI unit.</summary>
    public float Scale => matrix.M11;

    public Vector2 Translation => new(matrix.M31, matrix.M32);

    /// <summary>The window in GUI units under the current matrix.</summary>
    public Vector2 GuiSize => (ScreenSize - Translation) / Scale;

    /// <summary>Tint multiplied into everything drawn (sRGB-encoded, like style colours). White at the start of every round.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>False: controls draw faded and ignore input. True at the start of every round.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Set when a control changed a value (a click, a new selection) in this round.</summary>
    public bool Changed { get; set; }

    /// <summary>Drawing order: higher depth draws first, so lower depth is on top. 0 at the start of every round.</summary>
    public int Depth
    {
        get => Batch.Depth;
        set => Batch.Depth = value;
    }

    /// <summary>Frames run through <see cref="RunFrame"/> or <see cref="Repaint"/>.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The control that holds the pointer (pressed and not yet released), 0 for none.</summary>
    public int HotControl { get; internal set; }

    /// <summary>The pressed cell of the hot control when it has several (selection grids), else -1.</summary>
    public int HotItem { get; internal set; } = -1;

    /// <summary>The control with keyboard focus, 0 for none; Space or Return clicks a focused button.</summary>
    public int KeyboardControl { get; set; }

    /// <summary>Last pointer position seen, in window pixels; meaningful once <see cref="HasPointer"/>.</summary>
    public Vector2 PointerScreenPosition { get; private set; }

    /// <summary>True once a pointer event arrived (before that nothing is hovered).</summary>
    public bool HasPointer { get; private set; }

    internal GuiBatch Batch { get; } = new();

    internal GlyphAtlas Atlas { get; } = new();

    internal List<TextLine> Lines => lines;

    public Vector2 ScreenToGui(Vector2 screen) => (screen - Translation) / Scale;

    public Vector2 GuiToScreen(Vector2 gui) => gui * Scale + Translation;

    /// <summary>Number for the next control in this round; stable while the same controls are drawn in the same order.</summary>
    public int NextControlId() => ++nextControlId;

    /// <summary>
    /// Runs one GUI frame: a round per unused input event (consecutive pointer moves are merged), then
    /// layout, then repaint. A round's <see cref="GuiEvent.Use"/> marks the input event used.
    /// </summary>
    public void RunFrame(Span<InputEvent> events, Vector2 screenSize, Action round)
    {
        ArgumentNullException.ThrowIfNull(round);
        SetScreenSize(screenSize);
        var i = 0;
        while (i < events.Length)
        {
            if (events[i].Used)
            {
                i++;
                continue;
            }

            // A burst of moves is one round: controls only care where the pointer ended up.
            var end = i + 1;
            if (events[i].Type == InputEventType.PointerMove)
            {
                while (end < events.Length && events[end].Type == InputEventType.PointerMove && !events[end].Used)
                {
                    end++;
                }
            }

            var delta = Vector2.Zero;
            for (var k = i; k < end; k++)
            {
                delta += events[k].Delta;
            }

            if (ProcessEvent(events[end - 1], delta, round))
            {
                for (var k = i; k < end; k++)
                {
                    events[k].Use();
                }
            }

            i = end;
        }

        Layout(round);
        Repaint(round);
    }

    /// <summary>One round for one input event; true when a handler used it.</summary>
    public bool ProcessEvent(ref InputEvent input, Action round)
    {
        ArgumentNullException.ThrowIfNull(round);
        if (input.Used)
        {
            return false;
        }

        var used = ProcessEvent(input, input.Delta, round);
        if (used)
        {
            input.Use();
        }

        return used;
    }

    /// <summary>The layout round: sizes may be worked out, nothing is drawn or consumed.</summary>
    public void Layout(Action round)
    {
        ArgumentNullException.ThrowIfNull(round);
        Event.SetFrameEvent(GuiEventType.Layout);
        RunRound(round);
    }

    /// <summary>The repaint round: controls record the batch that <see cref="GuiRenderer"/> draws.</summary>
    public void Repaint(Action round)
    {
        ArgumentNullException.ThrowIfNull(round);
        if (inRound)
        {
            throw new InvalidOperationException("A GUI round cannot start inside another one.");
        }

        Atlas.BeginFrame();
        Batch.Begin(ScreenSize);
        try
        {
            Event.SetFrameEvent(GuiEventType.Repaint);
            RunRound(round);
        }
        finally
        {
            Batch.End();
            FrameCount++;
        }
    }

    /// <summary>Sets the window size in pixels for the rounds that follow.</summary>
    public void SetScreenSize(Vector2 screenSize)
    {
        if (!(float.IsFinite(screenSize.X) && float.IsFinite(screenSize.Y)) || screenSize.X < 0f || screenSize.Y < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(screenSize), screenSize, "The screen size must be finite and not negative.");
        }

        ScreenSize = screenSize;
    }

    private bool ProcessEvent(in InputEvent input, Vector2 delta, Action round)
    {
        var type = input.Type switch
        {
            InputEventType.KeyDown => GuiEventType.KeyDown,
            InputEventType.KeyUp => GuiEventType.KeyUp,
            InputEventType.TextInput => GuiEventType.TextInput,
            InputEventType.PointerDown => GuiEventType.PointerDown,
            InputEventType.PointerUp => GuiEventType.PointerUp,
            InputEventType.PointerMove => pointerButtons != 0 ? GuiEventType.PointerDrag : GuiEventType.PointerMove,
            InputEventType.Scroll => GuiEventType.Scroll,
            InputEventType.TouchBegin => GuiEventType.TouchDown,
            InputEventType.TouchMove => GuiEventType.TouchMove,
            InputEventType.TouchEnd => GuiEventType.TouchUp,
            InputEventType.TouchCancel => GuiEventType.TouchCancel,
            _ => GuiEventType.None,
        };
        if (input.Type == InputEventType.FocusLost)
        {
            // Releases that happen while the window is away never arrive: nothing may stay pressed.
            pointerButtons = 0;
            HotControl = 0;
            HotItem = -1;
            return false;
        }

        if (type == GuiEventType.None)
        {
            return false;
        }

        if (input.IsPointer)
        {
            PointerScreenPosition = input.Position;
            HasPointer = true;
        }

        var bit = 1 << Math.Clamp((int)input.Button, 0, 30);
        if (type == GuiEventType.PointerDown)
        {
            pointerButtons |= bit;
        }
        else if (type == GuiEventType.PointerUp)
        {
            pointerButtons &= ~bit;
        }

        Event.SetInput(input, type);
        Event.SetDelta(delta);
        RunRound(round);
        if (type == GuiEventType.PointerUp && pointerButtons == 0)
        {
            // Whoever held the pointer lets go, even when an earlier handler consumed the release.
            HotControl = 0;
            HotItem = -1;
        }

        return Event.IsUsed;
    }

    private void RunRound(Action round)
    {
        if (inRound)
        {
            throw new InvalidOperationException("A GUI round cannot start inside another one.");
        }

        inRound = true;
        ResetRoundState();
        try
        {
            round();
        }
        finally
        {
            inRound = false;
            ResetRoundState();
        }
    }

    private void ResetRoundState()
    {
        matrix = Matrix3x2.Identity;
        Color = Color.White;
        Enabled = true;
        Changed = false;
        nextControlId = 0;
        Batch.Depth = 0;
        while (Batch.ClipDepth > 0)
        {
            Batch.PopClip();
        }
    }
}
