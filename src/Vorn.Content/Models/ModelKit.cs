/*
 * Builds models from code instead of loading them. Part links nodes into a tree, Clip collects
 * keyframe tracks that name their nodes by path, and Make joins one root and its clips into a
 * Model. Clip's methods return the same Clip, so calls chain.
 */
using System.Numerics;
using Vorn.Engine;

namespace Vorn.Content;

/// <summary>Small helpers for authoring models in code: colours, parts and keyframed clips.</summary>
internal static class ModelKit
{
    /// <summary>
    /// Reads 0xRRGGBB and ignores any higher bits, so alpha comes only from its own argument:
    /// 0xFF8000 gives about (1, 0.502, 0).
    /// </summary>
    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public static Material Mat(string name, uint rgb, ShaderKind shader = ShaderKind.Lit, float alpha = 1f) =>
        new(name, Hex(rgb, alpha), shader);

    /// <summary>A node drawing one mesh, placed under its parent.</summary>
    public static ModelNode Part(string name, Mesh? mesh, Material? material, Vector3 position = default, ModelNode? parent = null)
    {
        var n = new ModelNode(name) { LocalPosition = position };
        // With either one null the node draws nothing itself but can still carry children.
        if (mesh != null && material != null)
            n.Parts.Add((mesh, material));
        parent?.Children.Add(n);
        return n;
    }

    /// <summary>A clip of evenly spaced keys over its length in seconds.</summary>
    public sealed class Clip
    {
        public Clip(string name, float length, bool loop) => Value = new AnimationClip(name, length, loop);

        public AnimationClip Value { get; }

        public Clip Rotate(string path, params Vector3[] eulerKeys) =>
            Track(path, t => { t.RotationTimes = Times(eulerKeys.Length); t.Rotations = eulerKeys.Select(Mathf.Euler).ToArray(); });

        public Clip Move(string path, params Vector3[] keys) =>
            Track(path, t => { t.PositionTimes = Times(keys.Length); t.Positions = keys; });

        public Clip Scale(string path, params Vector3[] keys) =>
            Track(path, t => { t.ScaleTimes = Times(keys.Length); t.Scales = keys; });

        public Clip Event(float time, string function)
        {
            Value.AddEvent(new AnimationEvent(time, function));
            return this;
        }

        private Clip Track(string path, Action<NodeTrack> fill)
        {
            // One track per path: Rotate and Move on the same path fill the same track, while a
            // second Rotate there replaces the first one's keys.
            var t = Value.Tracks.FirstOrDefault(x => x.Path == path);
            if (t == null)
            {
                t = new NodeTrack(path);
                fill(t);
                Value.AddTrack(t);
            }
            else
                fill(t);
            return this;
        }

        /// <summary>
        /// The first key falls at 0 and the last at the clip's full length: 5 keys over 2 s give 0,
        /// 0.5, 1, 1.5, 2. A lone key is set to 0 because n - 1 would divide zero by zero and give
        /// NaN.
        /// </summary>
        private float[] Times(int n) => Enumerable.Range(0, n).Select(i => n == 1 ? 0f : Value.Length * i / (n - 1)).ToArray();
    }

    public static Model Make(string name, ModelNode root, string defaultState, params Clip[] clips)
    {
        var m = new Model(name) { DefaultState = defaultState };
        m.Roots.Add(root);
        foreach (var c in clips)
            m.Clips.Add(c.Value);
        return m;
    }
}
