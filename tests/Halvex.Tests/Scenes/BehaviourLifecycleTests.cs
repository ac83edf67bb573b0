using Halvex.Core;
using Halvex.Scenes;

namespace Halvex.Tests.Scenes;

/// <summary>
/// The order of behaviour calls: OnEnable when a behaviour becomes active and enabled, Start before its
/// first Update (all Starts of a frame before its Updates), Update then LateUpdate every frame, OnDisable
/// when it stops, OnDestroy last; Destroy is deferred to the end of the frame, DestroyImmediate is not.
/// </summary>
public sealed class BehaviourLifecycleTests : SceneTestBase
{
    private readonly Scene scene;

    public BehaviourLifecycleTests() => scene = SceneManager.CreateScene("Lifecycle");

    [Fact]
    public void Start_runs_once_before_the_first_update_and_every_start_before_any_update()
    {
        var go = new GameObject("Object", scene);
        go.AddComponent(new Recorder { Tag = "A" });
        go.AddComponent(new Recorder { Tag = "B" });
        Assert.Equal("A.OnEnable B.OnEnable", TakeLog());

        Frame();
        Assert.Equal("A.Start B.Start A.Update B.Update A.LateUpdate B.LateUpdate", TakeLog());
        Frame();
        Assert.Equal("A.Update B.Update A.LateUpdate B.LateUpdate", TakeLog());
    }

    // Each step runs between frames (or, with "during", inside A's Update of the next frame); the log of
    // that step and of one frame after it is compared. A behaviour enabled again runs after those that
    // stayed enabled; one that joined during Update gets no LateUpdate before its Start.
    [Theory]
    [InlineData("disable B", "B.OnDisable | A.Update C.Update A.LateUpdate C.LateUpdate")]
    [InlineData("disable and enable B", "B.OnDisable B.OnEnable | A.Update C.Update B.Update A.LateUpdate C.LateUpdate B.LateUpdate")]
    [InlineData("deactivate the parent", "C.OnDisable | A.Update B.Update A.LateUpdate B.LateUpdate")]
    [InlineData("deactivate and activate the parent", "C.OnDisable C.OnEnable | A.Update B.Update C.Update A.LateUpdate B.LateUpdate C.LateUpdate")]
    [InlineData("add D to the inactive object", " | A.Update B.Update C.Update A.LateUpdate B.LateUpdate C.LateUpdate")]
    [InlineData("add D to the inactive object and activate it", "D.OnEnable | D.Start A.Update B.Update C.Update D.Update A.LateUpdate B.LateUpdate C.LateUpdate D.LateUpdate")]
    [InlineData("during A's update add D", " | A.Update D.OnEnable B.Update C.Update A.LateUpdate B.LateUpdate C.LateUpdate")]
    [InlineData("during A's update disable B", " | A.Update B.OnDisable C.Update A.LateUpdate C.LateUpdate")]
    [InlineData("during A's update destroy B now", " | A.Update B.OnDisable B.OnDestroy C.Update A.LateUpdate C.LateUpdate")]
    [InlineData("during A's update destroy B at the end of the frame", " | A.Update B.Update C.Update A.LateUpdate B.LateUpdate C.LateUpdate B.OnDisable B.OnDestroy")]
    public void Activation_changes_call_enable_and_disable_and_a_late_joiner_starts_before_its_first_update(string step, string expected)
    {
        var parent = new GameObject("Parent", scene);
        var child = new GameObject("Child", scene);
        child.Transform.SetParent(parent.Transform);
        var a = parent.AddComponent(new Recorder { Tag = "A" });
        var b = parent.AddComponent(new Recorder { Tag = "B" });
        child.AddComponent(new Recorder { Tag = "C" });
        var inactive = new GameObject("Inactive", scene);
        inactive.SetActive(false);
        Frame();
        TakeLog();

        var lifetimeEnd = new List<string>();
        switch (step)
        {
            case "disable B":
                b.Enabled = false;
                break;
            case "disable and enable B":
                b.Enabled = false;
                b.Enabled = true;
                break;
            case "deactivate the parent":
                child.Transform.SetParent(inactive.Transform);
                break;
            case "deactivate and activate the parent":
                child.Transform.SetParent(inactive.Transform);
                child.Transform.SetParent(parent.Transform);
                break;
            case "add D to the inactive object":
                inactive.AddComponent(new Recorder { Tag = "D" });
                break;
            case "add D to the inactive object and activate it":
                inactive.AddComponent(new Recorder { Tag = "D" });
                inactive.SetActive(true);
                break;
            case "during A's update add D":
                a.OnUpdate = static r => r.GameObject.AddComponent(new Recorder { Tag = "D" });
                break;
            case "during A's update disable B":
                a.OnUpdate = r => b.Enabled = false;
                break;
            case "during A's update destroy B now":
                a.OnUpdate = r => HalvexObject.DestroyImmediate(b);
                break;
            case "during A's update destroy B at the end of the frame":
                a.OnUpdate = r => HalvexObject.Destroy(b);
                break;
        }

        var during = TakeLog();
        Frame();
        a.OnUpdate = null;
        Assert.Equal(expected, during + " | " + TakeLog());

        // Whoever joined late starts in the frame after it joined, before its own first update.
        Frame();
        Assert.DoesNotContain("Start", TakeLog().Replace("D.Start", string.Empty, StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Fact]
    public void A_late_joiner_from_an_update_starts_in_the_next_frame_before_its_first_update()
    {
        var go = new GameObject("Object", scene);
        var a = go.AddComponent(new Recorder { Tag = "A" });
        Frame();
        a.OnUpdate = static r =>
        {
            r.GameObject.AddComponent(new Recorder { Tag = "D" });
            r.OnUpdate = null;
        };
        Frame();
        TakeLog();
        Frame();
        Assert.Equal("D.Start A.Update D.Update A.LateUpdate D.LateUpdate", TakeLog());
    }

    [Fact]
    public void Deferred_destroy_keeps_the_object_alive_until_the_end_of_the_frame()
    {
        var go = new GameObject("Doomed", scene);
        var child = new GameObject("Child", scene);
        child.Transform.SetParent(go.Transform);
        var a = go.AddComponent(new Recorder { Tag = "A" });
        go.AddComponent(new Recorder { Tag = "B" });
        child.AddComponent(new Recorder { Tag = "C" });
        Frame();
        TakeLog();

        HalvexObject.Destroy(go);
        HalvexObject.Destroy(go);
        Assert.True(HalvexObject.Alive(go));
        Assert.True(HalvexObject.Alive(a));
        BehaviourRunner.Update();
        Assert.Equal("A.Update B.Update C.Update", TakeLog());

        HalvexObject.FlushPendingDestroys();

        // Children first, then the object's own components, last added first; each disabled, then destroyed.
        Assert.Equal("C.OnDisable C.OnDestroy B.OnDisable B.OnDestroy A.OnDisable A.OnDestroy", TakeLog());
        Assert.False(HalvexObject.Alive(go));
        Assert.False(HalvexObject.Alive(child));
        Assert.False(HalvexObject.Alive(a));
        Assert.NotNull(go);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.DoesNotContain(go, scene.RootObjects);

        // Destroying again in any way calls nothing twice, and dead behaviours no longer run.
        HalvexObject.DestroyImmediate(go);
        HalvexObject.Destroy(a);
        Frame();
        Assert.Equal(string.Empty, TakeLog());
    }

    [Fact]
    public void Identities_are_never_reused()
    {
        var first = new GameObject("First", scene);
        var id = first.InstanceId;
        HalvexObject.DestroyImmediate(first);
        var second = new GameObject("Second", scene);
        Assert.True(second.InstanceId > id);
        Assert.NotEqual(second.Transform.InstanceId, first.Transform.InstanceId);
        Assert.False(HalvexObject.Alive(first));
        Assert.False(HalvexObject.Alive(null));
    }

    [Fact]
    public void Behaviours_added_while_a_scene_loads_are_enabled_when_it_has_loaded()
    {
        // A scene file builds its objects before the scene counts as loaded; nothing may run until then.
        SceneManager.FileLoader = static (loading, _) =>
        {
            var go = new GameObject("Loaded Object", loading);
            go.AddComponent(new Recorder { Tag = "L" });
            Log.Add(go.ActiveInHierarchy ? "active while loading" : "inactive while loading");
        };
        var file = Path.GetTempFileName();
        try
        {
            SceneManager.LoadScene(file);
            Assert.Equal("inactive while loading L.OnEnable", TakeLog());
            Frame();
            Assert.Equal("L.Start L.Update L.LateUpdate", TakeLog());
        }
        finally
        {
            File.Delete(file);
            Halvex.Scenes.Serialization.SceneFileReader.Install();
        }
    }
}
