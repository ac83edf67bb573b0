using System.Numerics;
using Halvex.Gui;
using Halvex.Input;
using Halvex.Tests.Runtime;
using GuiApi = Halvex.Gui.Gui;

namespace Halvex.Tests.Gui;

/// <summary>Buttons and selection grids: what counts as a click, who holds the pointer, how cells are hit.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class ControlTests
{
    private static readonly Rect ButtonRect = new(100f, 50f, 120f, 30f);

    [Theory]
    // press x, y, release x, y, GUI scale, clicked
    [InlineData(110f, 60f, 200f, 70f, 1f, true)]
    [InlineData(110f, 60f, 300f, 70f, 1f, false)] // released outside
    [InlineData(90f, 60f, 110f, 60f, 1f, false)] // pressed outside
    [InlineData(100f, 50f, 219.9f, 79.9f, 1f, true)] // top-left edge in, just inside the far edge
    [InlineData(220f, 60f, 110f, 60f, 1f, false)] // the right edge is outside
    [InlineData(250f, 120f, 400f, 150f, 2f, true)] // scaled: window pixels map to GUI units through the matrix
    [InlineData(150f, 90f, 150f, 90f, 2f, false)] // inside the unscaled rectangle but not the scaled one
    public void AClickIsAPressAndReleaseInsideTheButton(float downX, float downY, float upX, float upY, float scale, bool clicked)
    {
        using var gui = new GuiHarness();
        var clicks = 0;
        void OnGui()
        {
            GuiApi.Matrix = GuiApi.ScaleMatrix(scale);
            if (GuiApi.Button(ButtonRect, "Next  ›"))
            {
                clicks++;
            }
        }

        var pressed = gui.Frame(OnGui, GuiHarness.Down(downX, downY));
        Assert.Equal(ButtonRect.Contains(new Vector2(downX, downY) / scale), pressed[0].Used);
        gui.Frame(OnGui, GuiHarness.Move(downX + 5f, downY));
        var released = gui.Frame(OnGui, GuiHarness.Up(upX, upY));

        Assert.Equal(clicked ? 1 : 0, clicks);
        Assert.Equal(pressed[0].Used, released[0].Used);
        Assert.Equal(0, gui.Context.HotControl);
    }

    [Fact]
    public void PressAndReleaseInOneFrameClicksOnce()
    {
        using var gui = new GuiHarness();
        var clicks = 0;
        gui.Frame(() => clicks += GuiApi.Button(ButtonRect, "Go") ? 1 : 0, GuiHarness.Down(120f, 60f), GuiHarness.Up(121f, 61f), GuiHarness.Up(121f, 61f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void OnlyTheButtonThatWasPressedCanBeClicked()
    {
        using var gui = new GuiHarness();
        var a = new Rect(0f, 0f, 100f, 30f);
        var b = new Rect(0f, 40f, 100f, 30f);
        var clicked = new List<string>();
        void OnGui()
        {
            if (GuiApi.Button(a, "A"))
            {
                clicked.Add("A");
            }

            if (GuiApi.Button(b, "B"))
            {
                clicked.Add("B");
            }
        }

        // Press on A, drag onto B, release on B: neither is clicked; the drag belonged to A.
        var frame = gui.Frame(OnGui, GuiHarness.Down(10f, 10f), GuiHarness.Move(10f, 50f), GuiHarness.Up(10f, 50f));
        Assert.Empty(clicked);
        Assert.True(frame[1].Used);

        gui.Frame(OnGui, GuiHarness.Down(10f, 50f), GuiHarness.Up(12f, 52f));
        Assert.Equal(["B"], clicked);
    }

    [Fact]
    public void APressConsumedEarlierNeverClicks()
    {
        using var gui = new GuiHarness();
        var clicks = 0;
        var swallow = true;
        void OnGui()
        {
            // An earlier handler (higher depth) takes pointer-downs over the button.
            if (swallow && GuiApi.Event.Type == GuiEventType.PointerDown)
            {
                GuiApi.Event.Use();
            }

            clicks += GuiApi.Button(ButtonRect, "Go") ? 1 : 0;
        }

        gui.Frame(OnGui, GuiHarness.Down(120f, 60f), GuiHarness.Up(120f, 60f));
        Assert.Equal(0, clicks);

        swallow = false;
        gui.Frame(OnGui, GuiHarness.Down(120f, 60f), GuiHarness.Up(120f, 60f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AConsumedReleaseStillLetsGoOfThePointer()
    {
        using var gui = new GuiHarness();
        var clicks = 0;
        var swallowUp = true;
        void OnGui()
        {
            if (swallowUp && GuiApi.Event.Type == GuiEventType.PointerUp)
            {
                GuiApi.Event.Use();
            }

            clicks += GuiApi.Button(ButtonRect, "Go") ? 1 : 0;
        }

        gui.Frame(OnGui, GuiHarness.Down(120f, 60f));
        Assert.NotEqual(0, gui.Context.HotControl);
        gui.Frame(OnGui, GuiHarness.Up(120f, 60f));
        Assert.Equal(0, gui.Context.HotControl);

        // A later release without a press is not a click.
        swallowUp = false;
        gui.Frame(OnGui, GuiHarness.Up(120f, 60f));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void DisabledAndRightButtonPressesDoNothing()
    {
        using var gui = new GuiHarness();
        var enabled = false;
        var clicks = 0;
        void OnGui()
        {
            GuiApi.Enabled = enabled;
            clicks += GuiApi.Button(ButtonRect, "Go") ? 1 : 0;
        }

        var disabled = gui.Frame(OnGui, GuiHarness.Down(120f, 60f), GuiHarness.Up(120f, 60f));
        Assert.False(disabled[0].Used);
        enabled = true;
        var right = gui.Frame(OnGui, GuiHarness.Down(120f, 60f, MouseButton.Right), GuiHarness.Up(120f, 60f, MouseButton.Right));
        Assert.False(right[0].Used);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void AFocusedButtonClicksOnReturn()
    {
        using var gui = new GuiHarness();
        var clicks = 0;
        gui.Context.KeyboardControl = 1;
        var keys = gui.Frame(() => clicks += GuiApi.Button(ButtonRect, "Go") ? 1 : 0, InputEvent.KeyDown(Key.Return), InputEvent.KeyDown(Key.A));
        Assert.Equal(1, clicks);
        Assert.True(keys[0].Used);
        Assert.False(keys[1].Used);
    }

    public static TheoryData<float, float, int> GridPoints => new()
    {
        // A 3-column grid of 5 cells in (10, 20, 320, 60) with a gap of 10: cells 100 x 25.
        { 10f, 20f, 0 },
        { 109.9f, 44.9f, 0 },
        { 110f, 30f, -1 }, // the gap between columns
        { 120f, 30f, 1 },
        { 230f, 44f, 2 },
        { 50f, 47f, -1 }, // the gap between rows
        { 50f, 55f, 3 },
        { 150f, 79.9f, 4 },
        { 250f, 60f, -1 }, // past the last item
        { 5f, 30f, -1 },
        { 50f, 80f, -1 },
    };

    [Theory]
    [MemberData(nameof(GridPoints))]
    public void SelectionGridCellsAreHitWhereTheyAreDrawn(float x, float y, int expected)
    {
        var grid = new SelectionGridLayout(new Rect(10f, 20f, 320f, 60f), 5, 3, new RectOffset(10, 3, 10, 10));

        Assert.Equal(100f, grid.CellWidth, 4);
        Assert.Equal(25f, grid.CellHeight, 4);
        Assert.Equal(expected, grid.HitTest(new Vector2(x, y)));
        if (expected >= 0)
        {
            Assert.True(grid.Cell(expected).Contains(new Vector2(x, y)));
        }
    }

    [Fact]
    public void SelectionGridSelectsTheCellPressedAndReleased()
    {
        using var gui = new GuiHarness();
        string[] options = ["Forward", "Forward+", "Deferred", "Deferred+"];
        var style = new GuiStyle(GuiApi.Skin.Button) { Margin = new RectOffset(3) };
        var selected = 0;
        var changed = 0;
        void OnGui()
        {
            selected = GuiApi.SelectionGrid(new Rect(0f, 0f, 406f, 60f), selected, options, 2, style);
            changed += GuiApi.Changed ? 1 : 0;
        }

        // Cells are 201.5 x 28.5 with a 3-unit gap: cell 3 is bottom right.
        gui.Frame(OnGui, GuiHarness.Down(300f, 40f), GuiHarness.Up(310f, 45f));
        Assert.Equal(3, selected);

        // Pressed on one cell and released on another: nothing changes.
        gui.Frame(OnGui, GuiHarness.Down(10f, 10f), GuiHarness.Up(300f, 10f));
        Assert.Equal(3, selected);

        // Released in the gap between cells: nothing changes.
        gui.Frame(OnGui, GuiHarness.Down(10f, 10f), GuiHarness.Up(10f, 30f));
        Assert.Equal(3, selected);

        gui.Frame(OnGui, GuiHarness.Down(10f, 40f), GuiHarness.Up(12f, 41f));
        Assert.Equal(2, selected);

        // Clicking the selected cell again keeps it and is not a change.
        gui.Frame(OnGui, GuiHarness.Down(10f, 40f), GuiHarness.Up(12f, 41f));
        Assert.Equal(2, selected);
        Assert.Equal(2, changed);
    }

    [Fact]
    public void SelectionGridArgumentsAreChecked()
    {
        using var gui = new GuiHarness();
        var failures = new List<Exception>();
        gui.Frame(() =>
        {
            failures.Add(Assert.Throws<ArgumentOutOfRangeException>(() => GuiApi.SelectionGrid(new Rect(0f, 0f, 10f, 10f), 0, ["a"], 0)));
            failures.Add(Assert.Throws<ArgumentNullException>(() => GuiApi.SelectionGrid(new Rect(0f, 0f, 10f, 10f), 0, null!, 1)));
            Assert.Equal(7, GuiApi.SelectionGrid(new Rect(0f, 0f, 10f, 10f), 7, [], 2));
        });
        // Two rounds (layout and repaint), two refusals each.
        Assert.Equal(4, failures.Count);
    }
}
