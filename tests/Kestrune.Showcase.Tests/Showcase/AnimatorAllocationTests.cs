/*
 * Guards the showcase's animators against producing garbage in steady running. One scene holds the
 * animators with the objects they work on; 60 frames warm it up, and the next 240 are measured
 * with the thread's allocation counter, which must not move at all. Frame drives the behaviours,
 * while the atmosphere is also applied by hand with a value that climbs from 0 towards its end.
 */
using System.Numerics;
using Halvex.Rendering;
using Halvex.Scenes;
using Kestrune.Showcase.Showcase;

namespace Kestrune.Showcase.Tests.Showcase;

public sealed class AnimatorAllocationTests(GlFixture gl) : AnimatorTestBase
{
    [Fact]
    public void Steady_state_frames_of_the_animators_allocate_nothing()
    {
        gl.Run(_ =>
        {
            Create("spin").AddComponent<ShowcaseSpin>();
            Create("swing").AddComponent<ShowcaseSwing>();
            Create("sun").AddComponent<ShowcaseSun>();
            var bones = new Transform?[6];
            Transform? parent = null;
            for (var k = 0; k < bones.Length; k++)
            {
                // Each bone is the child of the one before and sits half a unit above it, so the
                // six form a single chain.
                bones[k] = Create($"bone {k}", new Vector3(0f, 0.5f, 0f), parent).Transform;
                parent = bones[k];
            }

            Create("serpent").AddComponent<ShowcaseSerpentMotion>().Bones = bones;
            var pillars = new Transform?[16];
            for (var i = 0; i < pillars.Length; i++)
            {
                pillars[i] = Create($"pillar {i}", new Vector3(i, 0f, 0f)).Transform;
            }

            Create("field").AddComponent<ShowcaseRippleField>().Pillars = pillars;
            var lamp = Create("lamp");
            lamp.AddComponent(new Light { Type = LightType.Point });
            lamp.AddComponent<ShowcaseLightFlicker>();
            var reeds = Create("reeds");
            reeds.AddComponent<MeshFilter>().SharedMesh = ShowcaseMeshGenerators.Reeds(count: 8);
            reeds.AddComponent<MeshRenderer>();
            var deformer = reeds.AddComponent(new ShowcaseGpuDeformer { DeformShader = Halvex.Graphics.ComputeShader.Find(ShowcaseGpuDeformer.DefaultShaderName) });
            // Without a kernel the deformer would stay idle, and the measurement would prove
            // nothing about it.
            Assert.True(deformer.Kernel >= 0);
            var atmosphere = Create("atmosphere").AddComponent<ShowcaseAtmosphere>();
            atmosphere.Configure(lamp.GetComponent<Light>(), null);

            // One-off allocations, such as buffers created on first use, belong in these frames,
            // before the counter is read.
            for (var i = 0; i < 60; i++)
            {
                Frame(1f / 60f);
                atmosphere.Apply(i / 60f);
            }

            // The counter covers only the calling thread, so allocations on other threads would
            // not show up in the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 240; i++)
            {
                Frame(1f / 60f);
                atmosphere.Apply(i / 240f);
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated == 0, $"240 frames of animators allocated {allocated} bytes.");
        });
    }
}
