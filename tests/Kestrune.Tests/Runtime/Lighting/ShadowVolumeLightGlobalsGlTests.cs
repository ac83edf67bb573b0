/*
 * Records a light's shader globals into a command list, executes the list on the device and reads
 * the globals back, once for a positional light and once for a directional one. Both rounds share
 * one command list, so each must be recorded, executed and read before the next begins.
 */
using System.Numerics;
using Halvex.Graphics;
using Kestrune.Runtime;
using Kestrune.Runtime.Lighting;

namespace Kestrune.Tests.Runtime.Lighting;

[Collection(GlCollection.Name)]
public sealed class ShadowVolumeLightGlobalsGlTests(GlFixture gl)
{
    [Fact]
    public void SetGlobalsWritesPositionAndExtrusionForTheVolumeShader()
    {
        var (positional, directional) = gl.Run(device =>
        {
            var commands = new CommandList("light globals");
            ShadowVolumeLight.Positional(new HalvexObjectId(7), new Vector3(1f, 2f, 3f), 4f).SetGlobals(commands);
            device.Execute(commands);
            var first = (device.GetGlobalVector(Shader.PropertyToId("_ShadowVolumeLightPosition")),
                device.GetGlobalFloat(Shader.PropertyToId("_ShadowVolumeExtrusionDistance")));

            commands.Clear();
            ShadowVolumeLight.Directional(new HalvexObjectId(7), new Vector3(0f, 1f, 0f)).SetGlobals(commands);
            device.Execute(commands);
            var second = (device.GetGlobalVector(Shader.PropertyToId("_ShadowVolumeLightPosition")),
                device.GetGlobalFloat(Shader.PropertyToId("_ShadowVolumeExtrusionDistance")));
            return (first, second);
        });

        // The extrusion distance is twice the range, 2 x 4 = 8.
        Assert.Equal((new Vector4(1f, 2f, 3f, 1f), 8f), positional);
        // These zeros have to overwrite the (1, 2, 3, 1) and 8 of the first round, so skipping the
        // writes for a directional light would fail here.
        Assert.Equal((Vector4.Zero, 0f), directional);
        Assert.Throws<ArgumentNullException>(() => ShadowVolumeLight.Directional(Vector3.UnitY).SetGlobals(null!));
    }
}
