/*
 * Registers a reader for each of three scene component names; a reader takes its fields from the
 * JSON, rejects bad values with an error tied to the field, and adds its component to the object
 * being read. The shot and panel readers need only their own fields and finish at once. The tour
 * refers to other objects, so its reader works in three stages: it checks its fields and adds a
 * disabled tour, finds the camera, atmosphere and shots in a deferred callback, and configures and
 * enables the tour in a callback that runs once the load is complete.
 */
using System.Text.Json;
using Halvex.Rendering;
using Halvex.Scenes;
using Halvex.Scenes.Serialization;

namespace Kestrune.Showcase.Showcase;

/// <summary>
/// The tour's part of the scene format: <c>ShowcaseShot</c> on posed objects, <c>ShowcaseTour</c> naming its
/// camera, its shots (by name, or the children of one object in order) and an optional atmosphere, and
/// <c>ShowcaseSettingsPanel</c> with the preset's values. Register after the engine's types.
/// </summary>
public static class ShowcaseTourSceneTypes
{
    /// <summary>
    /// Static and set by the first Register, so later calls return without registering the names
    /// again.
    /// </summary>
    private static bool registered;

    public static void Register()
    {
        if (registered)
        {
            return;
        }

        registered = true;
        SceneComponentTypes.Register("ShowcaseShot", ReadShot);
        SceneComponentTypes.Register("ShowcaseTour", ReadTour);
        SceneComponentTypes.Register("ShowcaseSettingsPanel", ReadPanel);
    }

    private static Component ReadShot(SceneReadContext context, JsonFields f, GameObject go)
    {
        var chapter = f.Int("chapter", 1);
        if (chapter < 1)
        {
            throw f.Error("chapter", $"{chapter} must be 1 or more.");
        }

        var travel = f.Float("travelSeconds", 8f);
        if (travel <= 0f)
        {
            throw f.Error("travelSeconds", $"{travel} must be positive.");
        }

        var night = f.Float("night", 0f);
        // Both ends are accepted: 0 and 1 pass, while 1.2 fails with "1.2 is outside 0..1."
        if (night is < 0f or > 1f)
        {
            throw f.Error("night", $"{night} is outside 0..1.");
        }

        var shot = new ShowcaseShot();
        shot.Configure(
            chapter,
            f.String("feature", string.Empty),
            f.String("setName", string.Empty),
            f.String("detail", string.Empty),
            f.Float("holdSeconds", 3.5f),
            travel,
            f.Bool("orthographic", false),
            night,
            f.Bool("cutToNext", false));
        return go.AddComponent(shot);
    }

    private static Component ReadTour(SceneReadContext context, JsonFields f, GameObject go)
    {
        // Enabled once the whole file is in, so it starts on shot 0 with a fade-in.
        var tour = new ShowcaseTour { Enabled = false };
        var fade = f.Float("fadeSeconds", 0.75f);
        // Zero passes here, unlike the orthographic size below, which must be above zero.
        if (fade < 0f)
        {
            throw f.Error("fadeSeconds", $"{fade} must not be negative.");
        }

        tour.FadeSeconds = fade;
        var size = f.Float("orthographicSize", 10.5f);
        if (size <= 0f)
        {
            throw f.Error("orthographicSize", $"{size} must be positive.");
        }

        tour.OrthographicSize = size;
        // Only names are read at this stage; the deferred callback turns them into objects.
        var cameraName = f.RequiredString("camera");
        var atmosphereName = f.OptionalString("atmosphere");
        var shotNames = new List<string>();
        foreach (var item in f.Array("shots"))
        {
            shotNames.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : throw f.Error("shots", "every shot must be an object name."));
        }

        var shotsFrom = f.OptionalString("shotsFrom");
        // True when neither or both forms are given. With no 'shotsFrom' and no names it compares
        // true with true and blames 'shots'; with 'shotsFrom' and two names it compares false with
        // false and blames 'shotsFrom'. An empty 'shots' list counts as not given.
        if ((shotsFrom is null) == (shotNames.Count == 0))
        {
            throw f.Error(shotsFrom is null ? "shots" : "shotsFrom", "give the shots either as a list of object names ('shots') or as the children of one object ('shotsFrom').");
        }

        go.AddComponent(tour);
        context.Defer(() =>
        {
            var camera = context.FindObject(f, "camera", cameraName).GetComponent<Camera>()
                ?? throw f.Error("camera", $"object '{cameraName}' has no Camera.");
            // The atmosphere may be left out, which gives null, but a name whose object lacks the
            // component is an error.
            var atmosphere = atmosphereName is null ? null
                : context.FindObject(f, "atmosphere", atmosphereName).GetComponent<ShowcaseAtmosphere>()
                    ?? throw f.Error("atmosphere", $"object '{atmosphereName}' has no ShowcaseAtmosphere.");
            var shots = new List<ShowcaseShot?>();
            if (shotsFrom is not null)
            {
                foreach (var child in context.FindObject(f, "shotsFrom", shotsFrom).Transform.Children)
                {
                    // Children without a shot are passed over, so the parent may hold other
                    // objects too; a name in the 'shots' list gets no such leniency and throws
                    // below.
                    if (child.GameObject.GetComponent<ShowcaseShot>() is { } shot)
                    {
                        shots.Add(shot);
                    }
                }

                // Reached both when the object has no children and when none of them carries a
                // shot.
                if (shots.Count == 0)
                {
                    throw f.Error("shotsFrom", $"no child of '{shotsFrom}' has a ShowcaseShot.");
                }
            }
            else
            {
                foreach (var name in shotNames)
                {
                    shots.Add(context.FindObject(f, "shots", name).GetComponent<ShowcaseShot>()
                        ?? throw f.Error("shots", $"object '{name}' has no ShowcaseShot."));
                }
            }

            // Started once the load is complete: the first shot may set a night amount, which the atmosphere
            // blends from the scene's final render settings (it takes them as its day look before this runs).
            context.WhenLoaded(() =>
            {
                // Configure comes before Enabled, so the tour already has its camera and shots
                // when it is switched on.
                tour.Configure(camera, shots, atmosphere);
                tour.Enabled = true;
            });
        });
        return tour;
    }

    private static Component ReadPanel(SceneReadContext context, JsonFields f, GameObject go)
    {
        var budget = f.Int("shadowedLightBudget", 7);
        // The upper bound is the runtime's own limit, so the panel follows it if that constant
        // changes; 0 is allowed.
        if (budget is < 0 or > Kestrune.Runtime.StencilShadowSettings.MaxShadowedAdditionalLightLimit)
        {
            throw f.Error("shadowedLightBudget", $"{budget} is outside 0..{Kestrune.Runtime.StencilShadowSettings.MaxShadowedAdditionalLightLimit}.");
        }

        var distance = f.Float("shadowDistance", 100f);
        if (distance <= 0f)
        {
            throw f.Error("shadowDistance", $"{distance} must be positive.");
        }

        return go.AddComponent(new ShowcaseSettingsPanel
        {
            ApplyShowcasePreset = f.Bool("applyShowcasePreset", true),
            ShadowedLightBudget = budget,
            ShadowDistance = distance,
        });
    }
}
