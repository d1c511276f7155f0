using System.Numerics;
using Vorn.Engine;

namespace Vorn;

/// <summary>One animation state made in content: its length, looping, a hop of its body node, and clip events.</summary>
[Serializable]
public sealed class ClipSpec
{
    public string name = "";
    public float length = 1f;
    public bool loop = true;
    /// <summary>Child path of the node that bobs; empty: none.</summary>
    public string body = "";
    public float bob;
    public List<ClipEventSpec> events = new();
}

[Serializable]
public sealed class ClipEventSpec
{
    public float time;
    public string function = "";
}

/// <summary>
/// Gives the node's animator simple states for content without a model: each a clip of a given
/// length that bobs a body node and may carry events (an attack's hit moment).
/// </summary>
public class CreatureClips : Component
{
    public List<ClipSpec> clips = new();
    public string defaultState = "";

    protected override void CreateStep()
    {
        var animator = GetComponent<Animator>() ?? AddComponent<Animator>();
        foreach (var desc in clips)
        {
            if (desc == null || string.IsNullOrEmpty(desc.name) || animator.HasState(0, Animator.StringToHash(desc.name)))
                continue;
            var clip = new AnimationClip(desc.name, MathF.Max(0.05f, desc.length), desc.loop);
            if (desc.body.Length > 0 && desc.bob != 0)
            {
                var rest = Node.Find(desc.body)?.LocalPosition ?? Vector3.Zero;
                var track = new NodeTrack(desc.body)
                {
                    PositionTimes = [0, clip.Length * 0.5f, clip.Length],
                    Positions = [rest, rest + new Vector3(0, desc.bob, 0), rest],
                };
                clip.AddTrack(track);
            }
            foreach (var e in desc.events)
                if (e != null && e.function.Length > 0)
                    clip.AddEvent(new AnimationEvent(Math.Clamp(e.time, 0, clip.Length), e.function));
            animator.AddState(desc.name, clip);
        }
        if (defaultState.Length > 0)
            animator.DefaultState = defaultState;
    }
}
