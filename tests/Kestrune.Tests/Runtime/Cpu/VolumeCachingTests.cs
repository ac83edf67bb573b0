/*
 * Plays frames through the CPU backend and tells from packet revisions, mesh identity and the
 * backend's state and source counts what was rebuilt, kept or released. xUnit creates the class
 * anew for each test, so the harness field gives every test its own backend. Most tests let
 * harness.Run play a whole frame for the given lights and then look packets up by renderer and
 * light; two call BeginFrame, Prepare and EndFrame themselves, in that order, to choose the
 * records handed over.
 */
using System.Numerics;
using Halvex.Diagnostics;
using Halvex.Meshes;
using Halvex.Rendering;
using Kestrune.Runtime.Lighting;
using Kestrune.Tests.Runtime.Discovery;

namespace Kestrune.Tests.Runtime.Cpu;

/// <summary>
/// What the backend rebuilds from frame to frame: a volume is built once and drawn again until its caster's
/// transform or its light changes enough to alter it, and only that volume is rebuilt. A packet's revision
/// counts the uploads of its mesh, so it shows every rebuild.
/// </summary>
public sealed class VolumeCachingTests : SceneTestBase
{
    private readonly BackendHarness harness = new();

    public override void Dispose()
    {
        harness.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_static_caster_is_built_once_and_its_mesh_drawn_again()
    {
        var cube = CreateMeshRenderer("cube", new Vector3(0f, 1f, 0f));
        harness.Run(BackendHarness.Sun);
        var first = harness.Packet(cube, BackendHarness.Sun);

        for (var frame = 0; frame < 40; frame++)
        {
            harness.Run(BackendHarness.Sun);
        }

        var last = harness.Packet(cube, BackendHarness.Sun);
        Assert.Equal(1, first.Revision);
        Assert.Equal(1, last.Revision);
        // The same object is required because a volume thrown away and built again would also show
        // revision 1.
        Assert.Same(first.Mesh, last.Mesh);
        Assert.Equal(first.IndexCount, last.IndexCount);
        Assert.True(last.IndexCount > 0);
        Assert.Equal(cube.LocalToWorldMatrix, last.LocalToWorld);
        // There is one state per volume and one source per caster: two lights or two mesh levels
        // on a single caster give (2, 1) in the tests below.
        Assert.Equal((1, 1), (harness.Backend.DebugStateCount, harness.Backend.DebugSourceCount));

        // The mesh holds the volume as drawn: two vertices per source vertex, sub-mesh 0 the indices.
        Assert.Equal(last.IndexCount, last.Mesh.GetSubMesh(0).IndexCount);
        Assert.Equal(0, last.Mesh.VertexCount % 2);
    }

    /// <summary>
    /// The strings are matched by the switch in the test that uses them; an unknown one changes
    /// nothing and acts like "nothing", so a new row needs its own case.
    /// </summary>
    public static TheoryData<string, bool, bool> Changes => new()
    {
        // change, the changed cube rebuilds, its untouched neighbour rebuilds
        { "nothing", false, false },
        { "move", true, false },
        { "move by less than the tolerance", false, false },
        { "turn", true, false },
        { "scale", true, false },
        { "mirror", true, false },
        { "turn the light", true, true },
        { "turn the light by less than its threshold", false, false },
        { "move a positional light", true, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_a_changed_transform_or_light_rebuilds_and_only_its_volumes(string change, bool rebuilt, bool neighbourRebuilt)
    {
        var cube = CreateMeshRenderer("changed", new Vector3(1f, 1f, 0f));
        var neighbour = CreateMeshRenderer("neighbour", new Vector3(-2f, 1f, 0f));
        var positional = change == "move a positional light";
        var light = positional ? BackendHarness.Lamp : BackendHarness.Sun;
        harness.Run(light);
        harness.Run(light);
        var before = harness.Packet(cube, light);
        var neighbourBefore = harness.Packet(neighbour, light);

        switch (change)
        {
            case "move":
                cube.Transform.Position += new Vector3(0.5f, 0f, 0f);
                break;
            case "move by less than the tolerance":
                // The step is small but real: floats near 1 are about 1.2e-7 apart, so 2e-6
                // changes the stored position and it is the tolerance that absorbs it.
                cube.Transform.Position += new Vector3(2e-6f, 0f, 0f);
                break;
            case "turn":
                cube.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.2f);
                break;
            case "scale":
                cube.Transform.LocalScale = new Vector3(1f, 1.5f, 1f);
                break;
            case "mirror":
                // A mirror keeps the size but reverses the winding in world space, so the old
                // indices cannot be kept.
                cube.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
                break;
            case "turn the light":
                // The id is carried over, so this is the known light turned and not another one;
                // the assertions below still expect two states and the same mesh.
                light = ShadowVolumeLight.Directional(light.Id, light.DirectionToLight + new Vector3(0.1f, 0f, 0f));
                break;
            case "turn the light by less than its threshold":
                light = ShadowVolumeLight.Directional(light.Id, light.DirectionToLight + new Vector3(2e-6f, 0f, 0f));
                break;
            case "move a positional light":
                light = ShadowVolumeLight.Positional(light.Id, light.Position + new Vector3(0.5f, 0f, 0f), light.Range);
                break;
        }

        harness.Run(light);
        var after = harness.Packet(cube, light);
        var neighbourAfter = harness.Packet(neighbour, light);

        Assert.Equal(before.Revision + (rebuilt ? 1 : 0), after.Revision);
        Assert.Equal(neighbourBefore.Revision + (neighbourRebuilt ? 1 : 0), neighbourAfter.Revision);

        // Rebuilt or not, the volume state and its mesh are the same ones, built for the transform drawn.
        Assert.Same(before.Mesh, after.Mesh);
        Assert.Equal(2, harness.Backend.DebugStateCount);
        // A packet carries the matrix its volume was built with: after the 2e-6 move it still
        // holds the earlier matrix, not the cube's current one.
        Assert.Equal(rebuilt ? cube.LocalToWorldMatrix : before.LocalToWorld, after.LocalToWorld);
        // Unlike the matrix, the light is expected to be this frame's in each row, even where it
        // turned too little for a rebuild.
        Assert.Equal(light, after.Light);

        // The next unchanged frame draws what was built.
        harness.Run(light);
        Assert.Equal(after.Revision, harness.Packet(cube, light).Revision);
    }

    [Fact]
    public void Each_light_has_its_own_volume_and_a_new_light_builds_only_its_own()
    {
        var cube = CreateMeshRenderer("cube", new Vector3(0f, 1f, 0f));
        harness.Run(BackendHarness.Sun);
        // The sun is run alone first, so its revision staying at 1 shows that the lamp's arrival
        // left its volume untouched.
        harness.Run(BackendHarness.Sun, BackendHarness.Lamp);

        var sun = harness.Packet(cube, BackendHarness.Sun);
        var lamp = harness.Packet(cube, BackendHarness.Lamp);
        Assert.Equal(1, sun.Revision);
        Assert.Equal(1, lamp.Revision);
        Assert.NotSame(sun.Mesh, lamp.Mesh);
        Assert.Equal((2, 1), (harness.Backend.DebugStateCount, harness.Backend.DebugSourceCount));

        // One range per prepare call, in call order, each holding its light's packets.
        var ranges = harness.Backend.PacketRanges;
        Assert.Equal(2, ranges.Count);
        // Ranges index the one packet list that the prepare calls share, so Start is the position
        // of a light's first packet, provided the range is not empty.
        Assert.Equal(BackendHarness.Sun, harness.Backend.DrawPackets[ranges[0].Start].Light);
        Assert.Equal(BackendHarness.Lamp, harness.Backend.DrawPackets[ranges[1].Start].Light);
    }

    [Fact]
    public void A_renderer_listed_twice_gives_one_packet_and_an_empty_volume_none_but_its_range_stays()
    {
        var cube = CreateMeshRenderer("cube", new Vector3(0f, 1f, 0f));

        // An open plane lit from below shows no face to the light: its volume is empty.
        var floor = CreateMeshRenderer("floor", default, MeshGenerators.Plane(4f, 4f));
        // The vector points towards the light, so (0, -1, 0) puts it under the floor.
        var fromBelow = ShadowVolumeLight.Directional(new Kestrune.Runtime.HalvexObjectId(77), new Vector3(0f, -1f, 0f));
        harness.BeginFrame();
        var cubeRecord = harness.RecordOf(cube);
        var floorRecord = harness.RecordOf(floor);
        // Four entries give two packets: null is passed over and the second cubeRecord adds
        // nothing.
        harness.Backend.Prepare([cubeRecord, null, cubeRecord, floorRecord], BackendHarness.Sun);
        // The third state counted at the end comes from here, after cube and floor under the sun.
        harness.Backend.Prepare([floorRecord], fromBelow);
        harness.Backend.EndFrame();

        var packets = harness.Backend.DrawPackets;
        var ranges = harness.Backend.PacketRanges;
        Assert.Equal(2, ranges.Count);
        Assert.Equal((0, 2), (ranges[0].Start, ranges[0].Length));
        // The empty range starts at 2, where its packets would have gone, and keeps its slot, so
        // the n-th range still matches the n-th prepare call.
        Assert.Equal((2, 0), (ranges[1].Start, ranges[1].Length));
        Assert.Equal(2, packets.Count);
        Assert.Same(cube, packets[0].Record.Renderer);
        Assert.Same(floor, packets[1].Record.Renderer);
        Assert.All(packets, p => Assert.True(p.IndexCount > 0));

        // The empty volume still has its state: it is not rebuilt while nothing changes.
        Assert.Equal(3, harness.Backend.DebugStateCount);
    }

    [Fact]
    public void Bake_happens_once_per_frame_for_all_lights_and_a_pose_at_rest_is_not_rebuilt()
    {
        var chain = SkinnedChain.Tube(Scene, "chain");
        chain.Bend(0.5f);
        var bakes = new ProfilerMarker("Kestrune/CPU Bake");

        harness.Run(BackendHarness.Sun, BackendHarness.Lamp);
        var sun = harness.Packet(chain.Renderer, BackendHarness.Sun);
        // Copied because the rebuild writes the next pose into this same mesh, and the comparison
        // further down needs the old vertices.
        var positions = sun.Mesh.Positions.ToArray();
        Assert.Equal(2 * SkinnedChain.TubeVertexCount, positions.Length);

        // The same pose next frame is baked again but not rebuilt.
        Profiler.EndFrame();
        // The EndFrame above closed the first run's counts, so the profiler frame closed next
        // holds this run alone. A bake per light would then read 2, not 1.
        harness.Run(BackendHarness.Sun, BackendHarness.Lamp);
        Profiler.EndFrame();
        Assert.Equal(1, CallsOf(bakes));
        Assert.Equal(1, harness.Packet(chain.Renderer, BackendHarness.Sun).Revision);
        Assert.Equal(1, harness.Packet(chain.Renderer, BackendHarness.Lamp).Revision);

        // A new pose rebuilds both lights' volumes from one bake, vertices included.
        chain.Bend(1f);
        harness.Run(BackendHarness.Sun, BackendHarness.Lamp);
        Profiler.EndFrame();
        Assert.Equal(1, CallsOf(bakes));
        var moved = harness.Packet(chain.Renderer, BackendHarness.Sun);
        Assert.Equal(2, moved.Revision);
        Assert.Equal(2, harness.Packet(chain.Renderer, BackendHarness.Lamp).Revision);
        Assert.Same(sun.Mesh, moved.Mesh);
        Assert.False(positions.AsSpan().SequenceEqual(moved.Mesh.Positions), "the new pose did not reach the volume's vertices");

        // Moving the whole renderer is a transform change: rebuilt once, like a rigid caster.
        chain.Holder.Transform.Position += new Vector3(1f, 0f, 0f);
        harness.Run(BackendHarness.Sun);
        // Revision 1 was the first build, 2 the new pose, 3 this move.
        Assert.Equal(3, harness.Packet(chain.Renderer, BackendHarness.Sun).Revision);
        Assert.Equal(chain.Renderer.LocalToWorldMatrix, harness.Packet(chain.Renderer, BackendHarness.Sun).LocalToWorld);
    }

    [Fact]
    public void Each_mesh_level_has_its_own_volume_built_from_that_levels_triangles()
    {
        var caster = CreateMeshRenderer("caster", new Vector3(0f, 1f, 0f), MeshGenerators.SphereWithLods(0.5f, 32, 16, 3));
        caster.ForceMeshLod = 0;
        harness.Run(BackendHarness.Sun);
        var fine = harness.Packet(caster, BackendHarness.Sun);

        caster.ForceMeshLod = 2;
        harness.Run(BackendHarness.Sun);
        var coarse = harness.Packet(caster, BackendHarness.Sun);
        Assert.Equal(2, harness.RecordOf(caster).CapturedMeshLod);
        Assert.NotSame(fine.Mesh, coarse.Mesh);
        // Had the coarse volume been built from level 0's triangles, both would have about as many
        // indices and this bound would fail.
        Assert.True(coarse.IndexCount < fine.IndexCount / 2, $"level 2 has {coarse.IndexCount} indices, level 0 {fine.IndexCount}");

        // Both levels share one source; the unused level keeps its volume for a while and comes back unchanged.
        Assert.Equal((2, 1), (harness.Backend.DebugStateCount, harness.Backend.DebugSourceCount));
        caster.ForceMeshLod = 0;
        harness.Run(BackendHarness.Sun);
        Assert.Same(fine.Mesh, harness.Packet(caster, BackendHarness.Sun).Mesh);
        Assert.Equal(fine.Revision, harness.Packet(caster, BackendHarness.Sun).Revision);
    }

    [Fact]
    public void Replacing_a_renderers_mesh_releases_the_old_volume_and_builds_a_new_one_under_the_same_key()
    {
        var caster = CreateMeshRenderer("caster", new Vector3(0f, 1f, 0f));
        harness.Run(BackendHarness.Sun);
        var old = harness.Packet(caster, BackendHarness.Sun);

        caster.GameObject.GetComponent<MeshFilter>()!.SharedMesh = MeshGenerators.Sphere(0.5f, 16, 8);
        harness.Run(BackendHarness.Sun);
        var replaced = harness.Packet(caster, BackendHarness.Sun);

        // The test still holds the old packet, so IsAlive tells whether the mesh behind it was
        // destroyed.
        Assert.False(old.Mesh.IsAlive);
        Assert.True(replaced.Mesh.IsAlive);
        Assert.NotSame(old.Record, replaced.Record);
        Assert.Equal(old.RendererId, replaced.RendererId);
        // The count starts over with a new volume; the old one updated in place would show 2.
        Assert.Equal(1, replaced.Revision);
        Assert.NotEqual(old.IndexCount, replaced.IndexCount);
        Assert.Equal((1, 1), (harness.Backend.DebugStateCount, harness.Backend.DebugSourceCount));
    }

    [Fact]
    public void A_source_replaced_between_two_prepares_of_a_frame_leaves_no_packet_of_a_released_volume()
    {
        // A caster whose record changes between lights (a rescan in the middle of a lighting frame): the
        // first light's volume belongs to the replaced source and is released before the packets are made.
        var caster = CreateMeshRenderer("caster", new Vector3(0f, 1f, 0f));
        harness.Run(BackendHarness.Sun, BackendHarness.Lamp);
        // Taken before the swap, this record keeps naming the old mesh after the filter has
        // changed.
        var stale = harness.RecordOf(caster);
        caster.GameObject.GetComponent<MeshFilter>()!.SharedMesh = MeshGenerators.Sphere(0.5f, 16, 8);
        var fresh = new Kestrune.Runtime.Discovery.ShadowCasterRecord(caster, caster.DrawnMesh!);

        harness.BeginFrame();
        // Made by hand, this record has to be captured here: after BeginFrame, so that it carries
        // the current frame's stamp, and before Prepare uses it.
        fresh.Capture(harness.Stamp, BackendHarness.AllLayers);
        harness.Backend.Prepare([stale], BackendHarness.Sun);
        // The order matters: the stale record goes first, so that this call replaces a source
        // whose volume is already waiting for its packet.
        harness.Backend.Prepare([fresh], BackendHarness.Lamp);
        harness.Backend.EndFrame();

        var packet = Assert.Single(harness.Backend.DrawPackets);
        Assert.Same(fresh, packet.Record);
        Assert.True(packet.Mesh.IsAlive);
        Assert.Equal(0, harness.Backend.PacketRanges[0].Length);
        Assert.Equal(1, harness.Backend.PacketRanges[1].Length);
    }

    /// <summary>
    /// Looks the marker up by name and returns its call count from the last profiler frame closed,
    /// so Profiler.EndFrame must come first. An unknown marker yields 0, the same answer as one
    /// that was not called.
    /// </summary>
    private static int CallsOf(ProfilerMarker marker)
    {
        for (var i = 0; i < Profiler.MarkerCount; i++)
        {
            if (Profiler.GetMarkerName(i) == marker.Name)
            {
                return Profiler.GetLastFrameCallCount(i);
            }
        }

        return 0;
    }
}
