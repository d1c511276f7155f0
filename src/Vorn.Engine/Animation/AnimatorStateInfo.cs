namespace Vorn.Engine;

/// <summary>
/// The state an animator layer is in: its hashes, how far it has played (normalised time: 1 per
/// pass, past 1 for a clip that has ended or looped), its length in seconds and whether it loops.
/// </summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, int FullPathHash, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash || Animator.StringToHash(name) == FullPathHash;
}

/// <summary>A named state of an animator, playing one clip.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip, bool loop, float speed)
    {
        Name = name;
        Clip = clip;
        Loop = loop;
        Speed = speed;
        ShortNameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(Animator.BASE_LAYER + "." + name);
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public bool Loop { get; set; }
    public float Speed { get; set; }
    public int ShortNameHash { get; }
    public int FullPathHash { get; }
    public float Length => Clip.Length;
    // node bindings of the clip's tracks under the animator, found once
    internal Node?[]? Bindings;
}
