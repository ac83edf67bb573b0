using System.Numerics;
using Halvex.Core;
using Halvex.Rendering;
using Halvex.Runtime;
using Halvex.Scenes;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// The guided camera tour: moves one camera around a ring of <see cref="ShowcaseShot"/>s, resting on each
/// and then gliding to the next along a smooth curve, or fading to black and cutting. Over the picture it
/// draws the caption (and on touch screens a transport bar); keys and taps skip shots, pause the camera or
/// freeze the whole app. Runs after the animators (LateUpdate) so it sees the scene as it is drawn.
/// </summary>
public sealed partial class ShowcaseTour : Behaviour
{
    private Camera? tourCamera;
    private ShowcaseShot?[] shots = [];
    private ShowcaseAtmosphere? atmosphere;
    private float fadeSeconds = 0.75f;
    private float orthographicSize = 10.5f;
    private int shotIndex;
    private int captionIndex;
    private int chapterCount;
    private float shotTime;
    private float fade;
    private bool arrivedByCut;
    private bool paused;
    private bool frozen;
    private float frozenTimeScale = 1f;
    private bool previousBackgroundMode;
    private bool restoreBackgroundMode;
    private Orientation previousOrientation;
    private bool restoreOrientation;

    public ShowcaseTour()
    {
        // Drawn below the settings panel (depth 0), which also gets input after the tour.
        GuiDepth = 1;
    }

    /// <summary>Whether the overlay (caption, panel, statistics) is shown; shared with the settings panel.</summary>
    public static bool OverlayVisible
    {
        get => ShowcaseHud.Visible;
        set => ShowcaseHud.Visible = value;
    }

    public Camera? TourCamera => tourCamera;

    public IReadOnlyList<ShowcaseShot?> Shots => shots;

    public ShowcaseAtmosphere? Atmosphere => atmosphere;

    public int ShotIndex => shotIndex;

    /// <summary>Shot whose caption is shown (switches to the next one halfway through a move).</summary>
    public int CaptionIndex => captionIndex;

    /// <summary>Highest chapter number among the shots.</summary>
    public int ChapterCount => chapterCount;

    /// <summary>Seconds since the camera arrived at the current shot.</summary>
    public float ShotTime => shotTime;

    /// <summary>Opacity of the black fade over the picture, 0..1.</summary>
    public float Fade => fade;

    public bool ArrivedByCut => arrivedByCut;

    /// <summary>Whole app frozen: the engine's time scale is 0.</summary>
    public bool Frozen => frozen;

    /// <summary>The camera stands still while the scene keeps moving.</summary>
    public bool CameraPaused => paused;

    /// <summary>Camera paused or app frozen: jumps then change the shot at once, without a fade.</summary>
    public bool Stopped => paused || frozen;

    /// <summary>Seconds of the fade-out before a cut, and of the fade-in after it.</summary>
    public float FadeSeconds
    {
        get => fadeSeconds;
        set => fadeSeconds = float.IsFinite(value) && value >= 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(FadeSeconds), value, "The fade time must be finite and not negative.");
    }

    /// <summary>Half-height of the view on orthographic shots.</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = float.IsFinite(value) && value > 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(OrthographicSize), value, "The orthographic size must be finite and positive.");
    }

    /// <summary>
    /// Length of one loop: every shot's hold plus its transition (a fade for cuts, the travel time for moves);
    /// 0 without shots or with an empty shot slot.
    /// </summary>
    public float LoopSeconds
    {
        get
        {
            var n = shots.Length;
            if (n == 0)
            {
                return 0f;
            }

            var total = 0f;
            for (var i = 0; i < n; i++)
            {
                var from = shots[i];
                var to = shots[(i + 1) % n];
                if (!HalvexObject.Alive(from) || !HalvexObject.Alive(to))
                {
                    return 0f;
                }

                total += from!.HoldSeconds + Transition(from, to!);
            }

            return total;
        }
    }

    private bool Ready => shots.Length > 0 && HalvexObject.Alive(tourCamera);

    /// <summary>Sets the camera, the ring of shots and the optional atmosphere, and puts the camera on shot 0 without a cut.</summary>
    public void Configure(Camera camera, IReadOnlyList<ShowcaseShot?> cameraShots, ShowcaseAtmosphere? sceneAtmosphere)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(cameraShots);
        tourCamera = camera;
        shots = [.. cameraShots];
        atmosphere = sceneAtmosphere;

        // The chapter count is otherwise only worked out when the tour is enabled, and a tour configured
        // after that would show "of 00".
        chapterCount = HighestChapter();
        BuildTitles();
        JumpTo(0, byCut: false);
    }

    /// <summary>
    /// Starts the tour at the first shot of a chapter (by a cut) and returns how long the chapter's run of
    /// consecutive shots lasts, its last transition included. Returns 0 and stays put when the chapter has
    /// no shot, the tour is not set up, or a shot slot the run needs is empty.
    /// </summary>
    public float StartChapter(int chapter)
    {
        if (!Ready)
        {
            return 0f;
        }

        var n = shots.Length;
        var first = -1;
        for (var i = 0; i < n; i++)
        {
            if (HalvexObject.Alive(shots[i]) && shots[i]!.Chapter == chapter)
            {
                first = i;
                break;
            }
        }

        if (first < 0)
        {
            return 0f;
        }

        var seconds = 0f;
        var index = first;
        while (true)
        {
            var shot = shots[index]!;
            var next = (index + 1) % n;
            var following = shots[next];
            if (!HalvexObject.Alive(following))
            {
                return 0f;
            }

            seconds += shot.HoldSeconds + Transition(shot, following!);
            if (next == first || following!.Chapter != chapter)
            {
                break;
            }

            index = next;
        }

        JumpTo(first, byCut: true);
        return seconds;
    }

    /// <summary>Freezes or unfreezes the whole app through the engine's time scale.</summary>
    public void SetFrozen(bool freeze)
    {
        if (freeze == frozen)
        {
            return;
        }

        if (freeze)
        {
            frozenTimeScale = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        else
        {
            Time.TimeScale = frozenTimeScale;
        }

        frozen = freeze;
    }

    /// <summary>Stops or releases the camera; the scene keeps animating either way.</summary>
    public void SetCameraPaused(bool pause) => paused = pause;

    /// <summary>A projection change is never interpolated: it is always a cut.</summary>
    public static bool IsCut(ShowcaseShot from, ShowcaseShot to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        return from.CutToNext || from.Orthographic != to.Orthographic;
    }

    /// <summary>
    /// The smoothing of the rotation along a move: ease in and out, except that an end the camera glides
    /// through keeps its speed (the Hermite basis with a unit tangent there). It may leave 0..1 slightly.
    /// </summary>
    public static float Ease(float u, bool fromGlides, bool toGlides)
    {
        var u2 = u * u;
        var u3 = u2 * u;
        var s = 3f * u2 - 2f * u3;
        if (fromGlides)
        {
            s += u3 - 2f * u2 + u;
        }

        if (toGlides)
        {
            s += u3 - u2;
        }

        return s;
    }

    /// <summary>Cubic Hermite interpolation between two points with their tangents.</summary>
    public static Vector3 Hermite(Vector3 p0, Vector3 m0, Vector3 p1, Vector3 m1, float u)
    {
        var u2 = u * u;
        var u3 = u2 * u;
        var h00 = 2f * u3 - 3f * u2 + 1f;
        var h10 = u3 - 2f * u2 + u;
        var h01 = 3f * u2 - 2f * u3;
        var h11 = u3 - u2;
        return h00 * p0 + h10 * m0 + h01 * p1 + h11 * m1;
    }

    /// <summary>
    /// The camera's speed through a shot (world units per second): zero where it rests or between two cuts,
    /// otherwise along the neighbours, so the path is smooth through points it glides through.
    /// </summary>
    public Vector3 Velocity(int index)
    {
        if ((uint)index >= (uint)shots.Length || !HalvexObject.Alive(shots[index]))
        {
            return Vector3.Zero;
        }

        var s = shots[index]!;
        if (s.HoldSeconds > 0f)
        {
            return Vector3.Zero;
        }

        var p = shots[Previous(index)]!;
        var n = shots[Next(index)]!;
        var cutIn = IsCut(p, s);
        var cutOut = IsCut(s, n);
        if (cutIn && cutOut)
        {
            return Vector3.Zero;
        }

        if (cutOut)
        {
            return (s.Transform.Position - p.Transform.Position) / p.TravelSeconds;
        }

        if (cutIn)
        {
            return (n.Transform.Position - s.Transform.Position) / s.TravelSeconds;
        }

        return (n.Transform.Position - p.Transform.Position) / (p.TravelSeconds + s.TravelSeconds);
    }

    /// <summary>
    /// Makes a shot current and puts the camera on it: projection, orthographic size and night amount
    /// included. A cut starts the shot under a full fade that then lifts.
    /// </summary>
    public void JumpTo(int index, bool byCut)
    {
        if (!Ready || (uint)index >= (uint)shots.Length)
        {
            return;
        }

        shotIndex = index;
        captionIndex = index;
        shotTime = 0f;
        arrivedByCut = byCut;
        fade = byCut ? 1f : 0f;
        var shot = shots[index];
        if (!HalvexObject.Alive(shot))
        {
            return;
        }

        var camera = tourCamera!;
        camera.Transform.SetPositionAndRotation(shot!.Transform.Position, shot.Transform.Rotation);
        camera.Orthographic = shot.Orthographic;
        camera.OrthographicSize = orthographicSize;
        if (HalvexObject.Alive(atmosphere))
        {
            atmosphere!.Apply(shot.Night);
        }
    }

    /// <summary>Advances the tour by a frame step; what the host calls every frame with the scaled frame time.</summary>
    public void Advance(float deltaSeconds)
    {
        if (!Ready || paused || frozen)
        {
            return;
        }

        var from = shots[shotIndex];
        if (!HalvexObject.Alive(from))
        {
            // The shot was destroyed under the camera: carry on with the next one still there.
            var live = Next(shotIndex);
            if (live != shotIndex)
            {
                JumpTo(live, byCut: true);
            }

            return;
        }

        shotTime += deltaSeconds;
        var next = Next(shotIndex);
        var to = shots[next]!;
        fade = arrivedByCut ? 1f - Ratio(shotTime, fadeSeconds) : 0f;
        var e = shotTime - from!.HoldSeconds;
        if (e < 0f)
        {
            return;
        }

        if (IsCut(from, to))
        {
            fade = MathF.Max(fade, Ratio(e, fadeSeconds));
            if (e >= fadeSeconds)
            {
                JumpTo(next, byCut: true);
            }

            return;
        }

        var travel = from.TravelSeconds;
        var u = Ratio(e, travel);
        var position = Hermite(from.Transform.Position, Velocity(shotIndex) * travel, to.Transform.Position, Velocity(next) * travel, u);
        var s = Ease(u, from.Glides, to.Glides);
        var rotation = Quaternion.Normalize(Quaternion.Slerp(from.Transform.Rotation, to.Transform.Rotation, s));
        tourCamera!.Transform.SetPositionAndRotation(position, rotation);
        if (HalvexObject.Alive(atmosphere))
        {
            atmosphere!.Apply(from.Night + (to.Night - from.Night) * Math.Clamp(s, 0f, 1f));
        }

        captionIndex = u >= 0.5f ? next : shotIndex;
        if (e >= travel)
        {
            JumpTo(next, byCut: false);
            shotTime = e - travel;
        }
    }

    protected override void OnEnable()
    {
        if (Application.IsPlaying)
        {
            // The tour is something to watch: it keeps playing when the window loses focus.
            previousBackgroundMode = Application.RunInBackground;
            Application.RunInBackground = true;
            restoreBackgroundMode = true;
            if (Application.IsMobilePlatform)
            {
                previousOrientation = Orientation.Capture();
                Orientation.LockLandscape();
                restoreOrientation = true;
            }
        }

        chapterCount = HighestChapter();
        BuildTitles();
        JumpTo(0, byCut: true);
    }

    protected override void LateUpdate() => Advance(Time.DeltaTime);

    protected override void OnDisable()
    {
        SetFrozen(false);
        if (restoreOrientation)
        {
            previousOrientation.Restore();
            restoreOrientation = false;
        }

        if (restoreBackgroundMode)
        {
            Application.RunInBackground = previousBackgroundMode;
            restoreBackgroundMode = false;
        }
    }

    // Progress of t through a duration; a zero duration is over at once (and never divides by zero).
    private static float Ratio(float t, float duration) => duration > 0f ? Math.Clamp(t / duration, 0f, 1f) : 1f;

    private float Transition(ShowcaseShot from, ShowcaseShot to) => IsCut(from, to) ? fadeSeconds : from.TravelSeconds;

    private int HighestChapter()
    {
        var highest = 0;
        foreach (var shot in shots)
        {
            if (HalvexObject.Alive(shot))
            {
                highest = Math.Max(highest, shot!.Chapter);
            }
        }

        return highest;
    }

    // Neighbours in the ring, passing over empty slots; a shot with no live neighbour is its own.
    private int Next(int index)
    {
        var n = shots.Length;
        for (var k = 1; k <= n; k++)
        {
            var j = (index + k) % n;
            if (HalvexObject.Alive(shots[j]))
            {
                return j;
            }
        }

        return index;
    }

    private int Previous(int index)
    {
        var n = shots.Length;
        for (var k = 1; k <= n; k++)
        {
            var j = ((index - k) % n + n) % n;
            if (HalvexObject.Alive(shots[j]))
            {
                return j;
            }
        }

        return index;
    }
}
