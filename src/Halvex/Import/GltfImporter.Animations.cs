/*
 * Turns each animation of the glTF model into one AnimationClip whose channels drive nodes by
 * their index in the engine's own node list. ReadAnimations walks the animations and their
 * channels, and ReadChannel picks the conversion by the property a channel targets. Vectors and
 * Rotations flatten the keys into plain float arrays, converting each value on the way. A channel
 * whose keys are refused costs a warning and that channel alone, while morph weight channels are
 * only counted and reported together at the end.
 */
using System.Numerics;
using Halvex.Animation;
using SharpGLTF.Schema2;
using AnimationChannel = Halvex.Animation.AnimationChannel;

namespace Halvex.Import;

// Reading glTF animations: node channels into clips, converted to the engine's space like the nodes they drive.
public static partial class GltfImporter
{
    private sealed partial class GltfReader
    {
        /// <summary>
        /// Clips come back in the model's animation order, one for each animation. The closing
        /// warning reads morphMeshes, so meshes have to be recorded there before this runs.
        /// </summary>
        private List<AnimationClip> ReadAnimations(int[] nodeMap)
        {
            var result = new List<AnimationClip>(model.LogicalAnimations.Count);
            var weightsIgnored = 0;
            foreach (var animation in model.LogicalAnimations)
            {
                var channels = new List<AnimationChannel>(animation.Channels.Count);
                foreach (var channel in animation.Channels)
                {
                    // A channel without a target node has nothing to drive and is dropped without
                    // a warning.
                    if (channel.TargetNode is not { } node)
                    {
                        continue;
                    }

                    // Indexed by the glTF node index, so nodeMap needs an entry for each node a
                    // channel can target; an index outside it is not caught below and ends the
                    // import.
                    var target = nodeMap[node.LogicalIndex];
                    try
                    {
                        ReadChannel(channels, channel, target, ref weightsIgnored);
                    }
                    catch (ArgumentException e)
                    {
                        // Keys the sampler refuses (times out of order, values that do not fit) lose that channel only.
                        var problem = e.Message;
                        // ArgumentException appends the parameter name to its message; "Times must
                        // rise. (Parameter 'times')" is cut to "Times must rise."
                        var cut = problem.IndexOf(" (Parameter '", StringComparison.Ordinal);
                        Warn($"{path}: animation '{AnimationName(animation)}': the {channel.TargetNodePath} channel of node '{node.Name}' is skipped: {(cut >= 0 ? problem[..cut] : problem)}");
                    }
                }

                // Added even when no channel survived, so a clip's position still equals its
                // animation's position in the file.
                result.Add(new AnimationClip(AnimationName(animation), channels));
            }

            // Said once for the whole file, however many meshes and channels are concerned.
            if (morphMeshes.Count > 0 || weightsIgnored > 0)
            {
                // At most three entries are listed: five named a to e give " on 5 mesh(es) ('a',
                // 'b', 'c', ...)".
                var meshes = morphMeshes.Count == 0 ? string.Empty : $" on {morphMeshes.Count} mesh(es) ('{string.Join("', '", morphMeshes.Take(3))}'{(morphMeshes.Count > 3 ? ", ..." : string.Empty)})";
                var channels = weightsIgnored == 0 ? string.Empty : $"; {weightsIgnored} animation channel(s) of their weights are ignored";
                Warn($"{path}: morph targets{meshes} are not imported: those meshes keep their base shape{channels}.");
            }

            return result;
        }

        private static string AnimationName(SharpGLTF.Schema2.Animation animation) =>
            string.IsNullOrEmpty(animation.Name) ? $"animation{animation.LogicalIndex}" : animation.Name;

        /// <summary>
        /// The sampler is built before the channel is added, so a refused one leaves the list as it
        /// was. A path with no case here adds nothing.
        /// </summary>
        private static void ReadChannel(List<AnimationChannel> channels, SharpGLTF.Schema2.AnimationChannel channel, int target, ref int weightsIgnored)
        {
            switch (channel.TargetNodePath)
            {
                case PropertyPath.translation:
                    channels.Add(new AnimationChannel(target, AnimationPath.Translation, Vectors(channel.GetTranslationSampler(), static v => Handedness.Point(v))));
                    break;
                case PropertyPath.scale:
                    channels.Add(new AnimationChannel(target, AnimationPath.Scale, Vectors(channel.GetScaleSampler(), static v => v)));
                    break;
                case PropertyPath.rotation:
                    channels.Add(new AnimationChannel(target, AnimationPath.Rotation, Rotations(channel.GetRotationSampler())));
                    break;
                case PropertyPath.weights:
                    weightsIgnored++;
                    break;
            }
        }

        /// <summary>
        /// Any mode other than step and cubic spline is read as linear.
        /// </summary>
        private static AnimationInterpolation Interpolation(AnimationInterpolationMode mode) => mode switch
        {
            AnimationInterpolationMode.STEP => AnimationInterpolation.Step,
            AnimationInterpolationMode.CUBICSPLINE => AnimationInterpolation.CubicSpline,
            _ => AnimationInterpolation.Linear,
        };

        // The mirror is linear, so spline tangents convert exactly like the values they shape.
        private static AnimationSampler Vectors(IAnimationSampler<Vector3> sampler, Func<Vector3, Vector3> convert)
        {
            // Two keys give 2 times and 6 floats, or 18 floats for a cubic spline, which stores
            // three vectors per key.
            var interpolation = Interpolation(sampler.InterpolationMode);
            var times = new List<float>();
            var values = new List<float>();
            void Add(Vector3 v)
            {
                v = convert(v);
                values.Add(v.X);
                values.Add(v.Y);
                values.Add(v.Z);
            }

            if (interpolation == AnimationInterpolation.CubicSpline)
            {
                // The three are stored in glTF's order: in-tangent, value, out-tangent.
                foreach (var (time, (a, v, b)) in sampler.GetCubicKeys())
                {
                    times.Add(time);
                    Add(a);
                    Add(v);
                    Add(b);
                }
            }
            else
            {
                // Step keys come this way too, since they also hold one value per key.
                foreach (var (time, v) in sampler.GetLinearKeys())
                {
                    times.Add(time);
                    Add(v);
                }
            }

            return new AnimationSampler([.. times], [.. values], 3, interpolation);
        }

        private static AnimationSampler Rotations(IAnimationSampler<Quaternion> sampler)
        {
            var interpolation = Interpolation(sampler.InterpolationMode);
            var times = new List<float>();
            var values = new List<float>();
            void Add(Quaternion q)
            {
                // Spline tangents pass through here as well and need not have unit length, so a
                // normalising step added here would change the curve.
                q = Handedness.Rotation(q);
                values.Add(q.X);
                values.Add(q.Y);
                values.Add(q.Z);
                values.Add(q.W);
            }

            if (interpolation == AnimationInterpolation.CubicSpline)
            {
                foreach (var (time, (a, v, b)) in sampler.GetCubicKeys())
                {
                    times.Add(time);
                    Add(a);
                    Add(v);
                    Add(b);
                }
            }
            else
            {
                foreach (var (time, v) in sampler.GetLinearKeys())
                {
                    times.Add(time);
                    Add(v);
                }
            }

            // Four floats per quaternion, X to W: two keys give 8 floats, or 24 for a cubic
            // spline.
            return new AnimationSampler([.. times], [.. values], 4, interpolation);
        }
    }
}
